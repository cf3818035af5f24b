using System.Globalization;
using System.Numerics;
using Nestwork.CubeModel;
using Nestwork.Economy;
using Nestwork.Gameplay;
using Nestwork.LevelGen;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.UI.Sound;
using Nestwork.UI.Toolkit;

namespace Nestwork.UI.Screens;

/// <summary>
/// The level list: an endless grid of level buttons, three to a row, of which only a window of
/// at most 13 rows exists at a time. It opens around the newest unlocked level; pulling past
/// either end builds six more rows there and drops as many at the other end, moving the content
/// so the rows in view stay where they were. Buttons are pooled and reused, so scrolling through
/// thousands of levels keeps the same few dozen objects.
/// </summary>
public sealed class LvlSelectUI : OverlayUI
{
    public const int kNumCols = 3;
    public const int kMaxRows = 12;
    public const int kPageSize = 6;

    /// <summary>The highest row ever built (its first level still fits a 32-bit level number).</summary>
    public const int kMaxRow = 715827882;

    /// <summary>Buttons made before the list is first opened.</summary>
    public const int kInitialPoolSize = 9;

    public FlexibleGridLayoutGroup GrpLayout = null!;
    public ScrollRect Scroll = null!;
    public CoolButton BtnClose = null!;

    /// <summary>The content's first child, never a level button: it stands in for the button template.</summary>
    public SceneObject BtnTemplate = null!;

    public ObjectPool<LvlSelectBtn>? _btnPool;
    public float _defaultRowHeight;
    public int _startRow;
    public int _endRow = 6;

    private FrameTask? _scrollTask;
    private bool _repositioning;
    private readonly PointerEventData _dragRestart = new();

    public int StartRow => _startRow;

    public int EndRow => _endRow;

    /// <summary>Level buttons that exist now (handed out by the pool).</summary>
    public int NumLiveButtons => _btnPool?.ActiveObjs.Count ?? 0;

    /// <summary>Rows that exist now.</summary>
    public int NumLiveRows => (NumLiveButtons + kNumCols - 1) / kNumCols;

    public static LvlSelectUI Build(SceneObject layer)
    {
        var s = Create<LvlSelectUI>(layer, "LvlSelect", new Vector2(0.05f, 0.04f), new Vector2(0.95f, 0.96f), MenuKit.kPanel);
        s.EntryDir = CardinalDir.kLeft;
        s.ExitDir = CardinalDir.kRight;
        s.BuildContent();
        return s;
    }

    private void BuildContent()
    {
        var panel = Panel!.Obj;
        BtnClose = MenuKit.Header(panel, "pause_levels", Close);

        var frame = new SceneObject("ListFrame", panel).AddComponent<RectXfm>();
        frame.Fill(18f, 18f, 18f, 96f);
        Scroll = ScrollRect.Create(frame.Obj, "Scroll");
        Scroll.Obj.GetComponent<RectXfm>()!.Fill();
        Scroll.Horizontal = false;
        Scroll.Vertical = true;
        Scroll.OnValueChanged += OnScrollChanged;
        Scroll.Content.Obj.AddComponent<ListWheel>().List = this;

        var content = Scroll.Content.Obj;
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100f, 100f);
        grid.Spacing = new Vector2(16f, 16f);
        grid.Padding = new Padding(8f);
        grid.Columns = kNumCols;
        grid.FitContent = true;
        GrpLayout = content.AddComponent<FlexibleGridLayoutGroup>();
        GrpLayout.FitMode = FlexibleFitMode.kFitNumCols;
        GrpLayout.FitNumCols = kNumCols;
        GrpLayout.RefreshDimensions();

        BtnTemplate = new SceneObject("BtnTemplate", content);
        BtnTemplate.AddComponent<RectXfm>();
        BtnTemplate.SetActive(false);

