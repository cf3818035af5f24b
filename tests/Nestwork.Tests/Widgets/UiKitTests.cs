/*
 * Checks that text styles and the label builder set what was asked and leave the rest alone.
 * Labels are built under a bare parent object, and their text properties and attached components
 * are read back directly, with no frames stepped.
 */
using System.Numerics;
using Nestwork.Platform;
using Nestwork.Tests.Support;
using Nestwork.UI.Toolkit;

namespace Nestwork.Tests.Widgets;

public sealed class UiKitTests : EngineTest
{
    /// <summary>
    /// Boxing the properties into one array lets a single Equal compare them in order; a property
    /// missing here is not covered by the comparison.
    /// </summary>
    private static object[] Look(Text t) =>
        [t.FontSize, t.Color, t.Bold, t.Alignment, t.Wrap, t.RichText, t.Overflow, t.AutoSize, t.MinSize, t.MaxSize];

    [Fact]
    public void AStyleWithOnlySizeAndColourLeavesEveryOtherPropertyAsANewTextHasIt()
    {
        // Screens built before the kit relied on a new text's defaults; a style that overrode one would change their pictures.
        var fresh = new SceneObject("fresh").AddComponent<Text>();
        var styled = UiKit.Label(new SceneObject("parent"), "styled", null, new TextStyle(fresh.FontSize, fresh.Color));
        Assert.Equal(Look(fresh), Look(styled));
    }

    [Fact]
    public void LabelIsLocalisedTakesNoTouchesAndCarriesParametersWhenAsked()
    {
        var parent = new SceneObject("parent");
        var t = UiKit.Label(parent, "l", "yes", TextStyles.Dialog(26f, bold: true), withParams: true);
        Assert.Same(parent, t.Obj.Parent);
        Assert.False(t.RaycastTarget);
        Assert.Equal("yes", t.Obj.GetComponent<Localize>()!.Term);
        Assert.NotNull(t.Obj.GetComponent<LocParams>());
        Assert.Equal(Loc.Get("yes"), t.Value);
        // The dialog style's 26 becomes the upper bound of auto-sizing, with 12 as the lower one.
        Assert.Equal((26f, 12f, true, true), (t.MaxSize, t.MinSize, t.AutoSize, t.Bold));
    }

    [Fact]
    public void FitShrinksFromTheStyleSizeDownToTheGivenSize()
    {
        var s = new TextStyle(30f, Vector4.One).Fit(10f);
        Assert.Equal((true, 10f, 30f), (s.AutoSize, s.MinSize, s.MaxSize));
    }
}
