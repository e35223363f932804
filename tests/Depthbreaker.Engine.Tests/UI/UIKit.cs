/*
 * Gives the UI tests a loaded scene with one canvas, plus helpers that build elements and play
 * pointer input. Button builds on Image and Image on Box, so a button is also a graphic the
 * pointer can hit. Positions are given in canvas units and turned into window pixels by Screen
 * before they go to Click, Drag or Events.
 */
using System.Numerics;
using Depthbreaker.Engine.UI;

namespace Depthbreaker.Engine.Tests.UI;

/// <summary>A loaded scene with one canvas on a screen of the given size.</summary>
internal sealed class UIKit
{
    public readonly Scene Scene;
    public readonly UISystem UI;
    public readonly Canvas Canvas;
    public RectTransform Root => Canvas.RectTransform;
    public EventSystem Events => UI.Events;

    /// <summary>
    /// The defaults give a scale of 1, so canvas units and pixels have the same length.
    /// </summary>
    public UIKit(int width = 1080, int height = 1920, float match = 0f)
    {
        Scene = new Scene();
        UI = UISystem.Of(Scene);
        UI.SetScreenSize(width, height);
        Canvas = Scene.CreateObject("Canvas").AddComponent<Canvas>();
        Canvas.Scaler.MatchWidthOrHeight = match;
        Scene.Load();
    }

    /// <summary>An element anchored at the parent's centre, pivot centred.</summary>
    public RectTransform Box(string name, RectTransform? parent, float x, float y, float w, float h)
    {
        // A null parent means the canvas root.
        var o = Scene.CreateObject(name, (parent ?? Root).SceneObject);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>
    /// Leaves anchors, position and size at their defaults for the caller to set, unlike Box.
    /// </summary>
    public RectTransform Element(string name, RectTransform? parent = null)
    {
        var o = Scene.CreateObject(name, (parent ?? Root).SceneObject);
        return o.AddComponent<RectTransform>();
    }

    public Image Image(string name, RectTransform? parent, float x, float y, float w, float h)
        => Box(name, parent, x, y, w, h).SceneObject.AddComponent<Image>();

    public Button Button(string name, RectTransform? parent, float x, float y, float w, float h)
    {
        var img = Image(name, parent, x, y, w, h);
        return img.SceneObject.AddComponent<Button>();
    }

    /// <summary>Screen pixel of a canvas point (canvas origin at the centre, y up).</summary>
    public Vector2 Screen(float cx, float cy) => Canvas.CanvasToScreenPoint(new Vector2(cx, cy));

    /// <summary>
    /// No scene step runs between press and release, so the click is complete on return.
    /// </summary>
    public void Click(Vector2 p)
    {
        Events.PointerDown(p);
        Events.PointerUp(p);
    }

    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        Events.PointerDown(from);
        // Starts at step 1, as the press already stands at the start point, and the last step
        // lands on the end point. With 0 steps there is no move, just press and release.
        for (int i = 1; i <= steps; i++) Events.PointerMove(Vector2.Lerp(from, to, i / (float)steps));
        Events.PointerUp(to);
    }
}
