namespace Depthbreaker.Game.UI;

/// <summary>The six main panels; also the index of every per-panel array.</summary>
public enum UI_Type
{
    Mine = 0,
    Turret = 1,
    Relic = 2,
    Rebirth = 3,
    Shop = 4,
    Contents = 5,
}

/// <summary>The game's short sound effects; index of <see cref="SFX_manager.Clips"/>.</summary>
public enum SFX_type
{
    Button = 0,
    Transition = 1,
    Upgrade = 2,
    Reward = 3,
    Fusion = 4,
    Pop = 5,
    Select = 6,
    UnSelect = 7,
    Rebirth = 8,
    Phrase = 9,
    Tik = 10,
    Dont = 11,
}
