using System.Collections.Concurrent;
using System.Numerics;
using Nestwork.Paths;
using Nestwork.Platform;
using Raylib_cs;

namespace Nestwork.Desktop.Rendering;

/// <summary>
/// Path pictures as signed-distance fields, baked once per shape and line style on first use and
/// packed into atlas pages, so a frame's pictures share a texture and go out in one draw call.
/// The shader thresholds the distance with a screen-space width, so lines stay sharp and
/// anti-aliased at every zoom level. Each cell repeats its edge texels round itself, so the
/// smaller mipmap levels do not bleed a neighbour's lines into a picture's border.
/// </summary>
public sealed class PathPictures : IDisposable
{
    public const int kSize = 128;

    /// <summary>Cell units covered by the full 0..1 range of a texel (distance spread).</summary>
    public const float kSpread = 0.25f;

    private const int kGutter = 16;
    private const int kCell = kSize + 2 * kGutter;
    private const int kPage = 1024;
    private const int kPerRow = kPage / kCell;

    private readonly Dictionary<(int Shape, int Skin), Cell> _paths = [];
    private readonly Dictionary<(string Kind, int Variant), Cell> _markers = [];
    private readonly List<Page> _pages = [];
    private byte[]? _chain;
    private int _used;

    // The path pictures of the line style the game expects, baked ahead by a low-priority worker:
    // a new level's first frame would otherwise bake its new shapes itself and come out several
    // frames long. Only that style's are held (the others would be memory no frame uses). Cells
    // are still placed in the order pictures are first asked for.
    private readonly ConcurrentDictionary<(int Shape, int Skin), byte[]> _ahead = new();
    private readonly AutoResetEvent _aheadWake = new(false);
    private volatile int _aheadSkin = -1;
    private volatile bool _stopAhead;

    /// <summary>
    /// Where a picture lies: its page, its field's rectangle there in texture coordinates, and
    /// the part of the picture (0 to 1 across, top row first) that can show at all.
    /// </summary>
    public readonly record struct Cell(int Page, Vector2 Min, Vector2 Max, Vector2 UsedMin, Vector2 UsedMax)
    {
        public bool IsEmpty => UsedMax.X <= UsedMin.X || UsedMax.Y <= UsedMin.Y;
    }

    // The shader draws nothing below about 0.2 (its rim starts at 0.36 less the smoothing
    // width); below this no texel can show, at any zoom, once the margin is added.
    private const byte kVisible = 25;
    private const int kUsedMargin = 6;

    private sealed class Page
    {
        public readonly byte[] Pixels = new byte[kPage * kPage];
        public Texture2D Texture;
        public bool Dirty;
    }

