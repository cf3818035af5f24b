/*
 * Tests the dialog manager inside a running game, mostly through taps on its buttons and presses
 * of the back key. A dialog asked for while another is showing waits in QueuedDialogs, and a
 * closing one stays current until its window has slid out, so many checks depend on how many
 * frames have passed. The tests cover the slide and backing fade, button layout, translated texts,
 * the order of actions and hiding, the loading title, and the blocking of input to the game
 * behind. The constructor reaches play first, since the manager is read from the scene's
 * singleton.
 */
using System.Numerics;
using Nestwork.CubeModel;
using Nestwork.Economy;
using Nestwork.Gameplay;
using Nestwork.Platform;
using Nestwork.Tests.Support;
using Nestwork.UI.Screens;

namespace Nestwork.Tests.Screens;

/// <summary>Dialogs in the game scene, pressed with real touches.</summary>
public sealed class DialogTests : GameSceneTest
{
    public DialogTests()
    {
        Assert.True(WaitForPlay(0));
        Touch.Idle(5);
    }

    private static DialogMgr Dialogs => DialogMgr.I!;

    /// <summary>
    /// Needs a dialog to be current, as there is no window to read otherwise.
    /// </summary>
    private string Title => Dialogs.CurrentDialogWindow!.LabelTitle.Value;

    private void TapOk() => Touch.Tap(UiPoints.CentreOf(Dialogs.BtnOk));

    private void TapCancel() => Touch.Tap(UiPoints.CentreOf(Dialogs.BtnCancel));

    /// <summary>
    /// A closing dialog still counts as showing, but it is animating. Called right after an OK,
    /// this therefore passes over the closing dialog and returns once the next one in the queue is
    /// open.
    /// </summary>
    private void WaitOpen() => Assert.True(Host.StepUntil(() => Dialogs.IsShowing() && !Dialogs.IsAnimating, 60));

    /// <summary>
    /// Holds the key for one frame and releases it for another, so the game sees both a press and a
    /// release and the next press counts as new.
    /// </summary>
    private void PressKey(Key key)
    {
        Input.SetKey(key, true);
        Touch.Idle();
        Input.SetKey(key, false);
        Touch.Idle();
    }

    [Fact]
    public void DialogsAskedForTogetherOpenOneAfterAnotherEachOnceThePreviousHasClosed()
    {
        Dialogs.ShowSimpleOkDialog("ok");
        Dialogs.ShowSimpleOkDialog("yes");
        Dialogs.ShowSimpleOkDialog("no");
        // The first of the three opens at once, which leaves two waiting.
        Assert.Equal(2, Dialogs.QueuedDialogs.Count);
        foreach (var (title, waiting) in new[] { ("OK", 2), ("Yes", 1), ("No", 0) })
        {
            WaitOpen();
            Assert.Equal(title, Title);
            Assert.Equal("Cool", Dialogs.LabelOk.Value);
            Assert.Equal(waiting, Dialogs.QueuedDialogs.Count);
            var closing = Dialogs.CurrentDialogArgs;
            TapOk();
            // While the window slides out the same dialog is still the current one.
            Touch.Idle(3);
            Assert.Same(closing, Dialogs.CurrentDialogArgs);
            Assert.Equal(waiting, Dialogs.QueuedDialogs.Count);
            // Eleven frames after the tap the slide is over, and either the next dialog or none
            // has taken the place of the closed one.
            Touch.Idle(8);
            Assert.NotSame(closing, Dialogs.CurrentDialogArgs);
        }
        Assert.False(Dialogs.IsShowing());
        Assert.Null(Dialogs.CurrentDialogArgs);
    }

