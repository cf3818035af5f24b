/*
 * Takes a dialog from request to close. Show either queues a DialogArgs or fills one of the two
 * windows that Awake built, moves the shared buttons into it and starts the opening animation. A
 * button press, the back key or a direct HideDialog call starts the closing animation, whose last
 * steps switch the backing off and hand the next queued request back to Show. Both animations are
 * held in _curAnim, and the backing's active state decides whether a request opens or waits. Awake
 * has to run before any request, because it builds the objects that Show fills.
 */
using System.Numerics;
using Nestwork.CubeModel;
using Nestwork.Economy;
using Nestwork.Platform;
using Nestwork.UI.Sound;
using Nestwork.UI.Toolkit;

namespace Nestwork.UI.Screens;

/// <summary>
/// Decides which buttons Show lays out and what HandleBackKey does with the back key.
/// </summary>
public enum DialogType
{
    kOk = 0,
    kConfirmCancel = 1,
    /// <summary>
    /// Neither a press nor the back key can close this kind, so the code that showed it has to call
    /// HideDialog.
    /// </summary>
    kNoButton = 2,
}

public enum DialogDisplayMode
{
    /// <summary>
    /// DescText, DescParams and DescAlignment are not read in this mode.
    /// </summary>
    kTitleOnly = 0,
    kTitleWithDesc = 1,
}

/// <summary>One dialog request. The manager owns it once it is passed in.</summary>
public sealed class DialogArgs
{
    public DialogType Type = DialogType.kOk;
    public DialogDisplayMode DisplayMode = DialogDisplayMode.kTitleWithDesc;
    /// <summary>
    /// A localisation term that goes to Localize.SetTerm, as do DescText, OkText and CancelText.
    /// </summary>
    public string HeaderText = "";
    /// <summary>
    /// Named values for the header term; null means none. The values are themselves set with
    /// localize on.
    /// </summary>
    public List<(string Name, string Value)>? HeaderParams;
    public string DescText = "";
    public List<(string Name, string Value)>? DescParams;
    public TextAlign DescAlignment = TextAlign.kMiddleCenter;
    public string OkText = "ok";
    /// <summary>
    /// Read only for kConfirmCancel.
    /// </summary>
    public string CancelText = "cancel";
    /// <summary>
    /// Run repeatedly by MyUpdate while this dialog is up and neither opening nor closing.
    /// </summary>
    public Action? OnUpdate;
    /// <summary>
    /// Run after the close has been started, whereas OnCancel runs before it.
    /// </summary>
    public Action? OnOk;
    public Action? OnCancel;
    /// <summary>
    /// kNone opens the dialog without a sound; SFXOnClose works the same way for closing.
    /// </summary>
    public SFXType SFXOnOpen = SFXType.kPanelSlide;
    public SFXType SFXOnClose = SFXType.kPanelSlide;

    /// <summary>Set for loading dialogs: the title cycles its dots once this dialog is on screen.</summary>
    internal bool CycleLoadingText;
}

/// <summary>One window layout of the dialog: a sliding panel with a title, maybe a description, and a row for the buttons.</summary>
public sealed class DialogWindow : Component
{
    public SlidingPanel Panel = null!;
    public RectXfm ButtonRow = null!;
    public Text LabelTitle = null!;
    public Localize LocTitle = null!;
    public LocParams ParamsTitle = null!;
    /// <summary>
    /// Null in the title-only window, together with LocDesc and ParamsDesc; Show touches the three
    /// only in kTitleWithDesc mode.
    /// </summary>
    public Text? LabelDesc;
    public Localize? LocDesc;
    public LocParams? ParamsDesc;

    /// <summary>Finds the localiser and parameter holder of each label present.</summary>
    public void Bind(Text title, Text? desc, RectXfm buttonRow)
    {
        Panel = Obj.GetComponent<SlidingPanel>() ?? Obj.AddComponent<SlidingPanel>();
        ButtonRow = buttonRow;
        LabelTitle = title;
        // Title and description have to come from DialogMgr.Label, which puts both components on
        // the object. A missing one would go unnoticed here and fail later in ApplyTerm.
        LocTitle = title.Obj.GetComponent<Localize>()!;
        ParamsTitle = title.Obj.GetComponent<LocParams>()!;
        LabelDesc = desc;
        LocDesc = desc?.Obj.GetComponent<Localize>();
        ParamsDesc = desc?.Obj.GetComponent<LocParams>();
    }
}

