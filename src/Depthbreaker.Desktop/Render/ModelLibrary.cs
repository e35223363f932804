/*
 * Turns a text key into an array of coloured boxes, cylinders and spheres, and gives a bounding
 * radius for it. A lookup goes through a cache to a builder that splits the key on '/', picks the
 * turret, vehicle or prop to compose, and falls back to a crate. Both caches share one lock, and
 * their entries stay for the life of the process. The turret and vehicle builders can also be
 * called directly, which skips the cache and makes a new array.
 */
using System.Numerics;
using Depthbreaker.Desktop.Art;

namespace Depthbreaker.Desktop.Render;

/// <summary>
/// Sizes are full extents, not half: a cylinder's X and Z are its diameters and Y its length, and a
/// sphere with unequal sizes is an ellipsoid.
/// </summary>
public enum PartShape { Box, Cylinder, Sphere }

/// <summary>One shape of a model in model space (Y up, +Z forward). Cylinders stand along local Y.</summary>
public readonly record struct ModelPart(PartShape Shape, Vector3 Center, Vector3 Size, Rgba Colour, Quaternion Rotation)
{
    /// <summary>
    /// Passes Identity explicitly because a default Quaternion is all zeros, which is not a
    /// rotation.
    /// </summary>
    public ModelPart(PartShape shape, Vector3 center, Vector3 size, Rgba colour) : this(shape, center, size, colour, Quaternion.Identity) { }
}

