using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Nestwork.Platform;
using Nestwork.UI.Toolkit;

namespace Nestwork.Bench;

/// <summary>
/// A canvas of 300 widgets with text (a grid of 60 buttons with labels and icons, a scrolled list of
/// 60 rows with labels): one frame of the widget layer, that is the routing of the pointer, the
/// layouts, every rectangle and text placed, and the draw list the window reads. Steady: the mouse
/// rests over a button. Dragging: a finger drags the list, so everything in it moves every frame.
/// </summary>
[MemoryDiagnoser]
public class UiBench
{
    private Engine _engine = null!;
    private UiDrawList _draw = null!;
    private ScrollRect _scroll = null!;
    private Vector2 _over;
    private int _frame;

    public static int WidgetCount;

    [GlobalSetup]
    public void Setup()
    {
        (_engine, _draw, _scroll, _over) = Build();
        for (var i = 0; i < 120; i++)
        {
            Step(_engine, _draw, [], _over);
        }
    }

    public static (Engine, UiDrawList, ScrollRect, Vector2) Build()
    {
        var engine = Engine.Reset();
        Screen.Set(540, 960, 96f);
        Input.Reset();
        var canvas = Canvas.Create("Bench", CanvasLayer.kForeground);
        // A second layer behind, as in the game: canvases are ordered every frame.
        Canvas.Create("Back", CanvasLayer.kBackground).Obj.AddComponent<Image>().Color = new Vector4(0.9f, 0.9f, 0.95f, 1f);
        var count = 1;
        var gridObj = new SceneObject("Grid", canvas.Obj);
        var gridRect = gridObj.AddComponent<RectXfm>();
        gridRect.AnchorMin = new Vector2(0f, 0.5f);
        var grid = gridObj.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(80f, 36f);
        grid.Spacing = new Vector2(6f, 6f);
        grid.Columns = 6;
        Vector2 over = default;
        for (var i = 0; i < 60; i++)
        {
            var o = new SceneObject("Btn" + i, gridObj);
            var img = o.AddComponent<Image>();
            img.Sprite = SpriteKind.kRounded;
            o.AddComponent<CoolButton>().Viz = UiGallery.kButtonViz;
            var label = new SceneObject("Label", o).AddComponent<Text>();
            label.RaycastTarget = false;
            label.FontSize = 14f;
            label.Value = "Item " + i.ToString(CultureInfo.InvariantCulture);
            var icon = new SceneObject("Icon", o).AddComponent<Image>();
            icon.Sprite = SpriteKind.kIcon;
            icon.Icon = IconKind.kStar;
            icon.RaycastTarget = false;
            count += 3;
        }
        var frame = new SceneObject("ListFrame", canvas.Obj).AddComponent<RectXfm>();
        frame.AnchorMax = new Vector2(1f, 0.5f);
        var scroll = ScrollRect.Create(frame.Obj);
        var col = scroll.Content.Obj.AddComponent<LinearLayoutGroup>();
        col.FitContent = true;
        col.Spacing = new Vector2(0f, 4f);
        for (var i = 0; i < 60; i++)
        {
            var row = new SceneObject("Row" + i, scroll.Content.Obj);
            row.AddComponent<Image>().Sprite = SpriteKind.kRounded;
            row.AddComponent<LayoutElement>().PreferredHeight = 40f;
            row.AddComponent<CoolScrolledButton>();
            var t = new SceneObject("Text", row).AddComponent<Text>();
            t.RaycastTarget = false;
            t.Value = "<b>Row</b> " + i.ToString(CultureInfo.InvariantCulture) + " of the list";
            count += 2;
        }
        WidgetCount = count;
        var host = new HeadlessHost(engine);
        host.Step(3);
        over = gridObj.Children[3].GetComponent<RectXfm>()!.WorldRect.Center;
        var draw = new UiDrawList();
        return (engine, draw, scroll, over);
    }

    public static void Step(Engine engine, UiDrawList draw, ReadOnlySpan<RawPointer> fingers, Vector2 mouse)
    {
        Input.Update(fingers, mouse);
        engine.Step(1f / 60f);
        draw.Build();
    }

    private readonly RawPointer[] _finger = new RawPointer[1];

    [Benchmark]
    public void SteadyFrame() => Step(_engine, _draw, [], _over);

    [Benchmark]
    public void DraggingFrame()
    {
        // Up and down over the list: 60 frames of drag, then a release and a new press.
        var k = _frame++ % 64;
        if (k >= 61)
        {
            Step(_engine, _draw, [], _over);
            return;
        }
        var y = 100f + (k < 30 ? k : 60 - k) * 8f;
        _finger[0] = new RawPointer(0, new Vector2(270f, y));
        Step(_engine, _draw, _finger, _finger[0].Position);
    }

    [Benchmark]
    public Graphic? HitTest() => UiEvents.Raycast(_over);

    /// <summary>Bytes allocated over many steady and dragging frames after warm-up (the command-line check).</summary>
    public static (long Steady, long Dragging, int Frames) MeasureAllocation()
    {
        var b = new UiBench();
        b.Setup();
        for (var i = 0; i < 256; i++)
        {
            b.DraggingFrame();
        }
        const int frames = 640;
        var t0 = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            b.SteadyFrame();
        }
        var t1 = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            b.DraggingFrame();
        }
        var t2 = GC.GetAllocatedBytesForCurrentThread();
        return (t1 - t0, t2 - t1, frames);
    }
}
