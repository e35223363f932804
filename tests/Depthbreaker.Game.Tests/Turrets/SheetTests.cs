/*
 * Tests reading turret balance from tab-separated text into the catalogue and writing it out
 * again. Rows are placed by position, four stars for each of twelve turrets, with five numbers to
 * a row, so a full sheet applies 48 * 5 = 240 cells. Reading stops at the first cell that cannot
 * be used, and cells before it stay written. Text snapshots taken before and after show whether a
 * refresh changed anything.
 */
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Game.Turrets;

namespace Depthbreaker.Game.Tests.Turrets;

public class SheetTests
{
    /// <summary>
    /// Replaces the network: it records the address, then runs the given function. A function that
    /// throws does so from the call itself, before any task exists.
    /// </summary>
    private sealed class Fake_sheet : ISheet_client
    {
        private readonly Func<string> _answer;
        public Fake_sheet(Func<string> answer) => _answer = answer;
        public string? Asked;
        public Task<string> Get_text(string url, CancellationToken cancel = default)
        {
            Asked = url;
            return Task.FromResult(_answer());
        }
    }

    /// <summary>
    /// The five numbers sit in cells 2 to 6, counted from 0. The letters are filler to be skipped,
    /// and the closing \r gives the row a Windows line end.
    /// </summary>
    private static string Row(int damage, string cool = "2.5", string range = "1.5", string count = "3", string delay = "0.6")
        => string.Join('\t', "A", "B", damage.ToString(), cool, range, count, delay, "H", "I", "J\r");

    /// <summary>
    /// Values become strings at once, so later writes into the same arrays cannot alter an earlier
    /// snapshot.
    /// </summary>
    private static string[] Snapshot(Turret_manager tm) => tm.Turret_list.Select(t =>
        string.Join(",", t.Damage.Select(d => d.ToString())) + "|" + string.Join(",", t.Attack_Cool) + "|" + t.Boom_Range + "|" + string.Join(",", t.ShootCount) + "|" + string.Join(",", t.ShootDelay)).ToArray();

    [Fact]
    public void Line_i_holds_turret_i_div_4_star_i_mod_4_and_the_last_radius_stays()
    {
        var w = Test_world.Create();
        var tm = w.Turret_manager;
        // Each star has its own radius here (1.5, 2, 2.5, 3), but a turret keeps a single
        // Boom_Range, so the star 3 line, read last, leaves 3. Invariant culture keeps the decimal
        // point.
        var lines = Enumerable.Range(0, 48).Select(i => Row(1000 + i, range: (1.5 + 0.5 * (i % 4)).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        int applied = tm.Apply_sheet(string.Join('\n', lines));
        Assert.Equal(48 * 5, applied);
        Assert.Equal(new BigValue(1005), tm.Turret_list[1].Damage[1]);
        Assert.Equal(3f, tm.Turret_list[1].Boom_Range);
        Assert.Equal(2.5f, tm.Turret_list[11].Attack_Cool[3]);
        Assert.Equal(0.6f, tm.Turret_list[11].ShootDelay[3]);
    }

    [Theory]
    [InlineData("")]
    [InlineData("<html>oops</html>")]
    public void A_body_without_cells_changes_nothing(string body)
    {
        var w = Test_world.Create();
        var before = Snapshot(w.Turret_manager);
        Assert.Equal(0, w.Turret_manager.Apply_sheet(body));
        Assert.Equal(before, Snapshot(w.Turret_manager));
    }

    [Fact]
    public void The_first_bad_cell_ends_the_refresh_and_keeps_what_came_before()
    {
        var w = Test_world.Create();
        var tm = w.Turret_manager;
        var lines = Enumerable.Range(0, 12).Select(i => Row(2000 + i)).ToList();
        lines[9] = "A\tB\t7777\t9.5\t4";
        var before = Snapshot(tm);
        int applied = tm.Apply_sheet(string.Join('\n', lines));
        Assert.Equal(9 * 5 + 3, applied);
        Assert.Equal(new BigValue(2008), tm.Turret_list[2].Damage[0]);
        Assert.Equal(new BigValue(7777), tm.Turret_list[2].Damage[1]);
        Assert.Equal(9.5f, tm.Turret_list[2].Attack_Cool[1]);
        Assert.Equal(4f, tm.Turret_list[2].Boom_Range);
        Assert.Equal(before[3], Snapshot(tm)[3]);
    }

    [Theory]
    [InlineData("x")]
    [InlineData("0")]
    [InlineData("-1")]
    public void Cool_times_that_cannot_be_used_stop_the_refresh(string cool)
    {
        var w = Test_world.Create();
        var tm = w.Turret_manager;
        float old = tm.Turret_list[0].Attack_Cool[0];
        // The 1 is the damage cell, accepted before the cool time is refused. A cool time must be
        // above zero, as power divides by it.
        Assert.Equal(1, tm.Apply_sheet(Row(5, cool: cool)));
        Assert.Equal(old, tm.Turret_list[0].Attack_Cool[0]);
    }

    [Fact]
    public void Lines_past_the_catalogue_stop_at_turret_twelve()
    {
        var w = Test_world.Create();
        // 60 lines would describe 15 turrets; the last 12 lines are dropped without an error.
        int applied = w.Turret_manager.Apply_sheet(string.Join('\n', Enumerable.Range(0, 60).Select(i => Row(i + 1))));
        Assert.Equal(48 * 5, applied);
    }

    [Fact]
    public void The_refresh_routine_fetches_without_blocking_and_a_failed_request_changes_nothing()
    {
        var w = Test_world.Create();
        var tm = w.Turret_manager;
        var ok = new Fake_sheet(() => Row(4242));
        tm.sheet_client = ok;
        Test_world.In(w, tm.Turret_Inform_reload);
        // The fake's task is already complete, so one frame is enough for the routine to apply the
        // answer.
        w.Step(Test_world.Frame);
        Assert.Equal(tm.URL, ok.Asked);
        Assert.Equal(new BigValue(4242), tm.Turret_list[0].Damage[0]);

        // Taken after the good refresh, so the 4242 must outlive the failed one.
        var before = Snapshot(tm);
        tm.sheet_client = new Fake_sheet(() => throw new HttpRequestException("503"));
        Test_world.In(w, tm.Turret_Inform_reload);
        w.Step(Test_world.Frame);
        Assert.Equal(before, Snapshot(tm));
    }

    [Fact]
    public void The_published_sheet_is_the_shipped_catalogue_and_applies_back_unchanged()
    {
        var w = Test_world.Create();
        var tm = w.Turret_manager;
        string export = Turret_manager.Sheet_export(tm.Turret_list);

        // The server publishes this file; regenerate it with the simulator's --export-sheet.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Depthbreaker.sln"))) dir = dir.Parent;
        // The search climbs from the test binaries and ends with null if no parent folder holds
        // the solution.
        Assert.NotNull(dir);
        string published = File.ReadAllText(Path.Combine(dir!.FullName, "src", "Depthbreaker.Server", "Content", "turret_sheet.tsv"));
        Assert.Equal(export.ReplaceLineEndings("\n"), published.ReplaceLineEndings("\n"));

        var before = Snapshot(tm);
        // Rows count from the first line, so the header has to go before the text is applied.
        string body = string.Join('\n', export.Split('\n').Skip(1).Where(l => l.Length > 0));
        Assert.Equal(48 * 5, tm.Apply_sheet(body));
        Assert.Equal(before, Snapshot(tm));
    }
}
