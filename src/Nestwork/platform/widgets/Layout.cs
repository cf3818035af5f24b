using System.Numerics;

namespace Nestwork.Platform;

/// <summary>Inner margins of a layout group, in canvas units.</summary>
public struct Padding
{
    public float Left;
    public float Right;
    public float Top;
    public float Bottom;

    public Padding(float all) => Left = Right = Top = Bottom = all;

    public Padding(float left, float right, float top, float bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }
}

/// <summary>Sizes a child asks of a row or column; a negative value means "keep the child's own size".</summary>
public sealed class LayoutElement : Component
{
    public float PreferredWidth = -1f;
    public float PreferredHeight = -1f;

    /// <summary>Share of the space left over after preferred sizes (0: none).</summary>
    public float FlexibleWidth;
    public float FlexibleHeight;

    /// <summary>Left out of the layout (placed by hand).</summary>
    public bool IgnoreLayout;
}

/// <summary>
/// Places the active children of its rectangle. Layouts run once a frame after the frame tasks,
/// parents before children, and move a child only when its place changed, so a still screen costs
/// the comparison and nothing else.
/// </summary>
public abstract class LayoutGroup : Component
{
    private static readonly List<LayoutGroup> _live = [];
    private static bool _orderDirty;
    private int _depth;

    public Padding Padding;

    public Vector2 Spacing;

    /// <summary>Every enabled layout, for the layout pass.</summary>
    internal static IReadOnlyList<LayoutGroup> Live => _live;

    public RectXfm Rect => Obj.GetComponent<RectXfm>() ?? Obj.AddComponent<RectXfm>();

    /// <summary>Places the children now (callers that measure right after a change).</summary>
    public abstract void Arrange();

    protected override void OnEnable()
    {
        _live.Add(this);
        _orderDirty = true;
    }

    protected override void OnDisable() => _live.Remove(this);

    /// <summary>Runs every live layout, outer ones first.</summary>
    public static void RunAll()
    {
        if (_orderDirty)
        {
            foreach (var l in _live)
            {
                var d = 0;
                for (var o = l.Obj.Parent; o is not null; o = o.Parent)
                {
                    d++;
                }
                l._depth = d;
            }
            // Insertion sort by depth: stable and allocation-free.
            for (var i = 1; i < _live.Count; i++)
            {
                var x = _live[i];
                var j = i - 1;
                while (j >= 0 && _live[j]._depth > x._depth)
                {
                    _live[j + 1] = _live[j];
                    j--;
                }
                _live[j + 1] = x;
            }
            _orderDirty = false;
        }
        for (var i = 0; i < _live.Count; i++)
        {
            if (_live[i].IsActiveAndEnabled)
            {
                _live[i].Arrange();
            }
        }
    }

    internal static void ClearAll() => _live.Clear();

    /// <summary>The child's rectangle when it takes part in the layout.</summary>
    protected static RectXfm? LaidOut(SceneObject child)
    {
        if (!child.ActiveSelf || child.GetComponent<RectXfm>() is not { } r)
        {
            return null;
        }
        return child.GetComponent<LayoutElement>() is { IgnoreLayout: true } ? null : r;
    }

    /// <summary>Puts a child's rectangle at a box measured from the parent's top-left corner (y down).</summary>
    protected static void PlaceFromTopLeft(RectXfm r, float x, float yDown, float w, float h)
    {
        r.AnchorMin = new Vector2(0f, 1f);
        r.AnchorMax = new Vector2(0f, 1f);
        r.OffsetMin = new Vector2(x, -yDown - h);
        r.OffsetMax = new Vector2(x + w, -yDown);
    }
}

/// <summary>Children side by side (horizontal) or one under the other (vertical), in sibling order.</summary>
public sealed class LinearLayoutGroup : LayoutGroup
{
    public bool Vertical = true;

    /// <summary>Stretches each child across the group (width in a column, height in a row).</summary>
    public bool StretchAcross = true;

    /// <summary>Where the run of children sits along the main axis when it is shorter than the group: 0 start, 0.5 middle, 1 end.</summary>
    public float Align;

    /// <summary>Grows the group's own rectangle along the main axis to fit the children (list contents).</summary>
    public bool FitContent;

