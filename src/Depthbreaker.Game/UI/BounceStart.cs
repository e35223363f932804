using System.Collections;
using System.Numerics;
using Depthbreaker.Engine;

namespace Depthbreaker.Game.UI;

/// <summary>
/// Pop-in whenever the object is enabled: from zero to <see cref="WantSize"/> times the base scale in the
/// first part of <see cref="_upSizeTime"/> (split by <see cref="Middle_value"/>), then back to the base.
/// </summary>
public sealed class BounceStart : Scale_motion
{
    public float WantSize = 1.2f;
    public float _upSizeTime = 0.2f;
    public float Middle_value = 0.6f;
    public float First_Time, Second_Time;

    public float time;

    protected override void Awake()
    {
        // The other bounces on this object must read the real scale before the pop-in zeroes it.
        var bounce = GetComponent<Bounce>();
        if (bounce is not null) bounce.Size_reload();
        else GetComponent<BounceBtn>()?.Size_reload();
        Size_reload();
    }

    protected override void OnEnable()
    {
        time = 0f;
        if (!is_sizeReloaded) Size_reload();
        StartRoutine(PopIn());
    }

    public void Size_reload()
    {
        Set_base(Transform.LocalScale, WantSize);
        First_Time = _upSizeTime * Middle_value;
        Second_Time = _upSizeTime - First_Time;
    }

    protected override void OnDisable()
    {
        // Cut short by a hide: the next show starts from a clean base.
        if (is_sizeReloaded) Transform.LocalScale = Base;
    }

    private IEnumerator PopIn()
    {
        Transform.LocalScale = Vector3.Zero;
        yield return null;
        while (time <= First_Time)
        {
            time += Clock.DeltaTime;
            Transform.LocalScale = Mathx.Lerp(Vector3.Zero, Target, Bounce.Ratio(time, First_Time));
            yield return null;
        }
        while (time <= _upSizeTime)
        {
            time += Clock.DeltaTime;
            Transform.LocalScale = Mathx.Lerp(Target, Base, Bounce.Ratio(time - First_Time, Second_Time));
            yield return null;
        }
        time = 0f;
        Transform.LocalScale = Base;
    }
}
