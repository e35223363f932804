namespace Depthbreaker.Engine.Physics;

/// <summary>Base of the collider components (box, sphere). Tag and layer come from the scene object.</summary>
public abstract partial class Collider : Component
{
    public bool IsTrigger { get; set; }
}
