/*
 * Builds the picture of a list row out of circles and icons, and holds the tables that say what
 * each upgrade and research item looks like. ItemArt.Build creates the shapes once; Show then only
 * recolours, switches and moves them, so a row can be reused for another item without new objects.
 * SetMuted changes opacity alone. The looks in UpgradeArt are found by position, with the enum
 * value as the index, so a new enum entry needs its look at the same place in the table.
 */
using System.Numerics;
using Nestwork.Platform;

namespace Nestwork.Economy;

/// <summary>
/// The picture of one list item, drawn from shapes: a coloured disc with a white icon, a small
/// badge disc with a second icon at its lower right, and up to five pips along the bottom for the
/// tiers of a chain (2x to 5x, the three scaling steps).
/// </summary>
public sealed class ItemArt
{
    /// <summary>
    /// Size of the pip array and the upper limit for ItemLook.Pips. Show centres the row from the
    /// requested count but can light only this many, so the looks in the tables stay within 0 to 5.
    /// </summary>
    public const int kMaxPips = 5;

    public Image ImgPlate = null!;
    public Image ImgIcon = null!;
    public Image ImgBadge = null!;
    public Image ImgBadgeIcon = null!;
    /// <summary>
    /// Filled by Build from left to right; Show relies on that order when it lights the first few
    /// and spaces them by index.
    /// </summary>
    public readonly Image[] ImgPips = new Image[kMaxPips];

    /// <summary>Builds the shapes in a square of <paramref name="size"/> at the left edge of <paramref name="parent"/>, vertically centred.</summary>
    public static ItemArt Build(SceneObject parent, float size, float left)
    {
        var art = new ItemArt();
        var root = new SceneObject("Art", parent);
        var r = root.AddComponent<RectXfm>();
        // Anchor and pivot are both the middle of the left edge, so the offset set next is the gap
        // between the parent's left edge and the picture.
        r.PlaceAt(new Vector2(0f, 0.5f), new Vector2(size, size), new Vector2(0f, 0.5f));
        r.AnchoredPosition = new Vector2(left, 0f);
        art.ImgPlate = Shape(root, "Plate", SpriteKind.kCircle);
        art.ImgPlate.Rect.Fill();
        art.ImgIcon = Shape(art.ImgPlate.Obj, "Icon", SpriteKind.kIcon);
        // The same inset on each side keeps the icon at 60% of the disc: for a size of 78 the
        // margin is 15.6 and the icon 46.8 wide.
        art.ImgIcon.Rect.Fill(size * 0.2f, size * 0.2f, size * 0.2f, size * 0.2f);
        art.ImgIcon.Color = Vector4.One;
        art.ImgBadge = Shape(root, "Badge", SpriteKind.kCircle);
        // The pivot sits at three quarters of the badge's width and a quarter of its height, and
        // lands on the square's lower right corner. A quarter of the badge therefore hangs out to
        // the right and below: at size 78 it is about 35.9 wide and overhangs by about 9.
        art.ImgBadge.Rect.PlaceAt(new Vector2(1f, 0f), new Vector2(size * 0.46f, size * 0.46f), new Vector2(0.75f, 0.25f));
        art.ImgBadge.Color = Vector4.One;
        art.ImgBadgeIcon = Shape(art.ImgBadge.Obj, "BadgeIcon", SpriteKind.kIcon);
        art.ImgBadgeIcon.Rect.Fill(size * 0.07f, size * 0.07f, size * 0.07f, size * 0.07f);
        // Show works out the same pip size again to space the pips, so this factor has to change
        // in both places.
        var pip = size * 0.13f;
        for (var i = 0; i < kMaxPips; i++)
        {
            var p = Shape(root, "Pip" + i, SpriteKind.kCircle);
            p.Rect.PlaceAt(new Vector2(0.5f, 0f), new Vector2(pip, pip));
            p.Color = new Vector4(1f, 0.85f, 0.3f, 1f);
            art.ImgPips[i] = p;
        }
        return art;
    }