    public override void Arrange()
    {
        var rect = Rect;
        var size = rect.Size;
        var n = Obj.ChildCount;
        var spacing = Vertical ? Spacing.Y : Spacing.X;

        // Sizes first: preferred or own, then flexible shares of what is left.
        float fixedTotal = 0f, flexTotal = 0f;
        var count = 0;
        for (var i = 0; i < n; i++)
        {
            if (LaidOut(Obj.GetChild(i)) is not { } r)
            {
                continue;
            }
            var le = r.Obj.GetComponent<LayoutElement>();
            fixedTotal += MainSize(r, le);
            flexTotal += le is null ? 0f : Vertical ? le.FlexibleHeight : le.FlexibleWidth;
            count++;
        }
        var inner = Vertical ? size.Y - Padding.Top - Padding.Bottom : size.X - Padding.Left - Padding.Right;
        var gaps = MathF.Max(0, count - 1) * spacing;
        var leftover = MathF.Max(0f, inner - fixedTotal - gaps);
        var used = fixedTotal + gaps + (flexTotal > 0f ? leftover : 0f);
        if (FitContent)
        {
            var want = used + (Vertical ? Padding.Top + Padding.Bottom : Padding.Left + Padding.Right);
            var sd = rect.SizeDelta;
            var anchorsSpan = Vertical ? (rect.AnchorMax.Y - rect.AnchorMin.Y) : (rect.AnchorMax.X - rect.AnchorMin.X);
            if (anchorsSpan == 0f)
            {
                rect.SizeDelta = Vertical ? new Vector2(sd.X, want) : new Vector2(want, sd.Y);
            }
        }
        var pos = (Vertical ? Padding.Top : Padding.Left) + (FitContent || flexTotal > 0f ? 0f : MathF.Max(0f, inner - used) * Align);
        for (var i = 0; i < n; i++)
        {
            if (LaidOut(Obj.GetChild(i)) is not { } r)
            {
                continue;
            }
            var le = r.Obj.GetComponent<LayoutElement>();
            var main = MainSize(r, le);
            var flex = le is null ? 0f : Vertical ? le.FlexibleHeight : le.FlexibleWidth;
            if (flexTotal > 0f)
            {
                main += leftover * flex / flexTotal;
            }
            if (Vertical)
            {
                var w = StretchAcross ? size.X - Padding.Left - Padding.Right : r.Size.X;
                PlaceFromTopLeft(r, Padding.Left, pos, w, main);
            }
            else
            {
                var h = StretchAcross ? size.Y - Padding.Top - Padding.Bottom : r.Size.Y;
                PlaceFromTopLeft(r, pos, Padding.Top, main, h);
            }
            pos += main + spacing;
        }
    }

    private float MainSize(RectXfm r, LayoutElement? le)
    {
        var pref = le is null ? -1f : Vertical ? le.PreferredHeight : le.PreferredWidth;
        if (pref >= 0f)
        {
            return pref;
        }
        return Vertical ? r.Size.Y : r.Size.X;
    }
}

/// <summary>A grid of equal cells filled row by row from the top-left, <see cref="Columns"/> wide (0: as many as fit).</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize = new(100f, 100f);

    /// <summary>Fixed number of columns; 0 fits as many as the width allows.</summary>
    public int Columns;

    /// <summary>Centres the rows horizontally when they do not fill the width.</summary>
    public bool CenterRows = true;

    /// <summary>Grows the group's height to hold every row (list contents).</summary>
    public bool FitContent;

    public int ColumnCount
    {
        get
        {
            if (Columns > 0)
            {
                return Columns;
            }
            var inner = Rect.Size.X - Padding.Left - Padding.Right;
            var unit = CellSize.X + Spacing.X;
            return Math.Max(1, unit <= 0f ? 1 : (int)MathF.Floor((inner + Spacing.X) / unit));
        }
    }

    public int ActiveCount()
    {
        var count = 0;
        for (var i = 0; i < Obj.ChildCount; i++)
        {
            if (LaidOut(Obj.GetChild(i)) is not null)
            {
                count++;
            }
        }
        return count;
    }

    public override void Arrange()
    {
        var rect = Rect;
        var cols = ColumnCount;
        var count = ActiveCount();
        var rows = (count + cols - 1) / cols;
        if (FitContent && rect.AnchorMax.Y == rect.AnchorMin.Y)
        {
            var h = Padding.Top + Padding.Bottom + rows * CellSize.Y + MathF.Max(0, rows - 1) * Spacing.Y;
            rect.SizeDelta = new Vector2(rect.SizeDelta.X, h);
        }
        var inner = rect.Size.X - Padding.Left - Padding.Right;
        var rowWidth = cols * CellSize.X + (cols - 1) * Spacing.X;
        var x0 = Padding.Left + (CenterRows ? MathF.Max(0f, (inner - rowWidth) * 0.5f) : 0f);
        var k = 0;
        for (var i = 0; i < Obj.ChildCount; i++)
        {
            if (LaidOut(Obj.GetChild(i)) is not { } r)
            {
                continue;
            }
            var row = k / cols;
            var col = k % cols;
            PlaceFromTopLeft(r, x0 + col * (CellSize.X + Spacing.X), Padding.Top + row * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y);
            k++;
        }
    }
}
