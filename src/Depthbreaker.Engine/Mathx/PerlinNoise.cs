/*
 * Shuffles a table once from a fixed seed, then hashes the four lattice corners around a point
 * through it to pick gradients, whose dot products are blended into one value; a change to
 * GameRandom's sequence changes the noise.
 */
namespace Depthbreaker.Engine;

/// <summary>Two-dimensional gradient noise with values in [0, 1]; the same input always gives the same value.</summary>
public static class PerlinNoise
{
    private static readonly byte[] Perm = BuildPermutation(0x5EED);

    private static byte[] BuildPermutation(int seed)
    {
        var p = new byte[512];
        var r = new GameRandom(seed);
        var order = new byte[256];
        for (int i = 0; i < 256; i++) order[i] = (byte)i;
        for (int i = 255; i > 0; i--)
        {
            int j = r.Range(0, i + 1);
            (order[i], order[j]) = (order[j], order[i]);
        }
        // The second copy spares lookups a wrap: the largest index in Sample is 255 + 255 + 1 =
        // 511.
        for (int i = 0; i < 512; i++) p[i] = order[i & 255];
        return p;
    }

    /// <summary>Noise at (x, y), in [0, 1]; integer lattice points give 0.5.</summary>
    public static float Sample(float x, float y)
    {
        int xi0 = (int)MathF.Floor(x), yi0 = (int)MathF.Floor(y);
        float xf = x - xi0, yf = y - yi0;
        // The mask also wraps negative cells, so the pattern repeats every 256 units: x = -0.25
        // gives cell -1, fraction 0.75 and index 255.
        int xi = xi0 & 255, yi = yi0 & 255;
        float u = Fade(xf), v = Fade(yf);
        int aa = Perm[Perm[xi] + yi], ab = Perm[Perm[xi] + yi + 1];
        int ba = Perm[Perm[xi + 1] + yi], bb = Perm[Perm[xi + 1] + yi + 1];
        float x1 = Lerp(Grad(aa, xf, yf), Grad(ba, xf - 1, yf), u);
        float x2 = Lerp(Grad(ab, xf, yf - 1), Grad(bb, xf - 1, yf - 1), u);
        float n = Lerp(x1, x2, v); // about [-1, 1]
        float r = (n + 1f) * 0.5f;
        return r < 0f ? 0f : r > 1f ? 1f : r;
    }

    /// <summary>
    /// The slope is zero at t = 0 and t = 1, so neighbouring cells join without a crease.
    /// </summary>
    private static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);
    private static float Lerp(float a, float b, float t) => a + t * (b - a);

    private static float Grad(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        3 => -x - y,
        4 => x,
        5 => -x,
        6 => y,
        _ => -y,
    };
}