    /// <summary>Shows one item's picture.</summary>
    public void Show(in ItemLook look)
    {
        // Sets every part that depends on the look, because a reused picture still carries the
        // values of the item it showed before.
        ImgPlate.Color = look.Color;
        ImgIcon.Icon = look.Icon;
        var badge = look.Badge != IconKind.kNone;
        // Switching off the badge disc hides its icon too, as the icon is its child; the kNone
        // icon assigned below is then not seen.
        ImgBadge.Obj.SetActive(badge);
        ImgBadgeIcon.Icon = look.Badge;
        // The badge disc is white, so its icon borrows the plate's colour to stand out and to tie
        // the two discs together.
        ImgBadgeIcon.Color = look.Color;
        // The plate fills the square made in Build, so its width gives back the build size without
        // storing it.
        var size = ImgPlate.Rect.Size.X;
        var pip = size * 0.13f;
        var gap = pip * 1.35f;
        // Centres the row on the anchor at the bottom middle. With 3 pips at size 78, a pip is
        // 10.14 and the gap 13.69, so the pips sit at -13.69, 0 and 13.69. With 0 pips the value
        // goes unused, since none is switched on.
        var x0 = -(look.Pips - 1) * gap * 0.5f;
        for (var i = 0; i < kMaxPips; i++)
        {
            var on = i < look.Pips;
            ImgPips[i].Obj.SetActive(on);
            if (on)
            {
                // The small negative height, 30% of a pip, lowers the row slightly past the bottom
                // edge.
                ImgPips[i].Rect.AnchoredPosition = new Vector2(x0 + i * gap, -pip * 0.3f);
            }
        }
    }

    /// <summary>Greys the picture out (items already researched).</summary>
    public void SetMuted(bool muted)
    {
        // Writes full opacity as well as the dimmed one, so a picture that was muted for one item
        // can be restored for the next.
        var a = muted ? 0.45f : 1f;
        ImgPlate.Alpha = a;
        ImgIcon.Alpha = a;
        ImgBadge.Alpha = a;
        ImgBadgeIcon.Alpha = a;
        foreach (var p in ImgPips)
        {
            p.Alpha = a;
        }
    }

    private static Image Shape(SceneObject parent, string name, SpriteKind kind)
    {
        var img = new SceneObject(name, parent).AddComponent<Image>();
        img.Sprite = kind;
        // Pictures take no part in hit testing, so a tap on the art goes to whatever lies beneath
        // it.
        img.RaycastTarget = false;
        return img;
    }
}

/// <summary>What one item's picture shows.</summary>
public readonly record struct ItemLook(IconKind Icon, IconKind Badge, int Pips, Vector4 Color);

/// <summary>The picture of every upgrade and research item.</summary>
public static class UpgradeArt
{
    /// <summary>
    /// Each colour marks a family of items. It paints the plate and, through Show, the badge icon,
    /// so it has to be readable both behind a white icon and on a white disc.
    /// </summary>
    private static readonly Vector4 kHintColor = new(0.93f, 0.60f, 0.18f, 1f);
    private static readonly Vector4 kKnowColor = new(0.25f, 0.50f, 0.90f, 1f);
    private static readonly Vector4 kAutoColor = new(0.55f, 0.36f, 0.82f, 1f);
    private static readonly Vector4 kCurrencyColor = new(0.20f, 0.66f, 0.55f, 1f);
    private static readonly Vector4 kLevelColor = new(0.86f, 0.36f, 0.36f, 1f);
    private static readonly Vector4 kAdColor = new(0.30f, 0.62f, 0.30f, 1f);
    private static readonly Vector4 kScaleColor = new(0.55f, 0.45f, 0.30f, 1f);

    /// <summary>The icon of each currency, for the header and the unlocking research items.</summary>
    public static readonly IconKind[] kCurrencyIcons =
    [
        IconKind.kHint, IconKind.kBook, IconKind.kStar, IconKind.kEye, IconKind.kScales, IconKind.kSun,
    ];

