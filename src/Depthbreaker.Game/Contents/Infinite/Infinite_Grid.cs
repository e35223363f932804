using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Game.Mine;

namespace Depthbreaker.Game.Contents;

/// <summary>One grid of the infinite mine's lane, reused from a pool; its ores mix two neighbouring tiers.</summary>
public sealed class Infinite_Grid : Component
{
    public int Z_Pos;
    public Infinite_Ore[] Ores = Array.Empty<Infinite_Ore>();
    public Mine_manager? mine_m;
    public InfiniteMine_manager? infinite_m;
    public int DestroyNum;
    public bool is_destroyed;

    /// <summary>
    /// Places the grid at lane index <paramref name="z"/>: each ore is of tier <paramref name="OreStartNum"/> + 1
    /// with chance <paramref name="Percent"/>, else of <paramref name="OreStartNum"/>, within the mine's tables.
    /// </summary>
    public void Reload(float Percent, int OreStartNum, int z)
    {
        mine_m ??= Scene.Instance<Mine_manager>();
        Z_Pos = z;
        var health = mine_m?.Health_Balance ?? Array.Empty<BigValue>();
        var gold = mine_m?.Gold_Balance ?? Array.Empty<BigValue>();
        int last = Math.Min(health.Length, gold.Length) - 1;
        var rnd = Scene.Random;
        for (int i = 0; i < Ores.Length; i++)
        {
            float r = rnd.NextFloat();
            int tier = Percent > r ? OreStartNum + 1 : OreStartNum;
            tier = Math.Clamp(tier, 0, Math.Max(last, 0));
            var ore = Ores[i];
            ore.grid = this;
            if (last >= 0) ore.Init(tier, health[tier], gold[tier]);
        }
        Transform.LocalPosition = new Vector3(z * 0.5f, 0f, z * 0.5f);
        DestroyNum = 0;
        is_destroyed = false;
        SceneObject.SetActive(true);
    }

    public void Ore_Destroyed(BigValue Gold)
    {
        DestroyNum++;
        infinite_m ??= Scene.Instance<InfiniteMine_manager>();
        infinite_m?.Ore_destroyed(Gold);
        if (DestroyNum == Ores.Length) Grid_Destroyed();
    }

    public void Grid_Destroyed()
    {
        if (is_destroyed) return;
        is_destroyed = true;
        infinite_m ??= Scene.Instance<InfiniteMine_manager>();
        infinite_m?.OreGrid_Destroyed(Z_Pos, this);
    }
}
