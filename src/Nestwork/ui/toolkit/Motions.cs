using System.Numerics;
using Nestwork.CubeModel;
using Nestwork.Economy;
using Nestwork.Persistence;
using Nestwork.Platform;

namespace Nestwork.UI.Toolkit;

/// <summary>
/// The panel that carries an overlay's content: it rests at its anchor box and slides by whole
/// parent sizes to come in or leave, keeping its pixel offsets.
/// </summary>
public sealed class SlidingPanel : Component
{
    public RectXfm? Xfm;
    private Vector2 _defaultAnchorMin;
    private Vector2 _defaultAnchorMax;

    public Vector2 GetDefaultAnchorMin()
    {
        Init();
        return _defaultAnchorMin;
    }

    public Vector2 GetDefaultAnchorMax()
    {
        Init();
        return _defaultAnchorMax;
    }

    /// <summary>Replaces the resting anchor box without moving the panel.</summary>
    public void ChangeAnchors(Vector2 anchorMin, Vector2 anchorMax)
    {
        Init();
        _defaultAnchorMin = anchorMin;
        _defaultAnchorMax = anchorMax;
    }

    public void ResetPanel()
    {
        Init();
        UIUtl.SetAnchors(Xfm!, _defaultAnchorMin, _defaultAnchorMax);
    }

    /// <summary>At 0 the panel lies one parent size away on the side opposite <paramref name="dir"/>; at 1 it rests.</summary>
    public void SetEntryPct(CardinalDir dir, float pct)
    {
        Init();
        var d = Mathk.GetDirOffset(dir);
        var shift = -d * (1f - pct);
        UIUtl.SetAnchors(Xfm!, _defaultAnchorMin + shift, _defaultAnchorMax + shift);
    }

    /// <summary>At 1 the panel has left by one parent size in <paramref name="dir"/>.</summary>
    public void SetExitPct(CardinalDir dir, float pct)
    {
        Init();
        var d = Mathk.GetDirOffset(dir);
        var shift = d * pct;
        UIUtl.SetAnchors(Xfm!, _defaultAnchorMin + shift, _defaultAnchorMax + shift);
    }

    public IEnumerator<Wait> _AnimateEntry(CardinalDir dir, float len = 0.2f)
    {
        var start = Obj.Engine.Clock.Time;
        while (Obj.Engine.Clock.Time - start < len)
        {
            SetEntryPct(dir, (float)((Obj.Engine.Clock.Time - start) / len));
            yield return Wait.NextFrame;
        }
        SetEntryPct(dir, 1f);
    }

    public IEnumerator<Wait> _AnimateExit(CardinalDir dir, float len = 0.2f)
    {
        var start = Obj.Engine.Clock.Time;
        while (Obj.Engine.Clock.Time - start < len)
        {
            SetExitPct(dir, (float)((Obj.Engine.Clock.Time - start) / len));
            yield return Wait.NextFrame;
        }
        SetExitPct(dir, 1f);
    }

    private void Init()
    {
        if (Xfm is not null)
        {
            return;
        }
        Xfm = Obj.GetComponent<RectXfm>() ?? Obj.AddComponent<RectXfm>();
        _defaultAnchorMin = Xfm.AnchorMin;
        _defaultAnchorMax = Xfm.AnchorMax;
    }
}

/// <summary>A rectangle that can shake: both offsets jump around their resting values for a moment.</summary>
public sealed class ShakableRect : Component
{
    public RectXfm? Xfm;
    private Vector2 _defaultOffsetMin;
    private Vector2 _defaultOffsetMax;
    private bool _hasDefaults;
    private FrameTask? _shake;

    public bool IsShaking => _shake is { IsRunning: true };

    protected override void Awake() => Xfm ??= Obj.GetComponent<RectXfm>() ?? Obj.AddComponent<RectXfm>();

    protected override void Start()
    {
        if (!_hasDefaults)
        {
            RefreshDefaultOffset();
        }
    }

    /// <summary>Takes the current offsets as the resting ones.</summary>
    public void RefreshDefaultOffset()
    {
        Xfm ??= Obj.GetComponent<RectXfm>() ?? Obj.AddComponent<RectXfm>();
        _defaultOffsetMin = Xfm.OffsetMin;
        _defaultOffsetMax = Xfm.OffsetMax;
        _hasDefaults = true;
    }

    /// <summary>Shakes by up to <paramref name="amt"/> reference pixels (times the pixel density) for <paramref name="len"/> seconds; nothing with screen shake off.</summary>
    public void Shake(float amt, float len)
    {
        if (!PlayerPrefsMgr.sUseScreenShake)
        {
            return;
        }
        if (!_hasDefaults)
        {
            RefreshDefaultOffset();
        }
        if (_shake is { IsRunning: true })
        {
            _shake.Cancel();
            Xfm!.OffsetMin = _defaultOffsetMin;
            Xfm.OffsetMax = _defaultOffsetMax;
        }
        _shake = StartTask(_Shake(amt * PlayerPrefsMgr.sPixelDensity, len));
    }

    private IEnumerator<Wait> _Shake(float amt, float len)
    {
        var start = Obj.Engine.Clock.Time;
        while (Obj.Engine.Clock.Time - start < len)
        {
            var a = EngineRandom.Value * MathF.PI * 2f;
            var r = MathF.Sqrt(EngineRandom.Value);
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r * amt;
            Xfm!.OffsetMin = _defaultOffsetMin + d;
            Xfm.OffsetMax = _defaultOffsetMax + d;
            yield return Wait.NextFrame;
        }
        Xfm!.OffsetMin = _defaultOffsetMin;
        Xfm.OffsetMax = _defaultOffsetMax;
    }
}

public enum SwipableDir
{
    kUp = 0,
    kLeft = 1,
    kDown = 2,
    kRight = 3,
}

/// <summary>Turns a drag on a scroll view into at most one swipe, in a direction the scroll view allows.</summary>
public sealed class SwipableUI : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const float kSwipeThresh = 50f;

    public Vector2 CurrentDeltaDrag;
    private ScrollRect? _scroll;

    public event Action<SwipableDir>? OnSwipe;

    protected override void Awake() => _scroll = Obj.GetComponent<ScrollRect>();

    public float GetSwipeThresh() => PlayerPrefsMgr.sPixelDensity * kSwipeThresh;

    public void OnBeginDrag(PointerEventData e) => CurrentDeltaDrag = Vector2.Zero;

    public void OnDrag(PointerEventData e) => CurrentDeltaDrag += e.Delta;

    public void OnEndDrag(PointerEventData e)
    {
        if (OnSwipe is null)
        {
            return;
        }
        var thresh = GetSwipeThresh();
        var x = CurrentDeltaDrag.X;
        var y = CurrentDeltaDrag.Y;
        if (_scroll is null || _scroll.Horizontal)
        {
            if (x < -thresh)
            {
                OnSwipe(SwipableDir.kLeft);
                return;
            }
            if (x > thresh)
            {
                OnSwipe(SwipableDir.kRight);
                return;
            }
        }
        if (_scroll is null || _scroll.Vertical)
        {
            if (y < -thresh)
            {
                OnSwipe(SwipableDir.kDown);
            }
            else if (y > thresh)
            {
                OnSwipe(SwipableDir.kUp);
            }
        }
    }
}
