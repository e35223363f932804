using System.Collections;
using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Game.Core;

namespace Depthbreaker.Game.UI;

/// <summary>One of the six main panels; slides horizontally by whole screens of 1080 interface units.</summary>
public sealed class UI_Panel : Component
{
    public const float ScreenWidth = 1080f;

    public UI_Type UI_type;
    public float Move_Time = 0.25f;
    /// <summary>Optional objects shown only while the panel slides.</summary>
    public SceneObject? RenderTexture, RenderTexture_Camera;
    public float _Time;

    /// <summary>Slides the panel from <paramref name="a"/> screens to <paramref name="b"/> screens (local x).</summary>
    public void Move_Panel(float a, float b)
    {
        var ui = Scene.Instance<UI_manager>();
        if (ui is not null && (int)UI_type < ui.UI_informs.Length) ui.UI_informs[(int)UI_type].Panel_Active(true);
        else SceneObject.SetActive(true);
        if (SceneObject.ActiveInHierarchy) StartRoutine(Move(a, b));
    }

    private IEnumerator Move(float a, float b)
    {
        _Time = 0f;
        SlideExtras(true);
        float from = a * ScreenWidth, to = b * ScreenWidth;
        while (_Time < Move_Time)
        {
            _Time += Clock.DeltaTime;
            float t = Move_Time > 0f ? MathF.Min(_Time / Move_Time, 1f) : 1f;
            Transform.LocalPosition = new Vector3(from + (to - from) * t, 0f, 0f);
            yield return null;
        }
        Transform.LocalPosition = new Vector3(to, 0f, 0f);
        SlideExtras(false);
        var ui = Scene.Instance<UI_manager>();
        if (ui is null) yield break;
        ui.is_PanelMoving = false;
        if (b != 0f)
        {
            if ((int)UI_type < ui.UI_informs.Length) ui.UI_informs[(int)UI_type].Panel_Active(false);
        }
        else ui.current_Mode = UI_type;
    }

    /// <summary>Shows or hides the objects that exist only during a slide.</summary>
    internal void SlideExtras(bool show)
    {
        RenderTexture?.SetActive(show);
        RenderTexture_Camera?.SetActive(show);
    }
}
