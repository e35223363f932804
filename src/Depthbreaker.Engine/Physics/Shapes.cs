/*
 * Describes colliders as world-space boxes or spheres and answers overlap, closest-point and ray
 * queries about them. SetSphere and SetBox fill a Shape in place, deriving its world AABB at the
 * same time, and Sphere and Box wrap them for one-off shapes. Overlaps, Raycast and ClosestPoint
 * branch on Kind and hand over to the test for that kind or pair, while RayAabb works on a bare
 * center and extents. The tests keep no state between calls, and shapes that just touch count as
 * overlapping.
 */
using System.Numerics;

namespace Depthbreaker.Engine.Physics;

internal enum ShapeKind : byte { Box, Sphere }

/// <summary>A collider's shape in world space: an oriented box or a sphere, with its world AABB.</summary>
internal struct Shape
{
    public ShapeKind Kind;
    public Vector3 Center;
    public Vector3 AxisX, AxisY, AxisZ; // unit axes of a box
    public Vector3 Half;                // half size of a box along its axes
    public float Radius;                // sphere radius
    public Bounds Aabb;

    public static Shape Sphere(Vector3 center, float radius)
    {
        var s = new Shape();
        SetSphere(ref s, center, radius);
        return s;
    }

    public static Shape Box(Vector3 center, Quaternion rotation, Vector3 half)
    {
        var s = new Shape();
        SetBox(ref s, center, rotation, half);
        return s;
    }

    // Written field by field where the shape lives (a collider's cached shape): a shape built apart and copied in
    // whole is read back with wide loads right after its narrow stores, which stalls.

    public static void SetSphere(ref Shape s, Vector3 center, float radius)
    {
        // Each field is written, including those a sphere has no use for, so a struct that held a
        // box before keeps none of its old values.
        s.Kind = ShapeKind.Sphere;
        s.Center = center;
        s.AxisX = Vector3.UnitX;
        s.AxisY = Vector3.UnitY;
        s.AxisZ = Vector3.UnitZ;
        s.Half = Vector3.Zero;
        s.Radius = radius;
        s.Aabb = new Bounds { Center = center, Extents = new Vector3(radius) };
    }

    public static void SetBox(ref Shape s, Vector3 center, Quaternion rotation, Vector3 half)
    {
        s.Kind = ShapeKind.Box;
        s.Center = center;
        // Half sizes must not be negative: ClosestPointBox clamps to -Half..Half, and Math.Clamp
        // throws when the lower bound exceeds the upper.
        var h = Vector3.Abs(half);
        var ax = Vector3.Transform(Vector3.UnitX, rotation);
        var ay = Vector3.Transform(Vector3.UnitY, rotation);
        var az = Vector3.Transform(Vector3.UnitZ, rotation);
        s.AxisX = ax;
        s.AxisY = ay;
        s.AxisZ = az;
        s.Half = h;
        s.Radius = 0f;
        // The box's reach along a world axis is the sum of what its three half edges contribute
        // there, signs dropped. Half (2, 1, 1) turned 45 degrees about Z gives 0.707 * 2 + 0.707 *
        // 1 = 2.12 in X and Y, and 1 in Z.
        var e = Vector3.Abs(ax) * h.X + Vector3.Abs(ay) * h.Y + Vector3.Abs(az) * h.Z;
        s.Aabb = new Bounds { Center = center, Extents = e };
    }
}

/// <summary>Narrow-phase tests between rays, boxes and spheres.</summary>
internal static class Shapes
{
    /// <summary>
    /// Below this size a direction component counts as parallel to the slab, which keeps 1 /
    /// component from blowing up.
    /// </summary>
    private const float Parallel = 1e-12f;

    public static bool Overlaps(in Shape a, in Shape b)
    {
        if (a.Kind == ShapeKind.Sphere)
            return b.Kind == ShapeKind.Sphere ? SphereSphere(a.Center, a.Radius, b.Center, b.Radius) : SphereBox(a.Center, a.Radius, b);
        return b.Kind == ShapeKind.Sphere ? SphereBox(b.Center, b.Radius, a) : BoxBox(a, b);
    }

