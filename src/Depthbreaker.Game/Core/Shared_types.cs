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

/// <summary>Something an explosion can damage: an object tagged with one of <see cref="Gamemanager.Damage_tags"/> that has a component implementing this.</summary>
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

/// <summary>
/// The relic totals in percent that the turrets, the vehicles and the gold boost read. The relic manager
/// publishes itself under this; without one, a scene plays with no relic bonus (critical damage 125).
/// </summary>
public interface IRelic_stats
{
    int All_Damage { get; }
    int All_AttackSpeed { get; }
    int All_Gold { get; }
    int All_Ruby { get; }
    int All_CriDmg { get; }
    int All_CriPer { get; }
    int All_MoveSpeed { get; }
    int All_SkillSpeed { get; }
}

/// <summary>The player's power figure (the turret manager publishes itself under this).</summary>
public interface IPower_source
{
    Depthbreaker.Engine.Numerics.BigValue All_Power_return();
}
