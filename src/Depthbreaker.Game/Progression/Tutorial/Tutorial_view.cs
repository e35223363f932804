using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.UI.Kit;

namespace Depthbreaker.Game.Progression.Tutorial;

/// <summary>Builds the overlay: a pointer (ring and hand) with the bubble above it; nothing of it takes a tap.</summary>
internal static class Tutorial_view
{
    public const string Hand_sprite = "tutorial/hand";
    /// <summary>Text of the bubble is laid out at twice its drawn size.</summary>
    public const float Text_size = Theme.Text_body * 2f;
    /// <summary>The bubble's anchor above the pointer's centre (clear of the control the pointer sits on).</summary>
    public const float Lift = 120f;
    private const float Padding = 30f;

    public static void Build(Tutorial t, SceneObject parent)
    {
        var root = Ui.Node(parent, "Tutorial overlay", active: false);
        root.Object.AddComponent<CanvasGroup>(g => { g.BlocksRaycasts = false; g.Interactable = false; });

        var pointer = Ui.Node(root, "Pointer").Center(new Vector2(120f, 120f));
        var anchor = Ui.Node(pointer, "Bubble anchor").Center(Vector2.Zero, new Vector2(0f, Lift));

        // The bubble: its rect is the text's drawn size; the face reaches past it by the padding.
        var box = Ui.Node(anchor, "Bubble").Center(new Vector2(400f, 100f));
        Ui.Node(box, "Shadow").Stretch(-Padding - 18f, -Padding - 18f, -Padding - 12f, -Padding - 26f).Image(Theme.Shadow, UIColor.White);
        // The arrow is a turned square under the face: only its lower corner shows.
        var arrow = Ui.Node(box, "Arrow").Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), new Vector2(0f, -Padding + 2f), new Vector2(46f, 46f))
            .Image(Theme.Rounded_small, Theme.Bubble);
        arrow.Transform.LocalEulerAngles = new Vector3(0f, 0f, 45f);
        Ui.Node(box, "Face").Stretch(-Padding, -Padding, -Padding, -Padding).Image(Theme.Panel_light, UIColor.White);
        var text = Ui.Node(box, "Text").Center(new Vector2(800f, 200f)).Text("", Text_size, out var chatText, Theme.Bubble_text, TextAnchor.MiddleCenter, bold: true, wrap: true);
        text.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        var fitter = text.Object.AddComponent<ContentSizeFitter>(f => { f.HorizontalFit = FitMode.PreferredSize; f.VerticalFit = FitMode.PreferredSize; });

        var picture = Ui.Node(pointer, "Picture");
        var ring = Ui.Node(picture, "Ring").Center(new Vector2(150f, 150f)).Image("ui/circle", Theme.Pointer_ring);
        ring.Object.AddComponent<Depthbreaker.Game.UI.Bounce>(b => { b.WantSize = 1.3f; b._upSizeTime = Tutorial_Mouse.Tap_period * 0.5f; b.Always = true; });
        var hand = Ui.Node(picture, "Hand").Place(new Vector2(0.5f, 0.5f), new Vector2(0.27f, 0.97f), new Vector2(8f, -14f), new Vector2(104f, 120f)).Picture(Hand_sprite);

        var chat = box.Object.AddComponent<Tutorial_Chat>(c =>
        {
            c.Chat_txt = chatText;
            c.fitter = fitter;
            c.Chat_rect = text.Rect;
            c.Box_rect = box.Rect;
            c.ChatArrow_trans = arrow.Transform;
            c.Mouse_trans = pointer.Rect;
        });
        var mouse = pointer.Object.AddComponent<Tutorial_Mouse>(m => { m.Picture_obj = picture.Object; m.Hand_trans = hand.Transform; });

        t.Tutorial_obj = root.Object;
        t.chat = chat;
        t.mouse = mouse;
    }
}