    public PathPictures()
    {
        // Cell 0 is solid: flat quads sample its middle and come out in their plain colour.
        var solid = new byte[kSize * kSize];
        Array.Fill(solid, (byte)255);
        Solid = Add(solid);
        new Thread(BakeAhead) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "path pictures ahead" }.Start();
    }

    /// <summary>Asks the worker for the pictures of line style <paramref name="skin"/> (once a frame; a change wakes it).</summary>
    public void BakeAheadFor(int skin)
    {
        if (skin == _aheadSkin || skin < 0 || skin >= (int)PathSkinType.kNum)
        {
            return;
        }
        _aheadSkin = skin;
        _aheadWake.Set();
    }

    /// <summary>The pictures baked ahead and not yet asked for, as (shape, line style) (tests).</summary>
    internal ICollection<(int Shape, int Skin)> AheadKeys => _ahead.Keys;

    private void BakeAhead()
    {
        while (!_stopAhead)
        {
            _aheadWake.WaitOne();
            var skin = _aheadSkin;
            foreach (var k in _ahead.Keys)
            {
                if (k.Skin != skin)
                {
                    _ahead.TryRemove(k, out _);
                }
            }
            for (var shape = 0; shape < (int)PathInfoType.kNum && !_stopAhead && _aheadSkin == skin; shape++)
            {
                if (_ahead.ContainsKey((shape, skin)))
                {
                    continue;
                }
                try
                {
                    _ahead.TryAdd((shape, skin), BakeField(PathArt.Build((PathInfoType)shape, (PathSkinType)skin)));
                }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException)
                {
                    // Left to the frame that first asks for it, which bakes it itself and fails in plain sight.
                }
            }
        }
    }

    /// <summary>A cell that reads fully inside everywhere.</summary>
    public Cell Solid { get; }

    public int PageCount => _pages.Count;

    public const int kPageSize = kPage;

    public const int kCellsPerPage = kPerRow * kPerRow;

    /// <summary>One texel of a page as it will be uploaded (tests check the packing).</summary>
    internal byte PixelAt(int page, int x, int y) => _pages[page].Pixels[y * kPage + x];

    /// <summary>The page's texture, with any cells added since the last call uploaded.</summary>
    public Texture2D Texture(int page)
    {
        var p = _pages[page];
        if (p.Dirty)
        {
            Upload(p);
        }
        return p.Texture;
    }

    private readonly List<PictureKey> _missing = [];

    /// <summary>
    /// Bakes, over the cores, every picture among <paramref name="keys"/> not baked yet: a new
    /// level asks for dozens at once, which one after another would hold up its first frame.
    /// </summary>
    public void Prepare(List<PictureKey> keys)
    {
        _missing.Clear();
        foreach (var key in keys)
        {
            if (!key.IsNone && !TryFind(key, out _) && !_missing.Contains(key))
            {
                _missing.Add(key);
            }
        }
        if (_missing.Count >= 2)
        {
            BakeMissing();
        }
    }

    // On its own, so the closure the parallel loop needs is made only when there is work.
    private void BakeMissing()
    {
        var fields = new byte[_missing.Count][];
        Parallel.For(0, _missing.Count, i => fields[i] = Bake(_missing[i]));
        for (var i = 0; i < _missing.Count; i++)
        {
            Store(_missing[i], Add(fields[i]));
        }
    }

    private bool TryFind(in PictureKey key, out Cell cell) =>
        key.Kind == "path" ? _paths.TryGetValue((key.A, key.B), out cell) : _markers.TryGetValue((key.Kind, key.A), out cell);

    private byte[] Bake(PictureKey key)
    {
        if (key.Kind == "path")
        {
            return _ahead.TryRemove((key.A, key.B), out var ready) ? ready : BakeField(PathArt.Build((PathInfoType)key.A, (PathSkinType)key.B));
        }
        var kind = key.Kind;
        var variant = key.A;
        return BakeField(p => MarkerArt.Distance(kind, variant, p));
    }

    private void Store(in PictureKey key, Cell cell)
    {
        if (key.Kind == "path")
        {
            _paths[(key.A, key.B)] = cell;
        }
        else
        {
            _markers[(key.Kind, key.A)] = cell;
        }
    }

    /// <summary>Any picture by its key: paths by shape and style, the rest from the marker art.</summary>
    public Cell Get(in PictureKey key)
    {
        if (!TryFind(key, out var cell))
        {
            cell = Add(Bake(key));
            Store(key, cell);
        }
        return cell;
    }

    internal Cell Add(byte[] field)
    {
        var perPage = kPerRow * kPerRow;
        var page = _used / perPage;
        var slot = _used % perPage;
        _used++;
        if (page == _pages.Count)
        {
            _pages.Add(new Page());
        }
        var p = _pages[page];
        var x0 = slot % kPerRow * kCell;
        var y0 = slot / kPerRow * kCell;
        for (var y = 0; y < kCell; y++)
        {
            var sy = Math.Clamp(y - kGutter, 0, kSize - 1);
            for (var x = 0; x < kCell; x++)
            {
                var sx = Math.Clamp(x - kGutter, 0, kSize - 1);
                p.Pixels[(y0 + y) * kPage + x0 + x] = field[sy * kSize + sx];
            }
        }
        p.Dirty = true;
        var min = new Vector2(x0 + kGutter, y0 + kGutter) / kPage;
        var (usedMin, usedMax) = UsedBounds(field);
        return new Cell(page, min, min + new Vector2(kSize, kSize) / kPage, usedMin, usedMax);
    }

    /// <summary>
    /// The box round every texel that can show, widened by a margin for the blur of the smaller
    /// mipmap levels: a quad drawn over only this part covers every pixel the whole one would.
    /// </summary>
    internal static (Vector2 Min, Vector2 Max) UsedBounds(byte[] field)
    {
        int x0 = kSize, y0 = kSize, x1 = -1, y1 = -1;
        for (var y = 0; y < kSize; y++)
        {
            for (var x = 0; x < kSize; x++)
            {
                if (field[y * kSize + x] >= kVisible)
                {
                    x0 = Math.Min(x0, x);
                    x1 = Math.Max(x1, x);
                    y0 = Math.Min(y0, y);
                    y1 = Math.Max(y1, y);
                }
            }
        }
        if (x1 < 0)
        {
            return (Vector2.Zero, Vector2.Zero);
        }
        var lo = new Vector2(Math.Max(0, x0 - kUsedMargin), Math.Max(0, y0 - kUsedMargin)) / kSize;
        var hi = new Vector2(Math.Min(kSize, x1 + 1 + kUsedMargin), Math.Min(kSize, y1 + 1 + kUsedMargin)) / kSize;
        return (lo, hi);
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

    /// <summary>
    /// Uploads a page with its whole mipmap chain, averaged here in 2 x 2 boxes: the software
    /// driver's own mipmap generation costs tens of milliseconds a page, enough to hold up the
    /// first frame of a level.
    /// </summary>
    private unsafe void Upload(Page p)
    {
        if (p.Texture.Id != 0)
        {
            Raylib.UnloadTexture(p.Texture);
        }
        // Built in the same buffer each time: a page's chain is over a megabyte.
        var chain = _chain = MipChain(p.Pixels, kPage, out var levels, _chain);
        fixed (byte* data = chain)
        {
            var img = new Raylib_cs.Image
            {
                Data = data,
                Width = kPage,
                Height = kPage,
                Mipmaps = levels,
                Format = PixelFormat.UncompressedGrayscale,
            };
            p.Texture = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(p.Texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(p.Texture, TextureWrap.Clamp);
        p.Dirty = false;
    }

    /// <summary>A square grey image followed by each half-size level down to one texel, in <paramref name="reuse"/> when it has the size.</summary>
    internal static byte[] MipChain(byte[] level0, int size, out int levels, byte[]? reuse = null)
    {
        var total = 0;
        levels = 0;
        for (var s = size; s >= 1; s /= 2)
        {
            total += s * s;
            levels++;
        }
        var chain = reuse is not null && reuse.Length == total ? reuse : new byte[total];
        level0.AsSpan(0, size * size).CopyTo(chain);
        var src = 0;
        var dst = size * size;
        for (var s = size; s > 1; s /= 2)
        {
            var half = s / 2;
            var from = src;
            var to = dst;
            Parallel.For(0, half, y =>
            {
                var r0 = from + 2 * y * s;
                var r1 = r0 + s;
                var o = to + y * half;
                for (var x = 0; x < half; x++)
                {
                    var sum = chain[r0 + 2 * x] + chain[r0 + 2 * x + 1] + chain[r1 + 2 * x] + chain[r1 + 2 * x + 1];
                    chain[o + x] = (byte)((sum + 2) >> 2);
                }
            });
            src = dst;
            dst += half * half;
        }
        return chain;
    }

    public void Dispose()
    {
        _stopAhead = true;
        _aheadWake.Set();
        foreach (var p in _pages)
        {
            if (p.Texture.Id != 0)
            {
                Raylib.UnloadTexture(p.Texture);
            }
        }
        _pages.Clear();
        _paths.Clear();
        _markers.Clear();
    }
}