/// <summary>
/// Models drawn by key as small compositions of shapes: the vehicle, the 12 turret kinds × 4 stars,
/// the main turret, projectiles and a few content-mode props. Unknown keys get a neutral crate.
/// </summary>
public static class ModelLibrary
{
    private static readonly Dictionary<string, ModelPart[]> Cache = new(StringComparer.Ordinal);
    private static readonly object Gate = new();
    /// <summary>
    /// A quarter turn about X carries local Y onto +Z, so a cylinder's length points forward, as
    /// barrels need.
    /// </summary>
    private static readonly Quaternion AlongZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
    private static readonly Quaternion AlongX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);

    /// <summary>
    /// Callers with the same key share one cached array, so changing an element would change that
    /// model for all of them. Null is treated as the empty key, which builds the crate.
    /// </summary>
    public static ModelPart[] Get(string? key)
    {
        key ??= "";
        lock (Gate)
        {
            if (Cache.TryGetValue(key, out var parts)) return parts;
            parts = Build(key);
            Cache[key] = parts;
            return parts;
        }
    }

    private static readonly Dictionary<string, float> Radii = new(StringComparer.Ordinal);

    /// <summary>The radius of a sphere around the model's origin holding every part (in model units).</summary>
    public static float Radius(string? key)
    {
        key ??= "";
        lock (Gate)
            if (Radii.TryGetValue(key, out float r)) return r;
        float max = 0f;
        // Centre distance plus half the size's diagonal bounds a part however it is rotated, so
        // Rotation can be ignored. It is an upper bound: the bullet gives about 0.26 though its
        // sphere's radius is 0.15.
        foreach (var p in Get(key)) max = MathF.Max(max, p.Center.Length() + 0.5f * p.Size.Length());
        lock (Gate) Radii[key] = max;
        return max;
    }

    /// <summary>True when <paramref name="key"/> names a model of the library rather than the fallback crate.</summary>
    public static bool IsKnown(string? key)
    {
        if (key is null) return false;
        var k = key.Split('/');
        // Stricter than Build on ranges: "turret/12/0" is not known here, yet Build clamps it to
        // kind 11 and still returns a turret.
        if (k[0] == "turret")
            return (k.Length == 3 && int.TryParse(k[1], out int kind) && int.TryParse(k[2], out int star) && kind is >= 0 and < 12 && star is >= 0 and < 4)
                || (k.Length == 2 && (k[1] == "main" || (int.TryParse(k[1], out int kk) && kk is >= 0 and < 12)));
        return key is "vehicle" or "car" or "turret_car" or "bullet" or "goldbox" or "boss" or "monster";
    }

    private static ModelPart[] Build(string key)
    {
        var k = key.Split('/');
        if (k[0] == "turret" && k.Length == 3 && int.TryParse(k[1], out int kind) && int.TryParse(k[2], out int star))
            return Turret(Math.Clamp(kind, 0, 11), Math.Clamp(star, 0, 3));
        if (k[0] == "turret" && k.Length == 2 && k[1] == "main") return MainTurret();
        // A key without a star part gets star 0, so "turret/3" looks the same as "turret/3/0".
        if (k[0] == "turret" && k.Length == 2 && int.TryParse(k[1], out int kk)) return Turret(Math.Clamp(kk, 0, 11), 0);
        return key switch
        {
            "vehicle" or "car" or "turret_car" => Vehicle(),
            "bullet" => Bullet(),
            "goldbox" => GoldBox(),
            "boss" => Monster(1.6f, Rgba.Hex(0x8e3bd6)),
            "monster" => Monster(1f, Rgba.Hex(0x4caf50)),
            _ => Crate(),
        };
    }

    /// <summary>
    /// Expects kind already in 0 to 11, as Build clamps it before the call. Star only adds parts:
    /// each level keeps those of the levels below.
    /// </summary>
    public static ModelPart[] Turret(int kind, int star)
    {
        var body = TurretLook.Accent(kind);
        var dark = Palette.DegreeDark[TurretLook.Degree(kind)];
        var list = new List<ModelPart>
        {
            new(PartShape.Cylinder, new(0, 0.1f, 0), new(0.9f, 0.2f, 0.9f), Palette.MetalDark),
            new(PartShape.Cylinder, new(0, 0.24f, 0), new(0.72f, 0.1f, 0.72f), Palette.Metal),
        };
        if (TurretLook.RoundHead(kind)) list.Add(new(PartShape.Sphere, new(0, 0.45f, -0.02f), new(0.66f, 0.5f, 0.66f), body));
        else list.Add(new(PartShape.Box, new(0, 0.45f, -0.02f), new(0.62f, 0.36f, 0.7f), body));
        list.Add(new(PartShape.Box, new(0, 0.45f, -0.38f), new(0.4f, 0.22f, 0.1f), dark));
        int barrels = TurretLook.Barrels(kind);
        float len = TurretLook.BarrelLength(kind);
        for (int b = 0; b < barrels; b++)
        {
            // Spreads the barrels evenly about the centre, 0.17 apart: one sits at 0, two at
            // ±0.085, three at -0.17, 0 and 0.17.
            float x = (b - (barrels - 1) / 2f) * 0.17f;
            // The centre is half a length ahead of 0.28, so the barrel's back end stays there for
            // any len. The box head reaches 0.33, which hides that end.
            list.Add(new(PartShape.Cylinder, new(x, 0.47f, 0.28f + len / 2), new(0.12f, len, 0.12f), Palette.MetalDark, AlongZ));
            list.Add(new(PartShape.Cylinder, new(x, 0.47f, 0.28f + len), new(0.16f, 0.08f, 0.16f), Palette.Outline.Shade(1.6f), AlongZ));
        }
        // Wider than the 0.62 box head, so a gold rim of 0.07 shows on each side.
        if (star >= 1) list.Add(new(PartShape.Box, new(0, 0.3f, 0), new(0.76f, 0.05f, 0.76f), Palette.Gold));
        if (star >= 2)
        {
            list.Add(new(PartShape.Box, new(-0.38f, 0.48f, -0.05f), new(0.1f, 0.2f, 0.34f), Palette.Cream));
            list.Add(new(PartShape.Box, new(0.38f, 0.48f, -0.05f), new(0.1f, 0.2f, 0.34f), Palette.Cream));
        }
        if (star >= 3)
        {
            // The mast starts at 0.61, below the top of either head (0.63 box, 0.70 sphere), so it
            // never floats.
            list.Add(new(PartShape.Cylinder, new(0, 0.75f, -0.12f), new(0.05f, 0.28f, 0.05f), Palette.Gold));
            list.Add(new(PartShape.Sphere, new(0, 0.9f, -0.12f), new(0.13f, 0.13f, 0.13f), Palette.Gold.Shade(1.3f)));
        }
        return list.ToArray();
    }

    public static ModelPart[] MainTurret() => new ModelPart[]
    {
        new(PartShape.Cylinder, new(0, 0.12f, 0), new(1.1f, 0.24f, 1.1f), Palette.MetalDark),
        new(PartShape.Box, new(0, 0.46f, -0.05f), new(0.8f, 0.44f, 0.9f), Palette.Hull),
        new(PartShape.Box, new(0, 0.7f, -0.15f), new(0.5f, 0.12f, 0.5f), Palette.HullDark),
        new(PartShape.Cylinder, new(0, 0.5f, 0.75f), new(0.2f, 0.9f, 0.2f), Palette.MetalDark, AlongZ),
        new(PartShape.Cylinder, new(0, 0.5f, 1.2f), new(0.28f, 0.14f, 0.28f), Palette.Outline.Shade(1.6f), AlongZ),
    };

    /// <summary>
    /// Holds only the body and wheels; the turrets are separate models.
    /// </summary>
    public static ModelPart[] Vehicle()
    {
        // A wide flat deck: six slot turrets in a staggered row across the middle, the main turret at the front.
        var list = new List<ModelPart>
        {
            new(PartShape.Box, new(0, 0.55f, 0), new(3.4f, 0.6f, 3.4f), Palette.Body),
            new(PartShape.Box, new(0, 0.9f, -0.05f), new(3.1f, 0.14f, 3.0f), Palette.BodyDark),
            new(PartShape.Box, new(-1.62f, 0.66f, 0), new(0.2f, 0.24f, 3.2f), Palette.Hull),
            new(PartShape.Box, new(1.62f, 0.66f, 0), new(0.2f, 0.24f, 3.2f), Palette.Hull),
            new(PartShape.Box, new(0, 1.1f, -1.4f), new(1.3f, 0.34f, 0.5f), Palette.Hull),
            new(PartShape.Box, new(0, 1.16f, -1.14f), new(1.1f, 0.2f, 0.04f), Rgba.Hex(0x7fd8ff)),
            new(PartShape.Box, new(0, 0.45f, 1.85f), new(3.6f, 0.4f, 0.3f), Palette.MetalDark),      // plough
            new(PartShape.Box, new(0, 0.7f, 1.8f), new(3.2f, 0.12f, 0.12f), Rgba.Hex(0xff5a36)),   // warning stripe
        };
        foreach (float z in new[] { -1.1f, 0f, 1.1f })
            foreach (float x in new[] { -1.75f, 1.75f })
            {
                // The centre height equals the wheel's radius, 0.38, so the tyres touch y = 0.
                list.Add(new(PartShape.Cylinder, new(x, 0.38f, z), new(0.76f, 0.34f, 0.76f), Palette.Tyre, AlongX));
                // Scaling x by 1.02 moves the hub outward on both sides; its face ends at 1.965
                // against the tyre's 1.92, so it stays visible.
                list.Add(new(PartShape.Cylinder, new(x * 1.02f, 0.38f, z), new(0.36f, 0.36f, 0.36f), Palette.Metal, AlongX));
            }
        return list.ToArray();
    }

    /// <summary>
    /// Centred on the origin, unlike the models that stand on or above y = 0.
    /// </summary>
    private static ModelPart[] Bullet() => new ModelPart[] { new(PartShape.Sphere, Vector3.Zero, new(0.3f, 0.3f, 0.3f), Rgba.Hex(0xffe066)) };

    private static ModelPart[] GoldBox() => new ModelPart[]
    {
        new(PartShape.Box, new(0, 0.4f, 0), new(1f, 0.8f, 0.8f), Rgba.Hex(0xa0642a)),
        new(PartShape.Box, new(0, 0.85f, 0), new(1.04f, 0.2f, 0.84f), Palette.Gold),
        new(PartShape.Box, new(0, 0.55f, 0.41f), new(0.2f, 0.26f, 0.04f), Palette.Gold.Shade(1.3f)),
    };

    /// <summary>
    /// Multiplying centres and sizes alike by s scales the whole figure about the origin. The
    /// pupils reach 0.58 * s forward and the eye whites 0.55 * s, so the pupils show in front.
    /// </summary>
    private static ModelPart[] Monster(float s, Rgba c) => new ModelPart[]
    {
        new(PartShape.Sphere, new(0, 0.6f * s, 0), new(1.2f * s, 1.1f * s, 1.2f * s), c),
        new(PartShape.Sphere, new(-0.25f * s, 0.8f * s, 0.5f * s), new(0.28f * s, 0.28f * s, 0.1f * s), Palette.Cream),
        new(PartShape.Sphere, new(0.25f * s, 0.8f * s, 0.5f * s), new(0.28f * s, 0.28f * s, 0.1f * s), Palette.Cream),
        new(PartShape.Sphere, new(-0.25f * s, 0.8f * s, 0.55f * s), new(0.12f * s, 0.12f * s, 0.06f * s), Palette.Outline),
        new(PartShape.Sphere, new(0.25f * s, 0.8f * s, 0.55f * s), new(0.12f * s, 0.12f * s, 0.06f * s), Palette.Outline),
    };

    /// <summary>
    /// The band is 0.02 wider than the box, which keeps its side faces 0.01 clear of the crate's
    /// and avoids flicker between coincident surfaces.
    /// </summary>
    private static ModelPart[] Crate() => new ModelPart[]
    {
        new(PartShape.Box, new(0, 0.5f, 0), new(1f, 1f, 1f), Rgba.Hex(0x8c6b4a)),
        new(PartShape.Box, new(0, 0.5f, 0), new(1.02f, 0.16f, 1.02f), Rgba.Hex(0x5e4630)),
    };
}
