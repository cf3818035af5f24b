/*
 * Shows level progress as a strip of markers driven by CubeMgr's events. When a level is ready,
 * TargetUI sizes the grid, takes one TargetItem per target path from a pool and lights them by the
 * solved count; later solve changes only relight them, and clearing the level returns them to the
 * pool. Each TargetItem scales itself in its own update callback, from its solve state and
 * GameMgr's heartbeat value. A clear has to come between two levels, since readying one only adds
 * markers.
 */
using System.Numerics;
using Nestwork.LevelGen;
using Nestwork.Paths;
using Nestwork.Platform;
using Nestwork.UI.Screens;
using Nestwork.UI.Toolkit;

namespace Nestwork.Gameplay;

/// <summary>
/// The strip at the top of the screen with one marker per target path of the level. The first N
/// markers are lit for N solved targets, whichever targets those are; all of them beat with the heart.
/// </summary>
public sealed class TargetUI : Component
{
    public static TargetUI? I;

    /// <summary>Height of the strip in canvas units.</summary>
    public const float kStripHeight = 64f;

    /// <summary>Largest marker; many targets share the width with smaller ones.</summary>
    public const float kMaxCell = 40f;

    public Image ImgTopBacking = null!;
    public GridLayoutGroup LayoutGroup = null!;
    private ObjectPool<TargetItem> _itemPool = null!;
    private bool _subscribed;
    /// <summary>
    /// The manager the handlers were added to, kept so that OnDestroy removes them from that same
    /// one even if CubeMgr.I has changed since.
    /// </summary>
    private CubeMgr? _cubes;

    /// <summary>The markers of the level on screen, in order.</summary>
    public IReadOnlyList<TargetItem> Items => _itemPool.ActiveObjs;

    protected override void Awake()
    {
        I = this;
        var layer = UIMgr.I is { IsDestroyed: false } ui ? ui.LayerHud : Canvas.Create("CvsTargets", CanvasLayer.kForeground, Obj).Obj;
        var strip = new SceneObject("TargetStrip", layer);
        ImgTopBacking = strip.AddComponent<Image>();
        ImgTopBacking.RaycastTarget = false;
        ImgTopBacking.Color = new Vector4(0f, 0f, 0f, 0.25f);
        var r = ImgTopBacking.Rect;
        r.AnchorMin = new Vector2(0f, 1f);
        r.AnchorMax = Vector2.One;
        r.OffsetMin = new Vector2(0f, -kStripHeight);
        r.OffsetMax = Vector2.Zero;

        var grid = new SceneObject("Markers", strip);
        grid.AddComponent<RectXfm>().Fill(10f, 8f, 10f, 8f);
        LayoutGroup = grid.AddComponent<GridLayoutGroup>();
        LayoutGroup.CellSize = new Vector2(kMaxCell, kMaxCell);
        LayoutGroup.Spacing = new Vector2(6f, 6f);
        LayoutGroup.CenterRows = true;
        LayoutGroup.Columns = 1;
        _itemPool = new ObjectPool<TargetItem>(TargetItem.Create);
    }

    protected override void OnEnable()
    {
        // A second enable must not add the handlers twice; with no live CubeMgr the flag stays
        // false, so a later enable tries again.
        if (_subscribed || CubeMgr.I is not { IsDestroyed: false } cubes)
        {
            return;
        }
        _subscribed = true;
        _cubes = cubes;
        cubes.OnTargetPathSolveStateChanged.Add(OnTargetPathSolveStateChanged);
        cubes.OnLevelReady.Add(OnLevelReady);
        cubes.OnLevelCleared.Add(OnLevelCleared);
    }

    protected override void OnDestroy()
    {
        if (_subscribed && _cubes is { } cubes)
        {
            cubes.OnTargetPathSolveStateChanged.Remove(OnTargetPathSolveStateChanged);
            cubes.OnLevelReady.Remove(OnLevelReady);
            cubes.OnLevelCleared.Remove(OnLevelCleared);
        }
        // A newer strip may already have taken I, and must keep it.
        if (I == this)
        {
            I = null;
        }
    }

    public void OnLevelReady()
    {
        var cubes = CubeMgr.I;
        var n = cubes.TargetPaths.Count;
        FitCells(n);
        for (var i = 0; i < n; i++)
        {
            var item = _itemPool.Get(LayoutGroup.Obj);
            item.Init();
            // Moving each marker last puts the siblings in the order they were taken, whatever
            // place a reused one held.
            item.Obj.SetAsLastSibling();
        }
        ImgTopBacking.Color = cubes.CenterColor with { W = 0.25f };
        // Init resets the solve state but not the ring's colour, so this call colours the rings
        // and lights targets already solved.
        OnTargetPathSolveStateChanged();
    }