/// <summary>
/// Modal dialogs, one at a time over everything else: a dark backing, a window that slides up in
/// and down out, one, two or no buttons. A dialog asked for while one is on screen waits in a queue
/// and opens when the one before it has closed. A dialog is showing exactly while the backing is active.
/// </summary>
public sealed class DialogMgr : Component
{
    public static DialogMgr? I;

    /// <summary>
    /// Serves both as the lookup term and as the English text, so rewording it also changes the key
    /// that translations must match. The space at the end separates the cost appended to it.
    /// </summary>
    public const string kNotEnoughMoney = "You don't have enough resources, you need ";

    /// <summary>
    /// Seconds on the engine clock, like kHideAnimLen.
    /// </summary>
    public const float kShowAnimLen = 0.15f;
    public const float kHideAnimLen = 0.15f;
    public const float kBackingAlpha = 0.7450980544090271f;

    /// <summary>Seconds each form of the loading title stays: plain, then one, two and three dots.</summary>
    internal static readonly (string Term, double Secs)[] kHoldOnSteps =
        [("loading", 0.6), ("loading.", 0.3), ("loading..", 0.3), ("loading...", 0.3)];

    private static readonly Vector4 kPanelColor = new(0.96f, 0.96f, 0.98f, 1f);
    private static readonly Vector4 kTextColor = new(0.12f, 0.13f, 0.18f, 1f);
    private static readonly CoolButtonViz kOkViz = CoolButtonViz.Of(new(0.22f, 0.47f, 0.93f, 1f), new(0.16f, 0.36f, 0.75f, 1f), new(0.6f, 0.62f, 0.68f, 1f));
    private static readonly CoolButtonViz kCancelViz = CoolButtonViz.Of(new(0.55f, 0.57f, 0.63f, 1f), new(0.42f, 0.44f, 0.5f, 1f), new(0.7f, 0.71f, 0.75f, 1f));

    /// <summary>
    /// Set by Show and kept until the closing animation has ended, so it is still filled in while
    /// the window slides out.
    /// </summary>
    public DialogArgs? CurrentDialogArgs;
    public DialogWindow? CurrentDialogWindow;

    /// <summary>Full-screen dark backing; it takes every touch, so nothing behind is touched.</summary>
    public SceneObject Backing = null!;
    public Image ImgBacking = null!;
    public DialogWindow DialogTitleOnly = null!;
    public DialogWindow DialogTitleWithDesc = null!;
    public CoolButton BtnOk = null!;
    public Text LabelOk = null!;
    public Localize LocOk = null!;
    public LocParams LocParamsOk = null!;
    public CoolButton BtnCancel = null!;
    public Text LabelCancel = null!;
    public Localize LocCancel = null!;
    public LocParams LocParamsCancel = null!;

    /// <summary>
    /// True during both opening and closing. If HideDialog cuts an opening short it stays true
    /// until the close is done, so OnUpdate does not run in between.
    /// </summary>
    public bool IsAnimating;
    public readonly NoArgsEvent OnDialogFullyOpened = new();
    /// <summary>
    /// Waiting requests in order of arrival: Show adds at the end and _AnimateHide takes from the
    /// front.
    /// </summary>
    public readonly List<DialogArgs> QueuedDialogs = [];

    /// <summary>
    /// The one slot for the opening or closing animation. Whoever starts one kills what is in the
    /// slot first, so the two never move the same window together.
    /// </summary>
    private FrameTask? _curAnim;
    private FrameTask? _holdOnAnim;
    /// <summary>
    /// Blocks button presses during the closing animation. Presses during the opening one are
    /// accepted and cut it short.
    /// </summary>
    private bool _isClosing;

