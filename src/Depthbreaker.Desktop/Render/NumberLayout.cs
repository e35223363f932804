using System.Numerics;
using Depthbreaker.Engine.Rendering;
using EngineCamera = Depthbreaker.Engine.Rendering.Camera;

namespace Depthbreaker.Desktop.Render;

/// <summary>
/// Lays out one view's floating numbers. Size ranks them: the largest value of each emitter on screen is
/// drawn biggest, every order of magnitude below it a step smaller. Then they are placed by rank (bigger
/// first, older first among equals): a number that would cover one already placed moves up or down by a
/// line, and one with no free spot is left out, so what is shown never overlaps. Reuses its arrays.
/// </summary>
public sealed class NumberLayout
{
    public struct Label
    {
        public ReadOnlyMemory<char> Text;
        public float X, Y, Pixels, Width, Age, Magnitude, Key;
        public Vector4 Colour;
        public int Emitter;
        public bool Shown;
    }

    public const int Most_shown = 48;
    public const float Rank_step = 0.07f, Rank_min = 0.78f, Rank_top = 1.15f;
    private const float Pad = 2f;

    // Room for every text of a few full emitters (128 each), so that a busy moment does not grow them.
    private Label[] _items = new Label[1024];
    private int[] _order = new int[1024];
    private readonly float[] _maxMagnitude = new float[8];
    private readonly Vector4[] _placed = new Vector4[Most_shown];

    public int Count { get; private set; }
    public int ShownCount { get; private set; }

    public ref readonly Label this[int i] => ref _items[i];

    public void Clear() => Count = 0;

    public void Collect(EngineCamera cam, FloatingTextEmitter e, int emitter, int width, int height, TextRenderer? text)
    {
        float pixelsPerUnit = height / (2f * Math.Max(0.01f, cam.OrthographicSize));
        for (int i = 0; i < e.Count; i++)
        {
            ref readonly var t = ref e[i];
            var chars = e.TextAt(i);
            if (chars.IsEmpty) continue;
            var vp = cam.WorldToViewportPoint(t.Position);
            // Pop in: a little larger for the first tenth of a second.
            float pop = t.Age < 0.1f ? 1.35f - 3.5f * t.Age : 1f;
            var c = t.Color; c.W *= e.AlphaAt(t);
            Add(chars, vp.X * width, (1f - vp.Y) * height, MathF.Max(14f, t.Size * 0.21f * pixelsPerUnit), pop, t.Age, c, emitter, text);
        }
    }

    /// <summary>Adds one number at a screen point with its base glyph height in pixels.</summary>
    public void Add(string s, float x, float y, float pixels, float pop, float age, Vector4 colour, int emitter, TextRenderer? text)
        => Add(s.AsMemory(), x, y, pixels, pop, age, colour, emitter, text);

    /// <summary>Adds one number given as characters (kept until the layout is cleared).</summary>
    public void Add(ReadOnlyMemory<char> s, float x, float y, float pixels, float pop, float age, Vector4 colour, int emitter, TextRenderer? text)
    {
        if (Count == _items.Length) { Array.Resize(ref _items, Count * 2); Array.Resize(ref _order, Count * 2); }
        ref var l = ref _items[Count++];
        l.Text = s; l.X = x; l.Y = y; l.Pixels = pixels * pop; l.Age = age; l.Colour = colour;
        l.Emitter = Math.Clamp(emitter, 0, _maxMagnitude.Length - 1);
        l.Magnitude = Magnitude(s.Span);
        l.Width = text?.MeasureNumber(s.Span, 1f) ?? 0.62f * s.Length; // width per pixel of height, scaled below
        l.Shown = false;
    }

    public void Place()
    {
        Array.Fill(_maxMagnitude, float.MinValue);
        for (int i = 0; i < Count; i++)
        {
            ref var l = ref _items[i];
            if (l.Magnitude > _maxMagnitude[l.Emitter]) _maxMagnitude[l.Emitter] = l.Magnitude;
        }
        for (int i = 0; i < Count; i++)
        {
            ref var l = ref _items[i];
            float below = _maxMagnitude[l.Emitter] - l.Magnitude;
            l.Pixels *= Math.Clamp(Rank_top - Rank_step * below, Rank_min, Rank_top);
            l.Width *= l.Pixels;
            l.Key = -MathF.Round(below) * 100f + l.Age; // rank first, then age: placements hold from frame to frame
            _order[i] = i;
        }
        // Insertion sort, largest key first (few dozen items; no allocation).
        for (int i = 1; i < Count; i++)
        {
            int v = _order[i]; float kv = _items[v].Key; int j = i - 1;
            while (j >= 0 && _items[_order[j]].Key < kv) { _order[j + 1] = _order[j]; j--; }
            _order[j + 1] = v;
        }
        int placed = 0;
        for (int n = 0; n < Count && placed < Most_shown; n++)
        {
            ref var l = ref _items[_order[n]];
            float h = l.Pixels * 0.92f;
            // Where it stands; else just above, then just below, the number in its way.
            float y = l.Y;
            int hit = Overlapping(Rect(l.X, y, l.Width, h), placed);
            if (hit >= 0)
            {
                var p = _placed[hit];
                y = p.Y - h * 0.5f - Pad - 0.5f;
                if (Overlapping(Rect(l.X, y, l.Width, h), placed) >= 0)
                {
                    y = p.W + h * 0.5f + Pad + 0.5f;
                    if (Overlapping(Rect(l.X, y, l.Width, h), placed) >= 0) continue;
                }
            }
            _placed[placed++] = Rect(l.X, y, l.Width, h);
            l.Y = y;
            l.Shown = true;
        }
        ShownCount = placed;
    }

    private static Vector4 Rect(float x, float y, float w, float h) => new(x - w * 0.5f - Pad, y - h * 0.5f - Pad, x + w * 0.5f + Pad, y + h * 0.5f + Pad);

    // Index of the first placed rectangle overlapping r, or −1.
    private int Overlapping(Vector4 r, int placed)
    {
        for (int i = 0; i < placed; i++)
        {
            var p = _placed[i];
            if (r.X < p.Z && p.X < r.Z && r.Y < p.W && p.Y < r.W) return i;
        }
        return -1;
    }

    /// <summary>
    /// Decimal order of a number text as the game writes it ("1BM4k" = 12.34 thousand, "+150", "3.1e2046"):
    /// digits before the point plus three per unit (k m b t, then aa … zz).
    /// </summary>
    public static float Magnitude(ReadOnlySpan<char> s)
    {
        int digits = 0, i = 0;
        while (i < s.Length && (s[i] == '+' || s[i] == '-')) i++;
        for (; i < s.Length; i++)
        {
            char c = s[i];
            if (c is >= '0' and <= '9') digits++;
            else if (Text.NumberFont.BeforeDot.IndexOf(c) >= 0) { digits++; break; }
            else break;
        }
        int e = s.IndexOf('e');
        if (e > 0 && e + 1 < s.Length && long.TryParse(s[(e + 1)..], out long exp)) return exp + 1;
        int end = s.Length, u = end;
        while (u > 0 && s[u - 1] is >= 'a' and <= 'z') u--;
        int len = end - u, group = 0;
        if (len == 1) group = s[u] switch { 'k' => 1, 'm' => 2, 'b' => 3, 't' => 4, _ => 0 };
        else if (len == 2) group = 5 + (s[u] - 'a') * 26 + (s[u + 1] - 'a');
        return digits + 3f * group;
    }
}