        StartTask(_StoreRowHeight());
        MECUtl.RunEmulateUpdate(MyUpdate, this);
    }

    private IEnumerator<Wait> _StoreRowHeight()
    {
        while (!GrpLayout.IsInitialized())
        {
            yield return Wait.NextFrame;
        }
        _defaultRowHeight = GrpLayout.GetGridLayoutGroup().CellSize.Y;
        // One wheel notch moves one row, as a list of rows should.
        Scroll.ScrollSensitivity = GetRowHeight(2) - _defaultRowHeight;
    }

    public int GetMinStartRow() => 0;

    public int GetMaxEndRow() => kMaxRow;

    /// <summary>Height of <paramref name="numRows"/> rows with the gaps between them.</summary>
    public float GetRowHeight(int numRows)
    {
        var grid = GrpLayout.GetGridLayoutGroup();
        var cell = _defaultRowHeight > 0f ? _defaultRowHeight : grid.CellSize.Y;
        return cell * numRows + grid.Spacing.Y * (numRows - 1);
    }

    // ---- Pool ----

    public void InitPool()
    {
        if (_btnPool is not null)
        {
            return;
        }
        _btnPool = new ObjectPool<LvlSelectBtn>(parent => LvlSelectBtn.Create(parent ?? Scroll.Content.Obj, this));
        var made = new List<LvlSelectBtn>(kInitialPoolSize);
        for (var i = 0; i < kInitialPoolSize; i++)
        {
            made.Add(_btnPool.Get(Scroll.Content.Obj));
        }
        foreach (var b in made)
        {
            _btnPool.DisableObj(b);
        }
    }

    // ---- Opening and closing ----

    public override void Activate()
    {
        if (_isAnimating)
        {
            return;
        }
        RefreshList();
        _scrollTask?.Cancel();
        _scrollTask = StartTask(_ScrollToCurrent());
        base.Activate();
    }

    /// <summary>Closes the list and brings the pause screen back the way the list leaves.</summary>
    public void Close()
    {
        if (_isAnimating || !IsActive())
        {
            return;
        }
        Deactivate();
        UIMgr.I?.PauseScreen.Activate(ExitDir);
    }

    /// <summary>Rebuilds the window of rows around the newest unlocked level.</summary>
    public void RefreshList()
    {
        InitPool();
        _btnPool!.DisableAll();
        Scroll.StopMovement();
        var unlocked = SaveMgr.I.Data.GetNumUnlockedLvls();
        var a = (int)((unlocked + (long)kNumCols - 1) / kNumCols);
        _endRow = Math.Min(kMaxRow, a + kPageSize);
        _startRow = Math.Max(GetMinStartRow(), a - kPageSize);
        BuildRowsAppended(_startRow, _endRow);
        ArrangeNow();
        Scroll.Content.AnchoredPosition = new Vector2(Scroll.Content.AnchoredPosition.X, 0f);
    }

    private IEnumerator<Wait> _ScrollToCurrent()
    {
        yield return Wait.NextFrame;
        yield return Wait.NextFrame;
        var u = SaveMgr.I.Data.GetNumUnlockedLvls() / kNumCols;
        var span = _endRow - _startRow;
        if (span > 0)
        {
            SetPosition(1f - (u - _startRow) / (float)span);
        }
        _scrollTask = null;
    }

    /// <summary>Sets the vertical position without the endless rebuild reacting to it.</summary>
    private void SetPosition(float normalized)
    {
        _repositioning = true;
        Scroll.VerticalNormalizedPosition = normalized;
        _repositioning = false;
    }

    // ---- Building rows ----

    private LvlSelectBtn TakeButton()
    {
        var b = _btnPool!.Get(Scroll.Content.Obj);
        return b;
    }

    private void BuildRowsAppended(int first, int last)
    {
        for (var row = first; row <= last; row++)
        {
            for (var col = 0; col < kNumCols; col++)
            {
                var lvl = (long)row * kNumCols + col;
                if (lvl > int.MaxValue)
                {
                    continue;
                }
                var b = TakeButton();
                b.Init((int)lvl);
                b.Obj.SetAsLastSibling();
            }
        }
    }

    private void BuildRowsPrepended(int first, int last)
    {
        for (var row = last; row >= first; row--)
        {
            for (var col = kNumCols - 1; col >= 0; col--)
            {
                var b = TakeButton();
                b.Init(row * kNumCols + col);
                // The first child is the template, never a level button.
                b.Obj.SetSiblingIndex(1);
            }
        }
    }

    /// <summary>Parks the buttons of rows above <paramref name="newStart"/> (from the top).</summary>
    private void RemoveRowsFromTop(int newStart)
    {
        var content = Scroll.Content.Obj;
        for (var i = 0; i < content.ChildCount;)
        {
            var child = content.GetChild(i);
            if (child.ActiveSelf && child.GetComponent<LvlSelectBtn>() is { } b && b.Lvl / kNumCols < newStart)
            {
                _btnPool!.DisableObj(b);
                // Parked buttons wait at the end, out of the way of the level order.
                child.SetAsLastSibling();
                continue;
            }
            i++;
        }
    }

    /// <summary>Parks the buttons of rows below <paramref name="newEnd"/> (from the bottom).</summary>
    private void RemoveRowsFromBottom(int newEnd)
    {
        var content = Scroll.Content.Obj;
        for (var i = content.ChildCount - 1; i >= 0; i--)
        {
            var child = content.GetChild(i);
            if (child.ActiveSelf && child.GetComponent<LvlSelectBtn>() is { } b && b.Lvl / kNumCols > newEnd)
            {
                _btnPool!.DisableObj(b);
            }
        }
    }

    /// <summary>
    /// Moves the buttons of whole rows about to be dropped from the bottom straight to the rows
    /// about to be built above, so a page turn reuses the same objects without parking and
    /// waking them. Returns the number of rows filled, counted up from <paramref name="last"/>.
    /// </summary>
    private int RecycleBottomToTop(int dropFromRow, int first, int last)
    {
        var content = Scroll.Content.Obj;
        var droppable = 0;
        for (var i = 1; i < content.ChildCount; i++)
        {
            var child = content.GetChild(i);
            if (child.ActiveSelf && child.GetComponent<LvlSelectBtn>() is { } b && b.Lvl / kNumCols >= dropFromRow)
            {
                droppable++;
            }
        }
        // Whole rows only: the last row of all may hold fewer buttons.
        var limit = Math.Min(droppable / kNumCols, last - first + 1) * kNumCols;
        var moved = 0;
        var row = last;
        var col = kNumCols - 1;
        for (var i = content.ChildCount - 1; i >= 1 && moved < limit;)
        {
            var child = content.GetChild(i);
            if (!child.ActiveSelf || child.GetComponent<LvlSelectBtn>() is not { } b || b.Lvl / kNumCols < dropFromRow)
            {
                i--;
                continue;
            }
            b.Init(row * kNumCols + col);
            // Moving to the front shifts the next one down into index i.
            child.SetSiblingIndex(1);
            moved++;
            if (--col < 0)
            {
                col = kNumCols - 1;
                row--;
            }
        }
        return moved / kNumCols;
    }

    /// <summary>
    /// Moves the buttons of rows about to be dropped from the top to the rows about to be built
    /// below. Returns the first row still to be built.
    /// </summary>
    private int RecycleTopToBottom(int dropBeforeRow, int first, int last)
    {
        var content = Scroll.Content.Obj;
        var row = first;
        var col = 0;
        for (var i = 1; i < content.ChildCount && row <= last;)
        {
            var child = content.GetChild(i);
            if (!child.ActiveSelf || child.GetComponent<LvlSelectBtn>() is not { } b || b.Lvl / kNumCols >= dropBeforeRow)
            {
                i++;
                continue;
            }
            var lvl = (long)row * kNumCols + col;
            if (lvl > int.MaxValue)
            {
                // The last row of all is short: nothing more to build after it.
                return last + 1;
            }
            b.Init((int)lvl);
            // Moving to the end shifts the next one up into index i.
            child.SetSiblingIndex(LastButtonIndex(content));
            if (++col >= kNumCols)
            {
                col = 0;
                row++;
            }
        }
        return row;
    }

    /// <summary>Index of the last active child (parked buttons may sit after it).</summary>
    private static int LastButtonIndex(SceneObject content)
    {
        for (var i = content.ChildCount - 1; i >= 0; i--)
        {
            if (content.GetChild(i).ActiveSelf)
            {
                return i;
            }
        }
        return 0;
    }

    private void ArrangeNow() => GrpLayout.GetGridLayoutGroup().Arrange();

    // ---- Endless scrolling ----

    private void OnScrollChanged(Vector2 pos)
    {
        if (_repositioning)
        {
            return;
        }
        if (pos.Y > 1f && _startRow > GetMinStartRow())
        {
            ExtendTop();
        }
        else if (pos.Y < 0f && _endRow <= GetMaxEndRow() - 1)
        {
            ExtendBottom();
        }
    }

    /// <summary>A glide that reaches an end is stopped there by the scroll view; the list carries it on.</summary>
    private void MyUpdate()
    {
        if (_repositioning || _btnPool is null || Scroll.IsDragging)
        {
            return;
        }
        var v = Scroll.Velocity.Y;
        if (v == 0f)
        {
            return;
        }
        var pos = Scroll.VerticalNormalizedPosition;
        if (v > 0f && pos <= 0f && _endRow <= GetMaxEndRow() - 1)
        {
            ExtendBottom();
        }
        else if (v < 0f && pos >= 1f && _startRow > GetMinStartRow())
        {
            ExtendTop();
        }
    }

    /// <summary>Builds up to six rows above the window; trims the bottom back to 13 rows.</summary>
    public void ExtendTop()
    {
        var s = _startRow;
        var newStart = Math.Max(GetMinStartRow(), s - kPageSize);
        if (newStart == s)
        {
            return;
        }
        _repositioning = true;
        var span = _endRow - newStart;
        var drop = span >= kMaxRows + 1 ? span - kMaxRows : 0;
        // Rows below the new end move to the top; whatever is still missing comes from the pool.
        var movedRows = drop > 0 ? RecycleBottomToTop(_endRow - drop + 1, newStart, s - 1) : 0;
        BuildRowsPrepended(newStart, s - 1 - movedRows);
        _startRow = newStart;
        if (drop > 0)
        {
            _endRow -= drop;
            RemoveRowsFromBottom(_endRow);
            ArrangeNow();
            SetContentY(GetRowHeight(s - _startRow));
            RestartDrag();
        }
        else
        {
            ArrangeNow();
        }
        _repositioning = false;
    }

    /// <summary>Builds up to six rows below the window; trims the top back to 13 rows.</summary>
    public void ExtendBottom()
    {
        var e = _endRow;
        var newEnd = Math.Min(GetMaxEndRow(), e + kPageSize);
        if (newEnd == e)
        {
            return;
        }
        _repositioning = true;
        var span = newEnd - _startRow;
        var drop = span >= kMaxRows + 1 ? span - kMaxRows : 0;
        var nextRow = drop > 0 ? RecycleTopToBottom(_startRow + drop, e + 1, newEnd) : e + 1;
        BuildRowsAppended(nextRow, newEnd);
        _endRow = newEnd;
        if (drop > 0)
        {
            _startRow += drop;
            RemoveRowsFromTop(_startRow);
            ArrangeNow();
            var contentH = Scroll.Content.Size.Y;
            var viewH = Scroll.Viewport.Size.Y;
            SetContentY(contentH - viewH - GetRowHeight(_endRow - e));
            RestartDrag();
        }
        else
        {
            ArrangeNow();
        }
        _repositioning = false;
    }

    private void SetContentY(float y)
    {
        var p = Scroll.Content.AnchoredPosition;
        Scroll.Content.AnchoredPosition = new Vector2(p.X, y);
    }

    /// <summary>
    /// A finger still dragging the list carries on from the content's new place: the drag is
    /// restarted at the finger, or its next step would pull the content back to where it was.
    /// </summary>
    private void RestartDrag()
    {
        if (!Scroll.IsDragging)
        {
            return;
        }
        var screen = Input.TouchCount == 1 ? Input.GetTouch(0).Position : Input.MousePosition;
        var e = _dragRestart;
        e.PointerId = 0;
        e.Position = screen;
        e.PressPosition = screen;
        e.CanvasPosition = screen / UiEvents.ScaleFactor();
        e.Delta = Vector2.Zero;
        e.CanvasDelta = Vector2.Zero;
        e.EligibleForClick = false;
        e.Used = false;
        Scroll.OnBeginDrag(e);
    }

    /// <summary>The wheel over the list: it scrolls, and at an end it builds the next rows like a pull does.</summary>
    private void OnWheel(PointerEventData e)
    {
        Scroll.OnScroll(e);
        if (_repositioning)
        {
            return;
        }
        var pos = Scroll.VerticalNormalizedPosition;
        if (e.ScrollDelta < 0f && pos <= 0f && _endRow <= GetMaxEndRow() - 1)
        {
            ExtendBottom();
        }
        else if (e.ScrollDelta > 0f && pos >= 1f && _startRow > GetMinStartRow())
        {
            ExtendTop();
        }
    }

    // ---- Choosing ----

    internal void OnLvlClicked(int lvl) =>
        MenuKit.Confirm("select_lvl_confirm", () =>
        {
            Deactivate();
            GameMgr.I?.GoToLevel(lvl);
        });

    /// <summary>Takes the wheel before the scroll view does, on the list's content.</summary>
    private sealed class ListWheel : Component, IScrollHandler
    {
        public LvlSelectUI? List;

        public void OnScroll(PointerEventData e) => List?.OnWheel(e);
    }
}

