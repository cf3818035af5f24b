/*
 * Runs the controls card through the real interface, once per language. The language is set first,
 * then the pause screen is opened and its controls button tapped. Once both screens have stopped
 * animating, the card's texts are read by their position in kRows. The back press at the end has
 * to land on the pause screen with the game still paused.
 */
using Nestwork.Platform;
using Nestwork.UI.Screens;

namespace Nestwork.Tests.Screens;

public sealed class ControlsCardTests : SettingsScreenTest
{
    private static ControlsUI Controls => Ui.Controls;

    [Theory]
    [InlineData("en", "Ctrl+Z")]
    [InlineData("de", "Strg+Z")]
    [InlineData("es", "Ctrl+Z")]
    [InlineData("fr", "Ctrl+Z")]
    [InlineData("pt", "Ctrl+Z")]
    [InlineData("ru", "Ctrl+Z")]
    public void TheControlsCardOpensFromThePauseScreenAndListsEveryKeyInTheLanguage(string lang, string undoKeys)
    {
        Loc.SetLanguage(lang);
        OpenPause();
        TapOn(Pause.BtnControls);
        // The tap animates the pause screen as well as the card, so both must be still before
        // either one's active state means anything. StepUntil returns false at its limit, which
        // fails the test.
        Assert.True(Host.StepUntil(() => !Controls.IsAnimating && !Pause.IsAnimating, 120));
        Touch.Idle();
        Assert.True(Controls.IsActive());
        Assert.False(Pause.IsActive());

        Assert.Equal(ControlsUI.kRows.Length, Controls.TxtKeys.Count);
        for (var i = 0; i < ControlsUI.kRows.Length; i++)
        {
            foreach (var t in new[] { Controls.TxtKeys[i], Controls.TxtDoes[i] })
            {
                // A real text of the language, whole in its box.
                Assert.False(string.IsNullOrWhiteSpace(t.Value), $"{lang} {ControlsUI.kRows[i]}");
                // A value that still holds the key prefix would mean the row shows its term name
                // instead of a translation.
                Assert.DoesNotContain("controls_", t.Value, StringComparison.Ordinal);
                Assert.False(t.Layout.Overflowed, $"{lang} {ControlsUI.kRows[i]}: '{t.Value}' does not fit");
            }
        }
        // TxtKeys and TxtDoes run parallel to kRows, so a row's name gives the index into both.
        Assert.Equal(undoKeys, Controls.TxtKeys[Array.IndexOf(ControlsUI.kRows, "undo")].Value);
        // Each language says it its own way (only key names may stay alike).
        if (lang != "en")
        {
            Assert.NotEqual(Loc.GetIn("controls_does_undo", "en"), Controls.TxtDoes[Array.IndexOf(ControlsUI.kRows, "undo")].Value);
        }

        // Back goes to the pause screen, as from the other screens opened there.
        PressBack();
        Assert.True(Host.StepUntil(() => !Controls.IsAnimating && !Pause.IsAnimating, 120));
        Assert.False(Controls.IsActive());
        Assert.True(Pause.IsActive());
        Assert.Equal(Nestwork.Gameplay.GameState.kPaused, Game.CurState);
    }
}
