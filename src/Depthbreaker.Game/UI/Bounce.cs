using System.Collections;
using System.Numerics;
using Depthbreaker.Engine;

namespace Depthbreaker.Game.UI;

/// <summary>
/// Hit bounce: the scale grows from its base to <see cref="WantSize"/> times the base in the first half of
/// <see cref="_upSizeTime"/> and returns in the second half. With <see cref="Always"/> it repeats while enabled.
/// </summary>
public sealed class Bounce : Scale_motion
{
    public float WantSize = 5f;
    public float _upSizeTime = 0.2f;
    public float HalfTime;
    public bool Always;

    public float time;
    public bool Bouncing;

    private long _startFrame;

    protected override void Awake()
    {
        if (mysize_x == 0f) Size_reload();
    }

    protected override void OnEnable()
    {
        Bouncing = false;
        if (Always) StartRoutine(Repeat());
    }

    /// <summary>Reads the base scale from the object (once) and derives the target.</summary>
    public void Size_reload()
    {
        if (is_sizeReloaded) return;
        var s = Transform.LocalScale;
        Size_reload_Fit(s.X, s.Y, s.Z);
    }

    /// <summary>Sets the base scale directly and derives the target and the half time from it.</summary>
    public void Size_reload_Fit(float size_x, float size_y, float size_z)
    {
        Set_base(new Vector3(size_x, size_y, size_z), WantSize);
        HalfTime = _upSizeTime / 2f;
    }

    /// <summary>Starts a bounce, or restarts the running one from its base without a second routine.</summary>
    public void Bounce_Start()
    {
        time = 0f;
        if (Bouncing) return;
        Bouncing = true;
        _startFrame = Clock.FrameCount;
    }

    public void resetAnim()
    {
        time = 0f;
        Bouncing = false;
    }

    private bool Apply()
    {
        if (time <= _upSizeTime / 2f)
            Transform.LocalScale = Mathx.Lerp(Base, Target, Ratio(time, HalfTime));
        else if (time <= _upSizeTime)
            Transform.LocalScale = Mathx.Lerp(Target, Base, Ratio(time - HalfTime, HalfTime));
        else
            return false;
        return true;
    }

    // The one-shot bounce steps once per frame from the frame after its start. It runs here rather than
    // as a routine so that hits, which start it often, allocate nothing.
    protected override void Update()
    {
        if (!Bouncing || Always || Clock.FrameCount <= _startFrame) return;
        time += Clock.DeltaTime;
        if (!Apply())
        {
            time = 0f;
            Bouncing = false;
            Transform.LocalScale = Base;
        }
    }

    private IEnumerator Repeat()
    {
        while (true)
        {
            if (!Apply()) time = 0f;
            time += Clock.DeltaTime;
            yield return null;
        }
    }

    internal static float Ratio(float t, float span) => span > 0f ? t / span : 1f;
}
