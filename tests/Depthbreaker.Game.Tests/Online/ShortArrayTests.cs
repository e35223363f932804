/*
 * Checks that a loaded ore list may be shorter than the mine's own array but not longer than the
 * number of ore kinds.
 */
using Depthbreaker.Game.Online;

namespace Depthbreaker.Game.Tests.Online;

public class ShortArrayTests
{
    [Fact]
    public void A_short_ore_count_replaces_the_mines_array_and_a_long_one_is_cut()
    {
        var w = Test_world.Create();
        // Index 5 lies beyond the two loaded entries. Were the list merged into the old array,
        // this 99 would survive.
        w.Mine_manager.Ore_Accum[5] = 99;
        LoadData.Load(w.Scene, SaveData.Parse("{\"Ore_Accum\":[1,-2]}", new SaveData(w.Scene))!);
        Assert.Equal(new[] { 1, 0 }, w.Mine_manager.Ore_Accum);
        // It is written back as loaded.
        Assert.Equal(new[] { 1, 0 }, new SaveData(w.Scene).Ore_Accum);

        LoadData.Load(w.Scene, SaveData.Parse("{\"Ore_Accum\":[" + string.Join(",", Enumerable.Repeat(3, 400)) + "]}", new SaveData(w.Scene))!);
        Assert.Equal(Depthbreaker.Game.Mine.Ore.Kinds, w.Mine_manager.Ore_Accum.Length);
    }
}
