/*
 * Checks how rectangles get their place and size: from anchors, offsets, pivot and scale, from the
 * canvas scale, and from the components that fit grids, lists, texts and aspect ratios. Tests
 * build small trees of boxes, set the inputs, and let the layout run either by calling Apply or by
 * stepping a frame, because fitted sizes can be read only after that. Screen and PlayerPrefsMgr
 * hold static state, so tests that refresh the device aspect set it back to 540 x 960 at their
 * end.
 */
using System.Numerics;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.UI.Toolkit;

namespace Nestwork.Tests.Widgets;

public sealed class LayoutTests : WidgetTestBase
{
    /// <summary>
    /// Each edge is the parent's edge plus anchor times parent size plus offset; the result is then
    /// scaled about the pivot. In the first case the left edge is 100 + 0 + 10 = 110 and the width
    /// 200 - 10 - 10 = 180. In the last, the unscaled rectangle is 100 x 50 at (100, 50) with its
    /// pivot at (200, 100); halving it keeps that corner, so it starts at (150, 75).
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, UiRect> RectCases => new()
    {
        // name, anchorMin, anchorMax, offsetMin, offsetMax, pivot, scale, world rect inside a 200 x 100 parent at (100, 50)
        { "stretched with margins", new(0, 0), new(1, 1), new(10, 5), new(-10, -5), new(0.5f, 0.5f), Vector2.One, new(110, 55, 180, 90) },
        { "point anchor, fixed size", new(0.5f, 0.5f), new(0.5f, 0.5f), new(-20, -10), new(20, 10), new(0.5f, 0.5f), Vector2.One, new(180, 90, 40, 20) },
        { "right half", new(0.5f, 0), new(1, 1), Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), Vector2.One, new(200, 50, 100, 100) },
        { "scaled about its centre", new(0, 0), new(1, 1), Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), new(0.5f, 0.5f), new(150, 75, 100, 50) },
        { "scaled about its lower-left", new(0, 0), new(1, 1), Vector2.Zero, Vector2.Zero, Vector2.Zero, new(2, 2), new(100, 50, 400, 200) },
        { "pivot top-right, scaled", new(0, 0), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(150, 75, 50, 25) },
    };

    [Theory]
    [MemberData(nameof(RectCases))]
    public void AnchorsOffsetsPivotAndScalePlaceTheRectangle(string name, Vector2 aMin, Vector2 aMax, Vector2 oMin, Vector2 oMax, Vector2 pivot, Vector2 scale, UiRect expected)
    {
        var parent = Box("parent", 100, 50, 200, 100);
        var child = new SceneObject(name, parent.Obj).AddComponent<RectXfm>();
        child.AnchorMin = aMin;
        child.AnchorMax = aMax;
        child.OffsetMin = oMin;
        child.OffsetMax = oMax;
        child.Pivot = pivot;
        child.Scale = scale;
        AssertRect(expected, child.WorldRect);
    }

    [Fact]
    public void NestedScalesCompoundAndAChangeAboveMovesEverythingBelow()
    {
        var parent = Box("parent", 100, 100, 200, 200);
        // With the pivot at the lower-left corner, scaling leaves the corner at (100, 100) and
        // keeps the sums below simple.
        parent.Rect.Pivot = Vector2.Zero;
        parent.Rect.Scale = new Vector2(0.5f, 0.5f);
        var child = new SceneObject("child", parent.Obj).AddComponent<RectXfm>();
        child.AnchorMin = new Vector2(0.5f, 0.5f);
        child.AnchorMax = Vector2.One;
        var grandchild = new SceneObject("grandchild", child.Obj).AddComponent<RectXfm>();
        grandchild.Fill(10, 10, 10, 10);
        // Parent drawn 100 x 100 from (100, 100); child is its upper-right quarter; insets shrink by half.
        AssertRect(new UiRect(150, 150, 50, 50), child.WorldRect);
        // The insets of 10 are drawn as 5 at half scale: 150 + 5 = 155, and 50 - 5 - 5 = 40.
        AssertRect(new UiRect(155, 155, 40, 40), grandchild.WorldRect);
        Assert.Equal(new Vector2(0.5f, 0.5f), grandchild.WorldScale);

        // Adding the same amount to both offsets moves the parent without resizing it. Its own
        // scale does not shrink its offsets, so the grandchild moves by the full 20, from 155 to
        // 175.
        parent.Rect.OffsetMin += new Vector2(20, 0);
        parent.Rect.OffsetMax += new Vector2(20, 0);
        AssertRect(new UiRect(175, 155, 40, 40), grandchild.WorldRect);
        // Local points count from the lower-left corner in unscaled units: 175 + 20 * 0.5 = 185
        // and 155 + 20 * 0.5 = 165. The next check goes the same way back.
        Assert.Equal(new Vector2(185, 165), grandchild.LocalToWorld(new Vector2(20, 20)));
        Assert.Equal(new Vector2(20, 20), grandchild.WorldToLocal(new Vector2(185, 165)));
    }

    [Fact]
    public void TheCanvasScalesTheReferenceScreenToTheWindowByTheSmallerRatio()
    {
        Screen.Set(1080, 2400, 96f);
        // 1080 / 540 = 2 is smaller than 2400 / 960 = 2.5, so the width decides and the spare
        // height makes the canvas 1200 tall.
        Assert.Equal(2f, Canvas.ScaleFactor);
        Assert.Equal(new Vector2(540, 1200), Canvas.Size);
        Screen.Set(1536, 2048, 96f);
        // Here the height decides: 2048 / 960 is about 2.13 against 1536 / 540, about 2.84. The
        // canvas becomes 720 units wide.
        Assert.Equal(2048f / 960f, Canvas.ScaleFactor, 4);
        Assert.Equal(960f, Canvas.Size.Y, 2);
        Assert.True(Canvas.Size.X > 540f);
    }

    /// <summary>
    /// Height over width tells the shapes apart: about 2.22, 1.33 and 1.78 for the first three. The
    /// landscape and the square screen both count as widescreen.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, DeviceAspect.kIPhoneX)]
    [InlineData(1536, 2048, DeviceAspect.kIPad)]
    [InlineData(1080, 1920, DeviceAspect.kIPhone7)]
    [InlineData(1920, 1080, DeviceAspect.kWidescreen)]
    [InlineData(1000, 1000, DeviceAspect.kWidescreen)]
    public void EveryScreenShapeTakesItsOwnAnchors(int w, int h, DeviceAspect aspect)
    {
        PlayerPrefsMgr.RefreshAspect(w, h);
        Assert.Equal(aspect, PlayerPrefsMgr.sDeviceAspect);
        var img = Box("dependent", 0, 0, 10, 10);
        // Offsets that are not zero show that Apply changes the anchors and leaves the offsets
        // alone.
        img.Rect.OffsetMin = new Vector2(3, 4);
        img.Rect.OffsetMax = new Vector2(-3, -4);
        var d = img.Obj.AddComponent<DeviceDependentRectXfm>();
        for (var a = 0; a < 4; a++)
        {
            // kIPad has no entry: it keeps what it had.
            if (a != (int)DeviceAspect.kIPad)
            {
                // Each shape gets a different left anchor, so picking the wrong entry would show
                // in the result.
                d.AnchorMin[a] = new Vector2(a * 0.1f, 0);
                d.AnchorMax[a] = new Vector2(a * 0.1f + 0.5f, 1);
            }
        }
        d.Apply();
        var expectMin = aspect == DeviceAspect.kIPad ? Vector2.Zero : new Vector2((int)aspect * 0.1f, 0);
        Assert.Equal(expectMin, img.Rect.AnchorMin);
        Assert.Equal(new Vector2(3, 4), img.Rect.OffsetMin);
        // The aspect is static and would otherwise carry over into later tests.
        PlayerPrefsMgr.RefreshAspect(540, 960);
    }

    [Fact]
    public void NotchOffsetsApplyOnlyOnTallScreensTimesTheDensity()
    {
        var img = Box("x", 0, 0, 100, 100);
        var x = img.Obj.AddComponent<XDependentRectTransform>();
        x.XOffsetMin = new Vector2(0, 10);
        x.XOffsetMax = new Vector2(0, -20);
        PlayerPrefsMgr.RefreshAspect(1080, 1920);
        x.Apply();
        // This screen is not tall, so Apply leaves the offsets at zero, and the second call starts
        // from the same state.
        Assert.Equal(new Vector2(0, 0), img.Rect.OffsetMin);
        PlayerPrefsMgr.RefreshAspect(1080, 2400);
        // Must be set before Apply, which multiplies by it: 10 * 3 = 30 and -20 * 3 = -60.
        PlayerPrefsMgr.sPixelDensity = 3f;
        x.Apply();
        Assert.Equal((new Vector2(0, 30), new Vector2(0, -60)), (img.Rect.OffsetMin, img.Rect.OffsetMax));
        PlayerPrefsMgr.RefreshAspect(540, 960);
        PlayerPrefsMgr.sPixelDensity = 1f;
    }

    [Fact]
    public void AFlexibleGridFitsFiveColumnsKeepingItsCellToSpacingProportion()
    {
        var frame = Box("grid", 0, 0, 1000, 400);
        var grid = frame.Obj.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(90, 90);
        grid.Spacing = new Vector2(10, 10);
        var flex = frame.Obj.AddComponent<FlexibleGridLayoutGroup>();
        flex.FitMode = FlexibleFitMode.kFitNumCols;
        flex.FitNumCols = 5;
        // The fit happens during the frame; the grid still has its starting cell size before it.
        Frame();
        Assert.True(flex.IsInitialized());
        // Five columns share 1000, so a cell with its spacing takes 200. The starting 90 to 10
        // proportion splits that into 180 and 20.
        Assert.Equal(180f, grid.CellSize.X, 3);
        Assert.Equal(20f, grid.Spacing.X, 3);
        // The rows follow from the square unit: 400 / 200 = 2.
        Assert.Equal((5, 2), (flex.FitNumCols, flex.FitNumRows));
        // A width over several columns counts only the gaps between them: three cells and two
        // spacings make 580.
        Assert.Equal(3 * 180f + 2 * 20f, flex.GetColWidth(3), 3);
    }

    /// <summary>
    /// The frame is 1000 x 400. Half its width gives 500, half its height 200, and four rows 400 /
    /// 4 = 100, each used for both sides of the unit. Only fitting rows and columns together sizes
    /// the sides apart: 1000 / 4 = 250 by 400 / 2 = 200.
    /// </summary>
    [Theory]
    [InlineData(FlexibleFitMode.kFitWidthPct, 0.5f, 1f, 0, 0, 500f, 500f)]
    [InlineData(FlexibleFitMode.kFitHeightPct, 1f, 0.5f, 0, 0, 200f, 200f)]
    [InlineData(FlexibleFitMode.kFitNumRows, 1f, 1f, 4, 0, 100f, 100f)]
    [InlineData(FlexibleFitMode.kFitRowsAndCols, 1f, 1f, 2, 4, 250f, 200f)]
    public void EveryFitModeSizesTheUnit(FlexibleFitMode mode, float wPct, float hPct, int rows, int cols, float unitW, float unitH)
    {
        var frame = Box("grid", 0, 0, 1000, 400);
        var grid = frame.Obj.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(80, 80);
        grid.Spacing = new Vector2(20, 20);
        var flex = frame.Obj.AddComponent<FlexibleGridLayoutGroup>();
        (flex.FitMode, flex.FitWidthPct, flex.FitHeightPct) = (mode, wPct, hPct);
        // Zero in the data means the mode does not use this count, so the component keeps its own
        // value.
        if (rows > 0)
        {
            flex.FitNumRows = rows;
        }
        if (cols > 0)
        {
            flex.FitNumCols = cols;
        }
        Frame();
        Assert.Equal(unitW, grid.CellSize.X + grid.Spacing.X, 2);
        Assert.Equal(unitH, grid.CellSize.Y + grid.Spacing.Y, 2);
        // The cell's share stays as it began, 80 / (80 + 20), whatever the size of the unit.
        Assert.Equal(0.8f, grid.CellSize.X / (grid.CellSize.X + grid.Spacing.X), 3);
    }

    [Fact]
    public void ReservingThirteenSpacesOnAFourColumnGridMakesRoomForFourRows()
    {
        // The width of 400 over four columns gives a unit of 100, so the 90 and 10 set below
        // already fit. The top edge is at 500 + 100 = 600.
        var frame = Box("grid", 0, 500, 400, 100);
        var grid = frame.Obj.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(90, 90);
        grid.Spacing = new Vector2(10, 10);
        grid.Padding = new Padding(0, 0, 5, 5);
        var flex = frame.Obj.AddComponent<FlexibleGridLayoutGroup>();
        flex.FitMode = FlexibleFitMode.kFitNumCols;
        flex.FitNumCols = 4;
        flex.ExpandMode = FlexibleExpandMode.kExpandY;
        // Asked for before the first fit: remembered and applied once the grid is initialised.
        flex.ReserveSpaces(13);
        Frame();
        Frame();
        // Thirteen spaces in rows of four need a fourth, partly filled row, so the capacity
        // becomes 16.
        Assert.Equal(4, flex.FitNumRows);
        Assert.Equal(16, flex.GetCapacity());
        // Four cells, the three gaps between them, and the top and bottom padding of 5 each: 400
        // in all.
        Assert.Equal(4 * 90f + 3 * 10f + 10f, frame.Rect.Size.Y, 2);
        // The top edge stays; the grid grew downwards.
        Assert.Equal(600f, frame.Rect.WorldRect.YMax, 2);
    }

    [Fact]
    public void TheScreenDependentFontSizeShrinksOnScreensWiderThanSixteenByNine()
    {
        Screen.Set(1080, 2400, 96f);
        PlayerPrefsMgr.RefreshAspect(1080, 2400);
        // 0.03 is cut by 1920 / 2400 = 0.8, the height of a 16:9 screen this wide over the real
        // height. The text thus gets 0.024 * 2400 = 57.6 pixels.
        Assert.Equal(0.024f, ScreenDependentFontSize.GetPctMultiplier(0.03f), 5);
        var t = new SceneObject("t", Canvas.Obj).AddComponent<Text>();
        t.Obj.AddComponent<ScreenDependentFontSize>().PctOfScreenHeight = 0.03f;
        Frame();
        // 57.6 screen pixels: 28.8 canvas units at two pixels a unit.
        Assert.Equal(57.6f, t.FontSize * Canvas.ScaleFactor, 3);
        PlayerPrefsMgr.RefreshAspect(540, 960);
    }

    [Fact]
    public void TextsFittedInEqualBoxesEndWithTheSameSizeWhateverTheirText()
    {
        var sizes = new List<float>();
        foreach (var s in new[] { "A", "Restart", "A much longer label here" })
        {
            var box = Box("b" + s, 0, 0, 160, 40);
            var t = new SceneObject("t", box.Obj).AddComponent<Text>();
            t.Value = s;
            // Set far above what a box 40 high can hold, so the box and not this cap limits the
            // size.
            t.MaxSize = 200f;
            t.Obj.AddComponent<TextSizeRectFitter>();
            Frame();
            Frame();
            Assert.Equal(s, t.Value);
            // Automatic sizing must be off by the end, leaving FontSize as a plain number that can
            // be compared.
            Assert.False(t.AutoSize);
            sizes.Add(t.FontSize);
        }
        Assert.All(sizes, s => Assert.Equal(sizes[0], s, 3));
        // Guards against sizes that are equal but useless, such as all zero or all at the cap.
        Assert.InRange(sizes[0], 20f, 40f);
    }

    [Fact]
    public void AnAspectFitterSetsTheHeightFromTheWidthOnce()
    {
        var img = Box("a", 0, 0, 300, 10);
        img.Obj.AddComponent<AnchoredAspectRatioFitter>().AspectRatio = 1.5f;
        Frame();
        // The width is kept and the starting height of 10 is replaced by 300 / 1.5 = 200.
        Assert.Equal(new Vector2(300, 200), img.Rect.Size);
    }

    [Fact]
    public void ColumnsAndRowsPlaceChildrenInOrderAndCanGrowToFit()
    {
        var list = Box("list", 0, 0, 200, 0);
        // Anchored to the canvas's top-left corner, the list hangs from y = 960 and starts 200 x
        // 10.
        list.Rect.AnchorMin = new Vector2(0, 1);
        list.Rect.AnchorMax = new Vector2(0, 1);
        list.Rect.OffsetMin = new Vector2(0, -10);
        list.Rect.OffsetMax = new Vector2(200, 0);
        // Growing keeps the pivot in place: a top pivot grows a list downwards.
        list.Rect.Pivot = new Vector2(0.5f, 1f);
        var col = list.Obj.AddComponent<LinearLayoutGroup>();
        col.Spacing = new Vector2(0, 5);
        col.Padding = new Padding(4);
        col.FitContent = true;
        for (var i = 0; i < 3; i++)
        {
            var c = new SceneObject("c" + i, list.Obj).AddComponent<RectXfm>();
            c.Obj.AddComponent<LayoutElement>().PreferredHeight = 20 + i * 10;
        }
        // An inactive child must take neither height nor a gap; the expected height below counts
        // three children and two gaps.
        new SceneObject("hidden", list.Obj).AddComponent<RectXfm>().Obj.SetActive(false);
        Frame();
        var kids = list.Obj.Children.Take(3).Select(c => c.GetComponent<RectXfm>()!.WorldRect).ToList();
        Assert.Equal(4 + 20 + 5 + 30 + 5 + 40 + 4, list.Rect.Size.Y, 2);
        // Y is the bottom edge, so the first child sits at 960 - 4 - 20 = 936 and the second at
        // 936 - 5 - 30 = 901.
        Assert.Equal(960 - 4 - 20, kids[0].Y, 2);
        Assert.Equal(kids[0].Y - 5 - 30, kids[1].Y, 2);
        // Children are stretched across the list less its padding: 200 - 4 - 4 = 192.
        Assert.All(kids, k => Assert.Equal(192f, k.Width, 2));
    }

    /// <summary>
    /// Compares each field to three decimals, since scaled float sums need not come out exact.
    /// </summary>
    private static void AssertRect(UiRect expected, UiRect actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }
}
