namespace Depthbreaker.Engine.Physics;

/// <summary>Colliders, queries and trigger contacts of one scene.</summary>
public sealed partial class PhysicsWorld
{
    private readonly Scene _scene;

    internal PhysicsWorld(Scene scene) => _scene = scene;

    public Scene Scene => _scene;

    /// <summary>One fixed step: moves ballistic bodies and reports new trigger contacts.</summary>
    internal void Step(float dt) => StepCore(dt);

    partial void StepCore(float dt);
}
