using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.UI;

namespace Depthbreaker.Game.UI.Kit;

/// <summary>
/// The interface kit: one way to make nodes, images, texts, buttons and layout groups. Calls chain on
/// the node they make, for example
/// <c>Ui.Node(parent, "Row").Top(120f, 100f).Image(Theme.Rounded, Theme.Card).Text("Hi", Theme.Text_body)</c>.
/// Images and texts do not take the pointer unless asked (<see cref="Node.Button"/> turns it on).
/// </summary>
public static class Ui
{
    /// <summary>A new node under <paramref name="parent"/>, stretched over it.</summary>
    public static Node Node(SceneObject parent, string name, bool active = true)
    {
        var o = parent.Scene.CreateObject(name, parent, active);
        RectTransform.Of(o).Stretch();
        return new Node(o);
    }

    public static Node Node(Node parent, string name, bool active = true) => Node(parent.Object, name, active);

    /// <summary>Full width (less <paramref name="margin"/> each side), <paramref name="h"/> high, <paramref name="y"/> below the top.</summary>
    public static void Top(RectTransform rt, float y, float h, float margin)
    {
        rt.AnchorMin = new Vector2(0f, 1f);
        rt.AnchorMax = new Vector2(1f, 1f);
        rt.Pivot = new Vector2(0.5f, 1f);
        rt.SizeDelta = new Vector2(-2f * margin, h);
        rt.AnchoredPosition = new Vector2(0f, -y);
    }

    /// <summary>An image on a new object; interface frames are nine-sliced.</summary>
    public static Image Image(SceneObject parent, string name, string? sprite, Vector4 color, bool raycastTarget)
    {
        var img = parent.Scene.CreateObject(name, parent).AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color;
        img.RaycastTarget = raycastTarget;
        if (Is_sliced(sprite)) img.Type = ImageType.Sliced;
        return img;
    }

