using System.Numerics;

namespace Nestwork.Platform;

/// <summary>The three drawing layers over the 3D scene, drawn in this order.</summary>
public enum CanvasLayer
{
    kBackground = 0,
    kForeground = 1,
    kOverlay = 2,
}

/// <summary>
/// The root of a widget tree. Its units are reference pixels: a 540 x 960 reference screen is
/// scaled uniformly to the window by the smaller of the two ratios, so the canvas always covers the
/// whole window and a portrait layout keeps its proportions on every screen and pixel density.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 kDefaultReference = new(540f, 960f);

    private static readonly List<Canvas> _live = [];

    public CanvasLayer Layer = CanvasLayer.kForeground;

    /// <summary>Order among canvases of the same layer; higher draws later.</summary>
    public int SortOrder;

    public Vector2 ReferenceSize = kDefaultReference;

    /// <summary>Every active canvas, in the order they became active.</summary>
    public static IReadOnlyList<Canvas> Live => _live;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor => ScaleFor(ReferenceSize);

    /// <summary>Screen pixels per unit of a canvas with this reference size (the smaller of the two ratios).</summary>
    public static float ScaleFor(Vector2 reference)
    {
        var sx = Screen.Width / MathF.Max(1f, reference.X);
        var sy = Screen.Height / MathF.Max(1f, reference.Y);
        return MathF.Max(1e-4f, MathF.Min(sx, sy));
    }

    /// <summary>The canvas in its own units.</summary>
    public Vector2 Size => new Vector2(Screen.Width, Screen.Height) / ScaleFactor;

    public RectXfm Rect => Obj.GetComponent<RectXfm>() ?? Obj.AddComponent<RectXfm>();

    /// <summary>A screen pixel position (origin bottom-left) in canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => screen / ScaleFactor;

    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * ScaleFactor;

    /// <summary>Makes a canvas object with its root rectangle.</summary>
    public static Canvas Create(string name, CanvasLayer layer, SceneObject? parent = null, int sortOrder = 0)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectXfm>();
        var c = o.AddComponent<Canvas>();
        c.Layer = layer;
        c.SortOrder = sortOrder;
        return c;
    }

    protected override void Awake()
    {
        if (Obj.GetComponent<RectXfm>() is null)
        {
            Obj.AddComponent<RectXfm>();
        }
    }

    protected override void OnEnable()
    {
        _live.Add(this);
        Widgets.Invalidate();
    }

    protected override void OnDisable()
    {
        _live.Remove(this);
        Widgets.Invalidate();
    }

    /// <summary>Canvases in drawing order (layer, then sort order, then age); fills <paramref name="into"/>.</summary>
    public static void GetDrawOrder(List<Canvas> into)
    {
        into.Clear();
        into.AddRange(_live);
        // Insertion sort: stable and allocation-free for the handful of canvases there are.
        for (var i = 1; i < into.Count; i++)
        {
            var c = into[i];
            var j = i - 1;
            while (j >= 0 && Compare(into[j], c) > 0)
            {
                into[j + 1] = into[j];
                j--;
            }
            into[j + 1] = c;
        }
    }

    // As integers: an enum's CompareTo takes an object and would box on every frame.
    private static int Compare(Canvas a, Canvas b) =>
        a.Layer != b.Layer ? ((int)a.Layer).CompareTo((int)b.Layer) : a.SortOrder.CompareTo(b.SortOrder);

    internal static void ClearAll() => _live.Clear();
}

/// <summary>
/// Shared opacity and input for a widget and everything below it: <see cref="Alpha"/> multiplies
/// the colours of all graphics below; <see cref="Interactable"/> false makes the controls below
/// refuse input; <see cref="BlocksRaycasts"/> false lets pointers pass through to what lies behind.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
    }

    public bool Interactable = true;

    public bool BlocksRaycasts = true;

    /// <summary>Stops groups further up from affecting this one.</summary>
    public bool IgnoreParentGroups;
}

/// <summary>The widget layer's shared state: the layout version and the per-frame step.</summary>
public static class Widgets
{
    /// <summary>Bumped by every change that can move a rectangle; cached rectangles compare against it.</summary>
    public static int LayoutVersion { get; private set; }

    public static void Invalidate() => LayoutVersion++;

    /// <summary>The combined opacity of the groups above and on <paramref name="obj"/>.</summary>
    public static float GroupAlpha(SceneObject obj)
    {
        var a = 1f;
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (o.GetComponent<CanvasGroup>() is { Enabled: true } g)
            {
                a *= g.Alpha;
                if (g.IgnoreParentGroups)
                {
                    break;
                }
            }
        }
        return a;
    }

    /// <summary>False when a group above (or on) the object is not interactable.</summary>
    public static bool GroupsAllowInteraction(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (o.GetComponent<CanvasGroup>() is { Enabled: true } g)
            {
                if (!g.Interactable)
                {
                    return false;
                }
                if (g.IgnoreParentGroups)
                {
                    break;
                }
            }
        }
        return true;
    }

    /// <summary>The canvas an object draws on, or null.</summary>
    public static Canvas? CanvasOf(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Canvas>() is { } c)
            {
                return c;
            }
        }
        return null;
    }

    internal static void ResetAll()
    {
        Canvas.ClearAll();
        LayoutGroup.ClearAll();
        UiEvents.Reset();
        Invalidate();
    }
}
