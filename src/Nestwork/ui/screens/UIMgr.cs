using System.Numerics;
using Nestwork.Economy;
using Nestwork.Gameplay;
using Nestwork.Platform;
using Nestwork.Services;
using Nestwork.UI.Toolkit;

namespace Nestwork.UI.Screens;

/// <summary>
/// The game scene's registry of its overlay screens and its three drawing layers. The foreground
/// holds fixed layers in drawing order (HUD, tutorial cards, screens, dialogs, floating gains), so a
/// screen built later never covers a dialog. Every overlay starts closed.
/// </summary>
public sealed class UIMgr : Component
{
    public static UIMgr? I;

    public const float kFadeLen = 3.0f;

    public PauseUI PauseScreen = null!;
    public HintUI Hint = null!;
    public UpgradeUI Upg = null!;
    public LvlSelectUI LvlSelect = null!;
    public LanguagesUI Languages = null!;
    public CreditsUI Creds = null!;
    public ControlsUI Controls = null!;

    /// <summary>The short notice over everything in play (links, copies, pictures saved).</summary>
    public NoticeUI Notice = null!;

    public Canvas CvsBackground = null!;
    public Canvas CvsForeground = null!;
    public Canvas CvsOverlay = null!;

    /// <summary>A full-screen image on the overlay layer (the fade to white).</summary>
    public Image ImgOverlay = null!;

    public SceneObject LayerHud = null!;
    public SceneObject LayerScreens = null!;
    public SceneObject LayerTutorial = null!;
    public SceneObject LayerDialogs = null!;
    public SceneObject LayerGains = null!;

    protected override void Awake()
    {
        I = this;
        CvsBackground = Canvas.Create("CvsBackground", CanvasLayer.kBackground, Obj);
        CvsForeground = Canvas.Create("CvsForeground", CanvasLayer.kForeground, Obj);
        CvsOverlay = Canvas.Create("CvsOverlay", CanvasLayer.kOverlay, Obj);
        LayerHud = Layer("Hud");
        // Tutorial cards belong to the play view: an overlay opened over them covers them.
        LayerTutorial = Layer("Tutorial");
        LayerScreens = Layer("Screens");
        LayerDialogs = Layer("Dialogs");
        LayerGains = Layer("Gains");
        // The automatic buyer's notice shows over the play view, with the HUD.
        if (HintMgr.I is { IsDestroyed: false } hints)
        {
            hints.TxtAutoUpgDisplay.PlaceOn(LayerHud, new Vector2(0.5f, 0.7f), new Vector2(420f, 90f), 60f);
        }
        ImgOverlay = new SceneObject("ImgOverlay", CvsOverlay.Obj).AddComponent<Image>();
        ImgOverlay.Color = new Vector4(1f, 1f, 1f, 0f);

        PauseScreen = PauseUI.Build(LayerScreens);
        Hint = HintUI.Build(LayerScreens);
        Upg = UpgradeUI.Build(LayerScreens);
        LvlSelect = LvlSelectUI.Build(LayerScreens);
        LvlSelect.InitPool();
        Languages = LanguagesUI.Build(LayerScreens);
        Creds = CreditsUI.Build(LayerScreens);
        Controls = ControlsUI.Build(LayerScreens);
        Notice = NoticeUI.Build(LayerGains);
        CvsOverlay.Obj.SetActive(false);
        MECUtl.RunEmulateUpdate(MyUpdate, this);
    }

    private float _bannerInset;

    /// <summary>Cards, screens and dialogs lay themselves out above the banner, so none of their buttons is ever under it.</summary>
    private void MyUpdate()
    {
        var inset = AdMgr.I is { IsDestroyed: false } ads ? ads.BannerInset() : 0f;
        if (inset == _bannerInset)
        {
            return;
        }
        _bannerInset = inset;
        foreach (var layer in new[] { LayerTutorial, LayerScreens, LayerDialogs })
        {
            layer.GetComponent<RectXfm>()!.OffsetMin = new Vector2(0f, inset);
        }
    }

    protected override void OnDestroy()
    {
        if (I == this)
        {
            I = null;
        }
    }

    /// <summary>The fade to white running, if any.</summary>
    private FrameTask? _enlAnim;

    public bool IsFadingToEnlightenment => _enlAnim is { IsRunning: true };

    /// <summary>Fades the screen to white, then loads the ending scene. The caller has activated <see cref="CvsOverlay"/>.</summary>
    public void AnimateEnlightenment()
    {
        _enlAnim = MECUtl.Kill(_enlAnim);
        _enlAnim = StartTask(_AnimateEnlightenment());
    }

    public IEnumerator<Wait> _AnimateEnlightenment()
    {
        var clock = Obj.Engine.Clock;
        for (var tw = Tween.Over(clock, kFadeLen); tw.Next(out var pct);)
        {
            ImgOverlay.Color = new Vector4(1f, 1f, 1f, pct);
            yield return Wait.NextFrame;
        }
        ImgOverlay.Color = Vector4.One;
        Obj.Engine.LoadScene((int)SceneIdx.kEnlightenment);
    }

    /// <summary>Whether a screen opened from the pause screen is open.</summary>
    public bool IsSubScreenOpen() => LvlSelect.IsActive() || Languages.IsActive() || Creds.IsActive() || Controls.IsActive();

    /// <summary>The back key on a screen opened from the pause screen: it goes back there. False when none is open.</summary>
    public bool BackFromSubScreen()
    {
        if (LvlSelect.IsActive())
        {
            LvlSelect.Close();
        }
        else if (Languages.IsActive())
        {
            Languages.Deactivate();
        }
        else if (Creds.IsActive())
        {
            Creds.Deactivate();
        }
        else if (Controls.IsActive())
        {
            Controls.Deactivate();
        }
        else
        {
            return false;
        }
        return true;
    }

    /// <summary>Closes the screens opened from the pause screen without going back to it (play resumed).</summary>
    public void CloseSubScreens()
    {
        if (LvlSelect.IsActive())
        {
            LvlSelect.Deactivate();
        }
        if (Languages.IsActive())
        {
            Languages.CloseAlone();
        }
        if (Creds.IsActive())
        {
            Creds.CloseAlone();
        }
        if (Controls.IsActive())
        {
            Controls.CloseAlone();
        }
    }

    private SceneObject Layer(string name)
    {
        var o = new SceneObject(name, CvsForeground.Obj);
        o.AddComponent<RectXfm>();
        return o;
    }
}