    /// <summary>A one-line label on a new object that shrinks to fit down to half its size.</summary>
    public static Text Text(SceneObject parent, string name, string value, float size, TextAnchor align, Vector4 color)
    {
        var t = parent.Scene.CreateObject(name, parent).AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Alignment = align;
        t.Color = color;
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        t.AutoSize = true;
        t.FontSizeMax = size;
        t.FontSizeMin = Math.Max(12f, size * 0.5f);
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>Interface frames ("ui/…", not the flat white or circle) are nine-sliced.</summary>
    public static bool Is_sliced(string? sprite) =>
        sprite is not null && sprite.StartsWith("ui/", StringComparison.Ordinal) && sprite != "ui/white" && sprite != "ui/circle";
}

/// <summary>A node of the interface tree being built; every call returns the same node.</summary>
public readonly struct Node
{
    public Node(SceneObject obj) => Object = obj;

    public SceneObject Object { get; }
    public RectTransform Rect => RectTransform.Of(Object);
    public Transform Transform => Object.Transform;

    public static implicit operator SceneObject(Node n) => n.Object;

    // ---- placement ----

    /// <summary>Over the parent with insets.</summary>
    public Node Stretch(float left = 0f, float right = 0f, float top = 0f, float bottom = 0f)
    {
        Rect.Stretch(left, bottom, right, top);
        return this;
    }

    /// <summary>At <paramref name="pos"/> from <paramref name="anchor"/> (0..1 of the parent), with its own <paramref name="pivot"/>.</summary>
    public Node Place(Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        Rect.Place(anchor, pivot, pos, size);
        return this;
    }

    /// <summary>Centred on the parent's centre plus <paramref name="pos"/>.</summary>
    public Node Center(Vector2 size, Vector2 pos = default) => Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), pos, size);

    /// <summary>Full width less <paramref name="margin"/> each side, <paramref name="h"/> high, <paramref name="y"/> below the top.</summary>
    public Node Top(float y, float h, float margin = 0f)
    {
        Ui.Top(Rect, y, h, margin);
        return this;
    }

    /// <summary>Full width less <paramref name="margin"/> each side, <paramref name="h"/> high, <paramref name="y"/> above the bottom.</summary>
    public Node Bottom(float y, float h, float margin = 0f)
    {
        var rt = Rect;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = new Vector2(1f, 0f);
        rt.Pivot = new Vector2(0.5f, 0f);
        rt.SizeDelta = new Vector2(-2f * margin, h);
        rt.AnchoredPosition = new Vector2(0f, y);
        return this;
    }

    /// <summary>The size a layout group gives this node (−1 leaves an axis to the group).</summary>
    public Node Sized(float preferredWidth = -1f, float preferredHeight = -1f, float flexibleWidth = -1f, float flexibleHeight = -1f)
    {
        Object.AddComponent<LayoutElement>(e =>
        {
            if (preferredWidth >= 0f) e.PreferredWidth = preferredWidth;
            if (preferredHeight >= 0f) e.PreferredHeight = preferredHeight;
            if (flexibleWidth >= 0f) e.FlexibleWidth = flexibleWidth;
            if (flexibleHeight >= 0f) e.FlexibleHeight = flexibleHeight;
        });
        return this;
    }

    // ---- content ----

    /// <summary>An image on this node.</summary>
    public Node Image(string? sprite, Vector4 color, bool raycastTarget = false) => Image(sprite, color, out _, raycastTarget);

    public Node Image(string? sprite, Vector4 color, out Image image, bool raycastTarget = false)
    {
        image = Object.AddComponent<Image>(im =>
        {
            im.Sprite = sprite;
            im.Color = color;
            im.RaycastTarget = raycastTarget;
            if (Ui.Is_sliced(sprite)) im.Type = ImageType.Sliced;
        });
        return this;
    }

    /// <summary>A picture that keeps its proportions.</summary>
    public Node Picture(string sprite, out Image image, Vector4? tint = null)
    {
        image = Object.AddComponent<Image>(im =>
        {
            im.Sprite = sprite;
            im.Color = tint ?? UIColor.White;
            im.PreserveAspect = true;
            im.RaycastTarget = false;
        });
        return this;
    }

    public Node Picture(string sprite, Vector4? tint = null) => Picture(sprite, out _, tint);

    /// <summary>A label filling this node; one line that shrinks to fit down to half its size unless <paramref name="wrap"/>.</summary>
    public Node Text(string value, float size, out Text text, Vector4? color = null, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false, bool wrap = false)
    {
        text = Object.AddComponent<Text>(t =>
        {
            t.Value = value;
            t.FontSize = size;
            t.Color = color ?? Theme.Text;
            t.Alignment = align;
            t.Bold = bold;
            t.RaycastTarget = false;
            if (wrap) t.HorizontalOverflow = HorizontalWrapMode.Wrap;
            else
            {
                t.HorizontalOverflow = HorizontalWrapMode.Overflow;
                t.AutoSize = true;
                t.FontSizeMax = size;
                t.FontSizeMin = Math.Max(12f, size * 0.5f);
            }
        });
        return this;
    }

    public Node Text(string value, float size, Vector4? color = null, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false, bool wrap = false) =>
        Text(value, size, out _, color, align, bold, wrap);

    /// <summary>A child label with insets, for text on a button or a card.</summary>
    public Node Label(string value, float size, out Text text, Vector4? color = null, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false,
        float left = 12f, float right = 12f, float top = 6f, float bottom = 10f)
    {
        Ui.Node(Object, "Label").Stretch(left, right, top, bottom).Text(value, size, out text, color, align, bold);
        return this;
    }

    public Node Label(string value, float size, Vector4? color = null, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false) =>
        Label(value, size, out _, color, align, bold);

    /// <summary>
    /// Makes this node a button with the game's press feel (click sound and bounce); its image (if any)
    /// takes the pointer. <paramref name="onClick"/> may be null.
    /// </summary>
    public Node Button(out Button button, Action? onClick = null, bool bounce = true, bool sound = true)
    {
        var img = Object.GetComponent<Image>();
        if (img is not null) img.RaycastTarget = true;
        else Object.AddComponent<Image>(im => { im.Color = UIColor.Clear; im.RaycastTarget = true; });
        button = Object.AddComponent<Button>();
        if (onClick is not null) button.OnClick.AddListener(onClick);
        if (sound) Object.AddComponent<SFX_BtnScript>();
        if (bounce) Object.AddComponent<BounceBtn>();
        return this;
    }

    public Node Button(Action? onClick = null, bool bounce = true, bool sound = true) => Button(out _, onClick, bounce, sound);

    // ---- layout groups ----

    /// <summary>Children in a column, each as wide as this node.</summary>
    public Node Column(float spacing = Theme.Gap, int padding = 0, bool expandHeight = false, TextAnchor align = TextAnchor.UpperCenter)
    {
        Object.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Spacing = spacing;
            g.Padding = new RectOffset(padding, padding, padding, padding);
            g.ChildAlignment = align;
            g.ChildControlWidth = true; g.ChildControlHeight = true;
            g.ChildForceExpandWidth = true; g.ChildForceExpandHeight = expandHeight;
        });
        return this;
    }

    /// <summary>Children in a row, each as tall as this node.</summary>
    public Node Row(float spacing = Theme.Gap, int padding = 0, bool expandWidth = true, TextAnchor align = TextAnchor.MiddleCenter)
    {
        Object.AddComponent<HorizontalLayoutGroup>(g =>
        {
            g.Spacing = spacing;
            g.Padding = new RectOffset(padding, padding, padding, padding);
            g.ChildAlignment = align;
            g.ChildControlWidth = true; g.ChildControlHeight = true;
            g.ChildForceExpandWidth = expandWidth; g.ChildForceExpandHeight = true;
        });
        return this;
    }

    /// <summary>Children in a grid of <paramref name="columns"/> columns of fixed cells, from the top left.</summary>
    public Node Grid(Vector2 cell, Vector2 spacing, int columns, int padding = 0, TextAnchor align = TextAnchor.UpperCenter)
    {
        Object.AddComponent<GridLayoutGroup>(g =>
        {
            g.CellSize = cell;
            g.Spacing = spacing;
            g.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
            g.ConstraintCount = columns;
            g.Padding = new RectOffset(padding, padding, padding, padding);
            g.ChildAlignment = align;
        });
        return this;
    }

    /// <summary>Grows to the preferred height of its content (inside a scroll view, say).</summary>
    public Node Fit_height()
    {
        Object.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        return this;
    }

    /// <summary>
    /// Makes this node a vertical scroll view; <paramref name="content"/> is the node that scrolls, growing
    /// with its children (a column unless <paramref name="grid"/> is set).
    /// </summary>
    public Node Scroll(out Node content, out ScrollRect scroll, float spacing = Theme.Gap, Action<Node>? grid = null)
    {
        var viewport = Ui.Node(Object, "Viewport").Image(null, UIColor.Clear, raycastTarget: true);
        viewport.Object.AddComponent<RectMask2D>();
        content = Ui.Node(viewport, "Content");
        var rt = content.Rect;
        rt.AnchorMin = new Vector2(0f, 1f);
        rt.AnchorMax = new Vector2(1f, 1f);
        rt.Pivot = new Vector2(0.5f, 1f);
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        if (grid is not null) grid(content);
        else content.Column(spacing);
        content.Fit_height();
        var c = content;
        scroll = Object.AddComponent<ScrollRect>(s =>
        {
            s.Content = c.Rect;
            s.Viewport = viewport.Rect;
            s.Horizontal = false;
            s.Vertical = true;
        });
        return this;
    }

    /// <summary>Runs <paramref name="build"/> on this node (to build children inline).</summary>
    public Node With(Action<Node> build)
    {
        build(this);
        return this;
    }

    public Node Active(bool active)
    {
        Object.SetActive(active);
        return this;
    }
}
