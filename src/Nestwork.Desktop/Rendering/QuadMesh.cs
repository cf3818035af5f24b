using System.Numerics;
using Raylib_cs;

namespace Nestwork.Desktop.Rendering;

/// <summary>
/// A vertex buffer of quads rebuilt every frame and drawn in one call: positions, two texture
/// coordinates, and two free channels (the normal and tangent slots) for whatever a batch's
/// shader reads there. Grows on demand and draws in parts past the 16-bit index limit.
/// </summary>
internal sealed unsafe class QuadMesh : IDisposable
{
    private const int kMaxQuads = 65536 / 4;

    private Mesh _mesh;
    private int _capacity;

    public QuadMesh(int quads = 256) => Allocate(quads);

    public int Count { get; private set; }

    /// <summary>Room for one more quad, growing if that is still allowed; false when the caller must draw first.</summary>
    public bool Reserve()
    {
        if (Count < _capacity)
        {
            return true;
        }
        if (_capacity == kMaxQuads)
        {
            return false;
        }
        Grow();
        return true;
    }

    /// <summary>Writes vertex <paramref name="i"/> (0 to 3, round the quad) of the next quad.</summary>
    public void Set(int i, Vector3 pos, Vector2 uv, Vector3 a, Vector4 b)
    {
        var o = Count * 4 + i;
        _mesh.Vertices[o * 3] = pos.X;
        _mesh.Vertices[o * 3 + 1] = pos.Y;
        _mesh.Vertices[o * 3 + 2] = pos.Z;
        _mesh.TexCoords[o * 2] = uv.X;
        _mesh.TexCoords[o * 2 + 1] = uv.Y;
        _mesh.Normals[o * 3] = a.X;
        _mesh.Normals[o * 3 + 1] = a.Y;
        _mesh.Normals[o * 3 + 2] = a.Z;
        _mesh.Tangents[o * 4] = b.X;
        _mesh.Tangents[o * 4 + 1] = b.Y;
        _mesh.Tangents[o * 4 + 2] = b.Z;
        _mesh.Tangents[o * 4 + 3] = b.W;
    }

    /// <summary>Closes the quad whose four vertices were just set.</summary>
    public void Commit() => Count++;

    /// <summary>Draws the quads written since the last draw, with both sides shown.</summary>
    public void Draw(Raylib_cs.Material material)
    {
        if (Count == 0)
        {
            return;
        }
        var verts = Count * 4;
        Raylib.UpdateMeshBuffer(_mesh, 0, _mesh.Vertices, verts * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_mesh, 1, _mesh.TexCoords, verts * 2 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_mesh, 2, _mesh.Normals, verts * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_mesh, 4, _mesh.Tangents, verts * 4 * sizeof(float), 0);
        var mesh = _mesh;
        mesh.TriangleCount = Count * 2;
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
        Rlgl.EnableBackfaceCulling();
        Count = 0;
    }

    private void Allocate(int quads)
    {
        _capacity = quads;
        _mesh = new Mesh(quads * 4, quads * 2);
        _mesh.AllocVertices();
        _mesh.AllocTexCoords();
        _mesh.AllocNormals();
        _mesh.AllocTangents();
        _mesh.AllocIndices();
        for (var f = 0; f < quads; f++)
        {
            var b = (ushort)(f * 4);
            var idx = _mesh.Indices + f * 6;
            idx[0] = b;
            idx[1] = (ushort)(b + 1);
            idx[2] = (ushort)(b + 2);
            idx[3] = b;
            idx[4] = (ushort)(b + 2);
            idx[5] = (ushort)(b + 3);
        }
        Raylib.UploadMesh(ref _mesh, true);
    }

    /// <summary>Doubles the buffers, keeping the quads already written.</summary>
    private void Grow()
    {
        var old = _mesh;
        var used = Count * 4;
        var copy = new float[used * 12];
        new Span<float>(old.Vertices, used * 3).CopyTo(copy.AsSpan(0));
        new Span<float>(old.TexCoords, used * 2).CopyTo(copy.AsSpan(used * 3));
        new Span<float>(old.Normals, used * 3).CopyTo(copy.AsSpan(used * 5));
        new Span<float>(old.Tangents, used * 4).CopyTo(copy.AsSpan(used * 8));
        Raylib.UnloadMesh(old);
        Allocate(Math.Min(_capacity * 2, kMaxQuads));
        copy.AsSpan(0, used * 3).CopyTo(new Span<float>(_mesh.Vertices, used * 3));
        copy.AsSpan(used * 3, used * 2).CopyTo(new Span<float>(_mesh.TexCoords, used * 2));
        copy.AsSpan(used * 5, used * 3).CopyTo(new Span<float>(_mesh.Normals, used * 3));
        copy.AsSpan(used * 8, used * 4).CopyTo(new Span<float>(_mesh.Tangents, used * 4));
    }

    public void Dispose() => Raylib.UnloadMesh(_mesh);
}
