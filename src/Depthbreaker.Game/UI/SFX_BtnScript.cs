/*
 * On start, hooks the button found through GetComponent so that clicks play the chosen effect.
 */
using Depthbreaker.Engine;
using Depthbreaker.Engine.UI;

namespace Depthbreaker.Game.UI;

/// <summary>Gives its button a click sound.</summary>
public sealed class SFX_BtnScript : Component
{
    public SFX_type _sfx = SFX_type.Button;
    private bool _hooked;

    protected override void Start()
    {
        if (_hooked) return;
        var button = GetComponent<Button>();
        if (button is null) return;
        _hooked = true;
        // Manager and _sfx are read at each click, so later changes to either take effect.
        button.OnClick.AddListener(() => Scene.Instance<SFX_manager>()?.Play(_sfx));
    }
}
