using System.Numerics;
using Nestwork.Platform;
using Nestwork.Tests.Support;

namespace Nestwork.Tests.Widgets;

/// <summary>A canvas on a 540 x 960 screen (one canvas unit per pixel) and a finger to press with.</summary>
public abstract class WidgetTestBase : EngineTest
{
    protected WidgetTestBase()
    {
        Screen.Set(540, 960, 96f);
        // A 96-dpi desktop window: one screen pixel a reference pixel.
        Nestwork.Persistence.PlayerPrefsMgr.sPixelDensity = 1f;
        Input.Reset();
        Canvas = Canvas.Create("Canvas", CanvasLayer.kForeground);
    }

    protected Canvas Canvas { get; }

    /// <summary>An image at a box given by its lower-left corner and size, under <paramref name="parent"/> (the canvas by default).</summary>
    protected Image Box(string name, float x, float y, float w, float h, SceneObject? parent = null)
    {
        var o = new SceneObject(name, parent ?? Canvas.Obj);
        var img = o.AddComponent<Image>();
        img.Rect.AnchorMin = Vector2.Zero;
        img.Rect.AnchorMax = Vector2.Zero;
        img.Rect.OffsetMin = new Vector2(x, y);
        img.Rect.OffsetMax = new Vector2(x + w, y + h);
        return img;
    }

    protected void Frame(params RawPointer[] pointers)
    {
        Input.Update(pointers, pointers.Length > 0 ? pointers[0].Position : Vector2.Zero);
        Engine.Step(1f / 60f);
    }

    protected void Press(Vector2 p) => Frame(new RawPointer(0, p));

    protected void Release() => Frame();

    protected void Tap(Vector2 p)
    {
        Press(p);
        Release();
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in steps, releases.</summary>
    protected void Drag(Vector2 from, Vector2 to, int steps = 8)
    {
        Press(from);
        for (var i = 1; i <= steps; i++)
        {
            Frame(new RawPointer(0, Vector2.Lerp(from, to, i / (float)steps)));
        }
        Release();
    }
}
