/*
 * Builds a sample of the toolkit's widgets on one canvas and keeps references to them, so that
 * callers can look at or measure them. Build lays the tree out from top to bottom, placing each
 * block by anchor fractions of its parent, so the picture scales with the canvas. Private builders
 * make one widget each, and nearly all of them go through Label, Icon or the anchor helper in
 * UIUtl. Settle is a second step, to be called once a frame has run: it picks widgets by their
 * position in the lists, so the order in which Build adds them matters.
 */
using System.Numerics;
using Nestwork.CubeModel;
using Nestwork.Platform;

namespace Nestwork.UI.Toolkit;

/// <summary>
/// One screen that shows every widget kind in every state: buttons of each variant normal, pressed,
/// disabled and hovered, switches on and off, a slider, a scroll view stopped mid-scroll and clipped,
/// a grid, rich text with a link, a panel halfway through its slide and a long wrapped text. It is
/// both the picture a developer looks at and the fixture the widget tests lay out.
/// </summary>
public sealed class UiGallery
{
    public static readonly Vector4 kInk = new(0.12f, 0.13f, 0.18f, 1f);
    public static readonly Vector4 kPaper = new(0.96f, 0.96f, 0.98f, 1f);
    public static readonly Vector4 kAccent = new(0.22f, 0.47f, 0.93f, 1f);

    /// <summary>
    /// One palette shared by the state buttons and all four variants; only the scroll rows build
    /// their own. The first colour repeats the numbers of kAccent instead of reading it, so
    /// changing the accent alone leaves the buttons as they are.
    /// </summary>
    public static readonly CoolButtonViz kButtonViz = CoolButtonViz.Of(
        new Vector4(0.22f, 0.47f, 0.93f, 1f), new Vector4(0.13f, 0.30f, 0.66f, 1f), new Vector4(0.62f, 0.64f, 0.70f, 1f), new Vector4(0.36f, 0.60f, 1f, 1f));

    /// <summary>
    /// The null! initialisers only quiet the compiler. Build assigns these fields; a gallery made
    /// with new has null widgets and empty lists, and Settle would throw on its first index.
    /// </summary>
    public Canvas Canvas = null!;
    /// <summary>
    /// Order is a contract with Settle: 0 normal, 1 pressed, 2 disabled, 3 hovered.
    /// </summary>
    public readonly List<CoolButton> StateButtons = [];
    /// <summary>
    /// Order is a contract with Settle too: 0 depth, 1 gradient, 2 text, 3 multi-background.
    /// </summary>
    public readonly List<CoolButton> Variants = [];
    public Toggle ToggleOn = null!;
    public Toggle ToggleOff = null!;
    public Slider Slider = null!;
    public ScrollRect Scroll = null!;
    public FlexibleGridLayoutGroup Grid = null!;
    public Text Rich = null!;
    public SlidingPanel Panel = null!;
    public Text Long = null!;
    public Text Title = null!;

