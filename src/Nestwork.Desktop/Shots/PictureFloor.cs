using System.Numerics;
using Raylib_cs;

namespace Nestwork.Desktop.Shots;

/// <summary>
/// The least a frame of this game's picture can cost with this window library: clear, one opaque
/// depth-tested layer over the whole window, soft-edged textured pictures blended over half of it
/// (each pixel of that half covered once), present. Game frames are set against it.
/// </summary>
public sealed class PictureFloor : IDisposable
{
    private const int kTile = 64;
    private readonly Texture2D _soft;

    public PictureFloor()
    {
        var img = Raylib.GenImageGradientRadial(kTile, kTile, 0f, Color.White, Color.Blank);
        _soft = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_soft, TextureFilter.Bilinear);
    }

    public void Frame()
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(26, 28, 41, 255));
        // An orthographic camera whose view is the window, one unit a pixel; the layer faces it.
        var cam = new Camera3D(new Vector3(0f, 0f, 10f), Vector3.Zero, Vector3.UnitY, h, CameraProjection.Orthographic);
        Raylib.BeginMode3D(cam);
        Rlgl.EnableDepthTest();
        Raylib.DrawCube(Vector3.Zero, w, h, 1f, new Color(70, 90, 140, 255));
        Raylib.EndMode3D();
        var tint = new Color(255, 230, 180, 220);
        for (var y = 0; y < h / 2; y += kTile)
        {
            for (var x = 0; x < w; x += kTile)
            {
                Raylib.DrawTexture(_soft, x, y, tint);
            }
        }
        Raylib.EndDrawing();
    }

    public void Dispose() => Raylib.UnloadTexture(_soft);
}
