using System.Numerics;

namespace Depthbreaker.Engine.Rendering;

/// <summary>Per-object material values, as shaders of the game read them.</summary>
public struct MaterialProperties
{
    /// <summary>Texture key of "_BaseMap" (an atlas or strip the host generated), or null for plain colour.</summary>
    public string? BaseMap;
    /// <summary>"_BaseMap_ST": tiling in X/Y, offset in Z/W.</summary>
    public Vector4 BaseMapST;
    /// <summary>"_Color", RGBA 0..1.</summary>
    public Vector4 Color;
    /// <summary>"_FillAmount" 0..1 (health bars drawn as meshes).</summary>
    public float FillAmount;

    public static MaterialProperties Default => new() { BaseMapST = new Vector4(1, 1, 0, 0), Color = Vector4.One, FillAmount = 1f };
}

/// <summary>Shapes the host knows how to draw.</summary>
public enum MeshKind
{
    Cube,
    Quad,
    Sphere,
    Cylinder,
    /// <summary>A model the host builds from <see cref="MeshRenderer.Model"/> (vehicle, turret kinds, boss).</summary>
    Model,
}

/// <summary>Anything drawn by a camera. Visible while its object is active and the renderer is enabled.</summary>
public abstract class Renderer : Component
{
    private MaterialProperties _material = MaterialProperties.Default;

    /// <summary>Changes with every property write, so hosts can cache derived draw data.</summary>
    public int Revision { get; private set; }

    public ref readonly MaterialProperties Material => ref _material;

    public string? BaseMap { get => _material.BaseMap; set { _material.BaseMap = value; Revision++; } }
    public Vector4 BaseMapST { get => _material.BaseMapST; set { _material.BaseMapST = value; Revision++; } }
    public Vector4 Color { get => _material.Color; set { _material.Color = value; Revision++; } }
    public float FillAmount { get => _material.FillAmount; set { _material.FillAmount = value; Revision++; } }

    /// <summary>Sets a property by its shader name ("_BaseMap_ST", "_Color", "_FillAmount").</summary>
    public void SetVector(string name, Vector4 value)
    {
        switch (name)
        {
            case "_BaseMap_ST": BaseMapST = value; break;
            case "_Color": Color = value; break;
            default: throw new ArgumentException("Unknown vector property " + name, nameof(name));
        }
    }

    public void SetFloat(string name, float value)
    {
        if (name != "_FillAmount") throw new ArgumentException("Unknown float property " + name, nameof(name));
        FillAmount = value;
    }

    public void SetTexture(string name, string? texture)
    {
        if (name != "_BaseMap") throw new ArgumentException("Unknown texture property " + name, nameof(name));
        BaseMap = texture;
    }

    /// <summary>Draw order among renderers at the same depth (higher draws later).</summary>
    public int SortingOrder { get; set; }
}

/// <summary>A shape or model drawn in 3D, sized by the transform's scale.</summary>
public sealed class MeshRenderer : Renderer
{
    public MeshKind Mesh { get; set; } = MeshKind.Cube;

    /// <summary>Model key for <see cref="MeshKind.Model"/> (for example "turret/3/2").</summary>
    public string? Model { get; set; }

    /// <summary>Size of the unscaled mesh (a unit cube by default).</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    public Vector3 Offset { get; set; }

    /// <summary>
    /// A box (x0, z0, x1, z1, in the unscaled cube's units from −0.5 to 0.5) of a cube's top face that opaque
    /// pictures drawn over it always cover, so a host may leave that part out; all zero when there is none.
    /// </summary>
    public Vector4 Covered_top { get; set; }
}

/// <summary>A flat sprite facing the camera's forward axis.</summary>
public sealed class SpriteRenderer : Renderer
{
    public string? Sprite { get; set; }
    public Vector2 Size { get; set; } = Vector2.One;
    public bool FlipX { get; set; }
    /// <summary>When true the quad always faces the camera; otherwise it lies in the object's XY plane.</summary>
    public bool Billboard { get; set; } = true;
}