    /// <summary>Builds the gallery on a canvas of its own. Call <see cref="Settle"/> after a frame has run.</summary>
    public static UiGallery Build(SceneObject? parent = null)
    {
        var g = new UiGallery { Canvas = Canvas.Create("Gallery", CanvasLayer.kForeground, parent) };
        var root = g.Canvas.Obj;
        var bg = new SceneObject("Background", root).AddComponent<Image>();
        bg.Sprite = SpriteKind.kGradient;
        bg.Color = new Vector4(0.86f, 0.89f, 0.95f, 1f);
        bg.Color2 = new Vector4(0.98f, 0.98f, 1f, 1f);

        g.Title = Label(root, "gallery_title", new Vector2(0.04f, 0.935f), new Vector2(0.96f, 0.985f), 30f, bold: true);

        // Buttons: one per state, then one per variant.
        Label(root, "gallery_buttons", new Vector2(0.04f, 0.89f), new Vector2(0.96f, 0.925f), 20f, bold: true, TextAlign.kMiddleLeft);
        // The captions stand in the order in which Settle assigns states; moving one here without
        // moving its line there would label a button with the wrong state.
        string[] states = ["gallery_normal", "gallery_pressed", "gallery_disabled", "gallery_hovered"];
        for (var i = 0; i < 4; i++)
        {
            // Columns are 0.215 wide and start 0.235 apart, leaving gaps of 0.02: i = 0 spans 0.04
            // to 0.255 and i = 3 spans 0.745 to 0.96, which meets the right margin. The variants
            // below repeat the same four columns as written-out numbers, so both rows have to
            // change together.
            var b = Button<CoolButton>(root, states[i], new Vector2(0.04f + i * 0.235f, 0.825f), new Vector2(0.255f + i * 0.235f, 0.88f));
            g.StateButtons.Add(b);
        }
        Label(root, "gallery_variants", new Vector2(0.04f, 0.79f), new Vector2(0.96f, 0.82f), 16f, bold: false, TextAlign.kMiddleLeft);
        g.Variants.Add(Depth(root, new Vector2(0.04f, 0.72f), new Vector2(0.255f, 0.78f)));
        g.Variants.Add(Grad(root, new Vector2(0.275f, 0.72f), new Vector2(0.49f, 0.78f)));
        g.Variants.Add(TextBtn(root, new Vector2(0.51f, 0.72f), new Vector2(0.725f, 0.78f)));
        g.Variants.Add(Multi(root, new Vector2(0.745f, 0.72f), new Vector2(0.96f, 0.78f)));

        // Switches and a slider.
        Label(root, "gallery_toggles", new Vector2(0.04f, 0.675f), new Vector2(0.5f, 0.705f), 20f, bold: true, TextAlign.kMiddleLeft);
        g.ToggleOn = Switch(root, new Vector2(0.04f, 0.625f), "gallery_on", on: true);
        // The first switch and its caption end at 0.04 + 0.24 = 0.28, so this one starts at 0.29;
        // its own caption ends at 0.53, short of the slider at 0.56.
        g.ToggleOff = Switch(root, new Vector2(0.29f, 0.625f), "gallery_off", on: false);
        g.Slider = Slider.Create(root, new Vector4(0.75f, 0.77f, 0.83f, 1f), kAccent);
        UIUtl.SetRectXfmAnchorsAndFill(g.Slider.Obj.GetComponent<RectXfm>()!, new Vector2(0.56f, 0.615f), new Vector2(0.96f, 0.655f));
        g.Slider.SetValueWithoutNotify(0.6f);
        var vol = Label(root, "gallery_slider", new Vector2(0.56f, 0.665f), new Vector2(0.96f, 0.705f), 18f, bold: false);
        // The number is written once as fixed text and isn't tied to the slider, so it has to be
        // edited together with the 0.6 above.
        vol.Obj.AddComponent<LocParams>().SetParameterValue("NUM", "60", localize: false);

        // A scroll view stopped part-way, its rows clipped at the viewport's edges.
        Label(root, "gallery_scroll", new Vector2(0.04f, 0.565f), new Vector2(0.48f, 0.6f), 20f, bold: true, TextAlign.kMiddleLeft);
        g.Scroll = BuildScroll(root, new Vector2(0.04f, 0.37f), new Vector2(0.48f, 0.56f));

        // A grid fitted to four columns.
        Label(root, "gallery_grid", new Vector2(0.52f, 0.565f), new Vector2(0.96f, 0.6f), 20f, bold: true, TextAlign.kMiddleLeft);
        g.Grid = BuildGrid(root, new Vector2(0.52f, 0.37f), new Vector2(0.96f, 0.56f));

        // Rich text with a link.
        g.Rich = Label(root, "gallery_rich", new Vector2(0.04f, 0.29f), new Vector2(0.96f, 0.355f), 19f, bold: false, TextAlign.kMiddleLeft);
        g.Rich.Obj.AddComponent<HyperlinkTxt>();

        // A panel halfway through its slide in from the right (it clips at the screen's edge).
        var slot = new SceneObject("PanelSlot", root).AddComponent<RectXfm>();
        UIUtl.SetRectXfmAnchorsAndFill(slot, new Vector2(0.04f, 0.2f), new Vector2(0.96f, 0.275f));
        // The mask is on the slot, so the half-entered panel is cut at the slot's edges, 0.04 and
        // 0.96 of the width.
        slot.Obj.AddComponent<RectMask>();
        var panelBg = new SceneObject("Panel", slot.Obj).AddComponent<Image>();
        panelBg.Sprite = SpriteKind.kRounded;
        panelBg.Radius = 14f;
        panelBg.Color = new Vector4(0.98f, 0.80f, 0.36f, 1f);
        g.Panel = panelBg.Obj.AddComponent<SlidingPanel>();
        Label(panelBg.Obj, "gallery_panel", new Vector2(0.04f, 0f), new Vector2(0.96f, 1f), 18f, bold: true);
        // Places the panel at the midpoint directly; no animation is started, so the picture stays
        // the same from run to run.
        g.Panel.SetEntryPct(CardinalDir.kLeft, 0.5f);

        // A long text wrapped to its box.
        var longBox = new SceneObject("LongBox", root).AddComponent<Image>();
        longBox.Sprite = SpriteKind.kFrame;
        longBox.Border = 2f;
        longBox.Radius = 12f;
        longBox.Color = new Vector4(0.55f, 0.58f, 0.66f, 1f);
        UIUtl.SetRectXfmAnchorsAndFill(longBox.Rect, new Vector2(0.04f, 0.02f), new Vector2(0.96f, 0.185f));
        g.Long = Label(longBox.Obj, "gallery_long", Vector2.Zero, Vector2.One, 18f, bold: false, TextAlign.kUpperLeft);
        // Has to follow Label, which set both offsets to zero; this call replaces them with
        // margins that keep the text off the frame's border.
        g.Long.Rect.Fill(12f, 8f, 12f, 8f);
        return g;
    }

