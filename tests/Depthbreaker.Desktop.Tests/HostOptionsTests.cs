/*
 * Checks the command line parser for scripted runs, and the frame statistics and key handling that
 * such runs rely on. Parse returns the options with a null error, or null with a reason, so the
 * tests look at both results. Scripted input is tied to frame numbers that count from 1 and must
 * start no later than the --frames value. The last test follows keys further, from parsed options
 * to the events the interface raises.
 */
using Depthbreaker.Desktop.Automation;

namespace Depthbreaker.Desktop.Tests;

public class HostOptionsTests
{
    [Fact]
    public void Automation_options_parse()
    {
        var o = HostOptions.Parse(new[] { "--frames", "300", "--click", "90,930@120", "--click", "450,930@200", "--screenshot", "out/a.png", "--fixed-dt", "--measure", "--stay-signed-out" }, out var err);
        Assert.Null(err);
        Assert.NotNull(o);
        Assert.Equal(300, o!.Frames);
        Assert.Equal(new[] { new ScriptedClick(90, 930, 120), new ScriptedClick(450, 930, 200) }, o.Clicks);
        Assert.Equal("out/a.png", o.ScreenshotPath);
        // Automated has no option of its own in this list; the parser derives it from the others.
        Assert.True(o.FixedDt && o.Measure && o.Automated && o.StaySignedOut);
        Assert.Equal((540, 960), (o.Width, o.Height));
    }

    /// <summary>
    /// The row's option follows "--frames 10", so U@11 and a drag from 11 start too late. Others
    /// have no frame, frame 0, a span of no length such as 5-5, or a key name that is not accepted.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--click", "90,930")]
    [InlineData("--click", "-1,5@3")]
    [InlineData("--click", "1,5@0")]
    [InlineData("--screenshot", "shot.jpg")]
    [InlineData("--size", "10x10")]
    [InlineData("--bogus", "1")]
    [InlineData("--drag", "1,2:3,4@20-20")]
    [InlineData("--drag", "1,2@5-9")]
    [InlineData("--drag", "1,2:3,4@11-20")]
    [InlineData("--key", "U")]
    [InlineData("--key", "Q@0")]
    [InlineData("--key", "1@5")]
    [InlineData("--key", "None@5")]
    [InlineData("--key", "U@5-5")]
    [InlineData("--key", "U@11")]
    public void Bad_options_give_a_reason(string name, string value)
    {
        var o = HostOptions.Parse(new[] { "--frames", "10", name, value }, out var err);
        Assert.Null(o);
        Assert.False(string.IsNullOrWhiteSpace(err));
    }

    [Fact]
    public void Scripted_drags_and_holds_parse()
    {
        var o = HostOptions.Parse(new[] { "--frames", "50", "--drag", "10,20:300,40@5-15", "--drag", "7,7:7,7@30-60" }, out var err);
        Assert.Null(err);
        // Only the start has to fall within the run: 30-60 is accepted with 50 frames. A drag
        // whose two points are equal is a hold.
        Assert.Equal(new[] { new ScriptedDrag(10, 20, 300, 40, 5, 15), new ScriptedDrag(7, 7, 7, 7, 30, 60) }, o!.Drags);
    }

    [Fact]
    public void Scripted_alerts_and_back_presses_parse_and_keep_at_signs_in_the_text()
    {
        var o = HostOptions.Parse(new[] { "--frames", "50", "--alert", "mail@home@20", "--back", "30" }, out var err);
        Assert.Null(err);
        // The frame is read after the last @, so earlier ones stay in the text.
        Assert.Equal(new ScriptedAlert("mail@home", 20), Assert.Single(o!.Alerts));
        Assert.Equal(30, Assert.Single(o.BackPresses));
        Assert.Null(HostOptions.Parse(new[] { "--frames", "50", "--alert", "no frame" }, out _));
        Assert.Null(HostOptions.Parse(new[] { "--frames", "50", "--back", "51" }, out _));
    }

    [Fact]
    public void Clicks_after_the_last_frame_and_screenshots_without_frames_are_refused()
    {
        Assert.Null(HostOptions.Parse(new[] { "--frames", "10", "--click", "1,1@11" }, out var e1));
        Assert.Contains("after the last frame", e1);
        Assert.Null(HostOptions.Parse(new[] { "--screenshot", "a.png" }, out var e2));
        Assert.Contains("--frames", e2);
    }

    [Fact]
    public void Frame_stats_report_median_and_95th_percentile()
    {
        var s = new FrameStats(16);
        for (int i = 1; i <= 100; i++) s.Add(i);
        // All hundred values count although the stats were made with 16: the last sixteen alone,
        // 85 to 100, could not have a median of 50.
        Assert.Equal(50, s.Median);
        Assert.Equal(95, s.P95);
        // With no frames recorded the median is 0 instead of an error.
        Assert.Equal(0, new FrameStats().Median);
    }

    [Fact]
    public void Scripted_keys_parse_and_reach_the_interface_as_presses_and_releases()
    {
        var o = HostOptions.Parse(new[] { "--frames", "60", "--key", "U@5-30", "--key", "Space@7" }, out var err);
        Assert.Null(err);
        // A key without an end frame is released one frame later: Space@7 becomes 7 to 8.
        Assert.Equal(new[] { new ScriptedKey(Engine.UI.KeyCode.U, 5, 30), new ScriptedKey(Engine.UI.KeyCode.Space, 7, 8) }, o!.Keys);

        var scene = new Engine.Scene();
        var events = Engine.UI.UISystem.Of(scene).Events;
        var seen = new List<string>();
        events.KeyPressed += k => seen.Add("+" + k);
        events.KeyReleased += k => seen.Add("-" + k);
        var changes = new List<Input.KeyChange> { new(Engine.UI.KeyCode.U, true), new(Engine.UI.KeyCode.U, true), new(Engine.UI.KeyCode.U, false) };
        Input.UiInput.Feed(events, Array.Empty<Input.PointerEvent>(), new Host.KeyInput(false, false, false, Changes: changes));
        Assert.Equal(new[] { "+U", "-U" }, seen); // a repeat of a held key is not a second press
        // The top row and the number pad give the same key code, so shortcuts need not tell them
        // apart.
        Assert.Equal(Engine.UI.KeyCode.Digit4, Input.KeyMap.Of(Raylib_cs.KeyboardKey.Four));
        Assert.Equal(Engine.UI.KeyCode.Digit4, Input.KeyMap.Of(Raylib_cs.KeyboardKey.Kp4));
    }
}
