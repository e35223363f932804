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

/// <summary>The effects' lengths in seconds, by <see cref="SFX_type"/>: what the clips declare and what the host synthesises.</summary>
public static class SFX_lengths
{
    public static readonly float[] Seconds = { 0.12f, 0.6f, 0.35f, 0.8f, 0.9f, 0.2f, 0.25f, 0.25f, 1.2f, 0.6f, 0.1f, 0.3f };
}
