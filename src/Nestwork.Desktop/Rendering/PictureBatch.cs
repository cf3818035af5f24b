using System.Numerics;
using Nestwork.Platform;
using Raylib_cs;

namespace Nestwork.Desktop.Rendering;

/// <summary>
/// The flat pictures of a frame (path pieces, markers, plain plates) in as few draw calls as
/// their atlas pages allow, in the order they are added: pictures overlap at folds and blend,
/// so the order is the picture. Colour, shimmer strength and the shimmer's phase (linear in
/// the world) travel with the vertices; flipping is done on the texture coordinates.
/// </summary>
internal sealed class PictureBatch : IDisposable
{
    private readonly PathPictures _pictures = new();
    private readonly QuadMesh _mesh = new(512);
    private readonly ShaderProgram _program = new(kVertex, kFragment);
    private int _page = -1;
    private float _time;

    /// <summary>Bakes the pictures among this frame's keys that are new, all at once.</summary>
    public void Prepare(List<PictureKey> keys)
    {
        _pictures.BakeAheadFor(PictureKey.ExpectedPathSkin);
        _pictures.Prepare(keys);
    }

    public void Begin(float time)
    {
        _time = time;
        _page = -1;
    }

    public void Add(QuadRenderer q)
    {
        var color = (q.Material?.Color ?? Vector4.One) * q.Tint;
        var cell = q.Picture.Kind is null ? _pictures.Solid : _pictures.Get(q.Picture);
        if (cell.IsEmpty)
        {
            return; // nothing of it can show
        }
        if (cell.Page != _page || !_mesh.Reserve())
        {
            Flush();
            _page = cell.Page;
            _mesh.Reserve();
        }
        var noise = q.Picture.Kind == "path" ? GlobalShader.GetFloat("_PathNoiseStrength") : 0f;
        var solid = q.Picture.Kind is null;
        var mid = (cell.Min + cell.Max) * 0.5f;
        var toWorld = q.PlaneToWorld;
        for (var i = 0; i < 4; i++)
        {
            // Corners round the part of the picture that can show, in picture coordinates
            // (u across, v down from the top row), then placed on the quad: u runs with local
            // x and v against local y, each the other way round when flipped.
            var u = i is 0 or 3 ? cell.UsedMin.X : cell.UsedMax.X;
            var v = i < 2 ? cell.UsedMin.Y : cell.UsedMax.Y;
            var x = q.FlipX ? 0.5f - u : u - 0.5f;
            var y = q.FlipY ? v - 0.5f : 0.5f - v;
            // A side the picture reaches past (or stops short of): the corner moves, and its
            // texture coordinate with it, past the edge into the texels repeated round the cell.
            x = x <= -0.4999f ? -0.5f - q.Reach.X : x >= 0.4999f ? 0.5f + q.Reach.Y : x;
            y = y <= -0.4999f ? -0.5f - q.Reach.Z : y >= 0.4999f ? 0.5f + q.Reach.W : y;
            u = q.FlipX ? 0.5f - x : x + 0.5f;
            v = q.FlipY ? y + 0.5f : 0.5f - y;
            var uv = solid ? mid : cell.Min + (cell.Max - cell.Min) * new Vector2(u, v);
            var w = Vector3.Transform(new Vector3(x, y, 0f), toWorld);
            var gl = new Vector3(w.X, w.Y, -w.Z);
            var phase = (gl.X - gl.Y + gl.Z) * 9f;
            _mesh.Set(i, gl, uv, new Vector3(color.X, color.Y, color.Z), new Vector4(color.W, noise, phase, 0f));
        }
        _mesh.Commit();
    }

    /// <summary>Draws what was added since the last flush.</summary>
    public void Flush()
    {
        if (_mesh.Count == 0 || _page < 0)
        {
            return;
        }
        Raylib.SetMaterialTexture(ref _program.Material, MaterialMapIndex.Albedo, _pictures.Texture(_page));
        _program.Set("_Time", _time);
        _mesh.Draw(_program.Material);
    }

    public void Dispose()
    {
        _mesh.Dispose();
        _pictures.Dispose();
        _program.Dispose();
    }

    private const string kVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexTangent;
        uniform mat4 mvp;
        out vec2 fragUV;
        out float phase;
        flat out vec4 col;
        flat out float noise;
        // Normal carries the colour, tangent its alpha, the shimmer's strength and phase.
        void main()
        {
            fragUV = vertexTexCoord;
            col = vec4(vertexNormal, vertexTangent.x);
            noise = vertexTangent.y;
            phase = vertexTangent.z;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>A picture from a distance field: solid inside, a soft dark rim, anti-aliased by screen-space width.</summary>
    private const string kFragment = """
        #version 330
        in vec2 fragUV;
        in float phase;
        flat in vec4 col;
        flat in float noise;
        uniform sampler2D texture0;
        uniform float _Time;
        out vec4 finalColor;
        void main()
        {
            float d = texture(texture0, fragUV).r;
            float w = max(fwidth(d) * 0.7, 1e-4);
            float fill = smoothstep(0.5 - w, 0.5 + w, d);
            float rim = smoothstep(0.5 - 0.14 - w, 0.5 - 0.14 + w, d);
            vec3 c = mix(col.rgb * 0.35, col.rgb, fill);
            // A slow shimmer running along the lines while the level is alive.
            c *= 1.0 + 0.1 * noise * sin(_Time * 2.5 + phase);
            float a = max(fill, rim * 0.45) * col.a;
            if (a <= 0.002) discard;
            finalColor = vec4(c, a);
        }
        """;
}
