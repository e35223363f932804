using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.UI;

namespace Depthbreaker.Game.Progression.Tutorial;

/// <summary>
/// The tutorial's explanation bubble: sized to its text (wrapped past <see cref="maxWidth"/>) and kept within
/// 500 units of the screen's centre while its arrow still points at the pointer.
/// </summary>
public sealed class Tutorial_Chat : Component
{
    /// <summary>Half of the widest text rect; the text is drawn at half scale.</summary>
    public float maxWidth = 900f;
    public const float Half_screen = 500f;

    public Text? Chat_txt;
    public ContentSizeFitter? fitter;
    public RectTransform? Chat_rect;
    public RectTransform? Box_rect;
    public Transform? ChatArrow_trans;
    public RectTransform? Mouse_trans;

    /// <summary>Shows <paramref name="chat"/> and sizes the bubble around it.</summary>
    public void Chat_reload(string chat)
    {
        SceneObject.SetActive(true);
        if (Chat_txt is null || Chat_rect is null) return;
        if (fitter is not null) fitter.HorizontalFit = FitMode.PreferredSize;
        Chat_txt.Value = chat;
        LayoutRebuilder.ForceRebuildLayoutImmediate(Chat_rect);
        if (maxWidth < Chat_rect.Size.X * 0.5f)
        {
            if (fitter is not null) fitter.HorizontalFit = FitMode.Unconstrained;
            Chat_rect.SetSizeWithCurrentAnchors(0, maxWidth * 2f);
            LayoutRebuilder.ForceRebuildLayoutImmediate(Chat_rect);
        }
        if (Box_rect is not null) Box_rect.SizeDelta = Chat_rect.Size * 0.5f;
        Transform.SetAsFirstSibling();
    }

    /// <summary>Places the bubble over the pointer, shifted inwards when it would reach past 500 units from the centre.</summary>
    public void Trans_reload()
    {
        if (Box_rect is null) return;
        float x = Mouse_trans?.AnchoredPosition.X ?? 0f;
        var size = Box_rect.Size;
        float shift = Shift_return(x, size.X);
        Box_rect.AnchoredPosition = new Vector2(shift, size.Y);
        if (ChatArrow_trans is not null)
        {
            var rt = ChatArrow_trans.SceneObject.GetComponent<RectTransform>();
            if (rt is not null) rt.AnchoredPosition = new Vector2(-shift, rt.AnchoredPosition.Y);
            else ChatArrow_trans.LocalPosition = new Vector3(-shift, ChatArrow_trans.LocalPosition.Y, 0f);
        }
    }

    /// <summary>The bubble's x for a pointer at <paramref name="x"/> and a bubble <paramref name="w"/> wide (the arrow takes the opposite).</summary>
    public static float Shift_return(float x, float w)
    {
        if (MathF.Abs(x) + w * 0.5f <= Half_screen) return 0f;
        return x < 0f ? w * 0.5f - x - Half_screen : -(w * 0.5f + x - Half_screen);
    }
}
