using System.Numerics;

namespace Nestwork.Platform;

/// <summary>An axis-aligned rectangle in canvas units, origin bottom-left, y up.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(XMax, YMax);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;

    public UiRect Intersect(UiRect o)
    {
        var x0 = MathF.Max(X, o.X);
        var y0 = MathF.Max(Y, o.Y);
        var x1 = MathF.Min(XMax, o.XMax);
        var y1 = MathF.Min(YMax, o.YMax);
        return new UiRect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    public static UiRect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}

/// <summary>
/// The rectangle of a widget, relative to its parent's: an anchor box in parent-relative units
/// ((0, 0) the parent's lower-left, (1, 1) its upper-right) and the pixel offsets of the lower-left
/// and upper-right corners from the anchor box's corners. <see cref="Scale"/> scales the widget and
/// its children about <see cref="Pivot"/>. Every change bumps <see cref="Widgets.LayoutVersion"/>,
/// and the world rectangles are recomputed lazily only when something changed.
/// </summary>
public sealed class RectXfm : Component
{
    private Vector2 _anchorMin = Vector2.Zero;
    private Vector2 _anchorMax = Vector2.One;
    private Vector2 _offsetMin;
    private Vector2 _offsetMax;
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _scale = Vector2.One;

    // Cached world placement: the rectangle before this widget's own scale, the scale applied to
    // it (product of ancestors' and own), and the version it was computed at.
    private int _version = -1;
    private UiRect _world;
    private Vector2 _worldScale = Vector2.One;
    private Vector2 _worldOrigin;
    private UiRect _localRect;

    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }

    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }

    /// <summary>Offset of the lower-left corner from the anchor box's lower-left corner.</summary>
    public Vector2 OffsetMin { get => _offsetMin; set => Set(ref _offsetMin, value); }

    /// <summary>Offset of the upper-right corner from the anchor box's upper-right corner.</summary>
    public Vector2 OffsetMax { get => _offsetMax; set => Set(ref _offsetMax, value); }

    /// <summary>The point scaling happens about, in the rectangle's own units (0..1).</summary>
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }

    /// <summary>Local scale (x, y); children are scaled with it.</summary>
    public Vector2 Scale { get => _scale; set => Set(ref _scale, value); }

    /// <summary>Size of the rectangle minus the size of its anchor box.</summary>
    public Vector2 SizeDelta
    {
        get => _offsetMax - _offsetMin;
        set
        {
            var p = _pivot;
            var old = SizeDelta;
            var d = value - old;
            OffsetMin = _offsetMin - d * p;
            OffsetMax = _offsetMax + d * (Vector2.One - p);
        }
    }

    /// <summary>The pivot's position relative to the pivot point of the anchor box.</summary>
    public Vector2 AnchoredPosition
    {
        get => _offsetMin + SizeDelta * _pivot;
        set
        {
            var d = value - AnchoredPosition;
            if (d == Vector2.Zero)
            {
                return;
            }
            _offsetMin += d;
            _offsetMax += d;
            Widgets.Invalidate();
        }
    }

    /// <summary>Sets both anchors to one point and places the rectangle there with this size, centred on its pivot.</summary>
    public void PlaceAt(Vector2 anchor, Vector2 size, Vector2? pivot = null)
    {
        _pivot = pivot ?? _pivot;
        _anchorMin = anchor;
        _anchorMax = anchor;
        _offsetMin = -size * _pivot;
        _offsetMax = size * (Vector2.One - _pivot);
        Widgets.Invalidate();
    }

    /// <summary>Fills the parent with these insets (left, bottom, right, top), anchors at the corners.</summary>
    public void Fill(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _offsetMin = new Vector2(left, bottom);
        _offsetMax = new Vector2(-right, -top);
        Widgets.Invalidate();
    }

    /// <summary>The nearest rectangle above this one, or null at a canvas root.</summary>
    public RectXfm? ParentRect
    {
        get
        {
            for (var p = Obj.Parent; p is not null; p = p.Parent)
            {
                if (p.GetComponent<RectXfm>() is { } r)
                {
                    return r;
                }
            }
            return null;
        }
    }

    /// <summary>The rectangle in the parent's unscaled space.</summary>
    public UiRect LocalRect
    {
        get
        {
            Refresh();
            return _localRect;
        }
    }

    /// <summary>Where the widget is on its canvas, after every scale above and on it.</summary>
    public UiRect WorldRect
    {
        get
        {
            Refresh();
            return _world;
        }
    }

    /// <summary>The accumulated scale of this widget (ancestors' and its own).</summary>
    public Vector2 WorldScale
    {
        get
        {
            Refresh();
            return _worldScale;
        }
    }

    /// <summary>Size in its own units (before scaling).</summary>
    public Vector2 Size => LocalRect.Size;

    /// <summary>Maps a point in this widget's own unscaled units (relative to its lower-left) to canvas units.</summary>
    public Vector2 LocalToWorld(Vector2 local)
    {
        Refresh();
        return _world.Min + local * _worldScale;
    }

    /// <summary>The canvas point as a point in this widget's own unscaled units (relative to its lower-left).</summary>
    public Vector2 WorldToLocal(Vector2 world)
    {
        Refresh();
        var s = new Vector2(_worldScale.X == 0f ? 1f : _worldScale.X, _worldScale.Y == 0f ? 1f : _worldScale.Y);
        return (world - _world.Min) / s;
    }

    private void Refresh()
    {
        var v = Widgets.LayoutVersion;
        if (_version == v)
        {
            return;
        }
        var parent = ParentRect;
        UiRect parentLocal;
        Vector2 parentOrigin, parentScale;
        if (parent is null)
        {
            var canvas = Obj.GetComponent<Canvas>();
            var size = canvas is null ? new Vector2(Screen.Width, Screen.Height) : canvas.Size;
            // A canvas root is its canvas: the whole screen in canvas units.
            _localRect = new UiRect(0f, 0f, size.X, size.Y);
            _worldScale = _scale;
            _worldOrigin = Vector2.Zero;
            _world = new UiRect(0f, 0f, size.X * _scale.X, size.Y * _scale.Y);
            _version = v;
            return;
        }
        parent.Refresh();
        parentLocal = parent._localRect;
        parentOrigin = parent._world.Min;
        parentScale = parent._worldScale;

        var psize = parentLocal.Size;
        var min = _anchorMin * psize + _offsetMin;
        var max = _anchorMax * psize + _offsetMax;
        _localRect = UiRect.FromMinMax(min, max);
        // Own scale about the pivot, inside the parent's (already scaled) space.
        var pivotLocal = min + (max - min) * _pivot;
        var scaledMin = pivotLocal + (min - pivotLocal) * _scale;
        var scaledMax = pivotLocal + (max - pivotLocal) * _scale;
        _worldScale = parentScale * _scale;
        _worldOrigin = parentOrigin;
        _world = UiRect.FromMinMax(parentOrigin + scaledMin * parentScale, parentOrigin + scaledMax * parentScale);
        _version = v;
    }

    private static void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value)
        {
            return;
        }
        field = value;
        Widgets.Invalidate();
    }
}
