using System.Numerics;
using Nestwork.Platform;

namespace Nestwork.Tests.Support;

/// <summary>Screen pixels of widgets, to press them with real touches.</summary>
public static class UiPoints
{
    /// <summary>The centre of the widget on the screen (bottom-left origin).</summary>
    public static Vector2 CentreOf(Component widget)
    {
        var rect = widget.Obj.GetComponent<RectXfm>() ?? throw new InvalidOperationException(widget.Obj.Name + " has no rectangle");
        var canvas = Nestwork.Platform.Widgets.CanvasOf(widget.Obj) ?? throw new InvalidOperationException(widget.Obj.Name + " is on no canvas");
        var c = canvas.CanvasToScreen(rect.WorldRect.Center);
        return new Vector2(MathF.Round(c.X), MathF.Round(c.Y));
    }
}
