using System.Collections;
using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.UI;

namespace Depthbreaker.Game.UI;

/// <summary>
/// A bottom-menu button: selected or not, it shows its on or off face, takes its colour and grows or
/// shrinks its image between <see cref="Small_size"/> and <see cref="Big_size"/>.
/// </summary>
public sealed class UIMenu_Btn : Component
{
    /// <summary>Entry 0 unselected, entry 1 selected.</summary>
    public Vector4[] Button_colos = { new(0.55f, 0.6f, 0.7f, 1f), new(1f, 0.82f, 0.3f, 1f) };
    public SceneObject? On_obj, Off_obj;
    /// <summary>The image whose colour and rectangle follow the selection.</summary>
    public Image? Button_img;
    public Vector2 Small_size = new(150f, 150f), Big_size = new(190f, 190f);
    public float TransSpeed = 6f;
    public float Now_Value;
    public int TargetNum;
    public bool is_changing;

    public void Button_See(bool is_See)
    {
        On_obj?.SetActive(is_See);
        Off_obj?.SetActive(!is_See);
        if (Button_img is not null) Button_img.Color = Button_colos[is_See ? 1 : 0];
        Size_Change(is_See ? 1 : 0);
    }

    /// <summary>Heads for the big (1) or small (0) size; a running change simply turns to the new target.</summary>
    public void Size_Change(int num)
    {
        TargetNum = num;
        if (is_changing) return;
        if (!SceneObject.ActiveInHierarchy) { Finish(); return; }
        is_changing = true;
        StartRoutine(Change());
    }

    protected override void OnDisable()
    {
        if (is_changing) Finish();
    }

    private IEnumerator Change()
    {
        while ((TargetNum == 1 && Now_Value < 1f) || (TargetNum == 0 && Now_Value > 0f))
        {
            float step = Clock.DeltaTime * TransSpeed;
            Now_Value += TargetNum == 1 ? step : -step;
            Size_set(Vector2.Lerp(Small_size, Big_size, Mathx.Clamp01(Now_Value)));
            yield return null;
        }
        Finish();
    }

    private void Size_set(Vector2 size)
    {
        if (Button_img is not null) Button_img.RectTransform.SizeDelta = size;
    }

    private void Finish()
    {
        Now_Value = TargetNum;
        Size_set(TargetNum == 1 ? Big_size : Small_size);
        is_changing = false;
    }
}
