using System.Numerics;
using System.Runtime.InteropServices;

namespace Depthbreaker.Engine.Rendering;

/// <summary>One floating number in flight.</summary>
public struct FloatingText
{
    /// <summary>The characters: over the emitted string, or over the emitter's own buffer when emitted as characters.</summary>
    public ReadOnlyMemory<char> Chars;

    /// <summary>The text as a string (made when read, for a text emitted as characters).</summary>
    public readonly string Text
        => MemoryMarshal.TryGetString(Chars, out var s, out int start, out int length) && start == 0 && length == s.Length ? s : Chars.ToString();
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
    private char[] _chars = new char[128 * Max_chars];
    private int _start, _count;

    /// <summary>Longest text kept when emitted as characters (longer ones are cut).</summary>
    public const int Max_chars = 48;

    public float Lifetime { get; set; } = 0.9f;
    public float RiseSpeed { get; set; } = 1.6f;
    /// <summary>Font key the host draws with (the number font has glyphs for the letters A to T).</summary>
    public string Font { get; set; } = "numbers";

    public int Capacity
    {
        get => _items.Length;
        set
        {
            _items = new FloatingText[Math.Max(1, value)];
            _chars = new char[_items.Length * Max_chars];
            _start = 0; _count = 0;
        }
    }

    public int Count => _count;
    public long EmittedTotal { get; private set; }

    public ref readonly FloatingText this[int index] => ref _items[(_start + index) % _items.Length];

    /// <summary>The characters of the text at <paramref name="index"/> however it was emitted.</summary>
    public ReadOnlyMemory<char> TextAt(int index) => this[index].Chars;

    public void Emit(string text, Vector3 position, Vector4 color, float size)
    {
        int slot = Next_slot();
        if (slot < 0) return;
        _items[slot] = new FloatingText { Chars = text.AsMemory(), Position = position, Color = color, Size = size, Age = 0f };
    }

    /// <summary>Emits a text given as characters: they are copied into the emitter, so nothing is allocated.</summary>
    public void Emit(ReadOnlySpan<char> text, Vector3 position, Vector4 color, float size)
    {
        int slot = Next_slot();
        if (slot < 0) return;
        int n = Math.Min(text.Length, Max_chars);
        text[..n].CopyTo(_chars.AsSpan(slot * Max_chars, n));
        _items[slot] = new FloatingText { Chars = _chars.AsMemory(slot * Max_chars, n), Position = position, Color = color, Size = size, Age = 0f };
    }

    private int Next_slot()
    {
        if (!SceneObject.ActiveInHierarchy) return -1;
        int slot;
        if (_count < _items.Length) { slot = (_start + _count) % _items.Length; _count++; }
        else { slot = _start; _start = (_start + 1) % _items.Length; }
        EmittedTotal++;
        return slot;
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
            _items[_start].Chars = default;
            _start = (_start + 1) % _items.Length;
            _count--;
        }
    }

    /// <summary>Opacity of a text at its age: full, then fading over the last third.</summary>
    public float AlphaAt(in FloatingText t) => Math.Clamp((Lifetime - t.Age) / (Lifetime / 3f), 0f, 1f);
}
