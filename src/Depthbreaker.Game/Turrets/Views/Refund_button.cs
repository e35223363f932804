using Depthbreaker.Engine;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.UI.Kit;

namespace Depthbreaker.Game.Turrets;

/// <summary>
/// A refund button that only offers itself when there is something to give back: at level 0 it is grey
/// and does not take a tap.
/// </summary>
public sealed class Refund_button : Component
{
    public Button? button;
    public Image? back;
    /// <summary>The level the refund would reset (the shown item's or the main turret's).</summary>
    public Func<int>? Level;
    public string Sprite_on = Theme.Button_orange;

    private int _shown = -1;

    protected override void OnEnable() => Reload();

    protected override void Update() => Reload();

    public void Reload()
    {
        if (button is null || Level is null) return;
        int on = Level() > 0 ? 1 : 0;
        if (on == _shown) return;
        _shown = on;
        button.Interactable = on == 1;
        if (back is not null) back.Sprite = on == 1 ? Sprite_on : Theme.Button_gray;
    }
}
