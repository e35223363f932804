/*
 * Checks the content-mode settings and block layouts from two sides: the files in the default
 * content directory must load and agree with each other, and damaged data must be refused with a
 * message that names the fault. The sound-data tests only read that directory. The fault tests
 * write a broken settings file into a throwaway directory, or hand a layout straight to the
 * parser, and then look for a fragment in the ContentException message. Settings go through Read
 * and then Check, and a fault from either step satisfies the tests.
 */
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
        var s = Content_file.Read<Contents_settings>(Dir, Contents_settings.File);
        s.Check();
        // Modes open one after another as the player digs deeper.
        for (int i = 1; i < 4; i++) Assert.True(s.unlock_depths[i] > s.unlock_depths[i - 1]);
        Assert.True(s.infinite.grid_pool >= 30, "a full lane");
        var layouts = Block_layouts.Parse(Content_file.Read<Block_layouts_data>(Dir, Contents_settings.Layout_file));
        // The settings state how many layouts there are and the layout file holds them, so the two
        // files must change together.
        Assert.Equal(s.block.layout_count, layouts.Count);
        Assert.True(s.block.block_pool >= layouts.Max(l => l.BlockPlace_Informs.Count), "the block pool holds the largest layout");
        // The boss: seven minions fit the pool, a ball lands before the next volley, minions are far weaker.
        Assert.InRange(s.boss.first_minions, 1, s.boss.minion_pool);
        Assert.True(s.boss.ball_time < s.boss.spawn_cool);
        Assert.True(s.boss.minion_share > 1);
        // Box kinds: rarer boxes take more hits and pay more.
        for (int k = 1; k < 3; k++)
        {
            Assert.True(s.goldbox.kinds[k].hits > s.goldbox.kinds[k - 1].hits);
            Assert.True(s.goldbox.kinds[k].gold > s.goldbox.kinds[k - 1].gold);
            Assert.True(s.goldbox.kinds[k].chance < s.goldbox.kinds[k - 1].chance);
        }
        Assert.True(s.goldbox.spawn_cool < s.goldbox.time_limit, "at least one wave per run");
        // Distinct layouts.
        Assert.Equal(layouts.Count, layouts.Select(l => string.Join(";", l.BlockPlace_Informs)).Distinct().Count());
    }

    /// <summary>
    /// Compares the whole text, so the count, the seed and even the formatting must match. Changing
    /// layout_count or layout_seed without writing the layout file again fails here.
    /// </summary>
    [Fact]
    public void Regenerating_the_layouts_reproduces_the_stored_file()
    {
        var s = Content_file.Read<Contents_settings>(Dir, Contents_settings.File);
        Assert.Equal(File.ReadAllText(Path.Combine(Dir, Contents_settings.Layout_file)), Block_layouts.Json(s.block.layout_count, s.block.layout_seed));
    }

    /// <summary>
    /// The rows break one thing each: three depths for four modes, an empty time bar, a pool too
    /// small and an unknown key. In the third row the pool equals the 30 first grids and is still
    /// refused, so it needs room beyond the opening lane.
    /// </summary>
    [Theory]
    [InlineData("{ \"unlock_depths\": [0, 1, 2] }", "unlock_depths")]
    [InlineData("{ \"unlock_depths\": [0, 1, 2, 3], \"infinite\": { \"time_bar\": 0, \"first_grids\": 30, \"grid_pool\": 34 } }", "time_bar")]
    [InlineData("{ \"unlock_depths\": [0, 1, 2, 3], \"infinite\": { \"time_bar\": 5, \"first_grids\": 30, \"grid_pool\": 30 } }", "grid_pool")]
    [InlineData("{ \"bogus\": 1 }", "malformed")]
    public void A_broken_settings_file_is_named_with_its_fault(string text, string fault)
    {
        // The Guid gives each case its own directory, so cases never read each other's settings
        // file.
        string dir = Path.Combine(Path.GetTempPath(), "db-contents-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, Contents_settings.File), text);
            var e = Assert.Throws<ContentException>(() => Content_file.Read<Contents_settings>(dir, Contents_settings.File).Check());
            // The exception carries the bare file name, not the path of the temporary directory.
            Assert.Equal(Contents_settings.File, e.File);
            Assert.Contains(fault, e.Message);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// A block is [x, y, width, depth]. In the second row the 2 by 2 block already covers cell (1,
    /// 1); in the third, a width of 2 from x = 9 would need column 10. The middle rows also leave
    /// cells uncovered yet must report their own fault, so blocks are checked before coverage.
    /// </summary>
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

/// <summary>
/// Starts from the shipped settings and changes one setting's text, so the expected message has to
/// come from that change and not from missing values elsewhere.
/// </summary>
public class ContentsDataFaultTests
{
    /// <summary>
    /// Lowering one chance by 0.1 is enough to break the rule that the chances add up to 1; the
    /// other rows set a pool and an interval to zero.
    /// </summary>
    [Theory]
    [InlineData("\"chance\": 0.7", "\"chance\": 0.6", "add up to 1")]
    [InlineData("\"minion_pool\": 12", "\"minion_pool\": 0", "minion_pool")]
    [InlineData("\"spawn_cool\": 5.0", "\"spawn_cool\": 0", "spawn_cool")]
    public void A_broken_mode_value_is_named(string from, string to, string fault)
    {
        string text = File.ReadAllText(Path.Combine(GameOptions.DefaultContentDirectory, Contents_settings.File));
        // Guards the test itself: if the shipped text were retuned or reformatted, Replace would
        // change nothing and the case would fail without showing why.
        Assert.Contains(from, text);
        string dir = Path.Combine(Path.GetTempPath(), "db-contents-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, Contents_settings.File), text.Replace(from, to));
            var e = Assert.Throws<ContentException>(() => Content_file.Read<Contents_settings>(dir, Contents_settings.File).Check());
            Assert.Contains(fault, e.Message);
        }
        finally { Directory.Delete(dir, true); }
    }
}
