/*
 * Wraps a seeded game world in short helpers, so that rebirth and reward tests read as a series of
 * player steps. In and Depth change the world through Test_world.In, Tap sends pointer events, and
 * Frames and Seconds move the clock. Sounds and Alerts report what came of it.
 */
using Depthbreaker.Engine.Audio;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.Building;
using Depthbreaker.Game.UI;

namespace Depthbreaker.Game.Tests.Progression;

/// <summary>The whole game with its interface, entered, turrets held, on the manual clock.</summary>
internal sealed class Rebirth_world
{
    public readonly GameWorld W;

    public Rebirth_world(bool enter = true)
    {
        // The seed is fixed so that runs repeat. The audio queue is cleared only after the two
        // settling frames, which keeps start-up sounds out of the first Sounds call.
        W = GameWorld.Create(new GameOptions { Seed = 5 });
        if (enter) W.Enter_game();
        else W.Step(0f);
        Test_world.Hold_turrets(W);
        W.Scene.RunFrames(2);
        AudioBus.Of(W.Scene).Clear();
    }

    public string T(string term) => W.Scene.Localization.Translate(term);

    /// <summary>Puts the descent at <paramref name="depth"/> metres (the map rebuilt there).</summary>
    public void Depth(int depth)
    {
        Test_world.In(W, () =>
        {
            // The depth is set before Map_Enter because the map is built from it.
            W.Mine_manager.Mining_Length = depth;
            W.Mine_manager.Map_Enter();
        });
    }

    public void Frames(int n) => W.Scene.RunFrames(n);

    public void Seconds(double s) => W.Scene.RunSeconds(s);

    public void In(Action a) => Test_world.In(W, a);

    /// <summary>Effect names played since the last call, in order.</summary>
    public List<string> Sounds()
    {
        var bus = AudioBus.Of(W.Scene);
        var l = new List<string>();
        // Taking an event removes it, so clips outside "sfx/" are dropped here as well and cannot
        // be read later. A key "sfx/Rebirth" is returned as "Rebirth".
        while (bus.TryTake(out var e))
            if (e.Clip.Key.StartsWith("sfx/", StringComparison.Ordinal)) l.Add(e.Clip.Key["sfx/".Length..]);
        return l;
    }

    /// <summary>Alert lines on screen.</summary>
    public List<string> Alerts()
    {
        var box = W.Alert_box.Transform;
        var l = new List<string>();
        for (int i = 0; i < box.ChildCount; i++)
        {
            var o = box.GetChild(i).SceneObject;
            // Inactive children are skipped, so an alert that has gone from view but is still in
            // the box does not count.
            if (o.ActiveSelf) l.Add(o.GetComponent<Alert>()!.Message);
        }
        return l;
    }

    public void Tap(RectTransform target)
    {
        // Move, press and release reach the interface at one point with no frame between them. The
        // press therefore takes the same route as a player's and does not call the button's
        // handler directly.
        var ev = UISystem.Of(W.Scene).Events;
        var p = target.ScreenPosition;
        ev.PointerMove(p);
        ev.PointerDown(p);
        ev.PointerUp(p);
    }
}
