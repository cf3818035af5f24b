/*
 * Runs widgets on the HUD layer of a started level and checks how touches are shared between them
 * and the cube, and how localised texts follow the language. The touch tests place an image or
 * button, feed finger positions frame by frame, then look at both the active face and a click
 * counter. The language tests compare what each text shows with a fresh lookup of its term. The
 * constructor must first reach play, since the cube and HUD are needed by what follows.
 */
using System.Numerics;
using Nestwork.CubeModel;
using Nestwork.Platform;
using Nestwork.Tests.Support;
using Nestwork.UI.Screens;
using Nestwork.UI.Toolkit;

namespace Nestwork.Tests.Widgets;

/// <summary>Widgets over the real game scene: touches they take never reach the cube.</summary>
public sealed class WidgetsInTheGameTests : GameSceneTest
{
    public WidgetsInTheGameTests()
    {
        Assert.True(WaitForPlay(0));
        Touch.Idle(30);
    }

    /// <summary>
    /// With blocks false the image is still drawn but does not take touches.
    /// </summary>
    private static Image Cover(Vector4 color, bool blocks = true)
    {
        var img = new SceneObject("cover", UIMgr.I!.LayerHud).AddComponent<Image>();
        img.Color = color;
        img.RaycastTarget = blocks;
        return img;
    }

    /// <summary>
    /// Ends with the finger still down 60 pixels from where it landed, so a caller can check the
    /// face in mid-swipe; the Idle call that follows lifts it.
    /// </summary>
    private void SwipeLeftWall()
    {
        var p = TouchDriver.PointOnFace(Cubes.Cubes[0], CubeFace.kLeft);
        Touch.Frame(p);
        Touch.Frame(p + new Vector2(0f, 30f));
        Touch.Frame(p + new Vector2(0f, 60f));
    }

    [Fact]
    public void ATouchOnAWidgetNeverTurnsAFaceAndWithoutTheWidgetTheSameTouchDoes()
    {
        var cover = Cover(new Vector4(0, 0, 0, 0.2f));
        var clicks = 0;
        var btn = cover.Obj.AddComponent<CoolButton>();
        btn.OnClicked.Add(() => clicks++);
        SwipeLeftWall();
        // kNum stands for no active face here, so the swipe has not been picked up by the cube.
        Assert.Equal(CubeFace.kNum, Game.ActiveFace);
        Assert.False(Cubes.Cubes[0].Faces[(int)CubeFace.kLeft].IsRotating);
        Touch.Idle(2);
        // The button took the touch instead (it does not scroll, so the release over it clicks).
        Assert.Equal(1, clicks);

        // A widget that lets touches through does not stand in the way.
        cover.RaycastTarget = false;
        SwipeLeftWall();
        // The same swipe now reaches the cube, and the click count below must stay at 1 because
        // the button no longer receives it.
        Assert.Equal(CubeFace.kLeft, Game.ActiveFace);
        Touch.Idle(2);
        Touch.Settle();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ATouchThatBeganOnTheCubeNeverClicksAButtonItEndsOn()
    {
        var img = new SceneObject("small", UIMgr.I!.LayerHud).AddComponent<Image>();
        img.Rect.PlaceAt(new Vector2(0.5f, 0.95f), new Vector2(120, 60));
        var clicks = 0;
        img.Obj.AddComponent<CoolButton>().OnClicked.Add(() => clicks++);
        var p = TouchDriver.PointOnFace(Cubes.Cubes[0], CubeFace.kBot);
        Touch.Frame(p);
        // The finger jumps from the cube to the button in one frame and is lifted there; the later
        // tap proves that the button does work when the touch begins on it.
        Touch.Frame(img.Rect.WorldRect.Center);
        Touch.Idle(2);
        Assert.Equal(0, clicks);
        Touch.Tap(img.Rect.WorldRect.Center);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void SwitchingTheLanguageChangesEveryVisibleTextAtOnce()
    {
        var gallery = UiGallery.Build();
        Touch.Idle(2);
        var texts = new List<Localize>();
        gallery.Canvas.Obj.GetComponentsInChildren(texts);
        Assert.True(texts.Count > 15);
        Assert.All(texts, l => Assert.Equal(Expected(l), l.Target!.Value));
        // The strings are copied out now, as the texts themselves are overwritten by the language
        // switch; the index pairs each one with its text below.
        var before = texts.Select(l => l.Target!.Value).ToList();

        Loc.SetLanguage("de");
        Assert.Equal("Deutsch", Loc.CurrentLanguage);
        Assert.All(texts, l => Assert.Equal(Expected(l), l.Target!.Value));
        // Every text changed, except those that read the same in both languages.
        var same = texts.Where((l, i) => l.Target!.Value == before[i]).Select(l => l.Term).ToList();
        Assert.All(same, term => Assert.Equal(Loc.GetIn(term, "en"), Loc.GetIn(term, "de")));
        // Guards against a switch that changes little: with 20 texts, at most 4 may read the same.
        Assert.True(same.Count < texts.Count / 4);

        // A text hidden while the language changes catches up when it is shown again.
        gallery.Title.Obj.SetActive(false);
        Loc.SetLanguage("fr");
        gallery.Title.Obj.SetActive(true);
        Assert.Equal(Loc.GetIn("gallery_title", "fr"), gallery.Title.Value);
    }

    [Fact]
    public void AMissingTermShowsItsKeyAndIsLoggedOnce()
    {
        var o = new SceneObject("t", UIMgr.I!.LayerHud);
        var l = Localize.On(o, "no such term, a plain sentence");
        Assert.Equal("no such term, a plain sentence", l.Target!.Value);
        // Two switches make the text look its term up again, yet the log must still hold a single
        // line about it.
        Loc.SetLanguage("es");
        Loc.SetLanguage("en");
        Assert.Single(DebugLog.Recent(), line => line.Contains("no such term, a plain sentence", StringComparison.Ordinal));
        // Parameters still apply to a text that is not a term.
        var p = o.AddComponent<LocParams>();
        l.SetTerm("{NUM} left");
        // Setting the parameter is enough to refresh the text; SetTerm is not called again.
        p.SetParameterValue("NUM", "3");
        Assert.Equal("3 left", l.Target.Value);
    }

    /// <summary>
    /// Works out the text independently of the widget. Only NUM is filled in, so a text carrying
    /// LocParams must have that parameter set.
    /// </summary>
    private static string Expected(Localize l)
    {
        var s = Loc.Get(l.Term);
        return l.Obj.GetComponent<LocParams>() is { } p ? Loc.Format(s, [new("NUM", p.GetParameterValue("NUM")!)]) : s;
    }
}
