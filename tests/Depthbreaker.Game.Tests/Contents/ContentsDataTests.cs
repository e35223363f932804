using Depthbreaker.Game.Building;
using Depthbreaker.Game.Contents;
using Depthbreaker.Game.Core;

namespace Depthbreaker.Game.Tests.Contents;

/// <summary>Checks the shipped content-mode data: unlock depths, times, stage rules, pools and layouts.</summary>
public class ContentsDataTests
{
    private static string Dir => GameOptions.DefaultContentDirectory;

    [Fact]
    public void The_shipped_data_is_sound()
    {
        var s = Game_content.Read<Contents_settings>(Dir, Contents_settings.File);
        s.Check();
        // Modes open one after another as the player digs deeper.
        for (int i = 1; i < 4; i++) Assert.True(s.unlock_depths[i] > s.unlock_depths[i - 1]);
        Assert.True(s.infinite.grid_pool >= 30, "a full lane");
        var layouts = Block_layouts.Parse(Game_content.Read<Block_layouts_data>(Dir, Contents_settings.Layout_file));
        Assert.Equal(s.block.layout_count, layouts.Count);
        Assert.True(s.block.block_pool >= layouts.Max(l => l.BlockPlace_Informs.Count), "the block pool holds the largest layout");
        // Distinct layouts.
        Assert.Equal(layouts.Count, layouts.Select(l => string.Join(";", l.BlockPlace_Informs)).Distinct().Count());
    }

    [Fact]
    public void Regenerating_the_layouts_reproduces_the_stored_file()
    {
        var s = Game_content.Read<Contents_settings>(Dir, Contents_settings.File);
        Assert.Equal(File.ReadAllText(Path.Combine(Dir, Contents_settings.Layout_file)), Block_layouts.Json(s.block.layout_count, s.block.layout_seed));
    }

    [Theory]
    [InlineData("{ \"unlock_depths\": [0, 1, 2] }", "unlock_depths")]
    [InlineData("{ \"unlock_depths\": [0, 1, 2, 3], \"infinite\": { \"time_bar\": 0, \"first_grids\": 30, \"grid_pool\": 34 } }", "time_bar")]
    [InlineData("{ \"unlock_depths\": [0, 1, 2, 3], \"infinite\": { \"time_bar\": 5, \"first_grids\": 30, \"grid_pool\": 30 } }", "grid_pool")]
    [InlineData("{ \"bogus\": 1 }", "malformed")]
    public void A_broken_settings_file_is_named_with_its_fault(string text, string fault)
    {
        string dir = Path.Combine(Path.GetTempPath(), "db-contents-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, Contents_settings.File), text);
            var e = Assert.Throws<ContentException>(() => Game_content.Read<Contents_settings>(dir, Contents_settings.File).Check());
            Assert.Equal(Contents_settings.File, e.File);
            Assert.Contains(fault, e.Message);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("[[0,0,1,1]]", "uncovered")]
    [InlineData("[[0,0,2,2],[1,1,1,1]]", "overlaps")]
    [InlineData("[[9,0,2,1]]", "outside")]
    [InlineData("[[0,0,5,1]]", "unknown size")]
    [InlineData("[[0,0,1]]", "[x, y, width, depth]")]
    public void A_broken_layout_is_refused(string layout, string fault)
    {
        var data = System.Text.Json.JsonSerializer.Deserialize<int[][]>(layout)!;
        var e = Assert.Throws<ContentException>(() => Block_layouts.Parse(new Block_layouts_data { layouts = new[] { data } }));
        Assert.Contains(fault, e.Message);
    }
}
