/*
 * Builds small screens on the test base's canvas, steps one frame and reads what TextFit.Check
 * reports. The theory plants one fault in a label named Bad beside a label named Fine that must
 * stay unreported, and the other test covers labels hidden by a panel. Findings are matched by the
 * end of the object path and a fragment of the problem text, so names and message wording matter
 * here.
 */
using System.Numerics;
using Nestwork.Platform;
using Nestwork.Tests.Support;

namespace Nestwork.Tests.Widgets;

/// <summary>The fitting check that walks every screen, on small fixtures: it finds each kind of fault and nothing on texts that fit.</summary>
public sealed class TextFitCheckTests : WidgetTestBase
{
    private SceneObject NewScreen(string name)
    {
        var o = new SceneObject(name, Canvas.Obj);
        o.AddComponent<RectXfm>().Fill();
        return o;
    }

    /// <summary>
    /// Both anchors sit in the parent's lower left corner, so the offsets are plain coordinates: x
    /// 10 with w 300 spans 10 to 310.
    /// </summary>
    private Text Label(SceneObject parent, string name, string value, float x, float y, float w, float h, float size = 20f)
    {
        var o = new SceneObject(name, parent);
        var t = o.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Wrap = false;
        t.Alignment = TextAlign.kMiddleLeft;
        t.Rect.AnchorMin = Vector2.Zero;
        t.Rect.AnchorMax = Vector2.Zero;
        t.Rect.OffsetMin = new Vector2(x, y);
        t.Rect.OffsetMax = new Vector2(x + w, y + h);
        return t;
    }

    private List<TextFit.Finding> Findings()
    {
        Engine.Step(1f / 60f);
        return TextFit.Check([]);
    }

    [Theory]
    [InlineData("overlap", "overlaps the text")]
    [InlineData("icon", "runs over the icon")]
    [InlineData("cut", "is cut without an ellipsis")]
    [InlineData("shrunk", "is shrunk")]
    [InlineData("small", "is drawn at")]
    [InlineData("wide", "wide in a box")]
    public void EachKindOfFaultIsFoundAndNamedByItsWidget(string fault, string problem)
    {
        var screen = NewScreen("Screen");
        Label(screen, "Fine", "Fits well", 10f, 800f, 300f, 40f);
        var bad = Label(screen, "Bad", "Nestwork", 10f, 400f, 300f, 40f);
        switch (fault)
        {
            case "overlap":
                // The two boxes share x 40 to 310 and y 405 to 440, and the text of Bad starts
                // left of that.
                Label(screen, "Other", "Neighbour", 40f, 405f, 300f, 40f);
                break;
            case "icon":
                var icon = Box("Icon", 60f, 405f, 30f, 30f, screen);
                icon.Sprite = SpriteKind.kIcon;
                icon.Icon = IconKind.kStar;
                break;
            case "cut":
                // Seven words at size 20 cannot fit a box of 70 by 40, and kTruncate drops the
                // rest without a mark.
                bad.Wrap = true;
                bad.Value = "one two three four five six seven";
                bad.Overflow = TextOverflow.kTruncate;
                bad.Rect.OffsetMax = new Vector2(80f, 440f);
                break;
            case "shrunk":
                bad.AutoSize = true;
                bad.MinSize = 4f;
                bad.MaxSize = 40f;
                bad.Rect.OffsetMax = new Vector2(60f, 440f);
                break;
            case "small":
                bad.FontSize = 10f;
                break;
            case "wide":
                // With Wrap off the word stays on one line and runs past a box 40 wide.
                bad.Rect.OffsetMax = new Vector2(50f, 440f);
                break;
        }
        var found = Findings();
        Assert.Contains(found, f => f.Path.EndsWith("/Bad", StringComparison.Ordinal) && f.Problem.Contains(problem, StringComparison.Ordinal));
        Assert.DoesNotContain(found, f => f.Path.EndsWith("/Fine", StringComparison.Ordinal));
    }

    [Fact]
    public void ATextUnderAnOpaqueScreenDrawnOverItIsNotLookedAt()
    {
        var below = NewScreen("Below");
        // At size 10 this label would be reported if it were looked at, so an empty result shows
        // that it was skipped.
        Label(below, "Hidden", "Hidden under the panel", 10f, 400f, 300f, 40f, size: 10f);
        var above = NewScreen("Above");
        var panel = Box("Panel", 0f, 300f, 540f, 300f, above);
        panel.Color = new Vector4(1f, 1f, 1f, 1f);
        // Its box crosses that of Hidden between y 420 and 440, which gives the last assertion
        // below its meaning.
        Label(above, "Shown", "On the panel", 10f, 420f, 300f, 40f);
        Assert.Empty(Findings());
        // Without the panel the small text below is seen, and found; texts of two screens are not said to cross.
        panel.Obj.SetActive(false);
        var found = Findings();
        Assert.Contains(found, f => f.Path.EndsWith("/Hidden", StringComparison.Ordinal) && f.Problem.StartsWith("is drawn at", StringComparison.Ordinal));
        Assert.DoesNotContain(found, f => f.Problem.StartsWith("overlaps", StringComparison.Ordinal));
    }
}
