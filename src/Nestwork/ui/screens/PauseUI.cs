using System.Numerics;
using Nestwork.CubeModel;
using Nestwork.Platform;

namespace Nestwork.UI;

/// <summary>The pause screen. It drops in from the top and leaves upward.</summary>
public sealed class PauseUI : OverlayUI
{
    public static PauseUI Build(SceneObject layer)
    {
        var s = Create<PauseUI>(layer, "PauseScreen", new Vector2(0.05f, 0.1f), new Vector2(0.95f, 0.9f), new Vector4(0.96f, 0.96f, 0.98f, 1f));
        s.EntryDir = CardinalDir.kDown;
        s.ExitDir = CardinalDir.kUp;
        return s;
    }
}
