/*
 * Fits the grid's cells to its rectangle from one chosen quantity and writes the other fit values
 * back from the result. Start waits for a positive width, then RefreshDimensions does the first
 * fit; later resolution changes run it again. ReserveSpaces may be called before that fit: it
 * resizes the rectangle from the current cells, and the first fit repeats it with the new ones.
 * Each fit reads the proportions from the cell size and spacing that the previous one wrote, so
 * both must stay usable.
 */
using System.Numerics;
using Nestwork.Persistence;
using Nestwork.Platform;

namespace Nestwork.UI.Toolkit;

/// <summary>
/// Selects which Fit value RefreshDimensions takes as given; the remaining ones are overwritten
/// with what follows from it.
/// </summary>
public enum FlexibleFitMode
{
    kFitWidthPct = 0,
    kFitHeightPct = 1,
    kFitNumRows = 2,
    kFitNumCols = 3,
    /// <summary>
    /// Handled by the default branch: width and height are set independently, so the designed
    /// proportion may change.
    /// </summary>
    kFitRowsAndCols = 4,
}

public enum FlexibleExpandMode
{
    kExpandX = 0,
    kExpandY = 1,
    kNoExpand = 2,
}

/// <summary>
/// Sizes the cells of a grid to fit a target (a share of the width or height, a number of rows or
/// columns) keeping the designed proportion of cell to spacing, and can grow the grid's rectangle to
/// reserve room for a number of cells. Refits on every resolution change.
/// </summary>
public sealed class FlexibleGridLayoutGroup : Component
{
    public GridLayoutGroup? TgtGrp;
    public RectXfm? RectXfm;
    public FlexibleFitMode FitMode = FlexibleFitMode.kFitWidthPct;
    public float FitWidthPct = 1f;
    public float FitHeightPct = 1f;
    public int FitNumRows = 1;
    public int FitNumCols = 1;
    public FlexibleExpandMode ExpandMode = FlexibleExpandMode.kNoExpand;

    private bool _isInitialized;
    /// <summary>
    /// int.MinValue means that nothing has been reserved yet.
    /// </summary>
    private int _reservedSpaces = int.MinValue;
    private FrameTask? _reserve;

    protected override void Awake()
    {
        TgtGrp ??= Obj.GetComponent<GridLayoutGroup>() ?? Obj.AddComponent<GridLayoutGroup>();
        RectXfm ??= Obj.GetComponent<RectXfm>() ?? Obj.AddComponent<RectXfm>();
        // Fixed columns: the fitting decides how many.
        TgtGrp.Columns = Math.Max(1, FitNumCols);
        PlayerPrefsMgr.OnResolutionChanged.Add(OnResolutionChanged);
    }

    // From the first frame on, once whoever built the grid has set its fit.
    protected override void Start() => StartTask(_WaitForWidth());

    protected override void OnDestroy() => PlayerPrefsMgr.OnResolutionChanged.Remove(OnResolutionChanged);

    public GridLayoutGroup GetGridLayoutGroup() => TgtGrp!;

    public bool IsInitialized() => _isInitialized;

    public int GetCapacity() => FitNumRows * FitNumCols;

    /// <summary>
    /// Gaps lie only between columns, so 3 columns of 160 with spacing 40 take 560; padding is not
    /// included.
    /// </summary>
    public float GetColWidth(int numCols) => numCols * TgtGrp!.CellSize.X + (numCols - 1) * TgtGrp.Spacing.X;

    /// <summary>The inner size, without padding.</summary>
    public Vector2 GetRectSize()
    {
        var s = RectXfm!.Size;
        var p = TgtGrp!.Padding;
        return new Vector2(s.X - p.Left - p.Right, s.Y - p.Top - p.Bottom);
    }

    private IEnumerator<Wait> _WaitForWidth()
    {
        while (RectXfm!.Size.X <= 0f)
        {
            yield return Wait.NextFrame;
        }
        RefreshDimensions();
    }

    private void OnResolutionChanged()
    {
        // Without a width there is nothing to fit.
        if (RectXfm!.Size.X > 0f)
        {
            RefreshDimensions();
        }
    }

