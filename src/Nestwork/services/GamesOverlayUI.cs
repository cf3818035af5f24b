/*
 * Draws the games service's leaderboards and achievements by polling the service rather than being
 * told of changes. The widgets are built once, hidden, and a repeated refresh then compares the
 * service's open screen with what is on display. The buttons change nothing here themselves: they
 * call the service or the achievement manager, and the next refresh picks up the result. Opening
 * and closing also adds or removes this object as an input blocker on the game, so the two must
 * stay paired.
 */
using System.Globalization;
using System.Numerics;
using Nestwork.Economy;
using Nestwork.Gameplay;
using Nestwork.Platform;
using Nestwork.UI.Toolkit;
namespace Nestwork.Services;

/// <summary>
/// The games service's own screen: the player's leaderboard scores or achievements, opened by
/// <see cref="AchMgr.ShowLeaderboards"/> and <see cref="AchMgr.ShowAchievements"/> and closed by
/// its close button. The puzzle takes no input while it is open.
/// </summary>
public sealed class GamesOverlayUI : Component
{
    public const int kSortOrder = 80;

    /// <summary>
    /// Indexed by the numeric value of LBType, so the order must follow that enum and there must be
    /// an entry for every value below kNum, or Build fails.
    /// </summary>
    public static readonly string[] kBoardTerms = ["games_lb_levels", "games_lb_no_hints", "games_lb_play_time", "games_lb_wisdom"];

    public static GamesOverlayUI? I;

    private const float kRowHeight = 58f;
    /// <summary>
    /// Used twice, as the top inset of both lists and in the panel's height, so the rows still fit
    /// when it changes.
    /// </summary>
    private const float kHeaderHeight = 170f;

    private static readonly CoolButtonViz kTab = ServiceUi.Look(ServiceUi.kButton);
    private static readonly CoolButtonViz kChosenTab = ServiceUi.Look(ServiceUi.kAccent * new Vector4(0.6f, 0.6f, 0.6f, 1f));

    private Canvas _canvas = null!;
    private Text _title = null!;
    private CoolButton _tabBoards = null!;
    private CoolButton _tabAchs = null!;
    private readonly Text[] _boardValues = new Text[(int)LBType.kNum];
    private readonly Text[] _boardNoScore = new Text[(int)LBType.kNum];
    private readonly Image[] _achIcons = new Image[(int)AchType.kNum];
    private readonly Text[] _achStates = new Text[(int)AchType.kNum];
    private RectXfm _panel = null!;
    private SceneObject _boards = null!;
    private SceneObject _achs = null!;
    private LocalGamesService? _bound;
    /// <summary>
    /// The screen last laid out. The value -1 stands for none yet, so the next open screen counts
    /// as a change and gets its title, size and tabs.
    /// </summary>
    private GamesScreen _shown = (GamesScreen)(-1);

    public CoolButton CloseButton { get; private set; } = null!;

    public CoolButton LeaderboardsTab => _tabBoards;

    public CoolButton AchievementsTab => _tabAchs;

    /// <summary>
    /// Follows the canvas, not the service, so after a press of the close button it stays true
    /// until the next refresh.
    /// </summary>
    public bool IsOpen => _canvas.Obj.ActiveSelf;

    protected override void Awake()
    {
        // Build has to come before the refresh is scheduled, because Refresh uses the canvas and
        // the row arrays without null checks.
        I = this;
        Build();
        MECUtl.RunEmulateUpdate(Refresh, this);
    }

    protected override void OnDestroy()
    {
        if (I == this)
        {
            I = null;
        }
        // If the overlay is destroyed while open, no later refresh would lift the block, and the
        // puzzle would go on ignoring input.
        GameMgr.I?.RemoveBlockingObj(Obj);
    }

