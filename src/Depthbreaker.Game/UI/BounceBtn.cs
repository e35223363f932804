using System.Collections;
using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.Timing;
using Depthbreaker.Engine.UI;

namespace Depthbreaker.Game.UI;

/// <summary>
/// Press squeeze: while the pointer is held the scale goes to <see cref="WantSize"/> times its base in
/// <see cref="UpTime"/>; after release it returns from the full squeeze to the base in the same time.
/// </summary>
public sealed class BounceBtn : Scale_motion, IPointerDownHandler, IPointerUpHandler
{
    public float WantSize = 0.9f;
    public float UpTime = 0.1f;

    public float Down_time, Up_time;
    public bool is_Pressed;

    private RoutineHandle _press;

    protected override void Start() => Size_reload();

    public void Size_reload()
    {
        if (is_sizeReloaded) return;
        Set_base(Transform.LocalScale, WantSize);
    }

    public void OnPointerDown()
    {
        if (is_Pressed) return;
        Size_reload();
        Down_time = 0f;
        Up_time = 0f;
        is_Pressed = true;
        // A release still running from the last press gives way to the new press.
        _press.Stop();
        if (SceneObject.ActiveInHierarchy) _press = StartRoutine(Press());
    }

    public void OnPointerUp() => is_Pressed = false;

    void IPointerDownHandler.OnPointerDown(PointerEventData e) => OnPointerDown();
    void IPointerUpHandler.OnPointerUp(PointerEventData e) => OnPointerUp();

    protected override void OnDisable()
    {
        is_Pressed = false;
        if (is_sizeReloaded) Transform.LocalScale = Base;
    }

    private IEnumerator Press()
    {
        // The squeeze takes its first step in the frame of the press.
        while (is_Pressed)
        {
            Down_time += Clock.DeltaTime;
            Transform.LocalScale = Down_time < UpTime ? Mathx.Lerp(Base, Target, Bounce.Ratio(Down_time, UpTime)) : Target;
            yield return null;
        }
        // The release leg always starts from the full squeeze.
        while (true)
        {
            Up_time += Clock.DeltaTime;
            if (Up_time > UpTime) break;
            Transform.LocalScale = Mathx.Lerp(Target, Base, Bounce.Ratio(Up_time, UpTime));
            yield return null;
        }
        Transform.LocalScale = Base;
    }
}
