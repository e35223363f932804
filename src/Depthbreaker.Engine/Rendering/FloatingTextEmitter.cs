using System.Numerics;

namespace Depthbreaker.Engine.Rendering;

/// <summary>One floating number in flight.</summary>
public struct FloatingText
{
    public string Text;
    public Vector3 Position;
    public Vector4 Color;
    public float Size;
    public float Age;
}

/// <summary>
/// Emits texts that rise and fade (damage and gold numbers). A fixed ring: a full emitter replaces its
/// oldest text. Inactive emitters show nothing.
/// </summary>
public sealed class FloatingTextEmitter : Component
{
    private FloatingText[] _items = new FloatingText[128];
    private int _start, _count;

    public float Lifetime { get; set; } = 0.9f;
    public float RiseSpeed { get; set; } = 1.6f;
    /// <summary>Font key the host draws with (the number font has glyphs for the letters A to T).</summary>
    public string Font { get; set; } = "numbers";

    public int Capacity
    {
        get => _items.Length;
        set { _items = new FloatingText[Math.Max(1, value)]; _start = 0; _count = 0; }
    }

    public int Count => _count;
    public long EmittedTotal { get; private set; }

    public ref readonly FloatingText this[int index] => ref _items[(_start + index) % _items.Length];

    public void Emit(string text, Vector3 position, Vector4 color, float size)
    {
        if (!SceneObject.ActiveInHierarchy) return;
        int slot;
        if (_count < _items.Length) { slot = (_start + _count) % _items.Length; _count++; }
        else { slot = _start; _start = (_start + 1) % _items.Length; }
        _items[slot] = new FloatingText { Text = text, Position = position, Color = color, Size = size, Age = 0f };
        EmittedTotal++;
    }

    public void Clear() { _start = 0; _count = 0; }

    protected internal override void Update()
    {
        float dt = Clock.DeltaTime;
        if (_count == 0) return;
        for (int i = 0; i < _count; i++)
        {
            ref var t = ref _items[(_start + i) % _items.Length];
            t.Age += dt;
            t.Position.Y += RiseSpeed * dt;
        }
        while (_count > 0 && _items[_start].Age >= Lifetime)
        {
            _items[_start].Text = null!;
            _start = (_start + 1) % _items.Length;
            _count--;
        }
    }

    /// <summary>Opacity of a text at its age: full, then fading over the last third.</summary>
    public float AlphaAt(in FloatingText t) => Math.Clamp((Lifetime - t.Age) / (Lifetime / 3f), 0f, 1f);
}
