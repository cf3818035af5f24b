using System.Numerics;
using Nestwork.Platform;

namespace Nestwork.Tests.Support;

/// <summary>
/// Looks at every text a player can see right now and says which of them do not fit: ink past the
/// text's own box, ink over another text of the same screen or over the edge of an icon beside it,
/// lines left out without an ellipsis, a word split without a hyphen, or a size shrunk below what
/// reads (60 % of the size it was made for, and never under 12 reference pixels).
/// </summary>
public static class TextFit
{
    /// <summary>How far ink may pass an edge before it counts, in canvas units.</summary>
    public const float kSlack = 1.5f;

    public const float kMinShare = 0.6f;

    public const float kMinReferenceSize = 12f;

    // DejaVu Sans: the capitals' height and the descenders' depth, in ems. Ink lies between them
    // (accents on capitals rise a little above, into the line's own ascent).
    private const float kCapHeight = 0.73f;
    private const float kDescent = 0.24f;

    public sealed record Finding(string Path, string Text, string Problem);

    private sealed class Shown
    {
        public required Text Text;
        public required string Path;
        public required UiRect Ink;
        public required UiRect Box;
        public required UiRect Clip;
        public required SceneObject Screen;
        public int Order;

        /// <summary>The ink of each line: texts of several lines cross others only where their letters are.</summary>
        public List<UiRect> Lines = [];
    }

    /// <summary>The widest overlap of any line of <paramref name="a"/> with any line of <paramref name="b"/>, each within its clip.</summary>
    private static UiRect Overlap(Shown a, Shown b)
    {
        var best = default(UiRect);
        foreach (var la in a.Lines)
        {
            foreach (var lb in b.Lines)
            {
                var o = la.Intersect(a.Clip).Intersect(lb.Intersect(b.Clip));
                if (o.Width * o.Height > best.Width * best.Height)
                {
                    best = o;
                }
            }
        }
        return best;
    }

    private static bool Contains(UiRect outer, UiRect inner) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMax <= outer.YMax + 0.5f;

    private static string PathOf(SceneObject o)
    {
        var path = o.Name;
        for (var p = o.Parent; p is not null; p = p.Parent)
        {
            path = p.Name + "/" + path;
        }
        return path;
    }

    /// <summary>Every problem of every visible text on the live canvases.</summary>
    public static List<Finding> Check(IReadOnlyCollection<SceneObject> layers)
    {
        var shown = new List<Shown>();
        var covers = new List<(int Order, UiRect Rect)>();
        var icons = new List<(Image Img, UiRect Rect)>();
        var canvases = new List<Canvas>();
        Canvas.GetDrawOrder(canvases);
        var order = 0;
        foreach (var cv in canvases)
        {
            if (cv.Obj.ActiveInHierarchy)
            {
                Walk(cv.Obj, PathOf(cv.Obj), null, null, false, layers, shown, covers, ref order);
            }
        }
        // A text wholly under an opaque panel drawn after it is not seen (the screen below a screen).
        shown.RemoveAll(t => covers.Any(c => c.Order > t.Order && Contains(c.Rect, t.Ink.Intersect(t.Clip))));
        var found = new List<Finding>();
        foreach (var s in shown)
        {
            CheckOne(s, found);
        }
        // Texts of one screen over each other.
        for (var i = 0; i < shown.Count; i++)
        {
            for (var j = i + 1; j < shown.Count; j++)
            {
                var a = shown[i];
                var b = shown[j];
                if (a.Screen != b.Screen || IsAncestor(a.Text.Obj, b.Text.Obj) || IsAncestor(b.Text.Obj, a.Text.Obj))
                {
                    continue;
                }
                var o = Overlap(a, b);
                if (o.Width > kSlack && o.Height > kSlack)
                {
                    found.Add(new Finding(a.Path, Plain(a.Text), $"overlaps the text \"{Plain(b.Text)}\" of {b.Path} (at {Where(o)})"));
                }
            }
        }
        // Ink over the edge of an icon that stands beside the text (an image it only partly covers).
        foreach (var s in shown)
        {
            var parent = s.Text.Obj.Parent;
            if (parent is null)
            {
                continue;
            }
            icons.Clear();
            foreach (var sib in parent.Children)
            {
                if (sib == s.Text.Obj || !sib.ActiveSelf || sib.GetComponent<Image>() is not { } img || img.Icon == IconKind.kNone
                    || img.Color.W * Nestwork.Platform.Widgets.GroupAlpha(sib) < 0.05f)
                {
                    continue;
                }
                icons.Add((img, img.Rect.WorldRect));
            }
            foreach (var (img, r) in icons)
            {
                var o = s.Lines.Select(l => l.Intersect(s.Clip).Intersect(r)).MaxBy(x => x.Width * x.Height);
                if (o.Width > kSlack && o.Height > kSlack)
                {
                    found.Add(new Finding(s.Path, Plain(s.Text), $"runs over the icon {img.Obj.Name} ({img.Icon})"));
                }
            }
        }
        return found;
    }