    protected override void Awake()
    {
        I = this;
        // Without a live UIMgr the dialogs get a foreground canvas of their own under this object.
        var layer = UIMgr.I is { IsDestroyed: false } ui ? ui.LayerDialogs : Canvas.Create("CvsDialogs", CanvasLayer.kForeground, Obj).Obj;
        Backing = new SceneObject("DialogBacking", layer);
        ImgBacking = Backing.AddComponent<Image>();
        ImgBacking.Color = new Vector4(0f, 0f, 0f, 0f);

        DialogTitleOnly = BuildWindow("DialogTitleOnly", new Vector2(0.07f, 0.39f), new Vector2(0.93f, 0.61f), withDesc: false);
        DialogTitleWithDesc = BuildWindow("DialogTitleWithDesc", new Vector2(0.07f, 0.3f), new Vector2(0.93f, 0.7f), withDesc: true);

        (BtnOk, LabelOk) = BuildButton("BtnOk", kOkViz);
        LocOk = LabelOk.Obj.GetComponent<Localize>()!;
        LocParamsOk = LabelOk.Obj.GetComponent<LocParams>()!;
        (BtnCancel, LabelCancel) = BuildButton("BtnCancel", kCancelViz);
        LocCancel = LabelCancel.Obj.GetComponent<Localize>()!;
        LocParamsCancel = LabelCancel.Obj.GetComponent<LocParams>()!;
        // Hooked up once for good: the handlers read CurrentDialogArgs at the time of the press,
        // so Show never has to add or remove callbacks.
        BtnOk.OnClicked.Add(OnOkClicked);
        BtnCancel.OnClicked.Add(OnCancelClicked);

        MECUtl.RunEmulateUpdate(MyUpdate, ImgBacking);
        // The backing must end up inactive here. Left active, it would make the first Show queue
        // its dialog with nothing on screen whose closing would open it.
        Backing.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // Only the registered instance clears the field, so destroying an older manager leaves a
        // newer one in place.
        if (I == this)
        {
            I = null;
        }
    }

    private DialogWindow BuildWindow(string name, Vector2 min, Vector2 max, bool withDesc)
    {
        var obj = new SceneObject(name, Backing);
        var bg = obj.AddComponent<Image>();
        bg.Sprite = SpriteKind.kRounded;
        bg.Radius = 22f;
        bg.Color = kPanelColor;
        UIUtl.SetRectXfmAnchorsAndFill(bg.Rect, min, max);
        obj.AddComponent<SlidingPanel>();

        var title = Label(obj, "LabelTitle", 30f, bold: true);
        // These anchors are fractions of the window, not of the screen. The title-only window
        // spans 0.39 to 0.61 of the backing's height, so its title, from 0.5 to 0.9, covers about
        // 0.50 to 0.59 of it.
        UIUtl.SetRectXfmAnchorsAndFill(title.Rect, withDesc ? new Vector2(0.06f, 0.74f) : new Vector2(0.1f, 0.5f), withDesc ? new Vector2(0.94f, 0.95f) : new Vector2(0.9f, 0.9f));
        Text? desc = null;
        if (withDesc)
        {
            desc = Label(obj, "LabelDesc", 24f, bold: false);
            UIUtl.SetRectXfmAnchorsAndFill(desc.Rect, new Vector2(0.06f, 0.3f), new Vector2(0.94f, 0.72f));
        }
        var row = new SceneObject("ButtonRow", obj).AddComponent<RectXfm>();
        UIUtl.SetRectXfmAnchorsAndFill(row, withDesc ? new Vector2(0.08f, 0.06f) : new Vector2(0.08f, 0.1f), withDesc ? new Vector2(0.92f, 0.24f) : new Vector2(0.92f, 0.4f));

        var w = obj.AddComponent<DialogWindow>();
        w.Bind(title, desc, row);
        obj.SetActive(false);
        return w;
    }

    private static Text Label(SceneObject parent, string name, float size, bool bold)
    {
        var o = new SceneObject(name, parent);
        // No Text is added in this method: the GetComponent below relies on Localize.On having put
        // one on the object.
        Localize.On(o, "");
        o.AddComponent<LocParams>();
        var t = o.GetComponent<Text>()!;
        t.FontSize = size;
        t.Bold = bold;
        t.Color = kTextColor;
        t.Alignment = TextAlign.kMiddleCenter;
        t.Wrap = true;
        t.RichText = true;
        t.AutoSize = true;
        t.MinSize = 12f;
        // The requested size is also the upper limit; long or translated texts shrink from there
        // down to 12.
        t.MaxSize = size;
        t.RaycastTarget = false;
        return t;
    }

