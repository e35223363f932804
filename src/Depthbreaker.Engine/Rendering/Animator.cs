namespace Depthbreaker.Engine.Rendering;

/// <summary>
/// Animation state driven by triggers and bools ("Fire", "Idle", "Cast Spell", "Open"). The host plays
/// short procedural motions from <see cref="LastTrigger"/> and its age; game code only sets parameters.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);

    public string? LastTrigger { get; private set; }
    public double LastTriggerTime { get; private set; } = double.NegativeInfinity;
    public int TriggerCount { get; private set; }

    public void SetTrigger(string name)
    {
        LastTrigger = name;
        LastTriggerTime = Scene.Clock.FrameTime;
        TriggerCount++;
    }

    public void SetBool(string name, bool value) => _bools[name] = value;

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    /// <summary>Seconds since the last trigger.</summary>
    public double SinceTrigger => Scene.Clock.FrameTime - LastTriggerTime;
}
