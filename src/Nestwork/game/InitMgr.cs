using System.Globalization;
using System.Numerics;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.Services;
using Nestwork.UI.Toolkit;

namespace Nestwork.Gameplay;

/// <summary>
/// The start-up scene. On the very first launch in English a quotation, its author and a line of
/// dates fade in over a dark screen, then out, and the game scene loads; holding a finger down
/// plays it sixteen times faster. Every other launch goes straight to the game.
/// </summary>
public sealed class InitMgr : Component
{
    /// <summary>Time scale while a finger is held on the intro.</summary>
    public const float kFastForward = 16f;

    /// <summary>True once the intro has played in this run of the application.</summary>
    public static bool ShowedIntro;

    public Canvas CvsQuote = null!;
    public Text TxtQuote = null!;
    public Text TxtBy = null!;
    public Text TxtDeath = null!;

    protected override void Awake()
    {
        BuildCanvas();
        CvsQuote.Obj.SetActive(false);
        if (File.Exists(SaveMgr.kSavePath) || Loc.CurrentLanguage != "English")
        {
            Obj.Engine.LoadScene((int)SceneIdx.kGame);
            return;
        }
        MECUtl.RunEmulateUpdate(MyUpdate, this);
        StartTask(_ShowQuote());
    }

    private void MyUpdate()
    {
        if (GameInput.GetMouseOrTouchDown())
        {
            Obj.Engine.Clock.TimeScale = kFastForward;
        }
        else if (GameInput.GetMouseOrTouchUp())
        {
            Obj.Engine.Clock.TimeScale = 1f;
        }
    }

    /// <summary>The dates line: from the author's birth to the device's current year.</summary>
    public static string DeathText() => "(1928 - " + LocalClock.Now.Year.ToString(CultureInfo.InvariantCulture) + ")";

    private IEnumerator<Wait> _ShowQuote()
    {
        var clock = Obj.Engine.Clock;
        CvsQuote.Obj.SetActive(true);
        TxtQuote.Obj.SetActive(false);
        TxtBy.Obj.SetActive(false);
        TxtDeath.Obj.SetActive(false);
        yield return Wait.ForSeconds(2.0);

        foreach (var w in FadeIn(TxtQuote, 1f))
        {
            yield return w;
        }
        yield return Wait.ForSeconds(2.0);
        foreach (var w in FadeIn(TxtBy, 0.5f))
        {
            yield return w;
        }
        yield return Wait.ForSeconds(2.0);
        TxtDeath.Value = DeathText();
        foreach (var w in FadeIn(TxtDeath, 1f))
        {
            yield return w;
        }
        TxtDeath.Value = DeathText();
        yield return Wait.ForSeconds(2.0);

        var start = clock.Time;
        while (clock.Time - start < 1.5)
        {
            var a = 1f - (float)((clock.Time - start) / 1.5);
            SetWhite(TxtQuote, a);
            SetWhite(TxtBy, a);
            SetWhite(TxtDeath, a);
            yield return Wait.NextFrame;
        }
        SetWhite(TxtQuote, 0f);
        SetWhite(TxtBy, 0f);
        SetWhite(TxtDeath, 0f);

        ShowedIntro = true;
        clock.TimeScale = 1f;
        Obj.Engine.LoadScene((int)SceneIdx.kGame);
    }

    /// <summary>Shows the line and raises its opacity from 0 to 1 over <paramref name="len"/> game seconds.</summary>
    private IEnumerable<Wait> FadeIn(Text txt, float len)
    {
        var clock = Obj.Engine.Clock;
        txt.Obj.SetActive(true);
        var start = clock.Time;
        while (clock.Time - start < len)
        {
            SetWhite(txt, (float)((clock.Time - start) / len));
            yield return Wait.NextFrame;
        }
        SetWhite(txt, 1f);
    }

    private static void SetWhite(Text txt, float alpha) => txt.Color = new Vector4(1f, 1f, 1f, alpha);

    private void BuildCanvas()
    {
        CvsQuote = Canvas.Create("CvsQuote", CanvasLayer.kForeground, Obj);
        var back = new SceneObject("Backing", CvsQuote.Obj).AddComponent<Image>();
        back.Color = new Vector4(0.04f, 0.04f, 0.06f, 1f);
        back.RaycastTarget = false;

        var quote = new SceneObject("TxtQuote", CvsQuote.Obj);
        Localize.On(quote, "intro_quote");
        TxtQuote = Line(quote, 34f, new Vector2(0.1f, 0.5f), new Vector2(0.9f, 0.75f));
        TxtQuote.Alignment = TextAlign.kLowerCenter;
        var by = new SceneObject("TxtBy", CvsQuote.Obj);
        Localize.On(by, "intro_by");
        TxtBy = Line(by, 26f, new Vector2(0.1f, 0.41f), new Vector2(0.9f, 0.47f));
        var death = new SceneObject("TxtDeath", CvsQuote.Obj);
        TxtDeath = Line(death.AddComponent<Text>().Obj, 22f, new Vector2(0.1f, 0.36f), new Vector2(0.9f, 0.41f));
        TxtDeath.Value = DeathText();
    }

    private static Text Line(SceneObject obj, float size, Vector2 min, Vector2 max)
    {
        var t = obj.GetComponent<Text>()!;
        t.FontSize = size;
        t.Color = new Vector4(1f, 1f, 1f, 0f);
        t.Alignment = TextAlign.kMiddleCenter;
        t.Wrap = true;
        t.AutoSize = true;
        t.MinSize = 12f;
        t.MaxSize = size;
        t.RaycastTarget = false;
        t.Rect.AnchorMin = min;
        t.Rect.AnchorMax = max;
        t.Rect.OffsetMin = Vector2.Zero;
        t.Rect.OffsetMax = Vector2.Zero;
        return t;
    }
}