    private (CoolButton, Text) BuildButton(string name, CoolButtonViz viz)
    {
        // Buttons start out under the backing, in neither window; Show moves them into the button
        // row of the window it opens.
        var o = new SceneObject(name, Backing);
        var img = o.AddComponent<Image>();
        img.Sprite = SpriteKind.kRounded;
        img.Radius = 16f;
        var btn = o.AddComponent<CoolButton>();
        btn.SetViz(viz);
        var label = Label(o, "Label", 26f, bold: true);
        // Replaces the dark text colour that Label sets, which is meant for the light panel.
        label.Color = Vector4.One;
        label.Rect.Fill(8f, 4f, 8f, 4f);
        return (btn, label);
    }

    // ---- Requests ----

    public void Show(DialogArgs args)
    {
        ArgumentNullException.ThrowIfNull(args);
        // Still true while the previous dialog slides out, so a request made during a close waits
        // as well.
        if (IsShowing())
        {
            QueuedDialogs.Add(args);
            return;
        }
        _curAnim = MECUtl.Kill(_curAnim);
        _isClosing = false;
        CurrentDialogArgs = args;
        Backing.SetActive(true);
        DialogTitleOnly.Obj.SetActive(false);
        DialogTitleWithDesc.Obj.SetActive(false);

        DialogWindow w;
        if (args.DisplayMode == DialogDisplayMode.kTitleWithDesc)
        {
            w = DialogTitleWithDesc;
            w.Obj.SetActive(true);
            // Has to match the chosen window: the description parts exist only in this one.
            ApplyTerm(w.LocDesc!, w.ParamsDesc!, args.DescText, args.DescParams);
            w.LabelDesc!.Alignment = args.DescAlignment;
        }
        else
        {
            w = DialogTitleOnly;
            w.Obj.SetActive(true);
        }
        CurrentDialogWindow = w;
        ApplyTerm(w.LocTitle, w.ParamsTitle, args.HeaderText, args.HeaderParams);
        LocOk.SetTerm(args.OkText);
        // There is a single OK button for both windows, so it is moved to the current window's row
        // each time.
        UIUtl.SetXfmParent(BtnOk.Obj.GetComponent<RectXfm>()!, w.ButtonRow.Obj);

        var okXfm = BtnOk.Obj.GetComponent<RectXfm>()!;
        switch (args.Type)
        {
            case DialogType.kNoButton:
                BtnOk.Obj.SetActive(false);
                BtnCancel.Obj.SetActive(false);
                break;
            case DialogType.kConfirmCancel:
                BtnOk.Obj.SetActive(true);
                BtnCancel.Obj.SetActive(true);
                LocCancel.SetTerm(args.CancelText);
                var cancelXfm = BtnCancel.Obj.GetComponent<RectXfm>()!;
                UIUtl.SetXfmParent(cancelXfm, w.ButtonRow.Obj);
                // Two buttons take 45 % of the row each, with a 10 % gap between them.
                UIUtl.SetRectXfmAnchorsAndFill(okXfm, new Vector2(0f, 0f), new Vector2(0.45f, 1f));
                UIUtl.SetRectXfmAnchorsAndFill(cancelXfm, new Vector2(0.55f, 0f), new Vector2(1f, 1f));
                break;
            // Covers kOk: one button, 36 % of the row wide and centred (0.32 to 0.68).
            default:
                BtnOk.Obj.SetActive(true);
                BtnCancel.Obj.SetActive(false);
                UIUtl.SetRectXfmAnchorsAndFill(okXfm, new Vector2(0.32f, 0f), new Vector2(0.68f, 1f));
                break;
        }
        if (args.DisplayMode == DialogDisplayMode.kTitleOnly)
        {
            // The same box BuildWindow gives this title, so a change to the layout has to be made
            // in both places.
            UIUtl.SetRectXfmAnchorsAndFill(w.LabelTitle.Rect, new Vector2(0.1f, 0.5f), new Vector2(0.9f, 0.9f));
        }
        _curAnim = StartTask(_AnimateShow(args, w));
        // Reached only when the dialog really opens; a queued one returned earlier and comes
        // through here on its second Show.
        if (args.CycleLoadingText)
        {
            StartHoldOn();
        }
    }

