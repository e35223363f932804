using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.Rendering;

namespace Depthbreaker.Game.Mine;

/// <summary>
/// Dresses the mine floor in the rock of the current depth: the floor's pictures become "floor/tile/{rock}"
/// and the slabs take the rock's dark colour. Redraws only when the rock changes.
/// </summary>
public sealed class Floor_look : Component
{
    public const string Sprite_prefix = "floor/tile/";
    private static readonly string[] Sprites = Make_keys();

    public SpriteRenderer[] Pictures = Array.Empty<SpriteRenderer>();
    public MeshRenderer[] Slabs = Array.Empty<MeshRenderer>();
    public Mine_manager? mine_m;

    /// <summary>Rock index shown, or −1 before the first look.</summary>
    public int Rock_now { get; private set; } = -1;

    private static string[] Make_keys()
    {
        var k = new string[Ore_look.Rock_count];
        for (int i = 0; i < k.Length; i++) k[i] = Sprite_prefix + i;
        return k;
    }

    /// <summary>The slab colour under a rock: its dark shade, dimmed so the blocks stand out.</summary>
    public static Vector4 Slab_colour(int rock)
    {
        var c = Ore_look.Colour(Ore_look.Rocks[Math.Clamp(rock, 0, Ore_look.Rock_count - 1)].Dark);
        return new Vector4(c.X * 0.8f, c.Y * 0.8f, c.Z * 0.8f, 1f);
    }

    protected override void Start() => mine_m ??= Scene.Instance<Mine_manager>();

    protected override void LateUpdate()
    {
        var m = mine_m;
        if (m?.StageGrid_Informs is null) return;
        Show(Ore_look.Floor_rock(m.StageGrid_Informs.Base_tier(m.Mining_Length)));
    }

    public void Show(int rock)
    {
        rock = Math.Clamp(rock, 0, Ore_look.Rock_count - 1);
        if (rock == Rock_now) return;
        Rock_now = rock;
        for (int i = 0; i < Pictures.Length; i++) Pictures[i].Sprite = Sprites[rock];
        var col = Slab_colour(rock);
        for (int i = 0; i < Slabs.Length; i++) Slabs[i].Color = col;
    }
}
