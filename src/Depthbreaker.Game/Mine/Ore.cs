using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Engine.Rendering;
using Depthbreaker.Game.Core;

namespace Depthbreaker.Game.Mine;

/// <summary>One block of the main mine: health, base gold, and a height that shows what health is left.</summary>
public sealed class Ore : Component, IDamage_target
{
    public const int Kinds = 94;
    public const float Tile = 0.010638f;
    public const float Min_height = 0.35f;
    public const float Full_height = 2f;

    public BigValue Health_max;
    public BigValue Health_now;
    public BigValue Gold;
    public int Ore_num;
    public bool is_Die;
    public Transform? Ore_trans;
    public MeshRenderer? mesh;
    public Ore_Grid? grid;
    public Particle_Polling? dustParticle;
    /// <summary>Place in the shaker's list while the block shakes, else -1.</summary>
    internal int Shake_slot = -1;

    /// <summary>Ore kind of tier <paramref name="num"/>: the tier itself below 94, then cycling through 90 to 93.</summary>
    public static int Num_Calculate(int num) => num < Kinds ? num : 90 + (num - Kinds) % 4;

    /// <summary>Places the block at tier <paramref name="num"/>, alive and at full height.</summary>
    public void Init(int num, BigValue Health, BigValue Golds)
    {
        Ore_num = Num_Calculate(num);
        Health_max = Health;
        Health_now = Health;
        Ore_trans?.SetLocalPositionAndScale(new Vector3(0f, 0.5f, 0f), new Vector3(1f, Full_height, 1f));
        Gold = Golds;
        if (mesh is not null)
        {
            mesh.BaseMapST = new Vector4(Tile, 1f, Ore_num * Tile, 0f);
            Show_cracks(0);
            grid?.Shaker?.Stop(this);
        }
        SceneObject.SetActive(true);
        is_Die = false;
    }

    /// <summary>Takes damage; the block shrinks toward its minimum height and dies at zero health.</summary>
    public void Damaged(BigValue dmg)
    {
        if (is_Die) return;
        Health_now -= dmg;
        float r = Health_ratio();
        float s = Mathx.Lerp(Min_height, Full_height, r);
        Ore_trans?.SetLocalPositionAndScale(new Vector3(0f, (s - 1f) * 0.5f, 0f), new Vector3(1f, s, 1f));
        Show_cracks(Ore_look.Crack_stage(r));
        // The killing hit does not shake: the death stops the shake at once anyway.
        if (Health_now.Sign <= 0) { Die(); return; }
        grid?.Shaker?.Shake(this);
    }

    /// <summary>Crack stage the block shows (0 whole to 3 about to break).</summary>
    public int Crack_now { get; private set; }

    // The renderer draws the block's crack stage from its fill amount (1, 0.75, 0.5, 0.25).
    private void Show_cracks(int stage)
    {
        if (mesh is null || (stage == Crack_now && mesh.FillAmount == 1f - stage * 0.25f)) return;
        Crack_now = stage;
        mesh.FillAmount = 1f - stage * 0.25f;
    }

    private float Health_ratio()
    {
        if (Health_now.Sign <= 0) return 0f;
        double now = Health_now.ToDouble(), max = Health_max.ToDouble();
        // The nearest double never falls as the value rises, so a smaller double is a smaller value: the usual
        // hit needs no exact comparison.
        if (now < max && double.IsFinite(max) && max > 0) return (float)(now / max);
        if (Health_now >= Health_max) return 1f;
        // Both are huge past the double range deep in the mine: compare their logarithms instead.
        if (double.IsFinite(now) && double.IsFinite(max) && max > 0) return (float)(now / max);
        return (float)Math.Pow(10, Health_now.Log10() - Health_max.Log10());
    }

    /// <summary>Pays the boosted gold, bursts dust and reports to the grid, once.</summary>
    public void Die()
    {
        if (is_Die) return;
        var pos = Transform.Position;
        var mine = grid?.mine_m;
        if (mine is not null) mine.Ore_broken(Gold);
        (mine?.gamemanager ?? Scene.Instance<Gamemanager>())?.Get_CakeGold(Gold, pos);
        dustParticle?.Spawn(pos + new Vector3(0f, 1f, 0f), 2);
        Burst(pos + new Vector3(0f, 0.8f, 0f));
        is_Die = true;
        grid?.Shaker?.Stop(this);
        grid?.Ore_Destroyed();
        SceneObject.SetActive(false);
    }

    public const int Burst_mineral = 6, Burst_rock = 4;

    // Chips in the ore's own colours: its mineral and its rock.
    private void Burst(Vector3 at)
    {
        var chips = grid?.Chips;
        if (chips is null) return;
        var p = new EmitParams { Position = at, ApplyShapeToPosition = true, Color = Ore_look.Colour(Ore_look.Mineral_of(Ore_num).Main) };
        chips.Emit(p, Burst_mineral);
        p.Color = Ore_look.Colour(Ore_look.Rock_of(Ore_num).Base);
        chips.Emit(p, Burst_rock);
    }
}
