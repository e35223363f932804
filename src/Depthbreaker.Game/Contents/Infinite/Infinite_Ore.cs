using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Engine.Rendering;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.Mine;

namespace Depthbreaker.Game.Contents;

/// <summary>One ore of the infinite mine: health and gold of its tier, a body that shrinks as it is hit.</summary>
public sealed class Infinite_Ore : Component, IDamage_target
{
    public BigValue Health_max;
    public BigValue Health_now;
    public BigValue Gold;
    public int Ore_num;
    public bool is_Die;
    public Transform? Ore_trans;
    public MeshRenderer? mesh;
    public Infinite_Grid? grid;
    public Particle_Polling? dustParticle;
    public Gamemanager? gamemanager;

    public void Init(int num, BigValue Health, BigValue Golds)
    {
        Ore_num = Ore.Num_Calculate(num);
        Health_max = Health;
        Health_now = Health;
        if (Ore_trans is not null)
        {
            Ore_trans.LocalScale = new Vector3(1f, Ore.Full_height, 1f);
            Ore_trans.LocalPosition = new Vector3(0f, 0.5f, 0f);
        }
        Gold = Golds;
        if (mesh is not null) mesh.BaseMapST = new Vector4(Ore.Tile, 1f, Ore_num * Ore.Tile, 0f);
        SceneObject.SetActive(true);
        is_Die = false;
    }

    /// <summary>Takes damage whether or not a run is played; the body shrinks toward its minimum height.</summary>
    public void Damaged(BigValue dmg)
    {
        if (is_Die) return;
        Health_now -= dmg;
        float s = Mathx.Lerp(Ore.Min_height, Ore.Full_height, Ratio(Health_now, Health_max));
        if (Ore_trans is not null)
        {
            Ore_trans.LocalScale = new Vector3(1f, s, 1f);
            Ore_trans.LocalPosition = new Vector3(0f, (s - 1f) * 0.5f, 0f);
        }
        if (Health_now.Sign <= 0) Die();
    }

    /// <summary>Pays the boosted gold at once, bursts dust and reports to the grid, once.</summary>
    public void Die()
    {
        if (is_Die) return;
        gamemanager ??= Scene.Instance<Gamemanager>();
        var pos = Transform.Position;
        var g = gamemanager?.Gold_Buff(Gold) ?? Gold;
        gamemanager?.Get_PureGold(g, pos);
        dustParticle?.Spawn(pos + new Vector3(0f, 1f, 0f), 2);
        is_Die = true;
        grid?.Ore_Destroyed(g);
        SceneObject.SetActive(false);
    }

    /// <summary>now ÷ max clamped to 0..1, also for values past the double range.</summary>
    internal static float Ratio(BigValue now, BigValue max)
    {
        if (now.Sign <= 0) return 0f;
        if (now >= max) return 1f;
        double n = now.ToDouble(), m = max.ToDouble();
        if (double.IsFinite(n) && double.IsFinite(m) && m > 0) return (float)(n / m);
        return (float)Math.Pow(10, now.Log10() - max.Log10());
    }
}