    /// <summary>Indexed by <see cref="UpgradeType"/>.</summary>
    public static readonly ItemLook[] kUpgradeLooks =
    [
        new(IconKind.kHint, IconKind.kVideo, 0, kHintColor),
        new(IconKind.kBook, IconKind.kVideo, 0, kKnowColor),
        new(IconKind.kHint, IconKind.kTrophy, 0, kHintColor),
        new(IconKind.kBook, IconKind.kTrophy, 0, kKnowColor),
        new(IconKind.kHint, IconKind.kRestart, 0, kHintColor),
        new(IconKind.kHint, IconKind.kHeart, 0, kHintColor),
        new(IconKind.kBook, IconKind.kCube, 0, kKnowColor),
        new(IconKind.kBolt, IconKind.kGear, 0, kAutoColor),
        new(IconKind.kBook, IconKind.kRestart, 0, kKnowColor),
        new(IconKind.kBook, IconKind.kHeart, 0, kKnowColor),
    ];

    /// <summary>Indexed by <see cref="PassiveType"/>.</summary>
    public static readonly ItemLook[] kPassiveLooks =
    [
        new(IconKind.kBook, IconKind.kPlus, 0, kCurrencyColor),
        new(IconKind.kStar, IconKind.kPlus, 0, kCurrencyColor),
        new(IconKind.kEye, IconKind.kPlus, 0, kCurrencyColor),
        new(IconKind.kScales, IconKind.kPlus, 0, kCurrencyColor),
        new(IconKind.kSun, IconKind.kPlus, 0, kCurrencyColor),
        new(IconKind.kTrophy, IconKind.kHint, 0, kLevelColor),
        new(IconKind.kHeart, IconKind.kPlus, 1, kLevelColor),
        new(IconKind.kTrophy, IconKind.kNone, 2, kLevelColor),
        new(IconKind.kTrophy, IconKind.kNone, 3, kLevelColor),
        new(IconKind.kTrophy, IconKind.kNone, 4, kLevelColor),
        new(IconKind.kTrophy, IconKind.kNone, 5, kLevelColor),
        new(IconKind.kVideo, IconKind.kNone, 2, kAdColor),
        new(IconKind.kVideo, IconKind.kNone, 3, kAdColor),
        new(IconKind.kVideo, IconKind.kNone, 4, kAdColor),
        new(IconKind.kVideo, IconKind.kNone, 5, kAdColor),
        new(IconKind.kSkip, IconKind.kCoin, 0, kLevelColor),
        new(IconKind.kSkip, IconKind.kEye, 0, kAdColor),
        new(IconKind.kList, IconKind.kClose, 0, kAdColor),
        new(IconKind.kVideo, IconKind.kClose, 0, kAdColor),
        new(IconKind.kGear, IconKind.kHint, 0, kAutoColor),
        new(IconKind.kGear, IconKind.kBolt, 0, kAutoColor),
        new(IconKind.kGear, IconKind.kVideo, 0, kAutoColor),
        new(IconKind.kGear, IconKind.kEye, 0, kAutoColor),
        new(IconKind.kBolt, IconKind.kArrowRight, 0, kAutoColor),
        new(IconKind.kRestart, IconKind.kCoin, 0, kAutoColor),
        new(IconKind.kGear, IconKind.kPlus, 0, kAutoColor),
        new(IconKind.kHeart, IconKind.kPlus, 2, kLevelColor),
        new(IconKind.kVideo, IconKind.kCoin, 0, kAdColor),
        new(IconKind.kCube, IconKind.kArrowUp, 1, kScaleColor),
        new(IconKind.kCube, IconKind.kArrowUp, 2, kScaleColor),
        new(IconKind.kCube, IconKind.kArrowUp, 3, kScaleColor),
        new(IconKind.kGear, IconKind.kArrowUp, 0, kAutoColor),
    ];
}
