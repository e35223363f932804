using Depthbreaker.Game.Core;
using Depthbreaker.Game.Extras;
using Depthbreaker.Game.Progression;
using Depthbreaker.Game.Turrets;

namespace Depthbreaker.Game.Building;

/// <summary>The world's parts in build order. A new subsystem adds its part here, and nothing else.</summary>
internal static class World_parts
{
    public static World_part[] For(GameWorld w) => new World_part[]
    {
        new GameWorld.Shell_part(w),
        new Turrets_part(),
        new Progression_part(),
        new Relics.Relic_part(),
        new Shop.Shop_part(),
        new Online.Online_part(),
        new Social.Social_part(),
        new Extras_part(),
        new History.History_part(w.Options.DataDirectory),
        new Progression.Tutorial.Tutorial_part(),
        new Progression.Daily.DailyCheck_part(),
        new Mine.Demo.Demo_part(),
        new Contents.Contents_part(),
    };
}