    /// <summary>The same checks for a few texts alone, each against the others (a card shown with many texts in turn).</summary>
    public static List<Finding> CheckTexts(params (Text Text, string Path)[] texts)
    {
        var found = new List<Finding>();
        var shown = texts.Select(t => new Shown
        {
            Text = t.Text,
            Path = t.Path,
            Ink = InkOf(t.Text),
            Lines = LinesOf(t.Text),
            Box = t.Text.Rect.WorldRect,
            Clip = new UiRect(-1e6f, -1e6f, 2e6f, 2e6f),
            Screen = t.Text.Obj,
        }).ToList();
        foreach (var s in shown)
        {
            CheckOne(s, found);
            foreach (var o in shown)
            {
                var x = Overlap(s, o);
                if (o != s && x.Width > kSlack && x.Height > kSlack)
                {
                    found.Add(new Finding(s.Path, Plain(s.Text), $"overlaps the text \"{Plain(o.Text)}\" of {o.Path}"));
                }
            }
        }
        return found;
    }

    private static void CheckOne(Shown s, List<Finding> found)
    {
        var t = s.Text;
        var lay = t.Layout;
        var text = Plain(t);
        var box = s.Box;
        var ink = s.Ink;
        if (ink.X < box.X - kSlack || ink.XMax > box.XMax + kSlack)
        {
            found.Add(new Finding(s.Path, text, $"is {ink.Width:0} wide in a box of {box.Width:0}"));
        }
        if (ink.Y < box.Y - kSlack || ink.YMax > box.YMax + kSlack)
        {
            found.Add(new Finding(s.Path, text, $"is {ink.Height:0} high in a box of {box.Height:0}"));
        }
        if (t.Overflow == TextOverflow.kTruncate && lay.Overflowed)
        {
            found.Add(new Finding(s.Path, text, "is cut without an ellipsis"));
        }
        for (var l = 0; l + 1 < lay.LineCount; l++)
        {
            if (lay.LineEndsInsideWord(l) && LastCharOfLine(lay, l) != '-')
            {
                found.Add(new Finding(s.Path, text, $"breaks a word after line {l + 1} without a hyphen"));
            }
        }
        if (Nestwork.Platform.Widgets.GroupAlpha(t.Obj) < 0.99f)
        {
            // Fading in or out, it grows and shrinks with its fade: its size is judged where it rests.
            return;
        }
        var scale = t.Rect.WorldScale.Y;
        var design = (t.AutoSize ? t.MaxSize : t.FontSize) * scale;
        var used = lay.UsedSize * scale;
        if (used < design * kMinShare - 0.05f)
        {
            found.Add(new Finding(s.Path, text, $"is shrunk to {used:0.#} of its {design:0.#}"));
        }
        var smallest = float.PositiveInfinity;
        foreach (ref readonly var g in lay.Glyphs)
        {
            if (g.Char != ' ')
            {
                smallest = MathF.Min(smallest, g.Size * scale);
            }
        }
        if (smallest < kMinReferenceSize - 0.05f)
        {
            found.Add(new Finding(s.Path, text, $"is drawn at {smallest:0.#}, under {kMinReferenceSize}"));
        }
    }

    private static char LastCharOfLine(TextLayout lay, int line)
    {
        var last = '\0';
        foreach (ref readonly var g in lay.Glyphs)
        {
            if (g.Line == line)
            {
                last = g.Char;
            }
        }
        return last;
    }

