using System.Numerics;
using Nestwork.Platform;
using Raylib_cs;
using PImage = Nestwork.Platform.Image;
using PText = Nestwork.Platform.Text;

namespace Nestwork.Desktop.Rendering;

/// <summary>
/// Draws the widget canvases over the 3D scene: shapes and frames as geometry, icons as lines and
/// triangles, texts glyph by glyph from signed-distance atlases of the game's two faces, each glyph
/// at the exact place the game library's layout gave it, so the window shows what was measured.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    // Atlas glyphs are baked this tall (ascent to descent) and drawn at any size through the
    // distance field, so edges stay sharp from captions to headlines.
    private const int kBakeSize = GlyphAtlas.kBakeSize;
    private const int kPadding = GlyphAtlas.kPadding;

    private readonly UiDrawList _list = new();
    private readonly SdfAtlas _atlas;
    private readonly SdfFont _regular;
    private readonly SdfFont _bold;
    private readonly Shader _sdf;

    private static Task<GlyphAtlas>? sPreparing;

    /// <summary>Starts reading (or, when stale, baking) the glyph atlas on a worker thread; the next renderer made picks it up.</summary>
    public static void PrepareInBackground() => sPreparing ??= Task.Run(GlyphAtlas.ForGameFonts);

    public UiRenderer()
    {
        var preparing = Interlocked.Exchange(ref sPreparing, null);
        _atlas = new SdfAtlas(preparing?.GetAwaiter().GetResult() ?? GlyphAtlas.ForGameFonts());
        _regular = _atlas.Regular;
        _bold = _atlas.Bold;
        _sdf = Raylib.LoadShaderFromMemory(null, kSdfFragment);
    }

    /// <summary>Commands drawn by the last frame (tests read where things went).</summary>
    public UiDrawList List => _list;

    // Below this share of the window an opaque widget is not worth the scene's tests against it.
    private const float kMinCoverShare = 0.05f;

    // Pixels kept clear of a cover's edge, where its anti-aliasing and multisampling blend.
    private const float kCoverMargin = 2f;

    /// <summary>Leave out what opaque panels cover of the widgets drawn before them (tests compare pictures with and without).</summary>
    public bool LeaveOutCovered { get; set; } = true;

    private readonly List<UiRect> _covers = [];

    // The command that draws each cover: only what is drawn before it lies beneath it.
    private readonly List<int> _coverAt = [];
    private bool _built;

    /// <summary>
    /// Builds this frame's widget list before the scene is drawn and returns the parts of the
    /// window that opaque panels cover whole (screen pixels, origin bottom-left), where nothing
    /// of the scene beneath can show. <see cref="Draw"/> then draws that same list.
    /// </summary>
    public IReadOnlyList<UiRect> Prepare()
    {
        _list.Build();
        _built = true;
        _covers.Clear();
        _coverAt.Clear();
        var minArea = kMinCoverShare * Screen.Width * Screen.Height;
        var cmds = _list.Commands;
        for (var i = 0; i < cmds.Length; i++)
        {
            ref readonly var cmd = ref cmds[i];
            if (cmd.Graphic is not PImage { Sprite: SpriteKind.kRect or SpriteKind.kRounded } img
                || img.FillAmount < 1f || cmd.Color.W * 255f < 254.5f)
            {
                continue;
            }
            var r = cmd.Rect.Intersect(cmd.Clip);
            // A rounded panel is whole only inside its corners' reach.
            var inset = kCoverMargin + (img.Sprite == SpriteKind.kRounded
                ? MathF.Min(img.Radius * cmd.Scale.X, MathF.Min(cmd.Rect.Width, cmd.Rect.Height) / 2f) : 0f);
            var inner = new UiRect(r.X + inset, r.Y + inset, r.Width - 2f * inset, r.Height - 2f * inset);
            if (inner.Width > 0f && inner.Height > 0f && inner.Width * inner.Height >= minArea)
            {
                _covers.Add(inner);
                _coverAt.Add(i);
            }
        }
        return _covers;
    }

    /// <summary>Draws every canvas. <paramref name="toDraw"/> maps render pixels to the 2D drawing units (below 1 on high-density windows).</summary>
    public void Draw(float toDraw = 1f)
    {
        if (!_built)
        {
            Prepare();
        }
        _built = false;
        // One texture and one shader for every widget: shapes read a solid patch of the glyph
        // atlas, which the distance-field shader passes through unchanged, so texts and shapes
        // share the batch and only clipping changes break it.
        var shapesTex = Raylib.GetShapesTexture();
        var shapesRec = Raylib.GetShapesTextureRectangle();
        Raylib.SetShapesTexture(_atlas.Texture, _atlas.SolidRec);
        Raylib.BeginShaderMode(_sdf);
        var h = Screen.Height;
        var clip = new UiRect(0f, 0f, Screen.Width, Screen.Height);
        var scissor = false;
        var cmds = _list.Commands;
        for (var i = 0; i < cmds.Length; i++)
        {
            ref readonly var cmd = ref cmds[i];
            if (cmd.Clip != clip)
            {
                clip = cmd.Clip;
                if (scissor)
                {
                    Raylib.EndScissorMode();
                }
                var full = clip.X <= 0f && clip.Y <= 0f && clip.XMax >= Screen.Width && clip.YMax >= Screen.Height;
                scissor = !full;
                if (scissor)
                {
                    Raylib.BeginScissorMode((int)MathF.Floor(clip.X * toDraw), (int)MathF.Floor((h - clip.YMax) * toDraw),
                        (int)MathF.Ceiling(clip.Width * toDraw), (int)MathF.Ceiling(clip.Height * toDraw));
                }
            }
            switch (cmd.Graphic)
            {
                case PText t:
                    DrawText(t, cmd, h, toDraw);
                    break;
                case PImage img when !Beneath(i, img, cmd, h, toDraw):
                    DrawImage(img, cmd, h, toDraw);
                    break;
            }
        }
        if (scissor)
        {
            Raylib.EndScissorMode();
        }
        Raylib.EndShaderMode();
        Raylib.SetShapesTexture(shapesTex, shapesRec);
    }

    /// <summary>
    /// Whether an image lies under an opaque panel drawn after it, so none of it would show:
    /// left out whole, or for a flat rectangle (a screen's dimming underlay) drawn only round
    /// the panel. True when nothing more of the command is to be drawn.
    /// </summary>
    private bool Beneath(int index, PImage img, in UiDrawCmd cmd, int h, float k)
    {
        if (!LeaveOutCovered || _covers.Count == 0 || img.Sprite == SpriteKind.kIcon)
        {
            return false;
        }
        var drawn = cmd.Rect.Intersect(cmd.Clip);
        for (var c = 0; c < _covers.Count; c++)
        {
            if (_coverAt[c] <= index)
            {
                continue;
            }
            var cover = _covers[c];
            if (drawn.X >= cover.X && drawn.Y >= cover.Y && drawn.XMax <= cover.XMax && drawn.YMax <= cover.YMax)
            {
                return true;
            }
            if (img.Sprite != SpriteKind.kRect || img.FillAmount < 1f || cmd.Clip != new UiRect(0f, 0f, Screen.Width, Screen.Height))
            {
                continue;
            }
            var hole = cover.Intersect(cmd.Rect);
            if (hole.Width * hole.Height < kMinCoverShare * Screen.Width * Screen.Height)
            {
                continue;
            }
            // Below, above, left and right of the panel; the seams lie under it.
            var r = cmd.Rect;
            var col = SceneRenderer.ToColor(cmd.Color);
            Band(new UiRect(r.X, r.Y, r.Width, hole.Y - r.Y), h, k, col);
            Band(new UiRect(r.X, hole.YMax, r.Width, r.YMax - hole.YMax), h, k, col);
            Band(new UiRect(r.X, hole.Y, hole.X - r.X, hole.Height), h, k, col);
            Band(new UiRect(hole.XMax, hole.Y, r.XMax - hole.XMax, hole.Height), h, k, col);
            return true;
        }
        return false;
    }

    private static void Band(UiRect r, int h, float k, Color col)
    {
        if (r.Width > 0f && r.Height > 0f)
        {
            Raylib.DrawRectangleRec(ToRl(r, h, k), col);
        }
    }

    // ---- Images ----

    private static Rectangle ToRl(UiRect r, int h, float k) => new(r.X * k, (h - r.YMax) * k, r.Width * k, r.Height * k);

    private static void DrawImage(PImage img, in UiDrawCmd cmd, int h, float k)
    {
        var r = ToRl(cmd.Rect, h, k);
        if (r.Width <= 0f || r.Height <= 0f)
        {
            return;
        }
        var col = SceneRenderer.ToColor(cmd.Color);
        var unit = cmd.Scale.X * k;
        if (img.FillAmount < 1f)
        {
            r.Width *= Math.Clamp(img.FillAmount, 0f, 1f);
        }
        switch (img.Sprite)
        {
            case SpriteKind.kRect:
                Raylib.DrawRectangleRec(r, col);
                break;
            case SpriteKind.kRounded:
                Raylib.DrawRectangleRounded(r, Roundness(r, img.Radius * unit), 12, col);
                break;
            case SpriteKind.kCircle:
                Raylib.DrawEllipse((int)(r.X + r.Width / 2f), (int)(r.Y + r.Height / 2f), r.Width / 2f, r.Height / 2f, col);
                break;
            case SpriteKind.kRing:
                {
                    var c = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
                    var outer = MathF.Min(r.Width, r.Height) / 2f;
                    Raylib.DrawRing(c, MathF.Max(0f, outer - img.Border * unit), outer, 0f, 360f, 48, col);
                    break;
                }
            case SpriteKind.kFrame:
                Raylib.DrawRectangleRoundedLinesEx(Inset(r, img.Border * unit / 2f), Roundness(r, img.Radius * unit), 12, img.Border * unit, col);
                break;
            case SpriteKind.kGradient:
                {
                    var top = SceneRenderer.ToColor(img.Color2 with { W = img.Color2.W * cmd.GroupAlpha });
                    if (img.Radius <= 0f)
                    {
                        Raylib.DrawRectangleGradientV((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height, top, col);
                    }
                    else
                    {
                        // Rounded gradient: horizontal bands, each a rounded slice of the whole.
                        const int bands = 12;
                        Raylib.DrawRectangleRounded(r, Roundness(r, img.Radius * unit), 12, Lerp(col, top, 0.5f));
                        var inner = Inset(r, MathF.Min(img.Radius * unit, r.Height / 2f) * 0.6f);
                        for (var b = 0; b < bands; b++)
                        {
                            var y0 = inner.Y + inner.Height * b / bands;
                            Raylib.DrawRectangleRec(new Rectangle(inner.X, y0, inner.Width, inner.Height / bands + 1f), Lerp(top, col, (b + 0.5f) / bands));
                        }
                    }
                    break;
                }
            case SpriteKind.kRadial:
                {
                    var c = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
                    var outer = SceneRenderer.ToColor(cmd.Color);
                    var center = SceneRenderer.ToColor(img.Color2 with { W = img.Color2.W * cmd.GroupAlpha });
                    Raylib.DrawRectangleRounded(r, Roundness(r, img.Radius * unit), 12, outer);
                    var rad = MathF.Min(r.Width, r.Height) / 2f;
                    Raylib.DrawCircleGradient((int)c.X, (int)c.Y, rad, center, outer with { A = 0 });
                    break;
                }
            case SpriteKind.kIcon:
                Icons.Draw(img.Icon, r, col);
                break;
        }
    }

    private static float Roundness(Rectangle r, float radius)
    {
        var m = MathF.Min(r.Width, r.Height);
        return m <= 0f ? 0f : Math.Clamp(2f * radius / m, 0f, 1f);
    }

    private static Rectangle Inset(Rectangle r, float d) => new(r.X + d, r.Y + d, MathF.Max(0f, r.Width - 2f * d), MathF.Max(0f, r.Height - 2f * d));

    private static Color Lerp(Color a, Color b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));

    // ---- Texts ----

    private void DrawText(PText t, in UiDrawCmd cmd, int h, float k)
    {
        var layout = t.Layout;
        if (layout.GlyphCount == 0)
        {
            return;
        }
        var sx = cmd.Scale.X * k;
        var sy = cmd.Scale.Y * k;
        foreach (ref readonly var g in layout.Glyphs)
        {
            if (g.Char is ' ' or '\n' or '\t')
            {
                continue;
            }
            var font = g.Bold ? _bold : _regular;
            if (!font.TryGet(g.Char, out var glyph))
            {
                glyph = font.Missing;
            }
            var face = font.Face;
            // Atlas units: the glyph was baked with ascent-to-descent = kBakeSize.
            var bakeToSize = g.Size * sy / (kBakeSize / (face.Ascent - face.Descent));
            var baseline = (h - (cmd.Rect.Y + g.Y * cmd.Scale.Y)) * k;
            var top = baseline - face.Ascent * g.Size * sy;
            var x = cmd.Rect.X * k + g.X * sx;
            var dst = new Rectangle(
                x + (glyph.OffsetX - kPadding) * bakeToSize,
                top + (glyph.OffsetY - kPadding) * bakeToSize,
                (glyph.Rec.Width + 2 * kPadding) * bakeToSize,
                (glyph.Rec.Height + 2 * kPadding) * bakeToSize);
            var src = new Rectangle(glyph.Rec.X - kPadding, glyph.Rec.Y - kPadding, glyph.Rec.Width + 2 * kPadding, glyph.Rec.Height + 2 * kPadding);
            var color = g.HasColor ? g.Color with { W = g.Color.W * cmd.Color.W } : cmd.Color;
            Raylib.DrawTexturePro(_atlas.Texture, src, dst, Vector2.Zero, 0f, SceneRenderer.ToColor(color));
        }
        // Links are underlined, so a reader sees what can be tapped.
        foreach (ref readonly var g in layout.Glyphs)
        {
            if (g.Link < 0 || g.Char == '\n')
            {
                continue;
            }
            var baseline = (h - (cmd.Rect.Y + g.Y * cmd.Scale.Y)) * k + g.Size * sy * 0.12f;
            var x0 = cmd.Rect.X * k + g.X * sx;
            var color = g.HasColor ? g.Color with { W = g.Color.W * cmd.Color.W } : cmd.Color;
            Raylib.DrawLineEx(new Vector2(x0, baseline), new Vector2(x0 + g.Advance * sx, baseline), MathF.Max(1f, g.Size * sy * 0.06f), SceneRenderer.ToColor(color));
        }
    }

    public void Dispose()
    {
        _atlas.Dispose();
        Raylib.UnloadShader(_sdf);
    }

    private const string kSdfFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            // The atlas holds the distance in its one channel; shapes read a solid texel there
            // or the white default texture, both 1.
            float d = texture(texture0, fragTexCoord).r;
            // About one screen pixel of smoothing at any size.
            float w = max(fwidth(d) * 0.75, 0.0001);
            float a = smoothstep(0.5 - w, 0.5 + w, d);
            finalColor = vec4(fragColor.rgb, fragColor.a * a) * vec4(colDiffuse.rgb, colDiffuse.a);
        }
        """;

    /// <summary>One face's glyphs: where each lies in the shared atlas.</summary>
    private sealed class SdfFont(FontFace face, Dictionary<int, SdfFont.Glyph> glyphs)
    {
        public readonly struct Glyph(Rectangle rec, float offsetX, float offsetY)
        {
            public Rectangle Rec { get; } = rec;

            public float OffsetX { get; } = offsetX;

            public float OffsetY { get; } = offsetY;
        }

        public FontFace Face { get; } = face;

        public Glyph Missing { get; } = glyphs.TryGetValue('?', out var q) ? q : default;

        public bool TryGet(int cp, out Glyph g) => glyphs.TryGetValue(cp, out g);
    }

    /// <summary>The atlas's texture and both faces' glyphs in it, so a whole canvas draws from one texture.</summary>
    private sealed class SdfAtlas : IDisposable
    {
        public SdfAtlas(GlyphAtlas atlas)
        {
            var reg = new Dictionary<int, SdfFont.Glyph>(atlas.Glyphs.Length / 2);
            var bld = new Dictionary<int, SdfFont.Glyph>(atlas.Glyphs.Length / 2);
            foreach (var g in atlas.Glyphs)
            {
                (g.Bold ? bld : reg)[g.Codepoint] = new SdfFont.Glyph(g.Rec, g.OffsetX, g.OffsetY);
            }
            Regular = new SdfFont(Nestwork.Platform.Fonts.Regular, reg);
            Bold = new SdfFont(Nestwork.Platform.Fonts.Bold, bld);
            SolidRec = atlas.SolidRec;
            Texture = atlas.Upload();
        }

        public Texture2D Texture { get; }

        public Rectangle SolidRec { get; }

        public SdfFont Regular { get; }

        public SdfFont Bold { get; }

        public void Dispose() => Raylib.UnloadTexture(Texture);
    }
}
