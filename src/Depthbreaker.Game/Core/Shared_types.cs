namespace Depthbreaker.Game.Core;

/// <summary>The six main panels; indexes the panel arrays of the interface.</summary>
public enum UI_Type
{
    Mine = 0,
    Turret = 1,
    Relic = 2,
    Rebirth = 3,
    Shop = 4,
    Contents = 5,
}

/// <summary>The rings of prepared objects of <see cref="Polling_manager"/>.</summary>
public enum Objects_Type
{
    Bullet_FX = 0,
    Bullet = 1,
    Bullet_Parabola = 2,
    Bullet_Bezier = 3,
    Alert = 4,
    SFX = 5,
}

/// <summary>Something an explosion can damage: the object of a collider it hits ("Ore", "Infinite", "Block", "Monster", "GoldBox").</summary>
public interface IDamage_target
{
    void Damaged(Depthbreaker.Engine.Numerics.BigValue dmg);
}

/// <summary>
/// Plays turret and effect sounds for a panel. The sound manager publishes itself under this interface;
/// without one, shots are silent.
/// </summary>
public interface ISfx_player
{
    void Play(Depthbreaker.Engine.Audio.AudioClip clip, UI_Type type);
}
