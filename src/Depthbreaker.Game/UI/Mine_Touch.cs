using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.Rendering;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.Combat;

namespace Depthbreaker.Game.UI;

/// <summary>
/// The mine view's tap area: a tap fires the main turret and shows the tap burst on the ground under the
/// pointer (the point where the mine camera's ray through the tap meets the floor).
/// </summary>
public sealed class Mine_Touch : Component, IPointerClickHandler
{
    public Touch? touch;
    public Camera? view_camera;
    public RawImage? view;
    /// <summary>Height of the floor the burst shows on.</summary>
    public float Ground_y;

    public void OnPointerClick(PointerEventData e)
    {
        if (touch is null) return;
        if (Ground_point(e.Position, out var p)) touch.touch_particle?.Spawn(p, 1);
        touch.Touch_Panel();
    }

    /// <summary>World point on the floor under a screen point of the view, if the ray meets the floor.</summary>
    public bool Ground_point(Vector2 screen, out Vector3 world)
    {
        world = default;
        if (view_camera is null || view is null) return false;
        var r = view.RectTransform.ScreenBounds;
        if (r.Width <= 0f || r.Height <= 0f) return false;
        var vp = new Vector2((screen.X - r.X) / r.Width, 1f - (screen.Y - r.Y) / r.Height);
        var (origin, dir) = view_camera.ViewportPointToRay(vp);
        if (MathF.Abs(dir.Y) < 1e-5f) return false;
        float t = (Ground_y - origin.Y) / dir.Y;
        if (t < 0f) return false;
        world = origin + dir * t;
        return true;
    }
}
