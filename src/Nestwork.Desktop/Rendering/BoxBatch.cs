using System.Numerics;
using Nestwork.Platform;
using Raylib_cs;

namespace Nestwork.Desktop.Rendering;

/// <summary>
/// Every solid box of a frame in one draw call. The faces that look away from the camera are
/// dropped here, and what the cube material works out per face (wall, hue shift, shade) and per
/// vertex (the gradient's position, linear in the screen) is computed once on this side, so a
/// pixel only blends two colours. Boxes keep the order they are added in, nearest first, which
/// is the order the depth test needs to skip hidden pixels before shading them.
/// </summary>
internal sealed unsafe class BoxBatch : IDisposable
{
    // 16-bit indices: four vertices a face.
    private const int kMaxFaces = 65536 / 4;

    private readonly Shader _shader;
    private Raylib_cs.Material _material;
    private Mesh _mesh;
    private int _capacity;
    private int _faces;

    /// <summary>Per frame: the camera's mirrored right and up, the view's half height, the shader clock.</summary>
    private Vector3 _viewRight;
    private Vector3 _viewUp;
    private float _viewScale = 1f;
    private Vector3 _camFwd;
    private float _time;

    public BoxBatch()
    {
        _shader = Raylib.LoadShaderFromMemory(kVertex, kFragment);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        Allocate(1024);
    }

    /// <summary>Faces drawn by the last frame (tests read it).</summary>
    public int LastFaces { get; private set; }

    public void Begin(Vector3 viewRight, Vector3 viewUp, float viewScale, Vector3 camFwd, float time)
    {
        _viewRight = viewRight;
        _viewUp = viewUp;
        _viewScale = MathF.Max(viewScale, 1e-4f);
        _camFwd = camFwd;
        _time = time;
        _faces = 0;
        LastFaces = 0;
    }

    /// <param name="skipBuried">The box's buried faces cannot be seen this frame.</param>
    public void Add(BoxRenderer box, bool skipBuried = false)
    {
        var buried = skipBuried ? box.Buried : BoxFaces.kNone;
        var m = Matrix4x4.CreateScale(box.Size) * Matrix4x4.CreateTranslation(box.Center) * box.Obj.WorldMatrix;
        if (!Matrix4x4.Invert(m, out var inv))
        {
            return; // flattened to nothing: no pixels
        }
        var normalXfm = Matrix4x4.Transpose(inv);
        var mat = box.Material;
        var shading = Shading.From(mat);
        for (var axis = 0; axis < 3; axis++)
        {
            for (var side = -1; side <= 1; side += 2)
            {
                if ((buried & (BoxFaces)(1 << (axis * 2 + (side > 0 ? 1 : 0)))) != 0)
                {
                    continue;
                }
                var local = Axis(axis) * side;
                var n = Vector3.TransformNormal(local, normalXfm);
                if (Vector3.Dot(n, _camFwd) >= 0f)
                {
                    continue;
                }
                AddFace(m, axis, side, n, shading);
            }
        }
    }

    /// <summary>Draws what was added since the last flush.</summary>
    public void Flush()
    {
        if (_faces == 0)
        {
            return;
        }
        var verts = _faces * 4;
        Raylib.UpdateMeshBuffer(_mesh, 0, _mesh.Vertices, verts * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_mesh, 1, _mesh.TexCoords, verts * 2 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_mesh, 2, _mesh.Normals, verts * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_mesh, 4, _mesh.Tangents, verts * 4 * sizeof(float), 0);
        var mesh = _mesh;
        mesh.TriangleCount = _faces * 2;
        // Faces are culled above; the GPU's culling would only need the winding to agree.
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(mesh, _material, Matrix4x4.Identity);
        Rlgl.EnableBackfaceCulling();
        LastFaces += _faces;
        _faces = 0;
    }

