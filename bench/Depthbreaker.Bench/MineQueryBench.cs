/*
 * Times ray casts and activity switches on objects taken from a played mine world. Setup plays the
 * world, copies the finder's rays into arrays and picks one active block row and one inactive
 * bullet, then runs each benchmark once. Both switching benchmarks return their object to the
 * state Setup found it in, so successive invocations start alike and the rays meet the same row.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Depthbreaker.Engine;
using Depthbreaker.Engine.Physics;
using Depthbreaker.Game.Building;
using Depthbreaker.Game.Combat;

namespace Depthbreaker.Bench;

/// <summary>
/// The engine's share of early mine play, measured on the strong loadout's world after 30 s: the vehicle's fan of
/// target rays cast against the mine as it stands, and the switching off and on of what play switches most (a row
/// of ore blocks, a pooled bullet with its skins). The world is not stepped: each figure covers one whole round.
/// </summary>
[MemoryDiagnoser]
public class MineQueryBench
{
    private GameWorld _world = null!;
    private PhysicsWorld _physics = null!;
    private Vector3[] _origins = null!, _directions = null!;
    private float _distance;
    private int _layer;
    private SceneObject _blocks = null!, _bullet = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = MineBench.Strong_world(30);
        var scene = _world.Scene;
        _physics = scene.Physics;
        var finder = scene.Find("Target finder")!.GetComponent<Find_Near>()!;
        int n = finder.Lay_trans.Length;
        _origins = new Vector3[n];
        _directions = new Vector3[n];
        // Positions and directions are copied once, so the timed loop reads plain arrays and not
        // transforms.
        for (int i = 0; i < n; i++)
        {
            _origins[i] = finder.Lay_trans[i].Position;
            _directions[i] = finder.Lay_trans[i].Forward;
        }
        _distance = finder.rayDistance;
        _layer = finder.Ray_Layer;
        // Needs more than 8 live colliders among the direct children, so a mostly broken row is
        // passed over.
        _blocks = First(scene, o => o.Name == "Blocks" && o.ActiveInHierarchy && Live_colliders(o) > 8)
                  ?? throw new InvalidOperationException("No row of ore blocks with live colliders.");
        // The bullet must be switched off itself, not merely under an inactive parent, or
        // SetActive(true) would change nothing.
        _bullet = First(scene, o => o.Name.StartsWith("Bullet ", StringComparison.Ordinal) && !o.ActiveSelf
                                    && o.GetComponent<Rigidbody>() is not null)
                  ?? throw new InvalidOperationException("No pooled bullet.");
        using var _ = scene.MakeCurrent();
        Target_rays();
        Ore_blocks_off_and_on();
        Bullet_on_and_off();
    }

    [Benchmark]
    public int Target_rays()
    {
        int hits = 0;
        for (int i = 0; i < _origins.Length; i++)
            if (_physics.Raycast(_origins[i], _directions[i], out _, _distance, _layer)) hits++;
        return hits;
    }

    [Benchmark]
    public int Ore_blocks_off_and_on()
    {
        _blocks.SetActive(false);
        int gone = _physics.ColliderCount;
        _blocks.SetActive(true);
        // The sum has no meaning as a quantity; returning it keeps both reads from being optimized
        // away. The count is taken while the row is off, the stamp after it is back on.
        return gone + (int)_physics.ChangeStamp(_layer);
    }

    [Benchmark]
    public int Bullet_on_and_off()
    {
        _bullet.SetActive(true);
        long stamp = _physics.ChangeStamp(LayerMask.AllLayers);
        _bullet.SetActive(false);
        return (int)stamp + _physics.ColliderCount;
    }

    private static int Live_colliders(SceneObject o)
    {
        int n = 0;
        for (int i = 0; i < o.Transform.ChildCount; i++)
        {
            var c = o.Transform.GetChild(i).SceneObject.GetComponent<Collider>();
            if (c is not null && c.IsActiveAndEnabled) n++;
        }
        return n;
    }

    /// <summary>
    /// Depth-first search that tests a parent before its children and returns the first match, or
    /// null. It applies no activity filter of its own, so the predicate also sees switched-off
    /// objects, as the bullet search requires.
    /// </summary>
    private static SceneObject? First(Scene scene, Func<SceneObject, bool> match)
    {
        var stack = new Stack<Transform>();
        // Pushed in reverse so the stack pops roots, and children below, in their listed order.
        for (int i = scene.Roots.Count - 1; i >= 0; i--) stack.Push(scene.Roots[i].Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (match(t.SceneObject)) return t.SceneObject;
            for (int i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
        return null;
    }
}