    /// <summary>Puts the buttons in the states they show and the scroll view mid-way (after the first frame, when sizes are known).</summary>
    public void Settle()
    {
        StateButtons[0].SetButtonState(CoolButtonState.kNormal, force: true);
        StateButtons[1].SetButtonState(CoolButtonState.kPressed, force: true);
        // The disabled look is reached through SetInteractable, unlike the other three, which are
        // given their state directly.
        StateButtons[2].SetInteractable(false, force: true);
        StateButtons[3].SetButtonState(CoolButtonState.kHover, force: true);
        Variants[0].SetButtonState(CoolButtonState.kNormal, force: true);
        // The text variant carries the "gallery_pressed" caption, so this state makes the picture
        // match its words. Variants 1 and 3 are left in whatever state they already have.
        Variants[2].SetButtonState(CoolButtonState.kPressed, force: true);
        Scroll.VerticalNormalizedPosition = 0.55f;
        // Comes after the position is set, so that no leftover movement carries the view away from
        // 0.55.
        Scroll.StopMovement();
    }

    /// <summary>
    /// Creates a child named after its term, so the term serves both as object name and as
    /// localisation key. Callers that need other colours, margins or size limits change them on the
    /// returned text, since everything here is set before it returns.
    /// </summary>
    private static Text Label(SceneObject parent, string term, Vector2 min, Vector2 max, float size, bool bold, TextAlign align = TextAlign.kMiddleCenter)
    {
        var o = new SceneObject(term, parent);
        var t = o.AddComponent<Text>();
        // Captions lie on top of buttons and rows; taking no touches leaves those to the widget
        // underneath.
        t.RaycastTarget = false;
        t.FontSize = size;
        t.Bold = bold;
        t.Color = kInk;
        t.Alignment = align;
        // Every label keeps to its box in every language: it shrinks rather than spill over.
        t.AutoSize = true;
        // The requested size is the upper limit and half of it the lower: a 30 title may shrink to
        // 15, a 16 row to 8.
        t.MaxSize = size;
        t.MinSize = size * 0.5f;
        UIUtl.SetRectXfmAnchorsAndFill(t.Rect, min, max);
        Localize.On(o, term);
        return t;
    }