    public void RefreshDimensions()
    {
        var grid = TgtGrp!;
        // One unit is a cell plus its gap. With cell 80 and spacing 20 the unit is 100, giving
        // fractions 0.8 and 0.2 that survive rescaling.
        var unit = grid.CellSize + grid.Spacing;
        if (unit.X <= 0f || unit.Y <= 0f)
        {
            return;
        }
        var cellFrac = grid.CellSize / unit;
        var spaceFrac = grid.Spacing / unit;
        var r = unit.X / unit.Y;
        var avail = GetRectSize();
        float w, h;
        switch (FitMode)
        {
            case FlexibleFitMode.kFitWidthPct:
                w = FitWidthPct * avail.X;
                h = w / r;
                break;
            case FlexibleFitMode.kFitHeightPct:
                h = FitHeightPct * avail.Y;
                w = r * h;
                break;
            case FlexibleFitMode.kFitNumRows:
                h = avail.Y / Math.Max(1, FitNumRows);
                w = r * h;
                break;
            case FlexibleFitMode.kFitNumCols:
                w = avail.X / Math.Max(1, FitNumCols);
                h = w / r;
                break;
            default:
                w = avail.X / Math.Max(1, FitNumCols);
                h = avail.Y / Math.Max(1, FitNumRows);
                break;
        }
        if (w <= 0f || h <= 0f)
        {
            return;
        }
        // With 1000 available and a unit of 200, 5 columns fit. The small addition keeps a
        // quotient such as 2.99999 from rounding down to 2 after float division.
        FitNumCols = Math.Max(1, (int)MathF.Floor(avail.X / w + 1e-4f));
        FitNumRows = Math.Max(1, (int)MathF.Floor(avail.Y / h + 1e-4f));
        FitWidthPct = avail.X > 0f ? w / avail.X : 0f;
        FitHeightPct = avail.Y > 0f ? h / avail.Y : 0f;
        grid.CellSize = new Vector2(w * cellFrac.X, h * cellFrac.Y);
        grid.Spacing = new Vector2(w * spaceFrac.X, h * spaceFrac.Y);
        grid.Columns = FitNumCols;
        var first = !_isInitialized;
        _isInitialized = true;
        // An earlier reservation was measured with unfitted cells. It is repeated with force
        // because the same number would otherwise be skipped.
        if (first && _reservedSpaces != int.MinValue)
        {
            ReserveSpaces(_reservedSpaces, force: true);
        }
    }

    /// <summary>Makes room for <paramref name="newCapacity"/> cells by growing the rectangle (by the expand mode).</summary>
    public void ReserveSpaces(int newCapacity, bool force = false)
    {
        // Only the latest request counts; an older one may still be waiting for a height.
        _reserve?.Cancel();
        _reserve = StartTask(_ReserveSpaces(newCapacity, force));
    }

    private IEnumerator<Wait> _ReserveSpaces(int newCapacity, bool force)
    {
        // This waits for the height alone, so it can finish before the first fit.
        while (RectXfm!.Size.Y <= 0f)
        {
            yield return Wait.NextFrame;
        }
        if (newCapacity == _reservedSpaces && !force)
        {
            yield break;
        }
        _reservedSpaces = newCapacity;
        var grid = TgtGrp!;
        var p = grid.Padding;
        // With kNoExpand no case matches, and the number is only remembered.
        switch (ExpandMode)
        {
            case FlexibleExpandMode.kExpandY:
                {
                    // The float division keeps a partly filled row: 10 cells in 4 columns give
                    // 2.5, hence 3 rows.
                    var rows = (int)MathF.Ceiling(newCapacity / (float)Math.Max(1, FitNumCols));
                    var needed = rows * grid.CellSize.Y + (rows - 1) * grid.Spacing.Y + p.Top + p.Bottom;
                    var cur = RectXfm.Size.Y;
                    // Moves the bottom edge and leaves the top in place; a negative difference
                    // shrinks the rectangle.
                    RectXfm.OffsetMin -= new Vector2(0f, needed - cur);
                    FitNumRows = rows;
                    break;
                }
            case FlexibleExpandMode.kExpandX:
                {
                    // Lays all cells in a single row: 5 cells of 160 with spacing 40 need 960.
                    var needed = newCapacity * grid.CellSize.X + (newCapacity - 1) * grid.Spacing.X;
                    var cur = RectXfm.Size.X;
                    RectXfm.OffsetMax += new Vector2(needed - cur, 0f);
                    FitNumCols = newCapacity;
                    break;
                }
        }
    }

    /// <summary>Re-parents a cell into the grid (scale 1) as its last child.</summary>
    public void AddChild(RectXfm xfm)
    {
        UIUtl.SetXfmParent(xfm, Obj);
        // Must follow the re-parenting, since the order is among the new parent's children.
        xfm.Obj.SetAsLastSibling();
    }
}
