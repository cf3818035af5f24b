using System.Numerics;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.Services;

namespace Nestwork.UI.Toolkit;

public enum CoolButtonState
{
    kNormal = 0,
    kPressed = 1,
    kDisabled = 2,
    kHover = 3,
    kNum = 4,
}

/// <summary>The background colour of one button state.</summary>
public sealed class CoolButtonVizState
{
    public Vector4 BackgroundColor = Vector4.One;
}

/// <summary>A shared button look: one colour per state.</summary>
public sealed class CoolButtonViz
{
    public readonly CoolButtonVizState[] States = [new(), new(), new(), new()];

    public static CoolButtonViz Of(Vector4 normal, Vector4 pressed, Vector4 disabled, Vector4? hover = null)
    {
        var v = new CoolButtonViz();
        v.States[(int)CoolButtonState.kNormal].BackgroundColor = normal;
        v.States[(int)CoolButtonState.kPressed].BackgroundColor = pressed;
        v.States[(int)CoolButtonState.kDisabled].BackgroundColor = disabled;
        v.States[(int)CoolButtonState.kHover].BackgroundColor = hover ?? normal;
        return v;
    }
}

public sealed class GradVizState
{
    public Vector4 BackgroundColor = Vector4.One;
    public Vector4 CenterColor = Vector4.One;
}

/// <summary>A shared gradient-button look: an outer and a centre colour per state.</summary>
public sealed class CoolGradViz
{
    public readonly GradVizState[] States = [new(), new(), new(), new()];
}

/// <summary>
/// Every tappable control: explicit visual states coloured from a shared look, a light haptic tap,
/// and separate events for press, release, click and a click while disabled. A press that slides
/// off and is released outside neither clicks nor stays pressed.
/// </summary>
public class CoolButton : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public readonly NoArgsEvent OnHover = new();
    public readonly NoArgsEvent OnPressed = new();
    public readonly NoArgsEvent OnReleased = new();
    public readonly NoArgsEvent OnClicked = new();
    public readonly NoArgsEvent OnNonInteractableClicked = new();

    public bool HapticOnClick = true;
    public CoolButtonViz? Viz;
    public Graphic? ImgBackground;

    protected CoolButtonState _btnState = CoolButtonState.kNum;
    protected bool _isInteractable = true;
    protected bool _isPointerDown;
    protected bool _isPointerInside;

    protected override void Awake()
    {
        ImgBackground ??= Obj.GetComponent<Graphic>();
        OnCreate();
    }

    /// <summary>The creation step variants extend.</summary>
    protected virtual void OnCreate()
    {
    }

    protected override void Start() => OnFirstFrame();

    protected virtual void OnFirstFrame() => ReevaluateState(force: true);

    public void SetViz(CoolButtonViz? viz)
    {
        Viz = viz;
        ReevaluateState(force: true);
    }

    public bool IsInteractable() => _isInteractable;

    public CoolButtonState GetState() => _btnState;

    public bool IsPointerDown => _isPointerDown;

    public void SetInteractable(bool isOn, bool force = false)
    {
        if (isOn == _isInteractable && !force)
        {
            return;
        }
        _isInteractable = isOn;
        if (!isOn)
        {
            _isPointerDown = false;
            _isPointerInside = false;
        }
        ReevaluateState(force: true);
    }

    public virtual void ReevaluateState(bool force = false)
    {
        var state = !_isInteractable ? CoolButtonState.kDisabled
            : _isPointerDown && _isPointerInside ? CoolButtonState.kPressed
            : CoolButtonState.kNormal;
        SetButtonState(state, force);
    }

    public virtual void SetButtonState(CoolButtonState btnState, bool force)
    {
        if (btnState == _btnState && !force)
        {
            return;
        }
        _btnState = btnState;
        UpdateBackgroundColor(btnState);
    }

    protected virtual void UpdateBackgroundColor(CoolButtonState btnState)
    {
        if (Viz is not null && ImgBackground is not null && btnState != CoolButtonState.kNum)
        {
            ImgBackground.Color = Viz.States[(int)btnState].BackgroundColor;
        }
    }

    /// <summary>Forgets that the pointer is down (a drag took the press over).</summary>
    public void CancelPressState()
    {
        _isPointerDown = false;
        ReevaluateState();
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        _isPointerDown = true;
        _isPointerInside = true;
        ReevaluateState();
        if (_isInteractable)
        {
            if (HapticOnClick)
            {
                Haptics.LightImpact();
            }
            OnPressed.Raise();
        }
    }

    public virtual void OnPointerUp(PointerEventData e) => RunOnPointerUp(e);

    protected virtual void RunOnPointerUp(PointerEventData e)
    {
        if (_isPointerDown && _isPointerInside)
        {
            if (_isInteractable)
            {
                OnClicked.Raise();
            }
            else
            {
                OnNonInteractableClicked.Raise();
            }
        }
        _isPointerDown = false;
        if (_isInteractable)
        {
            ReevaluateState();
        }
        OnReleased.Raise();
    }

    public virtual void OnPointerEnter(PointerEventData e)
    {
        _isPointerInside = true;
        ReevaluateState();
        OnHover.Raise();
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        _isPointerInside = false;
        ReevaluateState();
    }

    /// <summary>Test and tool hook: the click a tap would give, without a pointer.</summary>
    public void SimulateClick()
    {
        if (_isInteractable)
        {
            OnClicked.Raise();
        }
        else
        {
            OnNonInteractableClicked.Raise();
        }
    }
}

