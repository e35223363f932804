/*
 * Draws the turret screen's small picture views and turns gestures on them into calls on the
 * scene's Turret_manager. A Reload checks the kind and star it is given, then copies sprites,
 * colours, star marker and texts into widgets assigned from outside; a widget left null is
 * skipped. Clicks, unequips and drops go the other way: they hand stored numbers to the manager
 * and change no turret data here. A tile's click therefore refers to the last Reload it accepted.
 */
using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.Turrets;

namespace Depthbreaker.Game.Turrets;

/// <summary>A collection tile: one kind and star with its owned count; locked while none is owned.</summary>
public sealed class Turret_item : Component
{
    public int Turret_num, Star_num;
    public Image? Turret_img, Panel_img, Degree_img;
    public SceneObject?[] Star_obj = Array.Empty<SceneObject?>();
    public Text? Gasu_txt;
    public SceneObject? Locked_obj;
    public Vector4[] Panel_colors = Turret_Look.Degree_colors;

    /// <summary>
    /// Number last written to Gasu_txt. It starts at int.MinValue, which no real count equals, so
    /// the first Reload writes the text.
    /// </summary>
    private int _shownCount = int.MinValue;

    public void Reload(int TurretNum, int StarNum)
    {
        var tm = Scene.Instance<Turret_manager>();
        // A bad kind or star leaves the tile as it was, Turret_num and Star_num included, so a
        // click still opens the last accepted turret.
        if (tm is null || !tm.Is_kind(TurretNum) || !Turret_manager.Is_star(StarNum)) return;
        int count = tm.TurretGasu_return(TurretNum, StarNum);
        if (Turret_img is not null) Turret_img.Sprite = tm.Sprite_return(TurretNum, StarNum);
        // Three consecutive kinds share a degree colour: kind 7 gives 7 / 3 = 2. The clamp keeps
        // later kinds on the last colour; it throws if Panel_colors is empty, so the array needs
        // at least one entry.
        if (Panel_img is not null) Panel_img.Color = Panel_colors[Math.Clamp(TurretNum / 3, 0, Panel_colors.Length - 1)];
        if (Degree_img is not null) Degree_img.Sprite = tm.DegreeSprite_return(TurretNum);
        Turret_Look.Show_star(Star_obj, StarNum);
        if (Gasu_txt is not null && count != _shownCount) Gasu_txt.Value = Turret_Look.Int(count);
        _shownCount = count;
        Turret_num = TurretNum;
        Star_num = StarNum;
        Locked_obj.Show(count == 0);
    }

    public void Click() => Scene.Instance<Turret_manager>()?.ItemInform_Panel_reload(Turret_num, Star_num, true);
}

/// <summary>A tile of the fusion view (the copies consumed and the result), without a count.</summary>
public sealed class Turret_item_Demo : Component
{
    public int Turret_num, Star_num;
    public Image? Turret_img, Panel_img, Degree_img;
    public SceneObject?[] Star_obj = Array.Empty<SceneObject?>();
    public SceneObject? Locked_obj;
    public Vector4[] Panel_colors = Turret_Look.Degree_colors;

    /// <summary>
    /// Unlike Turret_item, which locks itself at a count of 0, this tile takes its lock state from
    /// the caller.
    /// </summary>
    public void Reload(int TurretNum, int StarNum, bool is_lock)
    {
        var tm = Scene.Instance<Turret_manager>();
        if (tm is null || !tm.Is_kind(TurretNum) || !Turret_manager.Is_star(StarNum)) return;
        if (Turret_img is not null) Turret_img.Sprite = tm.Sprite_return(TurretNum, StarNum);
        if (Panel_img is not null) Panel_img.Color = Panel_colors[Math.Clamp(TurretNum / 3, 0, Panel_colors.Length - 1)];
        if (Degree_img is not null) Degree_img.Sprite = tm.DegreeSprite_return(TurretNum);
        Turret_Look.Show_star(Star_obj, StarNum);
        Turret_num = TurretNum;
        Star_num = StarNum;
        Locked_obj.Show(is_lock);
    }

    public void Click() => Scene.Instance<Turret_manager>()?.ItemInform_Panel_reload(Turret_num, Star_num, true);
}

/// <summary>A slot picture of the collection panel: the equipped turret with its level, or the empty look.</summary>
public sealed class Turret_Slot : Component
{
    public int Slot_num;
    public Image? Turret_img, Panel_img, Degree_img;
    public SceneObject?[] Star_obj = Array.Empty<SceneObject?>();
    public SceneObject? Selected_obj, UnSelected_obj;
    public Text? Lv_txt;
    public Vector4[] Panel_colors = Turret_Look.Degree_colors;

    private int _shownLv = int.MinValue;