    public void OnTargetPathSolveStateChanged()
    {
        var solved = CubeMgr.I.NumSolvedTargets;
        var items = _itemPool.ActiveObjs;
        for (var i = 0; i < items.Count; i++)
        {
            items[i].RefreshSolveState(i < solved ? SolveState.kSolved : SolveState.kUnsolved);
        }
    }

    public void OnLevelCleared() => _itemPool.DisableAll();

    /// <summary>One row when the markers fit at full size; otherwise smaller markers, then more rows.</summary>
    private void FitCells(int n)
    {
        var width = Canvas.kDefaultReference.X - 20f;
        var spacing = LayoutGroup.Spacing.X;
        // n cells and n - 1 gaps fill the width, hence one spacing added before dividing and one
        // taken off after; zero targets skips the division.
        var cell = n <= 0 ? kMaxCell : Math.Min(kMaxCell, (width + spacing) / n - spacing);
        // A marker that would need to be under 22 to stay on one row wraps onto more rows instead.
        cell = Math.Max(cell, 22f);
        var perRow = Math.Max(1, (int)((width + spacing) / (cell + spacing)));
        var rows = Math.Max(1, (int)Math.Ceiling(n / (float)perRow));
        // Rows share the 48 units between the grid's 8-unit top and bottom margins: two rows allow
        // (48 - 6) / 2 = 21 each, three (48 - 12) / 3 = 12, so this can go below the 22 used to
        // count them.
        cell = Math.Min(cell, (kStripHeight - 16f - (rows - 1) * LayoutGroup.Spacing.Y) / rows);
        LayoutGroup.CellSize = new Vector2(cell, cell);
        LayoutGroup.Columns = Math.Max(1, Math.Min(n, perRow));
    }
}

/// <summary>One marker of the target strip: a ring lit in the path colour once its target counts as solved.</summary>
public sealed class TargetItem : Component
{
    public Image Img = null!;
    public Image ImgCtr = null!;
    private SolveState _solveState = SolveState.kUnsolved;

    public SolveState SolveState => _solveState;

    internal static TargetItem Create(SceneObject? parent)
    {
        var o = new SceneObject("TargetItem", parent);
        var ring = o.AddComponent<Image>();
        ring.Sprite = SpriteKind.kRing;
        ring.Border = 5f;
        ring.RaycastTarget = false;
        var ctr = new SceneObject("Ctr", o).AddComponent<Image>();
        ctr.Sprite = SpriteKind.kCircle;
        ctr.RaycastTarget = false;
        ctr.Rect.AnchorMin = new Vector2(0.3f, 0.3f);
        ctr.Rect.AnchorMax = new Vector2(0.7f, 0.7f);
        // The images are assigned only after AddComponent returns, so Awake cannot rely on them.
        var item = o.AddComponent<TargetItem>();
        item.Img = ring;
        item.ImgCtr = ctr;
        return item;
    }

    protected override void Awake() => MECUtl.RunEmulateUpdate(MyUpdate, this);

    public void Init()
    {
        ImgCtr.Color = CubeMgr.I.PathColor;
        _solveState = SolveState.kUnsolved;
    }

    /// <summary>
    /// The first target's unsolved colour serves every marker; with no targets, or no object on the
    /// first, the ring keeps the colour it had.
    /// </summary>
    public void RefreshSolveState(SolveState ss)
    {
        _solveState = ss;
        if (ss == SolveState.kSolved)
        {
            Img.Color = CubeMgr.I.PathColor;
        }
        else if (CubeMgr.I.TargetPaths.Count > 0 && CubeMgr.I.TargetPaths[0].Obj is { } first)
        {
            Img.Color = first.GetUnsolvedColor();
        }
    }

    private void MyUpdate()
    {
        var beat = GameMgr.I is { IsDestroyed: false } game ? game.HeartbeatAnimPct : 1f;
        // At a beat value of 1 an unsolved marker is 0.75 of full size and a solved one 1.
        var s = (_solveState == SolveState.kSolved ? 1f : 0.75f) * beat;
        var rect = Img.Rect;
        if (rect.Scale.X != s)
        {
            rect.Scale = new Vector2(s, s);
        }
    }
}
