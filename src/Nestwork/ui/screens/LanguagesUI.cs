using System.Numerics;
using Nestwork.CubeModel;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.UI.Toolkit;

namespace Nestwork.UI.Screens;

/// <summary>
/// The language list: one button per offered language, each named in its own language. Choosing
/// one switches every text at once, keeps the choice for the next start and goes back to the
/// pause screen.
/// </summary>
public sealed class LanguagesUI : OverlayUI
{
    public CoolButton BtnClose = null!;
    public readonly List<SetLanguageBtn> Buttons = [];

    public static LanguagesUI Build(SceneObject layer)
    {
        var s = Create<LanguagesUI>(layer, "Languages", new Vector2(0.1f, 0.14f), new Vector2(0.9f, 0.86f), MenuKit.kPanel);
        s.EntryDir = CardinalDir.kLeft;
        s.ExitDir = CardinalDir.kRight;
        s.BuildContent();
        return s;
    }

    private void BuildContent()
    {
        var panel = Panel!.Obj;
        BtnClose = MenuKit.Header(panel, "pause_languages", Deactivate);

        var list = new SceneObject("List", panel).AddComponent<RectXfm>();
        list.Fill(34f, 30f, 34f, 104f);
        var col = list.Obj.AddComponent<LinearLayoutGroup>();
        col.Vertical = true;
        col.Spacing = new Vector2(0f, 14f);
        foreach (var lang in Loc.Languages)
        {
            var btn = MenuKit.Button(list.Obj, "Lang_" + lang.Code, Vector2.Zero, Vector2.One, MenuKit.SoftViz, IconKind.kNone, "lang_" + lang.Code, 26f);
            var le = btn.Obj.AddComponent<LayoutElement>();
            le.PreferredHeight = 64f;
            var check = MenuKit.Icon(btn.Obj, IconKind.kCheck, new Vector2(1f, 0.5f), 28f, MenuKit.kAccent);
            check.Rect.AnchoredPosition = new Vector2(-32f, 0f);
            var s = btn.Obj.AddComponent<SetLanguageBtn>();
            s.Language = lang;
            s.Btn = btn;
            s.Mark = check;
            s.Screen = this;
            btn.OnClicked.Add(s.OnClicked);
            Buttons.Add(s);
        }
        RefreshMarks();
        Loc.OnLanguageChanged += RefreshMarks;
    }

    protected override void OnDestroy() => Loc.OnLanguageChanged -= RefreshMarks;

    private void RefreshMarks()
    {
        foreach (var b in Buttons)
        {
            b.Mark.Obj.SetActive(b.Language.Code == Loc.CurrentCode);
        }
    }

    public override void Activate()
    {
        RefreshMarks();
        base.Activate();
    }

    /// <summary>Closes the list and brings the pause screen back the way the list leaves.</summary>
    public override void Deactivate()
    {
        if (_isAnimating)
        {
            return;
        }
        UIMgr.I?.PauseScreen.Activate(ExitDir);
        base.Deactivate();
    }

    /// <summary>Closes without bringing the pause screen back (the game left the pause).</summary>
    public void CloseAlone()
    {
        if (!_isAnimating)
        {
            base.Deactivate();
        }
    }
}

/// <summary>One language of the list: choosing it applies and keeps it, then closes the list.</summary>
public sealed class SetLanguageBtn : Component
{
    public Language Language = null!;
    public CoolButton Btn = null!;
    public Image Mark = null!;
    public LanguagesUI Screen = null!;

    public void OnClicked()
    {
        PlayerPrefsMgr.SetLanguage(Language.Code);
        Screen.Deactivate();
    }
}
