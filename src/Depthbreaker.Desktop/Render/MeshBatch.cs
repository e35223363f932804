using System.Numerics;
using Raylib_cs;

namespace Depthbreaker.Desktop.Render;

/// <summary>
/// A growable dynamic vertex buffer of coloured, textured triangles: filled on the CPU each frame and drawn
/// with one call, instead of one native call per vertex.
/// </summary>
public sealed unsafe class MeshBatch : IDisposable
{
    private Mesh _mesh;
    private Material _material;
    private int _capacity;
    private bool _uploaded;

    public MeshBatch(int capacity = 32768)
    {
        _material = Raylib.LoadMaterialDefault();
        Allocate(capacity);
    }

    public int Count { get; private set; }

    private void Allocate(int capacity)
    {
        if (_uploaded) Raylib.UnloadMesh(_mesh); // frees the arrays too
        _capacity = capacity;
        _mesh = new Mesh
        {
            VertexCount = capacity,
            TriangleCount = capacity / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(capacity * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(capacity * 2 * sizeof(float))),
            Colors = (byte*)Raylib.MemAlloc((uint)(capacity * 4)),
        };
        Raylib.UploadMesh(ref _mesh, true);
        _uploaded = true;
    }

    public void Clear() => Count = 0;

    /// <summary>Makes room for <paramref name="n"/> more vertices (keeps what was written).</summary>
    public void Reserve(int n)
    {
        if (Count + n <= _capacity) return;
        int cap = _capacity;
        while (cap < Count + n) cap *= 2;
        var v = new float[Count * 3]; var t = new float[Count * 2]; var c = new byte[Count * 4];
        new Span<float>(_mesh.Vertices, Count * 3).CopyTo(v);
        new Span<float>(_mesh.TexCoords, Count * 2).CopyTo(t);
        new Span<byte>(_mesh.Colors, Count * 4).CopyTo(c);
        Allocate(cap);
        v.CopyTo(new Span<float>(_mesh.Vertices, v.Length));
        t.CopyTo(new Span<float>(_mesh.TexCoords, t.Length));
        c.CopyTo(new Span<byte>(_mesh.Colors, c.Length));
    }

    /// <summary>Adds a vertex already in Raylib's space.</summary>
    public void Add(Vector3 p, float u, float v, Color c)
    {
        int i = Count++;
        float* pv = _mesh.Vertices + i * 3; pv[0] = p.X; pv[1] = p.Y; pv[2] = p.Z;
        float* pt = _mesh.TexCoords + i * 2; pt[0] = u; pt[1] = v;
        byte* pc = _mesh.Colors + i * 4; pc[0] = c.R; pc[1] = c.G; pc[2] = c.B; pc[3] = c.A;
    }

    /// <summary>Copies vertices [start, start + count) out (to cache them).</summary>
    public void CopyOut(int start, int count, float[] pos, float[] uv, byte[] col)
    {
        new Span<float>(_mesh.Vertices + start * 3, count * 3).CopyTo(pos);
        new Span<float>(_mesh.TexCoords + start * 2, count * 2).CopyTo(uv);
        new Span<byte>(_mesh.Colors + start * 4, count * 4).CopyTo(col);
    }

    /// <summary>Appends cached vertices.</summary>
    public void AddRange(int count, float[] pos, float[] uv, byte[] col)
    {
        Reserve(count);
        pos.AsSpan(0, count * 3).CopyTo(new Span<float>(_mesh.Vertices + Count * 3, count * 3));
        uv.AsSpan(0, count * 2).CopyTo(new Span<float>(_mesh.TexCoords + Count * 2, count * 2));
        col.AsSpan(0, count * 4).CopyTo(new Span<byte>(_mesh.Colors + Count * 4, count * 4));
        Count += count;
    }

    /// <summary>Appends cached vertices moved by <paramref name="shift"/> (Raylib space).</summary>
    public void AddRange(int count, float[] pos, float[] uv, byte[] col, Vector3 shift)
    {
        int start = Count;
        AddRange(count, pos, uv, col);
        float* pv = _mesh.Vertices + start * 3;
        for (int i = 0; i < count; i++, pv += 3) { pv[0] += shift.X; pv[1] += shift.Y; pv[2] += shift.Z; }
    }

    /// <summary>Uploads the vertices written since <see cref="Clear"/> and draws them with a texture.</summary>
    public void Draw(Texture2D texture)
    {
        if (Count == 0) return;
        Raylib.UpdateMeshBuffer(_mesh, 0, _mesh.Vertices, Count * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_mesh, 1, _mesh.TexCoords, Count * 2 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_mesh, 3, _mesh.Colors, Count * 4, 0);
        var m = _mesh;
        m.VertexCount = Count;
        m.TriangleCount = Count / 3;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        Raylib.DrawMesh(m, _material, Matrix4x4.Identity);
    }

    public void Dispose()
    {
        if (_uploaded) Raylib.UnloadMesh(_mesh);
        _uploaded = false;
        // The default material shares the default shader and texture: only its map array is ours.
        Raylib.MemFree(_material.Maps);
    }
}
