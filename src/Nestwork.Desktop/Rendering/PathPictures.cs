using System.Numerics;
using Nestwork.Paths;
using Nestwork.Platform;
using Raylib_cs;

namespace Nestwork.Desktop.Rendering;

/// <summary>
/// Path pictures as signed-distance textures, baked once per shape and line style on first use.
/// The shader thresholds the distance with a screen-space width, so lines stay sharp and
/// anti-aliased at every zoom level from one small texture.
/// </summary>
public sealed class PathPictures : IDisposable
{
    public const int kSize = 128;

    /// <summary>Cell units covered by the full 0..1 range of a texel (distance spread).</summary>
    public const float kSpread = 0.25f;

    private readonly Dictionary<(int Shape, int Skin), Texture2D> _textures = [];
    private readonly Dictionary<(string Kind, int Variant), Texture2D> _markers = [];

    public Texture2D Get(int shape, int skin)
    {
        if (!_textures.TryGetValue((shape, skin), out var tex))
        {
            tex = Upload(BakeField(PathArt.Build((PathInfoType)shape, (PathSkinType)skin)));
            _textures[(shape, skin)] = tex;
        }
        return tex;
    }

    /// <summary>Any picture by its key: paths by shape and style, the rest from the marker art.</summary>
    public Texture2D Get(in PictureKey key)
    {
        if (key.Kind == "path")
        {
            return Get(key.A, key.B);
        }
        if (!_markers.TryGetValue((key.Kind, key.A), out var tex))
        {
            var kind = key.Kind;
            var variant = key.A;
            tex = Upload(BakeField(p => MarkerArt.Distance(kind, variant, p)));
            _markers[(key.Kind, key.A)] = tex;
        }
        return tex;
    }

    /// <summary>Distance field of one picture, 0.5 on the outline, higher inside; top row first.</summary>
    public static byte[] BakeField(PathArt.Art art, int size = kSize) => BakeField(p => PathArt.Distance(art, p), size);

    public static byte[] BakeField(Func<Vector2, float> distance, int size = kSize)
    {
        var data = new byte[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) / size - 0.5f, 0.5f - (y + 0.5f) / size);
                var d = distance(p);
                var v = Math.Clamp(0.5f - d / kSpread, 0f, 1f);
                data[y * size + x] = (byte)(v * 255f + 0.5f);
            }
        }
        return data;
    }

    private static unsafe Texture2D Upload(byte[] field)
    {
        Texture2D tex;
        fixed (byte* p = field)
        {
            var img = new Raylib_cs.Image
            {
                Data = p,
                Width = kSize,
                Height = kSize,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedGrayscale,
            };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values)
        {
            Raylib.UnloadTexture(t);
        }
        foreach (var t in _markers.Values)
        {
            Raylib.UnloadTexture(t);
        }
        _textures.Clear();
        _markers.Clear();
    }
}