    private static bool IsAncestor(SceneObject a, SceneObject b)
    {
        for (var o = b.Parent; o is not null; o = o.Parent)
        {
            if (o == a)
            {
                return true;
            }
        }
        return false;
    }

    private static string Where(UiRect r) => $"{r.X:0},{r.Y:0} to {r.XMax:0},{r.YMax:0}";

    public static string Plain(Text t) => t.Layout.PlainText().Replace("\n", " ", StringComparison.Ordinal);

    private static void Walk(SceneObject o, string path, SceneObject? screen, UiRect? clip, bool masked, IReadOnlyCollection<SceneObject> layers,
        List<Shown> into, List<(int, UiRect)> covers, ref int order)
    {
        if (!o.ActiveSelf)
        {
            return;
        }
        var rect = o.GetComponent<RectXfm>();
        if (rect is not null)
        {
            var canvas = o.GetComponent<Canvas>();
            if (canvas is not null)
            {
                // The window shows the canvas from its origin to its size.
                clip = new UiRect(0f, 0f, canvas.Size.X, canvas.Size.Y);
            }
            else if (layers.Contains(o))
            {
                screen = null;
            }
            else if (screen is null)
            {
                // The objects right under a canvas or a layer are the screens: their texts may not cross each other.
                screen = o;
            }
            if (o.GetComponent<RectMask>() is not null && clip is { } c)
            {
                clip = c.Intersect(rect.WorldRect);
                masked = true;
            }
            order++;
            if (o.GetComponent<Image>() is { } img && img.Enabled && img.Icon == IconKind.kNone && img.Sprite is SpriteKind.kRect or SpriteKind.kRounded or SpriteKind.kGradient
                && img.Color.W > 0.95f && Nestwork.Platform.Widgets.GroupAlpha(o) > 0.95f && clip is { } ic)
            {
                covers.Add((order, rect.WorldRect.Intersect(ic)));
            }
            if (o.GetComponent<Text>() is { } t && clip is { } cl && Visible(t))
            {
                var ink = InkOf(t);
                var seen = ink.Intersect(cl);
                // Rows of a list are looked at wherever it is scrolled to; other texts only on the window.
                if (masked || (seen.Width > 0.5f && seen.Height > 0.5f))
                {
                    into.Add(new Shown { Text = t, Path = path, Ink = ink, Lines = LinesOf(t), Box = rect.WorldRect, Clip = cl, Screen = screen ?? o, Order = order });
                }
            }
        }
        for (var i = 0; i < o.ChildCount; i++)
        {
            var ch = o.GetChild(i);
            Walk(ch, path + "/" + ch.Name, screen, clip, masked, layers, into, covers, ref order);
        }
    }

    private static bool Visible(Text t) =>
        t.Enabled && t.Value.Length > 0 && t.Color.W > 0.05f && Nestwork.Platform.Widgets.GroupAlpha(t.Obj) > 0.05f && t.Layout.GlyphCount > 0;

    /// <summary>Where each line's letters are, in canvas units.</summary>
    private static List<UiRect> LinesOf(Text t)
    {
        var lay = t.Layout;
        var lines = new List<UiRect>();
        for (var l = 0; l < lay.LineCount; l++)
        {
            var r = InkOf(t, l);
            if (r.Width > 0f)
            {
                lines.Add(r);
            }
        }
        return lines;
    }

    /// <summary>Where the text's letters are (of one line, or of all when <paramref name="line"/> is -1), in canvas units.</summary>
    private static UiRect InkOf(Text t, int line = -1)
    {
        var lay = t.Layout;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (ref readonly var g in lay.Glyphs)
        {
            if (g.Char is ' ' or '\n' || (line >= 0 && g.Line != line))
            {
                continue;
            }
            x0 = MathF.Min(x0, g.X);
            x1 = MathF.Max(x1, g.X + g.Advance);
            y0 = MathF.Min(y0, g.Y - kDescent * g.Size);
            y1 = MathF.Max(y1, g.Y + kCapHeight * g.Size);
        }
        if (x0 > x1)
        {
            return default;
        }
        var min = t.Rect.LocalToWorld(new Vector2(x0, y0));
        var max = t.Rect.LocalToWorld(new Vector2(x1, y1));
        return UiRect.FromMinMax(min, max);
    }
}