/// <summary>One level of the list: its number on a backing coloured by its state, and a mark once completed.</summary>
public sealed class LvlSelectBtn : Component
{
    public static readonly Vector4 kLockedBacking = new(0.35f, 0.35f, 0.35f, 1f);
    public static readonly Vector4 kLockedCaption = new(0.75f, 0.75f, 0.75f, 1f);

    /// <summary>Captions made so far, so scrolling back over levels seen makes no new strings.</summary>
    private const int kMaxCachedCaptions = 1 << 17;

    private static readonly Dictionary<int, string> _captions = new(4096);

    public Image ImgBacking = null!;
    public CoolScrolledButton Btn = null!;
    public Text TxtLvl = null!;
    public SceneObject WrapperCompleted = null!;
    public Image ImgCompleted = null!;

    /// <summary>The lock on a level not yet reached; a tap on that level shakes it.</summary>
    public ShakableRect ShkLocked = null!;
    public int Lvl;

    private LvlSelectUI? _list;

    public static LvlSelectBtn Create(SceneObject parent, LvlSelectUI list)
    {
        var o = new SceneObject("LvlBtn", parent);
        var backing = o.AddComponent<Image>();
        backing.Sprite = SpriteKind.kRounded;
        backing.Radius = 16f;
        var btn = o.AddComponent<CoolScrolledButton>();
        var b = o.AddComponent<LvlSelectBtn>();
        b._list = list;
        b.ImgBacking = backing;
        b.Btn = btn;
        b.TxtLvl = MenuKit.Label(o, "TxtLvl", null, 34f, MenuKit.kText);
        b.TxtLvl.Bold = true;
        b.TxtLvl.AutoSize = true;
        b.TxtLvl.MinSize = 12f;
        b.TxtLvl.MaxSize = 34f;
        b.TxtLvl.Wrap = false;
        b.TxtLvl.Overflow = TextOverflow.kOverflow;
        b.TxtLvl.Rect.Fill(6f, 6f, 6f, 6f);
        b.WrapperCompleted = new SceneObject("WrapperCompleted", o);
        var wr = b.WrapperCompleted.AddComponent<RectXfm>();
        wr.PlaceAt(new Vector2(1f, 0f), new Vector2(30f, 30f), new Vector2(1f, 0f));
        wr.AnchoredPosition = new Vector2(-6f, 6f);
        b.ImgCompleted = MenuKit.Icon(b.WrapperCompleted, IconKind.kCheck, new Vector2(0.5f, 0.5f), 26f, MenuKit.kText);
        var locked = new SceneObject("WrapperLocked", o);
        var lr = locked.AddComponent<RectXfm>();
        lr.PlaceAt(new Vector2(1f, 0f), new Vector2(40f, 40f), new Vector2(1f, 0f));
        lr.AnchoredPosition = new Vector2(-4f, 4f);
        MenuKit.Icon(locked, IconKind.kLock, new Vector2(0.5f, 0.5f), 38f, kLockedCaption);
        b.ShkLocked = locked.AddComponent<ShakableRect>();
        btn.OnClicked.Add(b.OnClicked);
        btn.OnNonInteractableClicked.Add(b.OnLockedClicked);
        return b;
    }

