namespace Depthbreaker.Engine.Physics;

/// <summary>Colliders, queries and trigger contacts of one scene.</summary>
public sealed partial class PhysicsWorld
{
    private readonly Scene _scene;

    internal PhysicsWorld(Scene scene) => _scene = scene;

    public Scene Scene => _scene;

    /// <summary>Acceleration of ballistic bodies.</summary>
    public System.Numerics.Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>One fixed step: moves ballistic bodies and reports new trigger contacts.</summary>
    internal void Step(float dt) => StepCore(dt);

    partial void StepCore(float dt);
}
