using System.Numerics;
using Nestwork.Platform;
using Raylib_cs;
using PCamera = Nestwork.Platform.Camera;
using RlMaterial = Raylib_cs.Material;

namespace Nestwork.Desktop.Rendering;

/// <summary>
/// Draws the game library's scene with Raylib: the background, then every active renderer
/// through the main camera. The game's world is left-handed; OpenGL's is right-handed, so
/// everything is mirrored in z on the way in, which shows exactly the same picture.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private static readonly Matrix4x4 kMirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    private readonly BoxBatch _boxes = new();
    private readonly OcclusionCuller _culler = new();
    private readonly ShaderProgram _background;
    private readonly PictureBatch _quads = new();
    private readonly Mesh _planeMesh;
    private readonly Matrix4x4 _planeToQuad;
    private readonly List<DepthItem> _transparent = [];
    private readonly List<DepthItem> _solids = [];
    private readonly List<PictureKey> _pictureKeys = [];

    private readonly record struct DepthItem(float Depth, Renderer Renderer);
    private float _time;

    /// <summary>Leave out what shut occluders hide (tests compare pictures with and without).</summary>
    public bool CullHidden { get; set; } = true;

    /// <summary>Leave out and depth-mask what opaque widgets cover (tests compare pictures with and without).</summary>
    public bool CullCovered { get; set; } = true;

    /// <summary>Renderers left out as hidden by the last frame.</summary>
    public int Culled => _culler.Culled;

    public SceneRenderer()
    {
        _background = new ShaderProgram(Shaders.kScreenVertex, Shaders.kBackgroundFragment);
        _planeMesh = Raylib.GenMeshPlane(1f, 1f, 1, 1);
        // The plane mesh lies in x-z facing +y; turn it into the x-y plane facing -z.
        _planeToQuad = Matrix4x4.CreateRotationX(-MathF.PI / 2f);
    }

    /// <summary>Draws one frame into the current render target.</summary>
    /// <param name="covers">
    /// Parts of the window that opaque widgets drawn over the scene cover whole (screen pixels,
    /// from <see cref="UiRenderer.Prepare"/>): what lies wholly inside one is left out, and the
    /// rest is depth-tested against them so hidden pixels are not shaded.
    /// </param>
    public void Draw(float deltaTime, IReadOnlyList<UiRect>? covers = null)
    {
        _time += deltaTime;
        var cam = PCamera.Main;
        var clear = cam?.BackgroundColor ?? new Vector4(0.1f, 0.11f, 0.16f, 1f);
        Raylib.ClearBackground(ToColor(clear));

        var renderers = Renderer.All;
        if (cam is null || cam.IsDestroyed)
        {
            for (var i = 0; i < renderers.Count; i++)
            {
                if (renderers[i] is BackgroundRenderer bg && bg.Material is not null)
                {
                    DrawBackground(bg.Material);
                }
            }
            return;
        }

        var camObj = cam.Obj;
        var pos = Mirror(camObj.Position);
        var fwd = Mirror(camObj.TransformDirection(Vector3.UnitZ));
        var up = Mirror(camObj.TransformDirection(Vector3.UnitY));
        var rlCam = new Camera3D(pos, pos + fwd, up, cam.OrthographicSize * 2f, CameraProjection.Orthographic);
        var right = Mirror(camObj.TransformDirection(Vector3.UnitX));

        Rlgl.SetClipPlanes(cam.NearClip, cam.FarClip);
        Raylib.BeginMode3D(rlCam);

        _transparent.Clear();
        _solids.Clear();
        _pictureKeys.Clear();
        // Room for every renderer at once, so a view that shows more than the last one (a zoom,
        // an inner cube opening) does not grow them mid-motion.
        _transparent.EnsureCapacity(renderers.Count);
        _solids.EnsureCapacity(renderers.Count);
        _pictureKeys.EnsureCapacity(renderers.Count);
        var camPos = camObj.Position;
        var camFwd = camObj.TransformDirection(Vector3.UnitZ);
        covers = CullHidden && CullCovered ? covers : null;
        _culler.Begin(cam, camFwd, CullHidden, covers);
        var covered = false;
        if (covers is { Count: > 0 })
        {
            covered = DrawCovers(cam, covers);
        }
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            switch (r)
            {
                case BoxRenderer box when _culler.Hidden(box):
                case QuadRenderer quad when _culler.Hidden(quad):
                    break;
                case BoxRenderer box:
                    _solids.Add(new DepthItem(Vector3.Dot(box.Obj.Position - camPos, camFwd), box));
                    break;
                case QuadRenderer or LineRenderer:
                    _transparent.Add(new DepthItem(Vector3.Dot(r.Obj.Position - camPos, camFwd), r));
                    if (r is QuadRenderer { Picture.IsNone: false } pic)
                    {
                        _pictureKeys.Add(pic.Picture);
                    }
                    break;
            }
        }
        // Nearest first, so hidden pixels fail the depth test before any shading.
        _solids.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        _boxes.Begin(right, up, cam.OrthographicSize, camFwd, _time);
        foreach (var item in _solids)
        {
            var box = (BoxRenderer)item.Renderer;
            _boxes.Add(box, box.Buried != BoxFaces.kNone && _culler.IsShut(box.BuriedIn));
        }
        _boxes.Flush();
        // The background goes behind everything at the far plane, after the solids, so the
        // depth test skips every pixel they already cover; when a shut cube fills the screen,
        // not one of its pixels would show.
        for (var i = 0; i < renderers.Count && !_culler.ScreenCovered && !covered; i++)
        {
            if (renderers[i] is BackgroundRenderer bg && bg.Material is not null)
            {
                DrawFarBackground(bg.Material, cam);
            }
        }
        // Flat pictures sit on surfaces: after the solids, by sorting order, then farthest first
        // (a rotator's picture over its plate), without depth writes.
        _transparent.Sort(static (a, b) =>
        {
            var order = a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder);
            return order != 0 ? order : b.Depth.CompareTo(a.Depth);
        });
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        _quads.Prepare(_pictureKeys);
        _quads.Begin(_time);
        foreach (var item in _transparent)
        {
            if (item.Renderer is QuadRenderer q)
            {
                _quads.Add(q);
            }
            else if (item.Renderer is LineRenderer line)
            {
                DrawLine(line, camFwd);
            }
        }
        _quads.Flush();
        // Lines go through the immediate batch: flush it while culling and depth writes are still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
    }

    /// <summary>
    /// Writes the covers into the depth buffer just past the near plane, colour untouched, so
    /// the scene's pixels beneath them fail the depth test before any shading. True when one
    /// covers the whole window.
    /// </summary>
    private static bool DrawCovers(PCamera cam, IReadOnlyList<UiRect> covers)
    {
        var depth = cam.NearClip + (cam.FarClip - cam.NearClip) * 1e-3f;
        float w = Screen.Width, h = Screen.Height;
        var whole = false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(255, 255, 255, 255);
        for (var i = 0; i < covers.Count; i++)
        {
            var r = covers[i];
            whole |= r.X <= 0f && r.Y <= 0f && r.XMax >= w && r.YMax >= h;
            var a = Mirror(cam.ScreenToWorldPoint(new Vector3(r.X, r.Y, depth)));
            var b = Mirror(cam.ScreenToWorldPoint(new Vector3(r.XMax, r.Y, depth)));
            var c = Mirror(cam.ScreenToWorldPoint(new Vector3(r.XMax, r.YMax, depth)));
            var d = Mirror(cam.ScreenToWorldPoint(new Vector3(r.X, r.YMax, depth)));
            Rlgl.Vertex3f(a.X, a.Y, a.Z);
            Rlgl.Vertex3f(b.X, b.Y, b.Z);
            Rlgl.Vertex3f(c.X, c.Y, c.Z);
            Rlgl.Vertex3f(a.X, a.Y, a.Z);
            Rlgl.Vertex3f(c.X, c.Y, c.Z);
            Rlgl.Vertex3f(d.X, d.Y, d.Z);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.ColorMask(true, true, true, true);
        return whole;
    }

    /// <summary>A polyline as flat ribbons facing the camera, in the material's colour.</summary>
    private static void DrawLine(LineRenderer line, Vector3 camFwd)
    {
        var pts = line.Points;
        if (pts.Count < 2)
        {
            return;
        }
        var color = ToColor(line.Material?.Color ?? Vector4.One);
        var toWorld = line.UseWorldSpace ? Matrix4x4.Identity : line.Obj.WorldMatrix;
        var half = line.Width * 0.5f;
        var segments = line.Loop ? pts.Count : pts.Count - 1;
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (var i = 0; i < segments; i++)
        {
            var a = Vector3.Transform(pts[i], toWorld);
            var b = Vector3.Transform(pts[(i + 1) % pts.Count], toWorld);
            var side = Vector3.Cross(b - a, camFwd);
            if (side.LengthSquared() < 1e-12f)
            {
                continue;
            }
            side = Vector3.Normalize(side) * half;
            var a0 = Mirror(a - side);
            var a1 = Mirror(a + side);
            var b0 = Mirror(b - side);
            var b1 = Mirror(b + side);
            Rlgl.Vertex3f(a0.X, a0.Y, a0.Z);
            Rlgl.Vertex3f(b0.X, b0.Y, b0.Z);
            Rlgl.Vertex3f(b1.X, b1.Y, b1.Z);
            Rlgl.Vertex3f(a0.X, a0.Y, a0.Z);
            Rlgl.Vertex3f(b1.X, b1.Y, b1.Z);
            Rlgl.Vertex3f(a1.X, a1.Y, a1.Z);
        }
        Rlgl.End();
    }

    private static void DrawMesh(Mesh mesh, ShaderProgram program, Matrix4x4 world)
    {
        // Mirror both sides so the mesh's own winding survives; raylib wants column-vector matrices.
        var m = kMirror * world * kMirror;
        Raylib.DrawMesh(mesh, program.Material, Matrix4x4.Transpose(m));
    }

    private void DrawFarBackground(Nestwork.Platform.Material mat, PCamera cam)
    {
        SetBackgroundColors(mat);
        var o = cam.Obj;
        var depth = cam.FarClip * 0.999f;
        var world = Matrix4x4.CreateScale(cam.HalfWidth * 2.02f, 1f, cam.OrthographicSize * 2.02f)
            * _planeToQuad
            * Matrix4x4.CreateFromQuaternion(o.Rotation)
            * Matrix4x4.CreateTranslation(o.Position + o.Forward * depth);
        DrawMesh(_planeMesh, _background, world);
    }

    private void SetBackgroundColors(Nestwork.Platform.Material mat)
    {
        var w = Raylib.GetRenderWidth();
        var h = Raylib.GetRenderHeight();
        _background.Set("_ColorCenter", mat.GetColor("_ColorCenter"));
        _background.Set("_ColorOuter", mat.GetColor("_ColorOuter"));
        var aspect = h > 0 ? (float)w / h : 1f;
        _background.Set("_Aspect", new Vector2(MathF.Max(aspect, 1f), MathF.Max(1f / aspect, 1f)));
    }

    private void DrawBackground(Nestwork.Platform.Material mat)
    {
        SetBackgroundColors(mat);
        Raylib.BeginShaderMode(_background.Shader);
        var src = new Rectangle(0, 0, 1, 1);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex2f(0, 0);
        Rlgl.TexCoord2f(0, 1);
        Rlgl.Vertex2f(0, Raylib.GetScreenHeight());
        Rlgl.TexCoord2f(1, 1);
        Rlgl.Vertex2f(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Rlgl.TexCoord2f(1, 0);
        Rlgl.Vertex2f(Raylib.GetScreenWidth(), 0);
        Rlgl.End();
        _ = src;
        Raylib.EndShaderMode();
    }

    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    public static Color ToColor(Vector4 c) => new(
        (byte)Math.Clamp(c.X * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.Y * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.Z * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.W * 255f + 0.5f, 0f, 255f));

    public void Dispose()
    {
        _boxes.Dispose();
        _background.Dispose();
        _quads.Dispose();
        Raylib.UnloadMesh(_planeMesh);
    }
}

/// <summary>A loaded shader with its uniform locations looked up once by name.</summary>
internal sealed class ShaderProgram : IDisposable
{
    private readonly Dictionary<string, int> _locs = [];

    public ShaderProgram(string vertex, string fragment)
    {
        Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public Shader Shader { get; }

    public RlMaterial Material;

    private int Loc(string name)
    {
        if (!_locs.TryGetValue(name, out var loc))
        {
            loc = Raylib.GetShaderLocation(Shader, name);
            _locs[name] = loc;
        }
        return loc;
    }

    public void Set(string name, float v)
    {
        var loc = Loc(name);
        if (loc >= 0)
        {
            Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Float);
        }
    }

    public void Set(string name, Vector2 v)
    {
        var loc = Loc(name);
        if (loc >= 0)
        {
            Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec2);
        }
    }

    public void Set(string name, Vector4 v)
    {
        var loc = Loc(name);
        if (loc >= 0)
        {
            Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec4);
        }
    }

    public void Dispose()
    {
        Raylib.UnloadShader(Shader);
    }
}