    public void Init(int lvl)
    {
        Lvl = lvl;
        TxtLvl.Value = Caption(lvl);
        var data = SaveMgr.I.Data;
        var unlocked = data.IsLvlUnlocked(lvl);
        Btn.SetInteractable(unlocked);
        if (data.IsLvlCompleted(lvl))
        {
            var c = CubeMgr.GetRandomPathColor();
            var caption = Mathk.AddHSV(c, 0.5f, -0.1f, -0.1f);
            ImgBacking.Color = c;
            TxtLvl.Color = caption;
            ImgCompleted.Color = caption;
            WrapperCompleted.SetActive(true);
        }
        else if (!unlocked)
        {
            ImgBacking.Color = kLockedBacking;
            TxtLvl.Color = kLockedCaption;
            WrapperCompleted.SetActive(false);
        }
        else
        {
            ImgBacking.Color = Vector4.One;
            TxtLvl.Color = new Vector4(0f, 0f, 0f, 1f);
            WrapperCompleted.SetActive(false);
        }
        ShkLocked.Obj.SetActive(!unlocked);
    }

    private void OnClicked() => _list?.OnLvlClicked(Lvl);

    private void OnLockedClicked()
    {
        ShkLocked.Shake(4f, 0.25f);
        AudioMgr.I?.PlaySound(SFXType.kInvalidTouch);
    }

    private static string Caption(int lvl)
    {
        if (_captions.TryGetValue(lvl, out var s))
        {
            return s;
        }
        s = (lvl + 1L).ToString(CultureInfo.InvariantCulture);
        if (_captions.Count < kMaxCachedCaptions)
        {
            _captions[lvl] = s;
        }
        return s;
    }
}
