using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.Physics;

namespace Depthbreaker.Game.Combat;

/// <summary>
/// Tells turrets which target to shoot: the nearest of the colliders a fixed fan of forward rays touches.
/// All requests of one frame share one scan.
/// </summary>
public sealed class Find_Near : Component
{
    public Transform[] Lay_trans = Array.Empty<Transform>();
    public readonly List<Collider> Near_objs = new();
    public float rayDistance = 25f;
    public RaycastHit hit;
    public int Ray_Layer = LayerMask.AllLayers;

    private long _scanFrame = -1;

    public long Scans { get; private set; }

    /// <summary>A scan has been made in the current frame.</summary>
    public bool is_layed => _scanFrame == Clock.FrameCount;

    protected override void OnDisable() => _scanFrame = -1;

    /// <summary>The scanned target nearest to <paramref name="Pos"/>, or null; lower ray index wins ties.</summary>
    public Collider? Lay_objs(Vector3 Pos)
    {
        if (!is_layed)
        {
            _scanFrame = Clock.FrameCount;
            Find_Collider();
        }
        Collider? best = null;
        float bestD = float.PositiveInfinity;
        for (int i = 0; i < Near_objs.Count; i++)
        {
            float d = Vector3.DistanceSquared(Near_objs[i].Transform.Position, Pos);
            if (d < bestD)
            {
                bestD = d;
                best = Near_objs[i];
            }
        }
        return best;
    }

    /// <summary>Casts one ray per origin and lists the first collider each one hits.</summary>
    public void Find_Collider()
    {
        Near_objs.Clear();
        var physics = Scene.Physics;
        for (int i = 0; i < Lay_trans.Length; i++)
        {
            var t = Lay_trans[i];
            if (physics.Raycast(t.Position, t.Forward, out hit, rayDistance, Ray_Layer)) Near_objs.Add(hit.Collider);
        }
        Scans++;
    }
}
