namespace Depthbreaker.Game.UI;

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