    [Fact]
    public void OpeningSlidesTheWindowUpAndDarkensTheBackingThenClosingSlidesItDown()
    {
        // The backing darkens to 190 of 255 over the 0.15 s the window takes to rise.
        const float kDark = 190f / 255f;
        var opened = 0;
        var openedAt = double.NaN;
        // Records the time as well as the count, so the test can check when the dialog counted as
        // open and that it did so once.
        Dialogs.OnDialogFullyOpened.Add(() =>
        {
            opened++;
            openedAt = Engine.Clock.Time;
        });
        var shownAt = Engine.Clock.Time;
        Dialogs.ShowSimpleOkDialog("ok");
        var panel = Dialogs.DialogTitleOnly.Panel.Xfm!;
        var rest = Dialogs.DialogTitleOnly.Panel.GetDefaultAnchorMin();
        // Read before any frame has run: the window must already be out of place when it is shown,
        // or it would flash at its rest position.
        Assert.True(panel.AnchorMin.Y < rest.Y - 0.5f, "the window starts a screen below its place");
        Assert.True(Dialogs.ImgBacking.Color.W < 0.1f);
        // Three frames are 0.05 s, a third of the rise, so the backing has to be somewhere between
        // clear and its full 0.745.
        Touch.Idle(3);
        Assert.True(Dialogs.IsAnimating);
        Assert.InRange(Dialogs.ImgBacking.Color.W, 0.1f, kDark - 0.05f);
        Assert.Equal(0, opened);
        WaitOpen();
        Assert.Equal(1, opened);
        // Allows a frame and a half of lateness, 0.025 s, because the end of the rise is noticed
        // on a frame.
        Assert.InRange(openedAt - shownAt, 0.15, 0.15 + (1.5 / 60));
        Assert.Equal(kDark, Dialogs.ImgBacking.Color.W, 3);
        Assert.Equal(rest, panel.AnchorMin);

        TapOk();
        Touch.Idle(4);
        Assert.True(Dialogs.IsShowing());
        Assert.True(panel.AnchorMin.Y < rest.Y - 0.05f, "the window leaves downward");
        Assert.InRange(Dialogs.ImgBacking.Color.W, 0.05f, kDark - 0.05f);
        // Ten frames after the tap, about 0.167 s, the closing is complete and the window object
        // is switched off.
        Touch.Idle(6);
        Assert.False(Dialogs.IsShowing());
        Assert.False(Dialogs.DialogTitleOnly.Obj.ActiveSelf);
        // Closing must not report the dialog as opened again.
        Assert.Equal(1, opened);
    }

    /// <summary>
    /// A single OK button is centred, from 0.32 to 0.68. With Cancel beside it, OK takes 0 to 0.45
    /// and Cancel 0.55 to 1, leaving a gap of 0.1. The anchors in the last row are unused, since
    /// the test skips them when there is no OK button.
    /// </summary>
    public static TheoryData<DialogType, bool, bool, Vector2, Vector2> ButtonPlaces() => new()
    {
        { DialogType.kOk, true, false, new(0.32f, 0f), new(0.68f, 1f) },
        { DialogType.kConfirmCancel, true, true, new(0f, 0f), new(0.45f, 1f) },
        { DialogType.kNoButton, false, false, default, default },
    };

    [Theory]
    [MemberData(nameof(ButtonPlaces))]
    public void ButtonsSitInTheRowOfTheWindowShowing(DialogType type, bool ok, bool cancel, Vector2 okMin, Vector2 okMax)
    {
        // Both windows are shown in one run, so the shared buttons have to move from the row of
        // the first to the row of the second.
        foreach (var mode in new[] { DialogDisplayMode.kTitleOnly, DialogDisplayMode.kTitleWithDesc })
        {
            Dialogs.Show(new DialogArgs { Type = type, DisplayMode = mode, HeaderText = "ok", DescText = "cancel" });
            WaitOpen();
            var w = mode == DialogDisplayMode.kTitleOnly ? Dialogs.DialogTitleOnly : Dialogs.DialogTitleWithDesc;
            Assert.Same(w, Dialogs.CurrentDialogWindow);
            Assert.Equal(ok, Dialogs.BtnOk.Obj.ActiveInHierarchy);
            Assert.Equal(cancel, Dialogs.BtnCancel.Obj.ActiveInHierarchy);
            var okXfm = Dialogs.BtnOk.Obj.GetComponent<RectXfm>()!;
            // Checked for the type without buttons too: the OK button is moved to the current row
            // even while it is hidden.
            Assert.Same(w.ButtonRow.Obj, okXfm.Obj.Parent);
            if (ok)
            {
                Assert.Equal((okMin, okMax, Vector2.Zero, Vector2.Zero), (okXfm.AnchorMin, okXfm.AnchorMax, okXfm.OffsetMin, okXfm.OffsetMax));
            }
            if (cancel)
            {
                var c = Dialogs.BtnCancel.Obj.GetComponent<RectXfm>()!;
                Assert.Same(w.ButtonRow.Obj, c.Obj.Parent);
                Assert.Equal((new Vector2(0.55f, 0f), Vector2.One), (c.AnchorMin, c.AnchorMax));
                Assert.Equal("Cancel", Dialogs.LabelCancel.Value);
            }
            if (mode == DialogDisplayMode.kTitleOnly)
            {
                Assert.Equal((new Vector2(0.1f, 0.5f), new Vector2(0.9f, 0.9f)), (w.LabelTitle.Rect.AnchorMin, w.LabelTitle.Rect.AnchorMax));
            }
            else
            {
                Assert.Equal("Cancel", w.LabelDesc!.Value);
            }
            Dialogs.HideDialog();
            Touch.Idle(12);
            Assert.False(Dialogs.IsShowing());
        }
    }