    /// <summary>
    /// The direction should have unit length: RaySphere's quadratic relies on it, and only then is
    /// t a world distance. Use t and normal only when the result is true, since a sphere beyond
    /// maxT still leaves its distance in t.
    /// </summary>
    public static bool Raycast(in Shape s, Vector3 origin, Vector3 dir, float maxT, out float t, out Vector3 normal)
        => s.Kind == ShapeKind.Sphere ? RaySphere(s.Center, s.Radius, origin, dir, maxT, out t, out normal) : RayBox(s, origin, dir, maxT, out t, out normal);

    public static Vector3 ClosestPoint(in Shape s, Vector3 p)
    {
        if (s.Kind == ShapeKind.Box) return ClosestPointBox(s, p);
        var d = p - s.Center;
        float len2 = d.LengthSquared();
        // A point inside the sphere is its own closest point. Returning here also keeps a point at
        // the center from reaching the division by a zero length.
        if (len2 <= s.Radius * s.Radius) return p;
        return s.Center + d * (s.Radius / MathF.Sqrt(len2));
    }

    public static bool SphereSphere(Vector3 c1, float r1, Vector3 c2, float r2)
    {
        float r = r1 + r2;
        return Vector3.DistanceSquared(c1, c2) <= r * r;
    }

    public static bool SphereBox(Vector3 c, float r, in Shape box) => Vector3.DistanceSquared(c, ClosestPointBox(box, c)) <= r * r;

    public static Vector3 ClosestPointBox(in Shape b, Vector3 p)
    {
        var d = p - b.Center;
        // In the box's own axes each coordinate clamps independently; a point inside is left
        // unclamped and so comes back as itself, up to rounding.
        float x = Math.Clamp(Vector3.Dot(d, b.AxisX), -b.Half.X, b.Half.X);
        float y = Math.Clamp(Vector3.Dot(d, b.AxisY), -b.Half.Y, b.Half.Y);
        float z = Math.Clamp(Vector3.Dot(d, b.AxisZ), -b.Half.Z, b.Half.Z);
        return b.Center + b.AxisX * x + b.AxisY * y + b.AxisZ * z;
    }

