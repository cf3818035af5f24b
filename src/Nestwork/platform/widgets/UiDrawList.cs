using System.Numerics;

namespace Nestwork.Platform;

/// <summary>One thing to draw: an image or a text, where, in what colour and inside which clip.</summary>
public struct UiDrawCmd
{
    public Graphic Graphic;

    /// <summary>The graphic's rectangle in screen pixels, origin bottom-left.</summary>
    public UiRect Rect;

    /// <summary>Screen pixels that the drawing is limited to.</summary>
    public UiRect Clip;

    /// <summary>The graphic's colour with every group's opacity applied.</summary>
    public Vector4 Color;

    /// <summary>Screen pixels per unit of the graphic's own (unscaled) size.</summary>
    public Vector2 Scale;

    public float GroupAlpha;
}

/// <summary>
/// Everything the widgets want drawn this frame, in drawing order: canvases by layer, then each
/// tree in sibling order, parents before children. The list is rebuilt into the same storage every
/// frame. Fully transparent and clipped-away graphics are left out.
/// </summary>
public sealed class UiDrawList
{
    private readonly List<Canvas> _canvases = [];
    private UiDrawCmd[] _cmds = new UiDrawCmd[128];

    public int Count { get; private set; }

    public ReadOnlySpan<UiDrawCmd> Commands => _cmds.AsSpan(0, Count);

    public void Build()
    {
        Count = 0;
        Canvas.GetDrawOrder(_canvases);
        foreach (var c in _canvases)
        {
            var s = c.ScaleFactor;
            Walk(c.Obj, new UiRect(0f, 0f, Screen.Width, Screen.Height), 1f, s);
        }
    }

    private void Walk(SceneObject o, UiRect clip, float alpha, float px)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }
        if (o.GetComponent<CanvasGroup>() is { Enabled: true } g)
        {
            alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
        }
        if (alpha <= 0f)
        {
            return;
        }
        var rect = o.GetComponent<RectXfm>();
        if (rect is not null)
        {
            var w = rect.WorldRect;
            var screenRect = new UiRect(w.X * px, w.Y * px, w.Width * px, w.Height * px);
            if (o.GetComponent<Graphic>() is { Enabled: true } gr && gr.Color.W * alpha > 0f)
            {
                var vis = screenRect.Intersect(clip);
                // A text may draw past its rectangle, so only the clip decides for texts.
                if ((vis.Width > 0f && vis.Height > 0f) || (gr is Text && clip.Width > 0f))
                {
                    if (Count == _cmds.Length)
                    {
                        Array.Resize(ref _cmds, Count * 2);
                    }
                    var col = gr.Color;
                    col.W *= alpha;
                    _cmds[Count++] = new UiDrawCmd
                    {
                        Graphic = gr,
                        Rect = screenRect,
                        Clip = clip,
                        Color = col,
                        Scale = rect.WorldScale * px,
                        GroupAlpha = alpha,
                    };
                }
            }
            if (o.GetComponent<RectMask>() is { Enabled: true })
            {
                clip = clip.Intersect(screenRect);
                if (clip.Width <= 0f || clip.Height <= 0f)
                {
                    return;
                }
            }
        }
        var n = o.ChildCount;
        for (var i = 0; i < n; i++)
        {
            Walk(o.GetChild(i), clip, alpha, px);
        }
    }
}
