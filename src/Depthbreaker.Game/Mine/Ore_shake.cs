using System.Numerics;
using Depthbreaker.Engine;

namespace Depthbreaker.Game.Mine;

/// <summary>
/// A short shake of blocks that were hit: the drawn block (its renderer's offset, not its transform or
/// collider) swings from side to side and settles. Holds a fixed number of blocks; a full list drops new hits.
/// </summary>
public sealed class Ore_shake : Component
{
    public const int Capacity = 96;
    public const float Duration = 0.16f;
    /// <summary>Swing in the block's own units (a block is 0.6 wide): about 3 px at the mine view's scale.</summary>
    public const float Amplitude = 0.09f;
    private const float Frequency = 55f;

    private readonly Ore?[] _ores = new Ore?[Capacity];
    private readonly float[] _age = new float[Capacity];
    private readonly float[] _sign = new float[Capacity];
    private int _count;

    public int Count => _count;

    /// <summary>Starts (or restarts) the shake of a block's drawn body.</summary>
    public void Shake(Ore ore)
    {
        if (ore.mesh is null) return;
        // Each block knows its place in the list: no search per hit.
        int at = Slot_of(ore);
        if (at >= 0) { _age[at] = 0f; return; }
        if (_count == Capacity) return;
        _ores[_count] = ore;
        _age[_count] = 0f;
        _sign[_count] = (_count & 1) == 0 ? 1f : -1f;
        ore.Shake_slot = _count;
        _count++;
    }

    /// <summary>Ends a block's shake at once (it died or was placed again).</summary>
    public void Stop(Ore ore)
    {
        int at = Slot_of(ore);
        if (at >= 0) Remove(at);
    }

    // The block's place in this list, or -1 (a place in another list counts as none).
    private int Slot_of(Ore ore)
    {
        int at = ore.Shake_slot;
        return (uint)at < (uint)_count && ReferenceEquals(_ores[at], ore) ? at : -1;
    }

    protected override void Update()
    {
        float dt = Clock.DeltaTime;
        for (int i = _count - 1; i >= 0; i--)
        {
            _age[i] += dt;
            var m = _ores[i]!.mesh!;
            if (_age[i] >= Duration) { Remove(i); continue; }
            float t = _age[i];
            float x = _sign[i] * Amplitude * (1f - t / Duration) * MathF.Sin(t * Frequency);
            m.Offset = new Vector3(x, 0f, 0f);
        }
    }

    private void Remove(int i)
    {
        var gone = _ores[i]!;
        gone.mesh!.Offset = Vector3.Zero;
        _count--;
        var moved = _ores[_count]!;
        _ores[i] = moved; _age[i] = _age[_count]; _sign[i] = _sign[_count];
        moved.Shake_slot = i;
        gone.Shake_slot = -1;
        _ores[_count] = null;
    }
}