    /// <summary>Separating-axis test of two oriented boxes (face axes and edge cross products).</summary>
    public static bool BoxBox(in Shape a, in Shape b)
    {
        // When two edges are nearly parallel their cross product is close to zero, and rounding
        // alone could then report a separation. The padding leans towards overlap: for unit half
        // sizes a face test gains about 3e-6 of slack.
        const float eps = 1e-6f;
        Span<float> ra = stackalloc float[3] { a.Half.X, a.Half.Y, a.Half.Z };
        Span<float> rb = stackalloc float[3] { b.Half.X, b.Half.Y, b.Half.Z };
        // R[i,j] = Ai . Bj, stored row-major.
        Span<float> r = stackalloc float[9];
        Span<float> abs = stackalloc float[9];
        for (int i = 0; i < 3; i++)
        {
            var ai = Axis(a, i);
            for (int j = 0; j < 3; j++)
            {
                float v = Vector3.Dot(ai, Axis(b, j));
                r[i * 3 + j] = v;
                abs[i * 3 + j] = MathF.Abs(v) + eps;
            }
        }
        var d = b.Center - a.Center;
        Span<float> t = stackalloc float[3] { Vector3.Dot(d, a.AxisX), Vector3.Dot(d, a.AxisY), Vector3.Dot(d, a.AxisZ) };

        for (int i = 0; i < 3; i++)
        {
            float rbs = rb[0] * abs[i * 3] + rb[1] * abs[i * 3 + 1] + rb[2] * abs[i * 3 + 2];
            if (MathF.Abs(t[i]) > ra[i] + rbs) return false;
        }
        for (int j = 0; j < 3; j++)
        {
            float ras = ra[0] * abs[j] + ra[1] * abs[3 + j] + ra[2] * abs[6 + j];
            // The center offset is known along A's axes, so a column of R turns it into its length
            // along Bj.
            float tj = t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j];
            if (MathF.Abs(tj) > ras + rb[j]) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                float raa = ra[i1] * abs[i2 * 3 + j] + ra[i2] * abs[i1 * 3 + j];
                float rbb = rb[j1] * abs[i * 3 + j2] + rb[j2] * abs[i * 3 + j1];
                // Offset along Ai x Bj, written out from R without building the axis. For i = 0, j
                // = 0 it is t[2] * R[1,0] - t[1] * R[2,0]. The axis is not normalized, which is
                // harmless because both sides of the comparison scale alike.
                float tt = t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j];
                if (MathF.Abs(tt) > raa + rbb) return false;
            }
        }
        return true;
    }

    private static Vector3 Axis(in Shape s, int i) => i == 0 ? s.AxisX : i == 1 ? s.AxisY : s.AxisZ;

    /// <summary>Slab test of a ray against an oriented box; a ray starting inside hits at 0 with the normal facing back along it.</summary>
    public static bool RayBox(in Shape b, Vector3 origin, Vector3 dir, float maxT, out float t, out Vector3 normal)
    {
        var p = origin - b.Center;
        float tMin = 0f, tMax = maxT;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            var ax = Axis(b, i);
            float h = i == 0 ? b.Half.X : i == 1 ? b.Half.Y : b.Half.Z;
            float e = Vector3.Dot(ax, p);
            float f = Vector3.Dot(ax, dir);
            if (MathF.Abs(f) < Parallel)
            {
                // A parallel ray never crosses this slab's faces: outside it misses for good,
                // inside the slab sets no limit.
                if (e < -h || e > h) { t = 0; normal = default; return false; }
                continue;
            }
            float inv = 1f / f;
            float tNear = (-h - e) * inv, tFar = (h - e) * inv;
            float s = -1f;
            // Keeps tNear as the entry. With h = 1, e = 3, f = -1 the values come out as 4 and 2;
            // swapped, the ray enters at 2 through the positive face, hence sign +1.
            if (tNear > tFar) { (tNear, tFar) = (tFar, tNear); s = 1f; }
            // With >= a ray starting exactly on a face and heading inward still records that face;
            // on a tie the later axis wins.
            if (tNear >= tMin) { tMin = tNear; axis = i; sign = s; }
            if (tFar < tMax) tMax = tFar;
            if (tMin > tMax) { t = 0; normal = default; return false; }
        }
        t = tMin;
        normal = axis < 0 ? -dir : Axis(b, axis) * sign;
        return true;
    }

    public static bool RaySphere(Vector3 c, float radius, Vector3 origin, Vector3 dir, float maxT, out float t, out Vector3 normal)
    {
        var m = origin - c;
        float b = Vector3.Dot(m, dir);
        float cc = Vector3.Dot(m, m) - radius * radius;
        // Starting inside or on the surface hits at 0, whatever the direction.
        if (cc <= 0f) { t = 0f; normal = -dir; return true; }
        t = 0f; normal = default;
        // From outside, a positive b means the ray is heading away from the center.
        if (b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        // The smaller root is the entry point. From 5 units away straight at radius 1: b = -5, cc
        // = 24, disc = 1, so t = 4.
        t = MathF.Max(0f, -b - MathF.Sqrt(disc));
        if (t > maxT) return false;
        var n = origin + dir * t - c;
        float len = n.Length();
        // A hit at the center itself, as with a zero radius, has no outward direction to
        // normalize.
        normal = len > 1e-12f ? n / len : -dir;
        return true;
    }

    /// <summary>Entry distance of a ray into an axis-aligned box within [0, maxT].</summary>
    public static bool RayAabb(Vector3 origin, Vector3 dir, Vector3 center, Vector3 extents, float maxT, out float t)
    {
        var lo = center - extents;
        var hi = center + extents;
        float tMin = 0f, tMax = maxT;
        for (int i = 0; i < 3; i++)
        {
            float o = origin[i], d = dir[i], l = lo[i], h = hi[i];
            if (MathF.Abs(d) < Parallel)
            {
                if (o < l || o > h) { t = 0; return false; }
                continue;
            }
            float inv = 1f / d;
            float t1 = (l - o) * inv, t2 = (h - o) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            // No face is recorded here, so a strict comparison is enough; an origin inside the box
            // leaves tMin at 0.
            if (t1 > tMin) tMin = t1;
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) { t = 0; return false; }
        }
        t = tMin;
        return true;
    }
}
