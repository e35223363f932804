using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Engine.Physics;
using Depthbreaker.Engine.Rendering;
using Depthbreaker.Game.Core;

namespace Depthbreaker.Game.Contents;

/// <summary>One block of the block-breaking field, reused from a pool: one of six sizes, health and gold per cell.</summary>
public sealed class Block : Component, IDamage_target
{
    public const float Min_height = 0.7f;

    public SceneObject?[] Skin_objs = Array.Empty<SceneObject?>();
    public MeshRenderer?[] Skin_sprites = Array.Empty<MeshRenderer?>();
    public BoxCollider? _coll;
    public BreakBlock_manager.Block_Place_inform Block_inform = new(default, new Int2(1, 1));
    public Transform? Skin_trans;
    public BigValue Health_max;
    public BigValue Health_now;
    public BigValue Gold;
    public bool is_Die;
    public Particle_Polling? dustParticle;
    public BreakBlock_manager? breakblock_m;
    public Gamemanager? gamemanager;
    public Int2[] blockTypes = BreakBlock_manager.Block_types;

    public void Reload(BreakBlock_manager.Block_Place_inform inform, BigValue Health, BigValue Golds)
    {
        Block_inform = inform;
        for (int i = 0; i < Skin_objs.Length; i++) Skin_objs[i]?.SetActive(false);
        int k = FindIndexBySizeLinq(inform.Size);
        if (k >= 0 && k < Skin_objs.Length)
        {
            Skin_objs[k]?.SetActive(true);
            var rnd = Scene.Random;
            if (k < Skin_sprites.Length && Skin_sprites[k] is { } r)
                r.Color = new Vector4(rnd.Range(0.4f, 1f), rnd.Range(0.4f, 1f), rnd.Range(0.4f, 1f), 1f);
        }
        var size = inform.Size;
        Transform.LocalPosition = new Vector3(inform.Pos.x, 0f, inform.Pos.y);
        if (_coll is not null)
        {
            _coll.Size = new Vector3(size.x, 2f, size.y);
            _coll.Center = new Vector3(size.x * 0.5f, 1f, size.y * 0.5f);
        }
        int cells = size.x * size.y;
        Health_max = Health * cells;
        Health_now = Health_max;
        Gold = Golds * cells;
        if (Skin_trans is not null) Skin_trans.LocalScale = Vector3.One;
        SceneObject.SetActive(true);
        is_Die = false;
    }

    /// <summary>Position of <paramref name="size"/> among the six block sizes (−1 if none).</summary>
    public int FindIndexBySizeLinq(Int2 size) => Array.IndexOf(blockTypes, size);

    /// <summary>Takes damage whether or not a run is played; the body sinks toward 70 % of its height.</summary>
    public void Damaged(BigValue dmg)
    {
        if (is_Die) return;
        Health_now -= dmg;
        float s = Mathx.Lerp(Min_height, 1f, Infinite_Ore.Ratio(Health_now, Health_max));
        if (Skin_trans is not null) Skin_trans.LocalScale = new Vector3(1f, s, 1f);
        if (Health_now.Sign <= 0) Die();
    }

    /// <summary>
    /// Pays the boosted gold at once, bursts dust, reports the cells, then adds the gold to the run's total,
    /// so the block that ends a stage is not part of that stage's reward.
    /// </summary>
    public void Die()
    {
        if (is_Die) return;
        gamemanager ??= Scene.Instance<Gamemanager>();
        var g = gamemanager?.Gold_Buff(Gold) ?? Gold;
        var at = _coll is not null ? _coll.Bounds.Center : Transform.Position;
        gamemanager?.Get_PureGold(g, at);
        Dust_Spawn();
        breakblock_m?.Block_Destroyed(Block_inform);
        if (breakblock_m is not null) breakblock_m.Accum_Gold += g;
        is_Die = true;
        SceneObject.SetActive(false);
    }

    public void Dust_Spawn()
    {
        if (dustParticle is null) return;
        var p = Transform.Position;
        var size = Block_inform.Size;
        for (int i = 0; i < size.x; i++)
            for (int j = 0; j < size.y; j++)
                dustParticle.Spawn(p + new Vector3(i + 0.5f, 1f, j + 0.5f), 4);
    }
}

/// <summary>Two whole numbers: a cell (column, row) or a block size (width, depth).</summary>
public readonly record struct Int2(int x, int y);