    [Fact]
    public void TitlesAndDescriptionsAreTermsWithParametersInTheCurrentLanguage()
    {
        // No display mode is given, and the texts are read from the window with a description.
        Dialogs.Show(new DialogArgs
        {
            HeaderText = "lvl_caption",
            HeaderParams = [("NUM", "12")],
            DescText = "lvl_caption",
            DescParams = [("NUM", "ok")],
            DescAlignment = TextAlign.kUpperLeft,
        });
        WaitOpen();
        var w = Dialogs.DialogTitleWithDesc;
        Assert.Equal("Level 12", w.LabelTitle.Value);
        // A parameter value that is itself a term is shown translated.
        Assert.Equal("Level OK", w.LabelDesc!.Value);
        Assert.Equal(TextAlign.kUpperLeft, w.LabelDesc.Alignment);
        // The dialog stays open while the language changes, so its title and button must be
        // translated again in place, with the parameters kept.
        Loc.SetLanguage("de");
        Assert.Equal("Level 12", w.LabelTitle.Value);
        Assert.Equal("OK", Dialogs.LabelOk.Value);
        Loc.SetLanguage("es");
        Assert.Equal("Nivel 12", w.LabelTitle.Value);
        Assert.Equal("Aceptar", Dialogs.LabelOk.Value);

        // The next dialog keeps none of the previous one's parameters.
        Dialogs.HideDialog();
        // Asked for while the first dialog is still sliding out, so it waits in the queue and
        // opens after it.
        Dialogs.Show(new DialogArgs { HeaderText = "lvl_caption" });
        Touch.Idle(12);
        WaitOpen();
        // With no parameter given the placeholder stays visible. A 12 here would mean the earlier
        // dialog's value had been carried over.
        Assert.Equal("Nivel {NUM:plain}", w.LabelTitle.Value);
    }

    [Fact]
    public void PlainSentencesReachTheScreenAsWritten()
    {
        // Values is indexed by currency type, and the sentence lists the hints before the
        // knowledge.
        var cost = new Cost();
        cost.Values[(int)CurrencyType.kHint] = 25;
        cost.Values[(int)CurrencyType.kKnowledge] = 5;
        Dialogs.ShowNotEnoughMoney(cost);
        // Waits behind the first dialog, so its title is read after the first has been answered.
        Dialogs.ShowErrorDialog();
        WaitOpen();
        Assert.Equal("You don't have enough resources, you need 25 hints, 5 knowledge", Title);
        Assert.Equal(DialogType.kOk, Dialogs.CurrentDialogArgs!.Type);
        Assert.Equal(DialogDisplayMode.kTitleOnly, Dialogs.CurrentDialogArgs.DisplayMode);
        TapOk();
        Touch.Idle(12);
        WaitOpen();
        Assert.Equal("An error occurred.", Title);
    }

    /// <summary>
    /// The number is grouped as each language does it: none in English, a point in German and a
    /// no-break space in Russian. German and Russian also join the number to its noun with a
    /// no-break space, which must be matched exactly.
    /// </summary>
    [Theory]
    [InlineData("en", "You don't have enough resources, you need 25000 hints, 1 knowledge")]
    [InlineData("de", "Dafür reicht es noch nicht, du brauchst 25.000\u00A0Hinweise, 1\u00A0Wissen")]
    [InlineData("ru", "Не хватает ресурсов. Нужно: 25\u00A0000\u00A0подсказок, 1\u00A0знание")]
    public void ThePriceSitsInsideTheSentenceOfEachLanguageAndNoTermIsMissing(string lang, string expected)
    {
        Loc.SetLanguage(lang);
        var missing = new List<string>();
        // A named function, so that the same handler can be removed from the static event in the
        // finally block.
        void OnLine(string line)
        {
            if (line.StartsWith("Missing term", StringComparison.Ordinal))
            {
                missing.Add(line);
            }
        }
        // Subscribed before the terms are loaded, so that lines logged during the load are caught
        // as well.
        DebugLog.OnLine += OnLine;
        try
        {
            // Read afresh, so a term reported missing before this test would be reported again.
            Loc.Load();
            Dialogs.ShowNotEnoughMoney(new Cost(25000, 1));
            WaitOpen();
            Assert.Equal(expected, Title);
            Assert.Empty(missing);
        }
        finally
        {
            DebugLog.OnLine -= OnLine;
        }
    }

