using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.UI;

namespace Depthbreaker.Game.Progression;

/// <summary>
/// Motion of one image of the rebirth animation: after <see cref="Delay"/> it pops from zero past
/// <see cref="Peak"/> to its base scale, then breathes by <see cref="Pulse"/> and drifts up by
/// <see cref="Rise"/> units a second. <see cref="Restart"/> plays it from the beginning.
/// </summary>
public sealed class Rebirth_Motion : Component
{
    public float Delay;
    public float Pop_time = 0.35f;
    public float Peak = 1.25f;
    public float Pulse = 0.06f;
    public float Pulse_speed = 3f;
    public float Rise;
    public float Base_scale = 1f;

    public float time;
    private Vector2 _start;
    private bool _hasStart;

    public void Restart()
    {
        time = 0f;
        var rt = SceneObject.GetComponent<RectTransform>();
        if (rt is not null)
        {
            if (!_hasStart) { _start = rt.AnchoredPosition; _hasStart = true; }
            rt.AnchoredPosition = _start;
        }
        Transform.LocalScale = Vector3.Zero;
    }

    protected override void OnEnable()
    {
        if (!_hasStart) Restart();
    }

    protected override void Update()
    {
        time += Clock.DeltaTime;
        float t = time - Delay;
        float s;
        if (t <= 0f) s = 0f;
        else if (t < Pop_time)
        {
            // Up to the peak in the first 60 %, settle back in the rest.
            float a = t / Pop_time;
            s = a < 0.6f ? Peak * (a / 0.6f) : Peak + (1f - Peak) * ((a - 0.6f) / 0.4f);
        }
        else s = 1f + Pulse * MathF.Sin((t - Pop_time) * Pulse_speed * MathF.Tau);
        s *= Base_scale;
        Transform.LocalScale = new Vector3(s, s, 1f);
        if (Rise != 0f && t > 0f)
        {
            var rt = SceneObject.GetComponent<RectTransform>();
            if (rt is not null) rt.AnchoredPosition = _start + new Vector2(0f, Rise * t);
        }
    }
}
