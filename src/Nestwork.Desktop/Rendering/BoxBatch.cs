using System.Numerics;
using Nestwork.Platform;

namespace Nestwork.Desktop.Rendering;

/// <summary>
/// Every solid box of a frame in one draw call. The faces that look away from the camera are
/// dropped here, and what the cube material works out per face (wall, hue shift, shade) and per
/// vertex (the gradient's position, linear in the screen) is computed once on this side, so a
/// pixel only blends two colours. Boxes keep the order they are added in, nearest first, which
/// is the order the depth test needs to skip hidden pixels before shading them.
/// </summary>
internal sealed class BoxBatch : IDisposable
{
    private readonly ShaderProgram _program = new(kVertex, kFragment);
    private readonly QuadMesh _mesh = new(1024);

    /// <summary>Per frame: the camera's mirrored right and up, the view's half height, the shader clock.</summary>
    private Vector3 _viewRight;
    private Vector3 _viewUp;
    private float _viewScale = 1f;
    private Vector3 _camFwd;
    private float _time;

    public void Begin(Vector3 viewRight, Vector3 viewUp, float viewScale, Vector3 camFwd, float time)
    {
        _viewRight = viewRight;
        _viewUp = viewUp;
        _viewScale = MathF.Max(viewScale, 1e-4f);
        _camFwd = camFwd;
        _time = time;
    }

    /// <param name="skipBuried">The box's buried faces cannot be seen this frame.</param>
    public void Add(BoxRenderer box, bool skipBuried = false)
    {
        var buried = skipBuried ? box.Buried : BoxFaces.kNone;
        var m = box.BoxToWorld;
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
                if ((buried & BoxFace.Of(axis, side)) != 0)
                {
                    continue;
                }
                var local = BoxFace.Axis(axis) * side;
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
        // Faces are culled above; the GPU's culling would only need the winding to agree.
        _mesh.Draw(_program.Material);
    }


    private void AddFace(in Matrix4x4 m, int axis, int side, Vector3 n, in Shading s)
    {
        if (!_mesh.Reserve())
        {
            Flush();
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

        var u = BoxFace.Axis((axis + 1) % 3) * 0.5f;
        var v = BoxFace.Axis((axis + 2) % 3) * 0.5f;
        var c = BoxFace.Axis(axis) * (0.5f * side);
        for (var i = 0; i < 4; i++)
        {
            var su = i is 0 or 3 ? -1f : 1f;
            var sv = i < 2 ? -1f : 1f;
            var w = Vector3.Transform(c + u * su + v * sv, m);
            var gl = new Vector3(w.X, w.Y, -w.Z);
            var sp = new Vector2(Vector3.Dot(gl, _viewRight), Vector3.Dot(gl, _viewUp)) / _viewScale;
            var grad = Vector2.Dot(sp, dir) * 0.5f + 0.5f + drift;
            _mesh.Set(i, gl, new Vector2(grad, s.Alpha), colA, new Vector4(colB, s.GradIntensity));
        }
        _mesh.Commit();
    }

    public void Dispose()
    {
        _mesh.Dispose();
        _program.Dispose();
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