    private void Build()
    {
        _canvas = Canvas.Create("Games overlay", CanvasLayer.kOverlay, Obj, kSortOrder);
        var dim = ServiceUi.Box(_canvas.Obj, "Underlay", new Vector4(0f, 0f, 0f, 0.6f));
        dim.Obj.Rect().Fill();
        var panel = ServiceUi.Box(_canvas.Obj, "Panel", ServiceUi.kPanel, SpriteKind.kRounded, 24f);
        _panel = panel.Obj.Rect();
        SizePanel((int)AchType.kNum);

        _title = ServiceUi.Label(panel.Obj, "Title", "games_leaderboards", 36f, ServiceUi.kInk, bold: true);
        _title.Obj.Anchor(new Vector2(0f, 1f), Vector2.One, new Vector2(20f, -80f), new Vector2(-20f, -20f));
        CloseButton = ServiceUi.Button(panel.Obj, "Close", null, IconKind.kClose, () => AchMgr.Service.CloseScreen());
        CloseButton.Obj.Anchor(Vector2.One, Vector2.One, new Vector2(-74f, -74f), new Vector2(-18f, -18f));

        _tabBoards = ServiceUi.Button(panel.Obj, "Tab leaderboards", null, IconKind.kTrophy, () => AchMgr.ShowLeaderboards());
        _tabBoards.Obj.Anchor(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(-70f, -150f), new Vector2(-10f, -90f));
        _tabAchs = ServiceUi.Button(panel.Obj, "Tab achievements", null, IconKind.kStar, () => AchMgr.ShowAchievements());
        _tabAchs.Obj.Anchor(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(10f, -150f), new Vector2(70f, -90f));

        _boards = ServiceUi.Node(panel.Obj, "Boards");
        _boards.Rect().Fill(20f, 16f, 20f, kHeaderHeight);
        for (var i = 0; i < (int)LBType.kNum; i++)
        {
            var row = Row(_boards, i, "Board " + i);
            var name = ServiceUi.Label(row, "Name", kBoardTerms[i], 22f, ServiceUi.kInk, TextAlign.kMiddleLeft);
            name.Obj.Rect().Fill(16f, 0f, 150f, 0f);
            _boardValues[i] = ServiceUi.Plain(row, "Score", "", 24f, ServiceUi.kAccent, TextAlign.kMiddleRight);
            _boardValues[i].Obj.Rect().Fill(0f, 0f, 16f, 0f);
            _boardValues[i].Bold = true;
            // Shares the right-hand end of the row with the score; Refresh fills in the score or
            // shows this label, never both.
            _boardNoScore[i] = ServiceUi.Label(row, "No score", "games_no_score", 18f, ServiceUi.kDim, TextAlign.kMiddleRight);
            _boardNoScore[i].Obj.Rect().Fill(0f, 0f, 16f, 0f);
        }

        _achs = ServiceUi.Node(panel.Obj, "Achievements");
        _achs.Rect().Fill(20f, 16f, 20f, kHeaderHeight);
        for (var i = 0; i < (int)AchType.kNum; i++)
        {
            var row = Row(_achs, i, "Achievement " + i);
            _achIcons[i] = ServiceUi.Icon(row, "Icon", IconKind.kLock, ServiceUi.kDim);
            _achIcons[i].Obj.Anchor(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(12f, -18f), new Vector2(48f, 18f));
            var name = ServiceUi.Label(row, "Name", "games_ach_levels", 21f, ServiceUi.kInk, TextAlign.kMiddleLeft);
            name.Obj.Rect().Fill(60f, 0f, 120f, 0f);
            // The row's text is one shared term with the level count filled in, so kLvlAchCounts
            // needs an entry for each achievement.
            name.SetParam("NUM", AchMgr.kLvlAchCounts[i].ToString("N0", CultureInfo.CurrentCulture));
            _achStates[i] = ServiceUi.Label(row, "State", "games_locked", 18f, ServiceUi.kDim, TextAlign.kMiddleRight);
            _achStates[i].Obj.Rect().Fill(0f, 0f, 16f, 0f);
        }
        _canvas.Obj.SetActive(false);
    }

