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
/// <remarks>
/// Only the host that draws them reads a text's age and height, so an update keeps one age for all the
/// texts emitted between the same two updates (a group: they age alike) and drops the expired ones from
/// that, and notes how far it raised them; a text's age and height are worked out when it is read, with
/// the same float additions in the same order as stepping each text every update.
/// </remarks>
public sealed class FloatingTextEmitter : Component
{
    private FloatingText[] _items = new FloatingText[128];
    private char[] _chars = new char[128 * Max_chars];
    private int _start, _count;

    // Per slot: its group and the update its height is worked out to. Groups by serial, at serial & mask;
    // a group holds texts side by side in the ring, so the head's group is the oldest one still held.
    private long[] _group = new long[128];
    private long[] _raisedAt = new long[128];
    private float[] _groupAge = new float[256];
    private long[] _groupBirth = new long[256];
    private long _groupNext;
    // Each update's rise, by update number; _updates counts the updates that stepped the texts.
    private readonly float[] _rise = new float[Rise_ring];
    private const int Rise_ring = 512;
    private long _updates, _caughtUpAt;
    private bool _fresh = true;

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
            _group = new long[_items.Length];
            _raisedAt = new long[_items.Length];
            int groups = (int)BitOperations.RoundUpToPowerOf2((uint)_items.Length + 1);
            if (_groupAge.Length < groups) { _groupAge = new float[groups]; _groupBirth = new long[groups]; }
            _start = 0; _count = 0;
        }
    }

    public int Count => _count;
    public long EmittedTotal { get; private set; }

    public ref readonly FloatingText this[int index]
    {
        get
        {
            Catch_up();
            return ref _items[(_start + index) % _items.Length];
        }
    }

    /// <summary>The characters of the text at <paramref name="index"/> however it was emitted.</summary>
    public ReadOnlyMemory<char> TextAt(int index) => this[index].Chars;

    public void Emit(string text, Vector3 position, Vector4 color, float size)
    {
        int slot = Next_slot();
        if (slot < 0) return;
        _items[slot] = new FloatingText { Chars = text.AsMemory(), Position = position, Color = color, Size = size, Age = 0f };
        Join_group(slot);
    }

    /// <summary>Emits a text given as characters: they are copied into the emitter, so nothing is allocated.</summary>
    public void Emit(ReadOnlySpan<char> text, Vector3 position, Vector4 color, float size)
    {
        int slot = Next_slot();
        if (slot < 0) return;
        int n = Math.Min(text.Length, Max_chars);
        text[..n].CopyTo(_chars.AsSpan(slot * Max_chars, n));
        _items[slot] = new FloatingText { Chars = _chars.AsMemory(slot * Max_chars, n), Position = position, Color = color, Size = size, Age = 0f };
        Join_group(slot);
    }

    // A new text is in the group started since the last update, or starts it.
    private void Join_group(int slot)
    {
        int mask = _groupAge.Length - 1;
        long last = _groupNext - 1;
        if (_groupNext == 0 || _groupBirth[last & mask] != _updates)
        {
            last = _groupNext++;
            _groupAge[last & mask] = 0f;
            _groupBirth[last & mask] = _updates;
        }
        _group[slot] = last;
        _raisedAt[slot] = _updates;
        _fresh = false;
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
        int mask = _groupAge.Length - 1;
        // The texts not read since need every rise from the later of the last read and the head's birth.
        long from = Math.Max(_caughtUpAt, _groupBirth[_group[_start] & mask]);
        if (_updates + 1 - from > Rise_ring) Catch_up();
        long u = ++_updates;
        _rise[u & (Rise_ring - 1)] = RiseSpeed * dt;
        var ages = _groupAge;
        for (long g = _group[_start]; g < _groupNext; g++) ages[g & mask] += dt;
        while (_count > 0 && ages[_group[_start] & mask] >= Lifetime)
        {
            _items[_start].Chars = default;
            _start = (_start + 1) % _items.Length;
            _count--;
        }
        _fresh = false;
    }

    // Brings every text held to the last update: its group's age, and its height raised by every rise since.
    private void Catch_up()
    {
        if (_fresh) return;
        int mask = _groupAge.Length - 1;
        long now = _updates;
        for (int i = 0; i < _count; i++)
        {
            int slot = (_start + i) % _items.Length;
            ref var t = ref _items[slot];
            float y = t.Position.Y;
            for (long u = _raisedAt[slot] + 1; u <= now; u++) y += _rise[u & (Rise_ring - 1)];
            t.Position.Y = y;
            t.Age = _groupAge[_group[slot] & mask];
            _raisedAt[slot] = now;
        }
        _caughtUpAt = now;
        _fresh = true;
    }

    /// <summary>Opacity of a text at its age: full, then fading over the last third.</summary>
    public float AlphaAt(in FloatingText t) => Math.Clamp((Lifetime - t.Age) / (Lifetime / 3f), 0f, 1f);
}
