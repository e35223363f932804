using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Game.Core;

namespace Depthbreaker.Game.Mine;

/// <summary>One metre of the mine: 31 blocks placed, cleared and recycled together.</summary>
public sealed class Ore_Grid : Component
{
    public int Z_Pos;
    public Ore[] Ores = Array.Empty<Ore>();
    public Particle_Polling? Dust_Particle;
    /// <summary>Chips of broken blocks, tinted per block (look only).</summary>
    public Engine.Rendering.ParticleSystem? Chips;
    /// <summary>Shakes hit blocks (look only).</summary>
    public Ore_shake? Shaker;
    public Mine_manager? mine_m;
    public int DestroyNum;
    public bool is_destroyed;

    protected override void Awake()
    {
        for (int i = 0; i < Ores.Length; i++)
        {
            Ores[i].dustParticle = Dust_Particle;
            Ores[i].grid = this;
        }
    }

    /// <summary>Places the grid at local position <paramref name="z"/> with the given layout cells and base tier.</summary>
    public void Reload(ReadOnlySpan<bool> OreInform, int OreStartNum, int z)
    {
        mine_m ??= Scene.Instance<Mine_manager>();
        Z_Pos = z;
        var health = mine_m?.Health_Balance ?? Array.Empty<BigValue>();
        var gold = mine_m?.Gold_Balance ?? Array.Empty<BigValue>();
        int last = health.Length - 1;
        for (int i = 0; i < Ores.Length; i++)
        {
            int tier = OreStartNum + (i < OreInform.Length && OreInform[i] ? 1 : 0);
            tier = Math.Clamp(tier, 0, Math.Max(last, 0));
            var ore = Ores[i];
            ore.grid = this;
            if (last >= 0) ore.Init(tier, health[tier], gold[tier]);
            ore.dustParticle = Dust_Particle;
        }
        Transform.LocalPosition = new Vector3(0.5f * z, 0f, 0.5f * z);
        DestroyNum = 0;
        is_destroyed = false;
        SceneObject.SetActive(true);
    }

    /// <summary>Lowest z of the bounds of the blocks' enabled colliders (infinity when none is).</summary>
    public float Enabled_colliders_min_z()
    {
        float minZ = float.PositiveInfinity;
        foreach (var ore in Ores)
            if (ore.SceneObject.GetComponent<Engine.Physics.Collider>() is { IsActiveAndEnabled: true } c)
                minZ = MathF.Min(minZ, c.Bounds.Min.Z);
        return minZ;
    }

    /// <summary>Counts one dead block; the last one clears the grid.</summary>
    public void Ore_Destroyed()
    {
        DestroyNum++;
        if (DestroyNum == Ores.Length) Grid_Destroyed();
    }

    /// <summary>Reports the cleared grid to the mine, once per placement.</summary>
    public void Grid_Destroyed()
    {
        if (is_destroyed) return;
        is_destroyed = true;
        (mine_m ?? Scene.Instance<Mine_manager>())?.OreGrid_Destroyed(Z_Pos, this);
    }
}
