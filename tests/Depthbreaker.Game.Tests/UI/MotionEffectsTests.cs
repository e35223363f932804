/*
 * Checks the scale animations of UI objects by stepping a scene with fixed frame times and
 * comparing the scale at known points of the curve. Tests create an object, attach the component,
 * and call scene.Load before starting anything, since the base scale has to be in place by then.
 * Many also read scene.Routines.RunningCount, because a routine left running or started twice
 * would keep changing the scale unseen. Enabling and disabling the object is part of what is
 * tested: it starts, stops or resets the effects.
 */
using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Game.UI;

namespace Depthbreaker.Game.Tests.UI;

public class MotionEffectsTests
{
    /// <summary>
    /// Leaves the scene unloaded, so that a test can still set the scale and add components before
    /// it calls Load.
    /// </summary>
    private static (Scene scene, SceneObject obj) Make()
    {
        var scene = new Scene();
        var obj = scene.CreateObject("target");
        return (scene, obj);
    }

    [Fact]
    public void Bounce_reaches_five_times_its_base_at_a_tenth_and_is_back_at_two_tenths()
    {
        var (scene, obj) = Make();
        obj.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        var b = obj.AddComponent<Bounce>();
        scene.Load();
        b.Bounce_Start();
        // The base is 2 and the peak 5 × 2 = 10. Halfway up, at 0.05 s, that gives 2 + 8 / 2 = 6,
        // and the way down mirrors it.
        var expected = new[] { 6f, 10f, 6f, 2f }; // x at 0.05, 0.1, 0.15, 0.2 s
        foreach (var x in expected)
        {
            scene.Step(0.05f);
            Assert.Equal(x, obj.Transform.LocalScale.X, 3);
        }
        // After one more step the bounce must be over. The scale is then compared without
        // tolerance, because rounding left behind would build up over many bounces.
        scene.Step(0.05f);
        Assert.False(b.Bouncing);
        Assert.Equal(new Vector3(2f, 1f, 1f), obj.Transform.LocalScale);
        Assert.Equal(0, scene.Routines.RunningCount);
    }

    [Fact]
    public void Bounce_at_sixty_frames_per_second_peaks_at_a_tenth()
    {
        var (scene, obj) = Make();
        var b = obj.AddComponent<Bounce>();
        scene.Load();
        b.Bounce_Start();
        // Six frames of 1/60 s make 0.1 s, the peak; six more bring the scale back to its base.
        scene.RunFrames(6);
        Assert.Equal(5f, obj.Transform.LocalScale.X, 2);
        scene.RunFrames(6);
        Assert.Equal(1f, obj.Transform.LocalScale.X, 2);
    }

    [Fact]
    public void Bounce_started_again_mid_curve_restarts_from_base_at_the_normal_pace()
    {
        var (scene, obj) = Make();
        var b = obj.AddComponent<Bounce>();
        scene.Load();
        b.Bounce_Start();
        scene.Step(0.05f);
        scene.Step(0.05f);
        Assert.Equal(5f, obj.Transform.LocalScale.X, 3);
        // The restart happens at the peak, with the scale at 5. Half a rise from the true base
        // gives 1 + 4 / 2 = 3, whereas taking the current 5 as the base would give 15.
        b.Bounce_Start();
        scene.Step(0.05f);
        Assert.Equal(3f, obj.Transform.LocalScale.X, 3); // 0.05 s into a fresh curve
        scene.Step(0.05f);
        Assert.Equal(5f, obj.Transform.LocalScale.X, 3);
        scene.RunFrames(3, 0.05f);
        Assert.False(b.Bouncing);
        Assert.Equal(1f, obj.Transform.LocalScale.X);
    }

    [Fact]
    public void Bounce_started_on_a_hidden_object_does_not_run_until_started_again()
    {
        var (scene, obj) = Make();
        var b = obj.AddComponent<Bounce>();
        scene.Load();
        obj.SetActive(false);
        b.Bounce_Start();
        obj.SetActive(true); // enabling clears the pending bounce
        // Had a bounce been running, the scale would stand at 3 after these 0.15 s, so a value of
        // 1 shows that none started.
        scene.RunFrames(3, 0.05f);
        Assert.Equal(1f, obj.Transform.LocalScale.X);
    }

    [Fact]
    public void Repeating_bounce_runs_while_enabled_and_restarts_on_enable()
    {
        var (scene, obj) = Make();
        var b = obj.AddComponent<Bounce>(x => x.Always = true);
        scene.Load();
        float max = 0f;
        // Steps of 0.025 s land exactly on the 0.1 s peak, and 0.75 s in total is long enough to
        // take in a whole curve.
        for (int i = 0; i < 30; i++) { scene.Step(0.025f); max = MathF.Max(max, obj.Transform.LocalScale.X); }
        Assert.Equal(5f, max, 3);
        obj.SetActive(false);
        Assert.Equal(0, scene.Routines.RunningCount);
        obj.SetActive(true);
        Assert.Equal(1, scene.Routines.RunningCount);
    }

