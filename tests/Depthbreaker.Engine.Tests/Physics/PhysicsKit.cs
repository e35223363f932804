/*
 * Builds colliders and scenes for the physics tests, turns a ray cast into a name that can be
 * compared, and records trigger callbacks. Loaded runs the test's delegate, which fills the scene
 * through Box and Sphere, and loads the scene only afterwards; both builders can also add to a
 * scene that is already loaded.
 */
using System.Numerics;
using Depthbreaker.Engine.Physics;

namespace Depthbreaker.Engine.Tests.Physics;

/// <summary>Small builders for physics fixtures.</summary>
internal static class PhysicsKit
{
    /// <summary>
    /// The position is local to the parent when one is given. A null size gives a unit box, since
    /// Vector3.One is no constant and cannot be the default.
    /// </summary>
    public static BoxCollider Box(Scene scene, string name, Vector3 position, Vector3? size = null, int layer = 0,
        bool trigger = false, Quaternion? rotation = null, Vector3? scale = null, SceneObject? parent = null)
    {
        var o = scene.CreateObject(name, parent);
        o.Layer = layer;
        o.Transform.LocalPosition = position;
        if (rotation is { } r) o.Transform.LocalRotation = r;
        if (scale is { } s) o.Transform.LocalScale = s;
        return o.AddComponent<BoxCollider>(b =>
        {
            b.Size = size ?? Vector3.One;
            b.IsTrigger = trigger;
        });
    }

    public static SphereCollider Sphere(Scene scene, string name, Vector3 position, float radius = 0.5f, int layer = 0,
        bool trigger = false, SceneObject? parent = null)
    {
        var o = scene.CreateObject(name, parent);
        o.Layer = layer;
        o.Transform.LocalPosition = position;
        return o.AddComponent<SphereCollider>(c =>
        {
            c.Radius = radius;
            c.IsTrigger = trigger;
        });
    }

    public static Scene Loaded(Action<Scene> build)
    {
        var scene = new Scene();
        build(scene);
        scene.Load();
        return scene;
    }

    /// <summary>
    /// A miss gives null, so one comparison checks both whether something was hit and what.
    /// </summary>
    public static string? RayName(Scene scene, Vector3 origin, Vector3 dir, float max = 100f, int mask = LayerMask.AllLayers, bool triggers = true)
        => scene.Physics.Raycast(origin, dir, out var hit, max, mask, triggers) ? hit.Collider.SceneObject.Name : null;
}

/// <summary>Logs trigger callbacks as "enter:other" / "exit:other" into a shared log, prefixed by its object name.</summary>
internal sealed class TriggerLog : Component
{
    /// <summary>
    /// Give several components the same list to see their callbacks in the order they came.
    /// </summary>
    public List<string> Log = new();
    public Action<Collider>? OnEnter;

    protected internal override void OnTriggerEnter(Collider other)
    {
        Log.Add($"{SceneObject.Name} enter {other.SceneObject.Name}");
        // Logged first, so whatever the handler sets off appears after this entry.
        OnEnter?.Invoke(other);
    }

    protected internal override void OnTriggerExit(Collider other) => Log.Add($"{SceneObject.Name} exit {other.SceneObject.Name}");
}