    /// <summary>
    /// Makes a rounded button with a caption filling it, for any button type that needs no extra
    /// parts. The button's state is left for Settle to choose.
    /// </summary>
    private static T Button<T>(SceneObject parent, string term, Vector2 min, Vector2 max) where T : CoolButton, new()
    {
        var o = new SceneObject("Btn_" + term, parent);
        var img = o.AddComponent<Image>();
        img.Sprite = SpriteKind.kRounded;
        img.Radius = 12f;
        UIUtl.SetRectXfmAnchorsAndFill(img.Rect, min, max);
        var b = o.AddComponent<T>();
        b.Viz = kButtonViz;
        var label = Label(o, term, Vector2.Zero, Vector2.One, 17f, bold: true);
        // From here on the caption departs from what Label set: white instead of ink, side margins
        // of 4, and a lower size limit of 10 instead of 8.5, half of 17.
        label.Color = Vector4.One;
        label.Rect.Fill(4f, 0f, 4f, 0f);
        label.AutoSize = true;
        label.MinSize = 10f;
        label.MaxSize = 17f;
        return b;
    }

    /// <summary>
    /// Builds the button from two layers: the root image is the dark base and a child plate is the
    /// face above it. The button is handed both rectangles and a height of 6 between them.
    /// </summary>
    private static CoolDepthButton Depth(SceneObject parent, Vector2 min, Vector2 max)
    {
        var o = new SceneObject("Btn_depth", parent);
        var baseImg = o.AddComponent<Image>();
        baseImg.Sprite = SpriteKind.kRounded;
        baseImg.Radius = 12f;
        baseImg.Color = new Vector4(0.10f, 0.26f, 0.60f, 1f);
        UIUtl.SetRectXfmAnchorsAndFill(baseImg.Rect, min, max);
        var plateObj = new SceneObject("Plate", o);
        var plate = plateObj.AddComponent<Image>();
        plate.Sprite = SpriteKind.kRounded;
        plate.Radius = 12f;
        // The plate covers the base, so it lets touches through to the root image, which sits on
        // the same object as the button.
        plate.RaycastTarget = false;
        var b = o.AddComponent<CoolDepthButton>();
        b.ImgBackground = plate;
        b.XfmFG = plate.Rect;
        b.XfmBG = baseImg.Rect;
        b.ButtonHeight = 6f;
        b.Viz = kButtonViz;
        // The icon is a child of the plate, not of the root, so it goes wherever the plate is
        // moved.
        Icon(plateObj, IconKind.kCube, Vector4.One);
        return b;
    }

    private static CoolGradBtn Grad(SceneObject parent, Vector2 min, Vector2 max)
    {
        var o = new SceneObject("Btn_grad", parent);
        var img = o.AddComponent<Image>();
        img.Radius = 12f;
        UIUtl.SetRectXfmAnchorsAndFill(img.Rect, min, max);
        var b = o.AddComponent<CoolGradBtn>();
        var grad = new CoolGradViz();
        grad.States[0].BackgroundColor = new Vector4(0.55f, 0.20f, 0.75f, 1f);
        grad.States[0].CenterColor = new Vector4(0.95f, 0.55f, 0.85f, 1f);
        grad.States[1].BackgroundColor = new Vector4(0.35f, 0.10f, 0.50f, 1f);
        grad.States[1].CenterColor = new Vector4(0.75f, 0.35f, 0.70f, 1f);
        grad.States[2].BackgroundColor = new Vector4(0.6f, 0.6f, 0.65f, 1f);
        grad.States[2].CenterColor = new Vector4(0.8f, 0.8f, 0.85f, 1f);
        // Done last, once entry 0 has both its colours, so entry 3 gets the same look whether the
        // assignment copies the element or shares it.
        grad.States[3] = grad.States[0];
        b.GradViz = grad;
        b.Viz = kButtonViz;
        Icon(o, IconKind.kStar, Vector4.One);
        return b;
    }

    private static CoolTextButton TextBtn(SceneObject parent, Vector2 min, Vector2 max)
    {
        // Reuses a state button's term, so two objects under the root are named
        // "Btn_gallery_pressed"; a lookup by name can't tell them apart, while Variants[2] can.
        var b = Button<CoolTextButton>(parent, "gallery_pressed", min, max);
        // Button has already added the caption as a child, and it is the only text below this
        // object, so the search finds it.
        b.Txt = b.Obj.GetComponentInChildren<Text>();
        return b;
    }