    public void Reload(int TurretNum, int StarNum, int Lv)
    {
        var tm = Scene.Instance<Turret_manager>();
        // An empty slot arrives as −1. Here a rejected turret changes the view instead of leaving
        // it alone: the picture is hidden and the empty look shown, while the widgets keep their
        // old contents.
        if (tm is null || TurretNum == -1 || !tm.Is_kind(TurretNum) || !Turret_manager.Is_star(StarNum))
        {
            Selected_obj.Show(false);
            UnSelected_obj.Show(true);
            return;
        }
        if (Turret_img is not null) Turret_img.Sprite = tm.Sprite_return(TurretNum, StarNum);
        if (Panel_img is not null) Panel_img.Color = Panel_colors[Math.Clamp(TurretNum / 3, 0, Panel_colors.Length - 1)];
        if (Degree_img is not null) Degree_img.Sprite = tm.DegreeSprite_return(TurretNum);
        Turret_Look.Show_star(Star_obj, StarNum);
        // _shownLv survives a spell of the empty look, and so does the text, so refilling the slot
        // at the same level needs no new string.
        if (Lv_txt is not null && Lv != _shownLv) Lv_txt.Value = "Lv." + Turret_Look.Int(Lv);
        _shownLv = Lv;
        Selected_obj.Show(true);
        UnSelected_obj.Show(false);
    }

    public void Turret_UnSelect() => Scene.Instance<Turret_manager>()?.Item_UnSelect(Slot_num);
}

/// <summary>
/// Drag handle of a slot picture: dragged, it follows the pointer above the other slots; dropped on another
/// slot it swaps the two; dropped anywhere else it snaps back.
/// </summary>
public sealed class Turret_DragDrop : UIBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const float Drag_alpha = 0.6f;

    public int Slot_num;
    public Transform? Turret_Slot_trans;
    public RectTransform? rectTransform;
    public CanvasGroup? canvasGroup;
    public Vector2 originalPosition;

    private readonly List<RaycastResult> _hits = new();
    /// <summary>
    /// True from an accepted OnBeginDrag to its OnEndDrag; without it both later handlers return at
    /// once, so originalPosition is not applied before it was recorded.
    /// </summary>
    private bool _dragging;

    protected override void Awake()
    {
        rectTransform ??= RectTransform;
        canvasGroup ??= GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (rectTransform is null || canvasGroup is null) return;
        _dragging = true;
        originalPosition = rectTransform.AnchoredPosition;
        canvasGroup.Alpha = Drag_alpha;
        // The picture lies under the pointer, so it must stop catching raycasts or the drop would
        // hit it before the slot beneath.
        canvasGroup.BlocksRaycasts = false;
        Turret_Slot_trans?.SetAsLastSibling();
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || rectTransform is null) return;
        // Pointer movement is in screen pixels; the position is in canvas units.
        float scale = rectTransform.Canvas?.ScaleFactor ?? 1f;
        // Dividing by all scales keeps the picture under the pointer: at a canvas factor of 1.5
        // and transform scales of 1, 30 pixels become 20 units.
        float worldScale = Transform.LossyScaleX() * scale;
        if (worldScale <= 0f || float.IsNaN(worldScale)) worldScale = 1f;
        var d = e.Delta / worldScale;
        rectTransform.AnchoredPosition += new Vector2(d.X, -d.Y); // screen y grows downward, canvas y upward
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (!_dragging) return;
        _dragging = false;
        var ui = UISystem.Of(Scene);
        _hits.Clear();
        ui.RaycastAll(e.Position, _hits);
        for (int i = 0; i < _hits.Count; i++)
        {
            var slot = _hits[i].GameObject.GetComponentInParent<Turret_Slot>();
            if (slot is null) continue;
            // The picture's own slot is passed over without ending the search, so another slot
            // further down the hits can still be found.
            if (slot.Slot_num != Slot_num)
            {
                Scene.Instance<Turret_manager>()?.Slot_Change(Slot_num, slot.Slot_num);
                break;
            }
        }
        _hits.Clear();
        // The picture goes home even after a swap, because pictures belong to fixed slots and
        // Slot_Change is given only slot numbers.
        if (rectTransform is not null) rectTransform.AnchoredPosition = originalPosition;
        if (canvasGroup is not null)
        {
            canvasGroup.Alpha = 1f;
            canvasGroup.BlocksRaycasts = true;
        }
    }
}

internal static class Transform_scale
{
    /// <summary>The x scale of a transform and all its parents.</summary>
    public static float LossyScaleX(this Transform t)
    {
        float s = 1f;
        for (var p = t; p is not null; p = p.Parent) s *= p.LocalScale.X;
        return s;
    }
}