    /// <summary>The panel fits its header and <paramref name="rows"/> rows, centred on the screen.</summary>
    private void SizePanel(int rows) =>
        _panel.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(500f, kHeaderHeight + (rows * (kRowHeight + 4f)) + 16f), new Vector2(0.5f, 0.5f));

    private static SceneObject Row(SceneObject list, int i, string name)
    {
        var back = ServiceUi.Box(list, name, new Vector4(1f, 1f, 1f, i % 2 == 0 ? 0.07f : 0.03f), SpriteKind.kRounded, 10f);
        // Rows hang from the top of the list at a pitch of 58 + 4 = 62 units: row 0 spans 0 to
        // -62, row 1 spans -62 to -124. SizePanel counts the same pitch.
        back.Obj.Anchor(new Vector2(0f, 1f), Vector2.One, new Vector2(0f, -(i + 1) * (kRowHeight + 4f)), new Vector2(0f, -i * (kRowHeight + 4f)));
        return back.Obj;
    }

    /// <summary>How a board's best score reads: play time as a duration, the others as counts.</summary>
    public static string FormatScore(LBType type, long score) =>
        type == LBType.kPlayTime ? Mathk.FormatSeconds(score / 1000f) : score.ToString("N0", CultureInfo.CurrentCulture);

    private void Refresh()
    {
        var svc = AchMgr.Service;
        // A replaced service may have the same screen open as the old one, so the remembered
        // screen is dropped to force a fresh layout.
        if (svc != _bound)
        {
            _bound = svc;
            _shown = (GamesScreen)(-1);
        }
        var screen = svc.OpenScreen;
        var open = screen != GamesScreen.kNone;
        // Acting only when the visible state differs means the blocker is added once on opening
        // and removed once on closing, not on each pass.
        if (_canvas.Obj.ActiveSelf != open)
        {
            _canvas.Obj.SetActive(open);
            if (GameMgr.I is { IsDestroyed: false } game)
            {
                if (open)
                {
                    game.AddBlockingObj(Obj);
                }
                else
                {
                    game.RemoveBlockingObj(Obj);
                }
            }
        }
        if (!open)
        {
            _shown = screen;
            return;
        }
        if (screen != _shown)
        {
            _shown = screen;
            _title.SetTerm(screen == GamesScreen.kLeaderboards ? "games_leaderboards" : "games_achievements");
            // The panel shrinks or grows with the list: four rows give 170 + 4 × 62 + 16 = 434
            // units of height.
            SizePanel(screen == GamesScreen.kLeaderboards ? (int)LBType.kNum : (int)AchType.kNum);
            _boards.SetActive(screen == GamesScreen.kLeaderboards);
            _achs.SetActive(screen == GamesScreen.kAchievements);
            _tabBoards.SetViz(screen == GamesScreen.kLeaderboards ? kChosenTab : kTab);
            _tabAchs.SetViz(screen == GamesScreen.kAchievements ? kChosenTab : kTab);
        }
        // Both lists are updated on each pass while the overlay is open, the hidden one too, so
        // switching tabs shows current values.
        for (var i = 0; i < (int)LBType.kNum; i++)
        {
            var best = svc.GetBestScore(AchMgr.LBIds[i]);
            // Null means no score was recorded, which differs from a score of 0. Play time is
            // divided by 1000 before formatting, so 90000 reads as 90 seconds.
            _boardValues[i].Value = best is { } b ? FormatScore((LBType)i, b) : "";
            if (_boardNoScore[i].Obj.ActiveSelf != best is null)
            {
                _boardNoScore[i].Obj.SetActive(best is null);
            }
        }
        for (var i = 0; i < (int)AchType.kNum; i++)
        {
            var earned = svc.IsCompleted(AchMgr.AchIds[i]);
            _achIcons[i].Icon = earned ? IconKind.kTrophy : IconKind.kLock;
            _achIcons[i].Color = earned ? ServiceUi.kAccent : ServiceUi.kDim;
            _achStates[i].SetTerm(earned ? "games_earned" : "games_locked");
            _achStates[i].Color = earned ? ServiceUi.kAccent : ServiceUi.kDim;
        }
    }
}