    [Fact]
    public void OkHidesFirstThenActsAndCancelActsFirstThenHides()
    {
        var log = new List<string>();
        Dialogs.Show(new DialogArgs
        {
            Type = DialogType.kConfirmCancel,
            HeaderText = "skip_confirm",
            OnOk = () => log.Add("ok while showing=" + Dialogs.IsShowing() + " animating=" + Dialogs.IsAnimating),
            OnCancel = () => log.Add("cancel while animating=" + Dialogs.IsAnimating),
        });
        WaitOpen();
        TapCancel();
        Touch.Idle(12);
        // The cancel action saw no animation, so it ran before the hiding began.
        Assert.Equal(["cancel while animating=False"], log);
        Assert.False(Dialogs.IsShowing());

        // A dialog asked for from the ok action waits behind the closing one.
        log.Clear();
        Dialogs.Show(new DialogArgs
        {
            Type = DialogType.kConfirmCancel,
            HeaderText = "skip_confirm",
            OnOk = () =>
            {
                log.Add("ok while showing=" + Dialogs.IsShowing() + " animating=" + Dialogs.IsAnimating);
                Dialogs.ShowSimpleOkDialog("video_rewarded");
            },
        });
        WaitOpen();
        TapOk();
        // Here the dialog was already animating when the action ran, so hiding had begun, yet it
        // still counted as showing. That is why the dialog asked for inside the action is queued
        // instead of opened.
        Assert.Equal(["ok while showing=True animating=True"], log);
        Assert.Single(Dialogs.QueuedDialogs);
        Assert.Equal("skip_confirm", Dialogs.CurrentDialogArgs!.HeaderText);
        WaitOpen();
        Assert.Equal("video_rewarded", Dialogs.CurrentDialogArgs!.HeaderText);
    }

    [Fact]
    public void OkDuringTheOpeningClosesTheDialogAndASecondPressWhileClosingIsIgnored()
    {
        var oks = 0;
        Dialogs.Show(new DialogArgs { HeaderText = "ok", OnOk = () => oks++ });
        // Two frames are well short of the 0.15 s rise, so the tap lands while the window is still
        // moving.
        Touch.Idle(2);
        Assert.True(Dialogs.IsAnimating);
        TapOk();
        Assert.True(Dialogs.IsShowing());
        // The back key while it slides out answers nothing a second time.
        PressKey(Key.Escape);
        // Calls the button directly, so the second press reaches it wherever the sliding window
        // happens to be.
        Dialogs.BtnOk.SimulateClick();
        Touch.Idle(12);
        Assert.False(Dialogs.IsShowing());
        Assert.Equal(1, oks);
        // The back key would quit from play if it got past the closing dialog.
        Assert.False(Engine.QuitRequested);
        // Pressing where the button was with nothing showing does nothing either.
        Dialogs.OnOkClicked();
        Assert.Equal(1, oks);
    }

    [Fact]
    public void UpdateRunsOnlyOnceTheDialogIsFullyOpen()
    {
        var shownAt = Engine.Clock.Time;
        double? firstCall = null;
        var calls = 0;
        Dialogs.ShowLoadingDialog(new DialogArgs
        {
            DisplayMode = DialogDisplayMode.kTitleOnly,
            HeaderText = "loading...",
            OnUpdate = () =>
            {
                calls++;
                // Keeps the time of the first call, whatever calls follow.
                firstCall ??= Engine.Clock.Time;
                // The update hides its own dialog, so the count of one also shows that updates
                // stop once closing begins.
                Dialogs.HideDialog();
            },
        });
        Touch.Idle(30);
        Assert.False(Dialogs.IsShowing());
        Assert.Equal(1, calls);
        // Not before the window's 0.15 s rise is over, and on the frame it is.
        Assert.InRange(firstCall!.Value - shownAt, 0.15, 0.15 + (1.5 / 60));
    }