    private static void ApplyTerm(Localize loc, LocParams ps, string term, List<(string Name, string Value)>? values)
    {
        // The windows are reused, so values left from the dialog before must go even when this one
        // brings none.
        ps.Clear();
        if (values is not null)
        {
            foreach (var (name, value) in values)
            {
                ps.SetParameterValue(name, value, localize: true);
            }
        }
        loc.SetTerm(term);
    }

    public void ShowSimpleOkDialog(string text) => Show(new DialogArgs
    {
        Type = DialogType.kOk,
        DisplayMode = DialogDisplayMode.kTitleOnly,
        HeaderText = text,
        OkText = "cool",
    });

    public void ShowErrorDialog(string errorText = "an error occurred.") => ShowSimpleOkDialog(errorText);

    public void ShowNotEnoughMoney(Cost c)
    {
        ArgumentNullException.ThrowIfNull(c);
        // The sentence's start is a term too, so it reads as written in English and is translated elsewhere.
        ShowSimpleOkDialog(Loc.Get(kNotEnoughMoney) + c);
    }

    /// <summary>
    /// Shows the dialog with its title cycling through the loading dots. A loading dialog that has
    /// to wait in the queue starts its cycle when it opens, never on the dialog before it.
    /// </summary>
    public void ShowLoadingDialog(DialogArgs args)
    {
        ArgumentNullException.ThrowIfNull(args);
        // The mark stays on the object, so passing the same args to plain Show later would cycle
        // the title too.
        args.CycleLoadingText = true;
        Show(args);
    }

    public void ShowNoButtonLoadingDialog() => ShowLoadingDialog(new DialogArgs
    {
        Type = DialogType.kNoButton,
        DisplayMode = DialogDisplayMode.kTitleOnly,
        HeaderText = "loading",
    });

    public void HideDialog()
    {
        // Cutting off an opening here also means OnDialogFullyOpened is not raised for that
        // dialog.
        _curAnim = MECUtl.Kill(_curAnim);
        _holdOnAnim = MECUtl.Kill(_holdOnAnim);
        _curAnim = StartTask(_AnimateHide());
    }

    public bool IsShowing() => Backing.ActiveSelf;

    /// <summary>
    /// The platform back key while a dialog is up: it answers the dialog as its cancel button would
    /// (the only button of a one-button dialog), and is swallowed by a dialog without buttons, so
    /// it never reaches the game underneath. False when no dialog is showing.
    /// </summary>
    public bool HandleBackKey()
    {
        if (!IsShowing())
        {
            return false;
        }
        // kNoButton matches no case and just falls through to the true below. A key pressed during
        // the close is swallowed too, since the click handlers ignore it.
        switch (CurrentDialogArgs?.Type)
        {
            case DialogType.kConfirmCancel:
                OnCancelClicked();
                break;
            case DialogType.kOk:
                OnOkClicked();
                break;
        }
        return true;
    }

    // ---- Buttons ----

    // A press while the dialog is already closing is ignored, so one dialog's action never runs twice.
    public void OnOkClicked()
    {
        if (CurrentDialogArgs is not { } args || _isClosing)
        {
            return;
        }
        // The backing stays active while the window slides out, so a dialog that OnOk asks for is
        // queued and opens after this one has gone.
        HideDialog();
        args.OnOk?.Invoke();
    }

    public void OnCancelClicked()
    {
        if (CurrentDialogArgs is not { } args || _isClosing)
        {
            return;
        }
        // Runs while the dialog is still fully open and not yet marked as closing; a dialog asked
        // for here is queued as well.
        args.OnCancel?.Invoke();
        HideDialog();
    }

