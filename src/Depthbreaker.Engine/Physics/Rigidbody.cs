using System.Numerics;

namespace Depthbreaker.Engine.Physics;

/// <summary>
/// Makes its object and descendants a moving body: their colliders report trigger contacts.
/// Each fixed step a non-kinematic body gains gravity (when <see cref="UseGravity"/>) and moves by its velocity;
/// a kinematic body is moved only by game code.
/// </summary>
public sealed class Rigidbody : Component
{
    internal bool Registered;

    public Vector3 Velocity { get; set; }
    public bool UseGravity { get; set; } = true;
    public bool IsKinematic { get; set; }

    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    /// <summary>Places the body at once (contacts are checked at the next fixed step).</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;

    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    protected internal override void OnEnable() => Scene.Physics.AddBody(this);

    protected internal override void OnDisable() => Scene.Physics.RemoveBody(this);
}
