using System.Numerics;
using Nestwork.CubeModel;
using Nestwork.Platform;
using Nestwork.UI.Toolkit;

namespace Nestwork.UI.Screens;

/// <summary>
/// The controls card: every key and pointer move the game knows, keys on the left, what they do
/// on the right. Opened from the pause screen, which it replaces while it is open.
/// </summary>
public sealed class ControlsUI : OverlayUI
{
    /// <summary>The rows by term stem: "controls_keys_" + stem and "controls_does_" + stem.</summary>
    public static readonly string[] kRows =
    [
        "move", "turn_cw", "turn_ccw", "zoom", "undo", "redo", "hint", "pause", "fullscreen", "picture", "back", "drag", "wheel",
    ];

    public CoolButton BtnClose = null!;

    /// <summary>The key column's texts, by row.</summary>
    public readonly List<Text> TxtKeys = [];

    /// <summary>The action column's texts, by row.</summary>
    public readonly List<Text> TxtDoes = [];

    public static ControlsUI Build(SceneObject layer)
    {
        var s = Create<ControlsUI>(layer, "Controls", new Vector2(0.05f, 0.06f), new Vector2(0.95f, 0.94f), Palette.kPaper);
        s.EntryDir = CardinalDir.kRight;
        s.ExitDir = CardinalDir.kLeft;
        s.BuildContent();
        return s;
    }

    private void BuildContent()
    {
        var panel = Panel!.Obj;
        BtnClose = MenuKit.Header(panel, "pause_controls", Deactivate);

        var list = new SceneObject("List", panel).AddComponent<RectXfm>();
        list.Fill(26f, 24f, 26f, 100f);
        var col = list.Obj.AddComponent<LinearLayoutGroup>();
        col.Vertical = true;
        col.Spacing = new Vector2(0f, 6f);
        foreach (var stem in kRows)
        {
            var row = new SceneObject("Row_" + stem, list.Obj).AddComponent<RectXfm>();
            row.Obj.AddComponent<LayoutElement>().PreferredHeight = 50f;
            var keys = MenuKit.Label(row.Obj, "Keys", "controls_keys_" + stem, 19f, Palette.kInk, TextAlign.kMiddleLeft);
            keys.Bold = true;
            keys.Wrap = true;
            UIUtl.SetRectXfmAnchorsAndFill(keys.Rect, new Vector2(0f, 0f), new Vector2(0.44f, 1f));
            var does = MenuKit.Label(row.Obj, "Does", "controls_does_" + stem, 19f, Palette.kInkDim, TextAlign.kMiddleLeft);
            does.Wrap = true;
            UIUtl.SetRectXfmAnchorsAndFill(does.Rect, new Vector2(0.47f, 0f), new Vector2(1f, 1f));
            foreach (var t in new[] { keys, does })
            {
                t.AutoSize = true;
                t.MinSize = 11f;
                t.MaxSize = 19f;
            }
            TxtKeys.Add(keys);
            TxtDoes.Add(does);
        }
    }

    /// <summary>Closes the card and brings the pause screen back the way the card leaves.</summary>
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