    [Fact]
    public void BounceBtn_short_press_releases_from_the_full_squeeze()
    {
        var (scene, obj) = Make();
        var b = obj.AddComponent<BounceBtn>();
        scene.Load();
        scene.Step(1f / 60f);
        b.OnPointerDown();
        // The squeeze takes 0.1 off the scale over six frames, and the press itself applies the
        // first sixth, giving about 0.983 before any step.
        Assert.Equal(1f - 0.1f * (1f / 6f), obj.Transform.LocalScale.X, 3); // the squeeze starts with the press
        scene.Step(1f / 60f);
        scene.Step(1f / 60f);
        Assert.Equal(1f - 0.1f * (3f / 6f), obj.Transform.LocalScale.X, 3); // partly squeezed
        b.OnPointerUp();
        scene.Step(1f / 60f);
        // The button was only at 0.95 when released, yet the release starts from 0.9, so a quick
        // tap shows the full effect: 0.9 + 0.1 / 6 is about 0.917.
        Assert.Equal(0.9f + 0.1f / 6f, obj.Transform.LocalScale.X, 3); // first release frame, from 0.9
        scene.RunFrames(6);
        Assert.Equal(1f, obj.Transform.LocalScale.X, 5);
        Assert.Equal(0, scene.Routines.RunningCount);
    }

    [Fact]
    public void BounceBtn_held_stays_squeezed_and_a_new_press_during_release_runs_one_routine()
    {
        var (scene, obj) = Make();
        var b = obj.AddComponent<BounceBtn>();
        scene.Load();
        b.OnPointerDown();
        scene.RunFrames(20);
        Assert.Equal(0.9f, obj.Transform.LocalScale.X, 5);
        b.OnPointerDown(); // ignored while held
        Assert.Equal(1, scene.Routines.RunningCount);
        b.OnPointerUp();
        scene.RunFrames(2);
        // Pressing while the release still runs must replace that routine. Two at once would pull
        // the scale in opposite directions.
        b.OnPointerDown();
        Assert.Equal(1, scene.Routines.RunningCount);
        // Hiding a pressed button gives no pointer-up, so disabling has to restore the scale and
        // clear the pressed flag itself.
        obj.SetActive(false);
        Assert.Equal(1f, obj.Transform.LocalScale.X, 5);
        Assert.False(b.is_Pressed);
    }

    [Fact]
    public void BounceStart_pops_in_from_zero_on_every_enable_and_its_bounce_keeps_the_real_base()
    {
        var (scene, obj) = Make();
        obj.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var pop = obj.AddComponent<BounceStart>(p => p.Middle_value = 0.5f);
        var bounce = obj.AddComponent<Bounce>();
        scene.Load();
        // The pop-in sets the scale to zero on enable, so Bounce must have the real size of 2 by
        // then; a base of zero would make its bounces invisible.
        Assert.Equal(2f, bounce.mysize_x);
        // Load triggers the first round, and the off and on switch at the end of the loop triggers
        // the second, which would fail if the base had been lost after one run.
        for (int round = 0; round < 2; round++)
        {
            Assert.Equal(Vector3.Zero, obj.Transform.LocalScale);
            scene.Step(0.05f);
            scene.Step(0.05f);
            Assert.Equal(2.4f, obj.Transform.LocalScale.X, 3); // target 1.2 × base at First_Time
            scene.RunFrames(20, 0.05f);
            Assert.Equal(2f, obj.Transform.LocalScale.X, 5);
            obj.SetActive(false);
            obj.SetActive(true);
        }
    }

    [Fact]
    public void Bounce_Anim_reveals_one_object_per_cool_down()
    {
        var scene = new Scene();
        // The root starts inactive so that nothing is revealed during Load; enabling it shows the
        // first item at once and hides the others.
        var root = scene.CreateObject("reveal", active: false);
        var items = Enumerable.Range(0, 3).Select(i => scene.CreateObject("i" + i, root)).ToArray();
        root.AddComponent<Bounce_Anim>(a => { a.Anim_objs = items; a.Cool = 0.1f; });
        scene.Load();
        root.SetActive(true);
        Assert.Equal(new[] { true, false, false }, items.Select(i => i.ActiveSelf));
        // Six frames equal the 0.1 s cool-down, so one more item appears per batch.
        scene.RunFrames(6);
        Assert.Equal(new[] { true, true, false }, items.Select(i => i.ActiveSelf));
        scene.RunFrames(6);
        Assert.All(items, i => Assert.True(i.ActiveSelf));
    }
}