/// <summary>A button whose face plate stands above its base and sinks flush while pressed or disabled.</summary>
public sealed class CoolDepthButton : CoolButton
{
    public RectXfm? XfmFG;
    public RectXfm? XfmBG;
    public float ButtonHeight = 6f;

    public override void SetButtonState(CoolButtonState btnState, bool force)
    {
        base.SetButtonState(btnState, force);
        if (XfmFG is null)
        {
            return;
        }
        var flush = btnState is CoolButtonState.kPressed or CoolButtonState.kDisabled;
        var up = flush ? Vector2.Zero : new Vector2(0f, ButtonHeight * PlayerPrefsMgr.sPixelDensity);
        XfmFG.OffsetMin = up;
        XfmFG.OffsetMax = up;
    }
}

/// <summary>A button painted with a two-colour gradient (outer and centre) per state.</summary>
public sealed class CoolGradBtn : CoolButton
{
    public CoolGradViz? GradViz;

    protected override void OnCreate()
    {
        // Its own colours: gradient buttons never share a look object.
        if (ImgBackground is Image img)
        {
            img.Sprite = SpriteKind.kRadial;
        }
    }

    protected override void UpdateBackgroundColor(CoolButtonState btnState)
    {
        if (Viz is null || GradViz is null || ImgBackground is not Image img || btnState == CoolButtonState.kNum)
        {
            return;
        }
        var s = GradViz.States[(int)btnState];
        img.Color2 = s.CenterColor;
        img.Color = s.BackgroundColor;
    }
}

/// <summary>A button whose label turns bold (or back) with the pressed state.</summary>
public sealed class CoolTextButton : CoolButton
{
    public Text? Txt;
    public bool NormalFontStyle;
    public bool PressedFontStyle = true;

    public override void SetButtonState(CoolButtonState btnState, bool force)
    {
        base.SetButtonState(btnState, force);
        if (Txt is not null)
        {
            Txt.Bold = btnState == CoolButtonState.kPressed ? PressedFontStyle : NormalFontStyle;
        }
    }
}

/// <summary>A button that colours several backgrounds with the same look.</summary>
public sealed class MultiBackgroundCoolButton : CoolButton
{
    public readonly List<Graphic> ExtraBackgrounds = [];

    protected override void UpdateBackgroundColor(CoolButtonState btnState)
    {
        base.UpdateBackgroundColor(btnState);
        if (Viz is null || btnState == CoolButtonState.kNum)
        {
            return;
        }
        foreach (var g in ExtraBackgrounds)
        {
            g.Color = Viz.States[(int)btnState].BackgroundColor;
        }
    }
}

/// <summary>
/// A button inside a scrolling list: the haptic tap comes with the click, not the press, and a drag
/// that starts on it cancels the press and scrolls the list instead.
/// </summary>
public class CoolScrolledButton : CoolButton, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private ScrollRect? _scroll;
    private bool _scrollLooked;

    public ScrollRect? Scroll
    {
        get
        {
            if (!_scrollLooked)
            {
                _scrollLooked = true;
                for (var o = Obj.Parent; o is not null && _scroll is null; o = o.Parent)
                {
                    _scroll = o.GetComponent<ScrollRect>();
                }
            }
            return _scroll;
        }
    }

    public override void OnPointerDown(PointerEventData e)
    {
        var haptic = HapticOnClick;
        HapticOnClick = false;
        base.OnPointerDown(e);
        HapticOnClick = haptic;
    }

    public override void OnPointerUp(PointerEventData e)
    {
        if (_isPointerDown && _isPointerInside && _isInteractable && HapticOnClick)
        {
            Haptics.LightImpact();
        }
        RunOnPointerUp(e);
    }

    public void OnBeginDrag(PointerEventData e)
    {
        _isPointerDown = false;
        ReevaluateState();
        Scroll?.OnBeginDrag(e);
    }

    public void OnDrag(PointerEventData e) => Scroll?.OnDrag(e);

    public void OnEndDrag(PointerEventData e) => Scroll?.OnEndDrag(e);
}

/// <summary>A scrolled button whose extra backgrounds follow a look of their own.</summary>
public sealed class MultiBackgroundScrolledButton : CoolScrolledButton
{
    public CoolButtonViz? ExtraViz;
    public readonly List<Graphic> ExtraBackgrounds = [];

    protected override void UpdateBackgroundColor(CoolButtonState btnState)
    {
        base.UpdateBackgroundColor(btnState);
        if (ExtraViz is null || btnState == CoolButtonState.kNum)
        {
            return;
        }
        foreach (var g in ExtraBackgrounds)
        {
            g.Color = ExtraViz.States[(int)btnState].BackgroundColor;
        }
    }
}
