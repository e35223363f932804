/*
 * Hides the listed objects, shows the first at once, then lets a routine show the rest in array
 * order, skipping null entries.
 */
using System.Collections;
using Depthbreaker.Engine;
using Depthbreaker.Engine.Timing;

namespace Depthbreaker.Game.UI;

/// <summary>Staggered reveal: each time the object is enabled its objects appear one by one, <see cref="Cool"/> seconds apart.</summary>
public sealed class Bounce_Anim : Component
{
    public SceneObject?[] Anim_objs = Array.Empty<SceneObject?>();
    public float Cool = 0.1f;

    private WaitSeconds? _wait;
    private float _waitFor = -1f;

    protected override void OnEnable() => Anim_Start();

    public void Anim_Start()
    {
        foreach (var o in Anim_objs) o?.SetActive(false);
        if (Anim_objs.Length == 0) return;
        Anim_objs[0]?.SetActive(true);
        if (Anim_objs.Length > 1 && SceneObject.ActiveInHierarchy) StartRoutine(Reveal());
    }

    private IEnumerator Reveal()
    {
        // The wait is reused until Cool changes; a change made mid-reveal counts from the next
        // run.
        if (_wait is null || _waitFor != Cool) { _wait = new WaitSeconds(Cool); _waitFor = Cool; }
        // Entry 0 already shows; with Cool 0.1, entries 1 and 2 follow after about 0.1 and 0.2
        // seconds.
        for (int i = 1; i < Anim_objs.Length; i++)
        {
            yield return _wait;
            Anim_objs[i]?.SetActive(true);
        }
    }
}
