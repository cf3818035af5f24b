using System.Numerics;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.UI.Toolkit;

namespace Nestwork.UI.Screens;

/// <summary>
/// A short notice across the top of the screen when progress cannot reach the disk: the data
/// folder cannot be made or written (once a run, naming the folder), or a save failed (once each
/// time saving starts to fail). It takes no touches and fades by itself; play goes on under it.
/// </summary>
public sealed class StorageNotice : Component
{
    public const string kTermNoStorage = "notice_no_storage";
    public const string kTermSaveFailed = "notice_save_failed";

    /// <summary>Real seconds a notice stays, the last half second fading.</summary>
    public const float kShowSeconds = 6f;

    public static StorageNotice? I;

    /// <summary>The folder whose notice this run already showed (scenes are rebuilt; the player is told once).</summary>
    private static string? _toldFolder;

    public CanvasGroup Group = null!;
    public Text TxtNotice = null!;

    private FrameTask? _run;

    /// <summary>Notices this screen has shown.</summary>
    public int Shown { get; private set; }

    /// <summary>The term shown last (tests and tools); null before any.</summary>
    public string? LastTerm { get; private set; }

    public bool IsShowing => _run is { IsRunning: true };

    /// <summary>The folder notice, in the current language: also printed on standard error at start-up.</summary>
    public static string FolderText(string folder) =>
        Loc.Format(Loc.Get(kTermNoStorage), [new LocArg("FOLDER", folder)]);

    /// <summary>Forgets what this run told (tests: each is a run of its own).</summary>
    public static void ForgetTold() => _toldFolder = null;

    protected override void Awake()
    {
        I = this;
        var layer = UIMgr.I is { IsDestroyed: false } ui ? ui.LayerGains : Obj;
        var panel = new SceneObject("StorageNotice", layer);
        var bg = UiKit.Box(panel, Palette.kInk with { W = 0.92f }, SpriteKind.kRounded, 12f);
        bg.RaycastTarget = false;
        bg.Rect.AnchorMin = new Vector2(0.04f, 1f);
        bg.Rect.AnchorMax = new Vector2(0.96f, 1f);
        // Below the target strip and the level caption, above the cubes.
        bg.Rect.OffsetMin = new Vector2(0f, -206f);
        bg.Rect.OffsetMax = new Vector2(0f, -144f);
        Group = panel.AddComponent<CanvasGroup>();
        Group.BlocksRaycasts = false;
        Group.Interactable = false;
        // A folder's path can be long: this notice shrinks further than the others.
        TxtNotice = UiKit.Label(panel, "TxtNotice", null, TextStyles.Notice(10f) with { Overflow = TextOverflow.kOverflow }, withParams: true);
        TxtNotice.Rect.Fill(12f, 4f, 12f, 4f);
        panel.SetActive(false);
        SaveMgr.OnWriteTrouble.Add(OnSaveTrouble);
    }

    protected override void Start()
    {
        if (AppPaths.Trouble is { } folder && _toldFolder != folder)
        {
            _toldFolder = folder;
            Show(kTermNoStorage, folder);
        }
        else if (SaveMgr.I is { IsDestroyed: false, IsWriteFailing: true })
        {
            OnSaveTrouble();
        }
    }

    protected override void OnDestroy()
    {
        SaveMgr.OnWriteTrouble.Remove(OnSaveTrouble);
        if (I == this)
        {
            I = null;
        }
    }

    private void OnSaveTrouble()
    {
        // A folder nothing can be kept in is named (or about to be); every save failing there is no news.
        if (AppPaths.Trouble is not null)
        {
            return;
        }
        Show(kTermSaveFailed, null);
    }

    private void Show(string term, string? folder)
    {
        LastTerm = term;
        Shown++;
        var loc = Localize.On(TxtNotice.Obj, term);
        if (folder is not null)
        {
            TxtNotice.Obj.GetComponent<LocParams>()!.SetParameterValue("FOLDER", folder, localize: false);
        }
        loc.Apply();
        DebugLog.Log("Told the player: " + Loc.GetIn(term, Loc.kDefaultCode) + (folder is null ? "" : " (" + folder + ")"));
        _run = MECUtl.Kill(_run);
        Group.Obj.SetActive(true);
        _run = StartTask(_Run());
    }

    private IEnumerator<Wait> _Run()
    {
        const float kFade = 0.5f;
        for (var tw = Tween.Real(Obj.Engine.Clock, kShowSeconds); tw.Next(out _);)
        {
            Group.Alpha = Math.Clamp((kShowSeconds - tw.Elapsed) / kFade, 0f, 1f);
            yield return Wait.NextFrame;
        }
        Group.Obj.SetActive(false);
        _run = null;
    }
}