    [Fact]
    public void TheLoadingTitleCyclesItsDotsUntilTheDialogCloses()
    {
        Dialogs.ShowNoButtonLoadingDialog();
        var start = Engine.Clock.Time;
        var seen = new List<(string Text, double At)>();
        // Samples the title each frame but keeps it when it has changed, together with the time.
        // The run lasts slightly over 3 s to take in the change expected at 3.0.
        while (Engine.Clock.Time - start < 3.05)
        {
            var text = Title;
            if (seen.Count == 0 || seen[^1].Text != text)
            {
                seen.Add((text, Engine.Clock.Time - start));
            }
            Touch.Idle();
        }
        string[] expected = ["Loading", "Loading.", "Loading..", "Loading...", "Loading", "Loading.", "Loading..", "Loading...", "Loading"];
        Assert.Equal(expected, seen.Select(s => s.Text));
        // One cycle lasts 1.5 s: the bare word stands for 0.6 s and each of the three dotted forms
        // for 0.3 s. The second cycle therefore starts at 1.5 and shows its first dot at 2.1.
        double[] at = [0, 0.6, 0.9, 1.2, 1.5, 2.1, 2.4, 2.7, 3.0];
        for (var i = 0; i < at.Length; i++)
        {
            // A change may be seen up to 0.02 s late, a little more than one frame.
            Assert.InRange(seen[i].At, at[i] - 1e-6, at[i] + 0.02);
        }
        Assert.False(Dialogs.BtnOk.Obj.ActiveInHierarchy);
        Dialogs.HideDialog();
        Touch.Idle(12);
        Dialogs.ShowSimpleOkDialog("ok");
        // One second is longer than the 0.6 s before the first dot, so a cycle left running would
        // have overwritten this title by now.
        Touch.Idle(60);
        Assert.Equal("OK", Title);
    }

    [Fact]
    public void ALoadingDialogThatWaitsInTheQueueLeavesTheTitleOfTheOneBeforeItAlone()
    {
        Dialogs.ShowSimpleOkDialog("hit_ad_limit");
        Dialogs.ShowNoButtonLoadingDialog();
        // Long enough for the waiting dialog's dots to have started, had its cycle begun while it
        // was still in the queue.
        Touch.Idle(60);
        Assert.StartsWith("That's all the videos for today.", Title);
        TapOk();
        Touch.Idle(50);
        // Compares the start of the title because the number of dots depends on the moment.
        Assert.StartsWith("Loading", Title);
        Assert.Equal(DialogType.kNoButton, Dialogs.CurrentDialogArgs!.Type);
    }

    [Theory]
    [InlineData(DialogType.kConfirmCancel, "cancel", false)]
    [InlineData(DialogType.kOk, "ok", false)]
    [InlineData(DialogType.kNoButton, "", true)]
    public void TheBackKeyAnswersTheDialogAndNeverQuitsTheGameBehindIt(DialogType type, string action, bool staysOpen)
    {
        var log = new List<string>();
        Dialogs.Show(new DialogArgs { Type = type, HeaderText = "ok", OnOk = () => log.Add("ok"), OnCancel = () => log.Add("cancel") });
        WaitOpen();
        PressKey(Key.Escape);
        Touch.Idle(12);
        // An empty action name means that neither handler may run, as with the dialog that has no
        // buttons to answer.
        Assert.Equal(action.Length == 0 ? [] : new[] { action }, log);
        Assert.Equal(staysOpen, Dialogs.IsShowing());
        Assert.False(Engine.QuitRequested);
        Assert.Equal(GameState.kPlaying, Game.CurState);
        // With nothing open the back key quits from play, as before.
        Dialogs.HideDialog();
        Touch.Idle(12);
        PressKey(Key.Escape);
        Assert.True(Engine.QuitRequested);
    }

    [Fact]
    public void NoTouchReachesTheCubeWhileADialogIsOpen()
    {
        var cube = Cubes.Cubes[Cubes.ZoomLevel];
        var face = cube.Faces[(int)CubeFace.kBot];
        // Taken once and used for both drags, so that the dialog is the one difference between
        // them.
        var p = TouchDriver.PointOnFace(cube, CubeFace.kBot);
        var before = face.Save.Rotation;
        Dialogs.ShowSimpleOkDialog("ok");
        WaitOpen();
        Touch.Drag(p, p + new Vector2(30f, 0f), p + new Vector2(240f, 0f));
        // Gives a turn time to show itself, in case the drag had reached the cube.
        Touch.Idle(30);
        Assert.Equal(before, face.Save.Rotation);
        Assert.False(Cubes.IsAnyCubeAnimating());
        Assert.True(Dialogs.IsShowing(), "a touch on the backing does not close the dialog");

        TapOk();
        Touch.Idle(12);
        // The same drag again with the dialog gone. That it now turns the face proves the gesture
        // works, so the dialog was what stopped it before.
        Touch.Drag(p, p + new Vector2(30f, 0f), p + new Vector2(240f, 0f));
        Touch.Settle();
        Assert.NotEqual(before, face.Save.Rotation);
    }
}
