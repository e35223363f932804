using System.Numerics;
using Depthbreaker.Engine;

namespace Depthbreaker.Game.UI;

/// <summary>
/// What the bounce effects share: the object's base scale, read once, and the target scale
/// <c>base × factor</c> they move toward.
/// </summary>
public abstract class Scale_motion : Component
{
    public float mysize_x, mysize_y, mysize_z;
    public float WantSize_x, WantSize_y, WantSize_z;
    public bool is_sizeReloaded;

    protected Vector3 Base => new(mysize_x, mysize_y, mysize_z);
    protected Vector3 Target => new(WantSize_x, WantSize_y, WantSize_z);

    /// <summary>Takes <paramref name="size"/> as the base and <paramref name="size"/> × <paramref name="factor"/> as the target.</summary>
    protected void Set_base(Vector3 size, float factor)
    {
        mysize_x = size.X; mysize_y = size.Y; mysize_z = size.Z;
        WantSize_x = size.X * factor; WantSize_y = size.Y * factor; WantSize_z = size.Z * factor;
        is_sizeReloaded = true;
    }
}
