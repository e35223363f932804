using Depthbreaker.Game.Core;

namespace Depthbreaker.Game.Building;

/// <summary>The world's parts in build order. A new subsystem adds its part here, and nothing else.</summary>
internal static class World_parts
{
    public static World_part[] For(GameWorld w) => new World_part[]
    {
        new GameWorld.Shell_part(w),
        new Contents.Contents_part(),
    };
}
