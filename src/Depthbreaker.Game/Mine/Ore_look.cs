using System.Numerics;

namespace Depthbreaker.Game.Mine;

/// <summary>
/// How an ore kind looks: its rock layer and its mineral. Tier t lies in rock layer t / 4 (a new rock every
/// 1000 m of the mine) and carries mineral t % 12, so the two tiers of one grid always differ in mineral,
/// and (rock, mineral) never repeats over the 94 kinds. The art, the dust of a broken block and the floor
/// read their colours from here.
/// </summary>
public static class Ore_look
{
    public const int Tiers_per_layer = 4;
    public const int Rock_count = 8;
    public const int Mineral_count = 12;

    public enum Rock_kind { Granite, Loam, Sandstone, Slate, Redrock, Basalt, Obsidian, Magma }
    public enum Mineral_shape { Lump, Vein, Gem, Shard }

    /// <summary>A rock: base, dark, light and crack colours (0xRRGGBB).</summary>
    public readonly record struct Rock(string Name, uint Base, uint Dark, uint Light, uint Crack, bool Glows);

    /// <summary>A mineral: main, dark and light colours (0xRRGGBB) and the shape of its deposits.</summary>
    public readonly record struct Mineral(string Name, uint Main, uint Dark, uint Light, Mineral_shape Shape);

    public static readonly Rock[] Rocks =
    {
        new("granite", 0x6f6a66, 0x4b4744, 0x948e88, 0x2e2b29, false),
        new("loam", 0x8a5f3e, 0x603f27, 0xb1815a, 0x3a2616, false),
        new("sandstone", 0xd0aa6c, 0xa5814a, 0xecd29c, 0x6e5228, false),
        new("slate", 0x4f6b80, 0x354a5b, 0x7494ac, 0x1f2d38, false),
        new("redrock", 0xa4493a, 0x742f25, 0xc97361, 0x451711, false),
        new("basalt", 0x3d4048, 0x26282e, 0x5d616b, 0x121316, false),
        new("obsidian", 0x2c2140, 0x1a1328, 0x4a3a66, 0xa98bff, true),
        new("magma", 0x3a1c16, 0x22100c, 0x5c2e22, 0xff7a1a, true),
    };

    // Neighbouring minerals differ in hue and shape, so the two tiers of one grid never look alike.
    public static readonly Mineral[] Minerals =
    {
        new("coal", 0x24242a, 0x0c0c0f, 0x6a6a78, Mineral_shape.Lump),
        new("copper", 0xf07a2e, 0x9c4214, 0xffc08a, Mineral_shape.Vein),
        new("iron", 0x6fa8ff, 0x2f5fb0, 0xd6e8ff, Mineral_shape.Lump),
        new("gold", 0xffd21f, 0xb88600, 0xfff3a0, Mineral_shape.Vein),
        new("emerald", 0x22d66a, 0x0b7a35, 0xaaffcc, Mineral_shape.Gem),
        new("ruby", 0xf0244a, 0x8c0a22, 0xffa6b6, Mineral_shape.Gem),
        new("platinum", 0xf2f4f8, 0x9aa3b2, 0xffffff, Mineral_shape.Lump),
        new("sapphire", 0x2e6cff, 0x12338f, 0xa9c6ff, Mineral_shape.Gem),
        new("amethyst", 0xc04cf0, 0x6a1696, 0xeec2ff, Mineral_shape.Shard),
        new("diamond", 0x9ff4ff, 0x3fa7c4, 0xffffff, Mineral_shape.Gem),
        new("rose quartz", 0xff5cc8, 0xa3167a, 0xffd0ef, Mineral_shape.Shard),
        new("mythril", 0x2ff0c8, 0x0b8f78, 0xc8fff2, Mineral_shape.Vein),
    };

    /// <summary>Rock layer of an ore kind (0 to 23): a new rock every four tiers.</summary>
    public static int Layer_of(int kind) => Math.Max(kind, 0) / Tiers_per_layer;

    public static Rock Rock_of(int kind) => Rocks[Layer_of(kind) % Rock_count];

    public static Mineral Mineral_of(int kind) => Minerals[Math.Max(kind, 0) % Mineral_count];

    /// <summary>How rich the deposits of a kind are: 0 at the top of the mine to 1 at the last kind.</summary>
    public static float Richness(int kind) => Math.Clamp(kind, 0, Ore.Kinds - 1) / (float)(Ore.Kinds - 1);

    /// <summary>Crack stage a block shows at a health ratio: 0 (whole) to 3 (about to break).</summary>
    public static int Crack_stage(float ratio) => ratio > 0.75f ? 0 : ratio > 0.5f ? 1 : ratio > 0.25f ? 2 : 3;

    public const int Crack_stages = 4;

    /// <summary>Floor material (a rock index) under blocks of a base tier.</summary>
    public static int Floor_rock(int tier) => Layer_of(Ore.Num_Calculate(Math.Max(tier, 0))) % Rock_count;

    public static Vector4 Colour(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xff) / 255f, ((rgb >> 8) & 0xff) / 255f, (rgb & 0xff) / 255f, alpha);
}
