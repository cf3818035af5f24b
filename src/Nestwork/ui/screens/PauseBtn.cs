/*
 * Turns a click on the pause button into a request to the game manager for the opposite state,
 * after setting the pause screen's slide directions.
 */
using Nestwork.CubeModel;
using Nestwork.Gameplay;
using Nestwork.Platform;
using Nestwork.UI.Toolkit;

namespace Nestwork.UI.Screens;

/// <summary>The HUD's pause button: it switches the game between playing and paused, and does nothing in any other state.</summary>
public sealed class PauseBtn : Component
{
    public CoolButton Btn = null!;
    private bool _hooked;

    protected override void Start()
    {
        if (!_hooked && Btn is not null)
        {
            // The flag keeps the handler from being added twice; with two, one click would pause
            // and at once resume.
            _hooked = true;
            Btn.OnClicked.Add(OnClicked);
        }
    }

    public void OnClicked()
    {
        // Runs before the state change, so the directions are in place for whatever that change
        // triggers.
        if (UIMgr.I is { IsDestroyed: false } ui)
        {
            ui.PauseScreen.EntryDir = CardinalDir.kDown;
            ui.PauseScreen.ExitDir = CardinalDir.kUp;
        }
        if (GameMgr.I is not { IsDestroyed: false } game)
        {
            return;
        }
        if (game.CurState == GameState.kPaused)
        {
            game.SetState(GameState.kPlaying);
        }
        else if (game.CurState == GameState.kPlaying)
        {
            game.SetState(GameState.kPaused);
        }
    }
}