    private static MultiBackgroundCoolButton Multi(SceneObject parent, Vector2 min, Vector2 max)
    {
        var o = new SceneObject("Btn_multi", parent);
        var img = o.AddComponent<Image>();
        img.Sprite = SpriteKind.kRounded;
        img.Radius = 12f;
        UIUtl.SetRectXfmAnchorsAndFill(img.Rect, min, max);
        var b = o.AddComponent<MultiBackgroundCoolButton>();
        b.Viz = kButtonViz;
        for (var i = 0; i < 3; i++)
        {
            var dot = new SceneObject("Dot" + i, o).AddComponent<Image>();
            dot.Sprite = SpriteKind.kCircle;
            dot.RaycastTarget = false;
            // Each dot is 0.2 wide and they start 0.28 apart: 0.12 to 0.32, 0.40 to 0.60, 0.68 to
            // 0.88, which leaves 0.12 free on both sides.
            UIUtl.SetRectXfmAnchorsAndFill(dot.Rect, new Vector2(0.12f + i * 0.28f, 0.25f), new Vector2(0.32f + i * 0.28f, 0.75f));
            b.ExtraBackgrounds.Add(dot);
        }
        img.Color = new Vector4(0.9f, 0.92f, 0.96f, 1f);
        // The button's main background is this frame child, not the root image, which keeps the
        // pale colour set above. The casts that follow are needed to reach the image-only
        // properties through the field.
        b.ImgBackground = new SceneObject("Frame", o).AddComponent<Image>();
        ((Image)b.ImgBackground).Sprite = SpriteKind.kFrame;
        ((Image)b.ImgBackground).Radius = 12f;
        ((Image)b.ImgBackground).Border = 3f;
        b.ImgBackground.RaycastTarget = false;
        return b;
    }

    private static void Icon(SceneObject parent, IconKind kind, Vector4 color)
    {
        var i = new SceneObject("Icon", parent).AddComponent<Image>();
        i.Sprite = SpriteKind.kIcon;
        i.Icon = kind;
        i.Color = color;
        i.RaycastTarget = false;
        // Anchors are fractions of the parent, so the same icon code suits wide buttons and square
        // grid cells: the middle 40% of the width and 80% of the height.
        UIUtl.SetRectXfmAnchorsAndFill(i.Rect, new Vector2(0.3f, 0.1f), new Vector2(0.7f, 0.9f));
    }

    /// <summary>
    /// Places a switch with its lower left corner at the given point and a caption to its right.
    /// With x = 0.04 the switch spans 0.04 to 0.14 and the caption 0.15 to 0.28. The caption is a
    /// sibling under the parent, not a child of the switch.
    /// </summary>
    private static Toggle Switch(SceneObject parent, Vector2 at, string term, bool on)
    {
        var t = Toggle.Create(parent);
        var r = t.Obj.GetComponent<RectXfm>()!;
        UIUtl.SetRectXfmAnchorsAndFill(r, at, at + new Vector2(0.1f, 0.03f));
        r.OffsetMax = new Vector2(0f, 0f);
        t.SetIsOnWithoutNotify(on);
        var label = Label(parent, term, at + new Vector2(0.11f, 0f), at + new Vector2(0.24f, 0.03f), 18f, bold: false, TextAlign.kMiddleLeft);
        _ = label;
        return t;
    }

