using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.UI;

namespace Depthbreaker.Game.Progression.Tutorial;

/// <summary>
/// The tutorial's pointer: sits on a control (following it every frame) or at a fixed place of the overlay.
/// Its picture hides while the control it follows is out of sight.
/// </summary>
public sealed class Tutorial_Mouse : Component
{
    public const float Tap_period = 0.9f;
    public const float Tap_travel = 18f;

    public Transform? Target_trans;
    public Vector3 Target_Pos;
    /// <summary>The hand and the ring (hidden while the followed control is hidden).</summary>
    public SceneObject? Picture_obj;
    /// <summary>The hand, nudged towards the control like a tap.</summary>
    public Transform? Hand_trans;

    private float _t;

    private RectTransform Rect => RectTransform.Of(SceneObject);

    /// <summary>Follows <paramref name="trans"/> from now on.</summary>
    public void Target_reload(Transform trans)
    {
        Target_trans = trans;
        Target_Pos = Vector3.Zero;
        Follow();
    }

    /// <summary>Stays at <paramref name="Pos"/> of the overlay.</summary>
    public void Target_reload(Vector3 Pos)
    {
        Target_trans = null;
        Target_Pos = Pos;
        Rect.AnchoredPosition = new Vector2(Pos.X, Pos.Y);
        Picture_obj?.SetActive(true);
    }

    protected override void LateUpdate()
    {
        if (Target_trans is not null) Follow();
        _t += Clock.DeltaTime;
        if (Hand_trans is not null)
        {
            float k = 0.5f - 0.5f * MathF.Cos(_t / Tap_period * MathF.Tau);
            Hand_trans.LocalPosition = new Vector3(-k * Tap_travel * 0.6f, k * Tap_travel, 0f);
        }
    }

    // Puts the pointer on the centre of the followed control, in the overlay's units.
    private void Follow()
    {
        var target = Target_trans;
        if (target is null) return;
        bool seen = target.SceneObject.ActiveInHierarchy;
        if (Picture_obj is not null && Picture_obj.ActiveSelf != seen) Picture_obj.SetActive(seen);
        var parent = Transform.Parent?.SceneObject.GetComponent<RectTransform>();
        var rect = target.SceneObject.GetComponent<RectTransform>();
        if (rect is null || parent is null || !seen) return;
        var at = Centre(rect) - Centre(parent);
        if (Rect.AnchoredPosition != at) Rect.AnchoredPosition = at;
    }

    private static Vector2 Centre(RectTransform r)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        r.GetWorldCorners(c);
        return (c[0] + c[2]) * 0.5f;
    }
}