    private static Vector3 Axis(int a) => a switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };

    private void AddFace(in Matrix4x4 m, int axis, int side, Vector3 n, in Shading s)
    {
        if (_faces == _capacity)
        {
            if (_capacity < kMaxFaces)
            {
                Grow();
            }
            else
            {
                Flush();
            }
        }
        // Which wall this is: floor (y), left (z) or right (x), as the cube material tells them apart.
        var an = Vector3.Abs(n);
        var wall = an.Y >= an.X && an.Y >= an.Z ? 0 : (an.Z >= an.X ? 1 : 2);
        var dh = wall * s.HueShiftFaces * 0.08f + _time * s.RainbowSpeed;
        var shade = wall == 0 ? 1f : (wall == 1 ? 0.82f : 0.66f);
        var k = 1f + (shade - 1f) * Math.Clamp(s.ShadeIntensity, 0f, 1f);
        var colA = s.Gradient ? Hsv.Shifted(s.ColorA, dh) * k : s.ColorA;
        var colB = s.Gradient ? Hsv.Shifted(s.ColorB, dh) * k : s.ColorA;
        var ang = s.GradDir * 6.2831853f;
        var dir = new Vector2(MathF.Cos(ang), MathF.Sin(ang));
        var drift = _time * s.GradSpeed * 0.1f;

        var u = Axis((axis + 1) % 3) * 0.5f;
        var v = Axis((axis + 2) % 3) * 0.5f;
        var c = Axis(axis) * (0.5f * side);
        var baseV = _faces * 4;
        for (var i = 0; i < 4; i++)
        {
            var su = i is 0 or 3 ? -1f : 1f;
            var sv = i < 2 ? -1f : 1f;
            var w = Vector3.Transform(c + u * su + v * sv, m);
            var gl = new Vector3(w.X, w.Y, -w.Z);
            var sp = new Vector2(Vector3.Dot(gl, _viewRight), Vector3.Dot(gl, _viewUp)) / _viewScale;
            var grad = Vector2.Dot(sp, dir) * 0.5f + 0.5f + drift;
            var o = baseV + i;
            _mesh.Vertices[o * 3] = gl.X;
            _mesh.Vertices[o * 3 + 1] = gl.Y;
            _mesh.Vertices[o * 3 + 2] = gl.Z;
            _mesh.Normals[o * 3] = colA.X;
            _mesh.Normals[o * 3 + 1] = colA.Y;
            _mesh.Normals[o * 3 + 2] = colA.Z;
            _mesh.Tangents[o * 4] = colB.X;
            _mesh.Tangents[o * 4 + 1] = colB.Y;
            _mesh.Tangents[o * 4 + 2] = colB.Z;
            _mesh.Tangents[o * 4 + 3] = s.GradIntensity;
            _mesh.TexCoords[o * 2] = grad;
            _mesh.TexCoords[o * 2 + 1] = s.Alpha;
        }
        _faces++;
    }

    private void Allocate(int faces)
    {
        _capacity = faces;
        _mesh = new Mesh(faces * 4, faces * 2);
        _mesh.AllocVertices();
        _mesh.AllocTexCoords();
        _mesh.AllocNormals();
        _mesh.AllocTangents();
        _mesh.AllocIndices();
        for (var f = 0; f < faces; f++)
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

    /// <summary>Doubles the buffers, keeping the faces already written.</summary>
    private void Grow()
    {
        var old = _mesh;
        var used = _faces * 4;
        var copy = new float[used * 12];
        new Span<float>(old.Vertices, used * 3).CopyTo(copy.AsSpan(0));
        new Span<float>(old.TexCoords, used * 2).CopyTo(copy.AsSpan(used * 3));
        new Span<float>(old.Normals, used * 3).CopyTo(copy.AsSpan(used * 5));
        new Span<float>(old.Tangents, used * 4).CopyTo(copy.AsSpan(used * 8));
        Raylib.UnloadMesh(old);
        Allocate(Math.Min(_capacity * 2, kMaxFaces));
        copy.AsSpan(0, used * 3).CopyTo(new Span<float>(_mesh.Vertices, used * 3));
        copy.AsSpan(used * 3, used * 2).CopyTo(new Span<float>(_mesh.TexCoords, used * 2));
        copy.AsSpan(used * 5, used * 3).CopyTo(new Span<float>(_mesh.Normals, used * 3));
        copy.AsSpan(used * 8, used * 4).CopyTo(new Span<float>(_mesh.Tangents, used * 4));
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(_mesh);
        Raylib.UnloadShader(_shader);
    }

    /// <summary>What a box's material asks of its faces; "unlit" and missing materials are flat.</summary>
    private readonly struct Shading
    {
        public readonly bool Gradient;
        public readonly Vector3 ColorA;
        public readonly Vector3 ColorB;
        public readonly float Alpha;
        public readonly float HueShiftFaces;
        public readonly float ShadeIntensity;
        public readonly float RainbowSpeed;
        public readonly float GradDir;
        public readonly float GradSpeed;
        public readonly float GradIntensity;

        private Shading(Nestwork.Platform.Material? m)
        {
            var color = m?.GetColor("_Color") ?? Vector4.One;
            ColorA = new Vector3(color.X, color.Y, color.Z);
            Alpha = color.W;
            Gradient = m is not null && m.Shader == "cube";
            if (!Gradient)
            {
                ColorB = ColorA;
                return;
            }
            var grad = m!.GetColor("_ColorGrad");
            ColorB = new Vector3(grad.X, grad.Y, grad.Z);
            HueShiftFaces = m.GetFloat("_HueShiftFaces");
            ShadeIntensity = m.GetFloat("_ShadeIntensity");
            RainbowSpeed = m.GetFloat("_RainbowSpeed");
            GradDir = m.GetFloat("_GradDir");
            GradSpeed = m.GetFloat("_GradSpeed");
            GradIntensity = m.GetFloat("_GradIntensity");
        }

        public static Shading From(Nestwork.Platform.Material? m) => new(m);
    }

    private const string kVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexTangent;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out float gradPos;
        flat out vec4 colA;
        flat out vec4 colB;
        // Normal carries the first colour, tangent the second and the gradient's strength,
        // texture coordinates the gradient's position and the alpha.
        void main()
        {
            colA = vec4(vertexNormal, vertexTexCoord.y);
            colB = vertexTangent;
            gradPos = vertexTexCoord.x;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string kFragment = """
        #version 330
        in float gradPos;
        flat in vec4 colA;
        flat in vec4 colB;
        out vec4 finalColor;
        void main()
        {
            float g = abs(fract(gradPos * 0.5) * 2.0 - 1.0);
            finalColor = vec4(mix(colA.rgb, colB.rgb, clamp(g * colB.a, 0.0, 1.0)), colA.a);
        }
        """;
}

/// <summary>The cube material's hue shift, in the same steps its shader always took.</summary>
internal static class Hsv
{
    public static Vector3 Shifted(Vector3 c, float dh)
    {
        var hsv = ToHsv(c);
        hsv.X = Fract(hsv.X + dh);
        return ToRgb(hsv);
    }

    private static float Fract(float x) => x - MathF.Floor(x);

    private static Vector3 ToHsv(Vector3 c)
    {
        var k = new Vector4(0f, -1f / 3f, 2f / 3f, -1f);
        var p = c.Y < c.Z ? new Vector4(c.Z, c.Y, k.W, k.Z) : new Vector4(c.Y, c.Z, k.X, k.Y);
        var q = c.X < p.X ? new Vector4(p.X, p.Y, p.W, c.X) : new Vector4(c.X, p.Y, p.Z, p.X);
        var d = q.X - MathF.Min(q.W, q.Y);
        const float e = 1.0e-10f;
        return new Vector3(MathF.Abs(q.Z + (q.W - q.Y) / (6f * d + e)), d / (q.X + e), q.X);
    }

    private static Vector3 ToRgb(Vector3 c)
    {
        var r = Channel(c.X + 1f, c);
        var g = Channel(c.X + 2f / 3f, c);
        var b = Channel(c.X + 1f / 3f, c);
        return new Vector3(r, g, b);
    }

    private static float Channel(float h, Vector3 c)
    {
        var p = MathF.Abs(Fract(h) * 6f - 3f);
        var t = Math.Clamp(p - 1f, 0f, 1f);
        return c.Z * (1f + (t - 1f) * c.Y);
    }
}
