namespace Depthbreaker.Game.Contents;

/// <summary>The four content modes; indexes the best scores and every per-mode array.</summary>
public enum Contents_type
{
    InfiniteMine = 0,
    BreakBlock = 1,
    Boss = 2,
    GoldBox = 3,
}