    private static ScrollRect BuildScroll(SceneObject parent, Vector2 min, Vector2 max)
    {
        var frame = new SceneObject("ScrollFrame", parent).AddComponent<Image>();
        frame.Sprite = SpriteKind.kRounded;
        frame.Radius = 10f;
        frame.Color = new Vector4(1f, 1f, 1f, 1f);
        UIUtl.SetRectXfmAnchorsAndFill(frame.Rect, min, max);
        var s = ScrollRect.Create(frame.Obj);
        s.Viewport.Fill(6f, 6f, 6f, 6f);
        var layout = s.Content.Obj.AddComponent<LinearLayoutGroup>();
        layout.Vertical = true;
        layout.Spacing = new Vector2(0f, 4f);
        // The content takes its height from the rows: 12 rows of 30 and 11 gaps of 4 make 404.
        // That has to stay taller than the viewport, or there is nothing to scroll or clip.
        layout.FitContent = true;
        // Counts from 1 because the index is also the number shown in the row.
        for (var i = 1; i <= 12; i++)
        {
            var row = new SceneObject("Row" + i, s.Content.Obj);
            var img = row.AddComponent<Image>();
            img.Sprite = SpriteKind.kRounded;
            img.Radius = 6f;
            img.Color = i % 2 == 0 ? new Vector4(0.90f, 0.93f, 1f, 1f) : new Vector4(0.82f, 0.87f, 0.98f, 1f);
            row.AddComponent<LayoutElement>().PreferredHeight = 30f;
            var b = row.AddComponent<CoolScrolledButton>();
            // Built from the row's own colour, which must be set by now, so the alternating
            // stripes are kept in the states that use the first and third colours.
            b.Viz = CoolButtonViz.Of(img.Color, new Vector4(0.7f, 0.76f, 0.92f, 1f), img.Color);
            var t = Label(row, "gallery_row", Vector2.Zero, Vector2.One, 16f, bold: false, TextAlign.kMiddleLeft);
            t.Rect.Fill(10f, 0f, 6f, 0f);
            // All rows share the term "gallery_row"; only this parameter makes their texts differ.
            t.Obj.AddComponent<LocParams>().SetParameterValue("NUM", i.ToString(System.Globalization.CultureInfo.CurrentCulture), localize: false);
        }
        return s;
    }

    private static FlexibleGridLayoutGroup BuildGrid(SceneObject parent, Vector2 min, Vector2 max)
    {
        var frame = new SceneObject("GridFrame", parent).AddComponent<Image>();
        frame.Sprite = SpriteKind.kRounded;
        frame.Radius = 10f;
        frame.Color = Vector4.One;
        UIUtl.SetRectXfmAnchorsAndFill(frame.Rect, min, max);
        var gridObj = new SceneObject("Grid", frame.Obj);
        gridObj.AddComponent<RectXfm>().Fill(6f, 6f, 6f, 6f);
        var grid = gridObj.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(40f, 40f);
        grid.Spacing = new Vector2(8f, 8f);
        // Both layout components sit on the same object, and the flexible one is returned. Eight
        // icons in four columns give two full rows; another icon would start a third.
        var flex = gridObj.AddComponent<FlexibleGridLayoutGroup>();
        flex.FitMode = FlexibleFitMode.kFitNumCols;
        flex.FitNumCols = 4;
        IconKind[] icons = [IconKind.kHint, IconKind.kBook, IconKind.kFlask, IconKind.kEye, IconKind.kScales, IconKind.kSun, IconKind.kTrophy, IconKind.kGear];
        for (var i = 0; i < icons.Length; i++)
        {
            var cell = new SceneObject("Cell" + i, gridObj).AddComponent<Image>();
            cell.Sprite = SpriteKind.kRounded;
            cell.Radius = 8f;
            // The share runs from 0 to 7/8 = 0.875, so the last cell comes close to the orange end
            // without reaching it.
            cell.Color = Mix(i / (float)icons.Length);
            Icon(cell.Obj, icons[i], Vector4.One);
            cell.Obj.GetComponentInChildren<Image>();
        }
        return flex;
    }

    /// <summary>
    /// Blends from blue to orange: 0 gives the first colour, 1 the second, and 0.5 gives (0.575,
    /// 0.46, 0.58, 1). Lerp doesn't clamp, so callers keep t between 0 and 1.
    /// </summary>
    private static Vector4 Mix(float t)
    {
        var a = new Vector4(0.22f, 0.47f, 0.93f, 1f);
        var b = new Vector4(0.93f, 0.45f, 0.23f, 1f);
        return Vector4.Lerp(a, b, t);
    }
}