    private void MyUpdate()
    {
        if (IsShowing() && !IsAnimating && CurrentDialogArgs?.OnUpdate is { } update)
        {
            update();
        }
    }

    // ---- Animations ----

    private IEnumerator<Wait> _AnimateShow(DialogArgs args, DialogWindow w)
    {
        PlaySound(args.SFXOnOpen);
        IsAnimating = true;
        BtnOk.Obj.GetComponent<RectXfm>()!.Scale = Vector2.One;
        if (args.Type == DialogType.kConfirmCancel)
        {
            BtnCancel.Obj.GetComponent<RectXfm>()!.Scale = Vector2.One;
        }
        var color = ImgBacking.Color;
        var clock = Obj.Engine.Clock;
        var start = clock.Time;
        while (clock.Time - start < kShowAnimLen)
        {
            // Runs from 0 to just under 1. At 0.05 s of the 0.15 s, t is about 0.33 and the
            // backing's alpha about 0.25; the lines after the loop set the exact end values.
            var t = (float)((clock.Time - start) / kShowAnimLen);
            ImgBacking.Color = color with { W = t * kBackingAlpha };
            w.Panel.SetEntryPct(CardinalDir.kUp, Curves.PanelEntry.Evaluate(t));
            yield return Wait.NextFrame;
        }
        IsAnimating = false;
        ImgBacking.Color = color with { W = kBackingAlpha };
        w.Panel.SetEntryPct(CardinalDir.kUp, 1f);
        _curAnim = null;
        // Raised last, with _curAnim already cleared, so a handler may call HideDialog without
        // killing the task it runs in or having its new animation overwritten.
        OnDialogFullyOpened.Raise();
    }

    private IEnumerator<Wait> _AnimateHide()
    {
        // HideDialog with nothing on screen ends here, with no sound and no change to the queue.
        if (!IsShowing())
        {
            yield break;
        }
        _isClosing = true;
        var args = CurrentDialogArgs;
        var w = CurrentDialogWindow;
        PlaySound(args?.SFXOnClose ?? SFXType.kPanelSlide);
        IsAnimating = true;
        var color = ImgBacking.Color;
        var clock = Obj.Engine.Clock;
        var start = clock.Time;
        while (clock.Time - start < kHideAnimLen)
        {
            var t = (float)((clock.Time - start) / kHideAnimLen);
            // Fades from the full kBackingAlpha down: at 0.05 s of the 0.15 s about 0.50 is left.
            ImgBacking.Color = color with { W = (1f - t) * kBackingAlpha };
            w?.Panel.SetExitPct(CardinalDir.kDown, Curves.PanelExit.Evaluate(t));
            yield return Wait.NextFrame;
        }
        IsAnimating = false;
        _isClosing = false;
        // Cleared before Show is called below, because Show kills whatever _curAnim holds, which
        // would be this very task, and then stores its own animation there.
        _curAnim = null;
        // From here IsShowing is false. This has to come before Show(next), which would otherwise
        // put the request back in the queue.
        Backing.SetActive(false);
        w?.Obj.SetActive(false);
        CurrentDialogArgs = null;
        CurrentDialogWindow = null;
        if (QueuedDialogs.Count > 0)
        {
            var next = QueuedDialogs[0];
            QueuedDialogs.RemoveAt(0);
            Show(next);
        }
    }

    private void StartHoldOn()
    {
        _holdOnAnim = MECUtl.Kill(_holdOnAnim);
        _holdOnAnim = StartTask(_CycleHoldOn());
    }

    private IEnumerator<Wait> _CycleHoldOn()
    {
        // Never ends by itself: one round takes 1.5 s and repeats until HideDialog kills the task.
        // The first step replaces the dialog's own HeaderText with "loading".
        while (true)
        {
            foreach (var (term, secs) in kHoldOnSteps)
            {
                CurrentDialogWindow?.LocTitle.SetTerm(term);
                yield return Wait.ForSeconds(secs);
            }
        }
    }

    private static void PlaySound(SFXType sfx)
    {
        if (sfx != SFXType.kNone && AudioMgr.I is { IsDestroyed: false } audio)
        {
            audio.PlaySound(sfx, 1f, 0f);
        }
    }
}
