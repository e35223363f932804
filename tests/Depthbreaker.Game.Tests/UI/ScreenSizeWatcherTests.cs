/*
 * Checks how ScreenSizeWatcher fits cameras, render targets, scaler match and outline width to the
 * screen. Build wires four cameras and a replaceable screen source, then loads and steps the scene
 * once so that the first fit is done. Later steps read the source again, which lets a test resize
 * the screen between frames.
 */
using Depthbreaker.Engine;
using Depthbreaker.Engine.Rendering;
using Depthbreaker.Game.UI;

namespace Depthbreaker.Game.Tests.UI;

public class ScreenSizeWatcherTests
{
    /// <summary>
    /// The size comes from a delegate, not a fixed pair, so a captured variable can act as a screen
    /// that changes.
    /// </summary>
    private static (Scene scene, ScreenSizeWatcher watcher, Camera main, Camera content, Camera demo, Camera extra) Build(Func<(int, int)> screen)
    {
        var scene = new Scene();
        Camera Cam(string n) => scene.CreateObject(n).AddComponent<Camera>();
        var main = Cam("main"); var content = Cam("content"); var demo = Cam("demo"); var extra = Cam("extra");
        var w = scene.CreateObject("watcher").AddComponent<ScreenSizeWatcher>(s =>
        {
            s.camera_list = new Camera?[] { main, content };
            s.camera_demo = demo;
            s.Render_Cameras = new Camera?[] { extra };
            s.volume = new Camera?[] { main };
            s.ScreenSource = screen;
        });
        scene.Load();
        scene.Step(1f / 60f);
        return (scene, w, main, content, demo, extra);
    }

    /// <summary>
    /// The base size is 12.4. At 1080 × 2400 the aspect is 0.45 against 0.5625 for 9:16, so the
    /// size grows to 12.4 × 0.5625 / 0.45 = 15.5.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 12.4f, 1f)]  // exactly 9:16: matches height
    [InlineData(1080, 2400, 15.5f, 0f)]  // taller: keeps the 9:16 visible width
    [InlineData(1600, 1920, 12.4f, 1f)]  // wider: keeps the height
    public void Camera_sizes_and_scaler_follow_the_screen_shape(int width, int height, float size, float match)
    {
        var (_, w, main, content, demo, extra) = Build(() => (width, height));
        Assert.Equal(match, w.Match);
        foreach (var c in new[] { main, content, demo, extra }) Assert.Equal(size, c.OrthographicSize, 4);
        foreach (var c in new[] { main, content, demo })
        {
            Assert.Equal(width, c.Target!.Width);
            Assert.Equal(height, c.Target.Height);
        }
        // A camera listed only in Render_Cameras follows the size but gets no target of its own.
        Assert.Null(extra.Target);
    }

    [Fact]
    public void Outline_uses_the_whole_half_height()
    {
        // Half the height is a whole number: 1921 / 2 gives 960, the same as 1920, and 960 × 1.5 /
        // 960 = 1.5.
        Assert.Equal(1.5f, ScreenSizeWatcher.Outline_return(1921));
        Assert.Equal(1.5f, ScreenSizeWatcher.Outline_return(1920));
        Assert.Equal(0.75f, ScreenSizeWatcher.Outline_return(960));
    }

    [Fact]
    public void A_resize_refits_once_and_keeps_the_same_targets()
    {
        var size = (w: 540, h: 960);
        var (scene, _, main, _, _, _) = Build(() => size);
        var target = main.Target!;
        int rev = target.Revision;
        Assert.Equal(0.75f, main.OutlineThickness);
        scene.RunFrames(3);
        Assert.Equal(rev, target.Revision); // unchanged screen: nothing redone
        size = (540, 1200);
        scene.Step(1f / 60f);
        // The target is resized in place, so anything that already holds a reference to it stays
        // valid.
        Assert.Same(target, main.Target);
        Assert.Equal((540, 1200), (target.Width, target.Height));
        Assert.Equal(12.4f / 0.45f * 0.5625f, main.OrthographicSize, 4);
        Assert.Equal(600 * 1.5f / 960f, main.OutlineThickness, 5);
    }
}
