/*
 * Builds a scene of quads, one row per path shape and two columns per line style, and writes it to
 * outPath as a single picture. The engine is reset first, then the offscreen target is opened, the
 * camera and quads are made, and the save comes last. The result is an exit code: 0 when written,
 * 1 when the save fails, or the code ShotSetup.Open gave.
 */
using System.Numerics;
using Nestwork.Paths;
using Nestwork.Platform;

namespace Nestwork.Desktop.Shots;

/// <summary>Lays every path picture out in a grid (shapes down, line styles across) for a look at the art.</summary>
public static class ContactSheet
{
    public static int Render(string outPath)
    {
        const int cols = (int)PathSkinType.kNum;
        const int rows = (int)PathInfoType.kNum;
        const int cell = 48;
        Engine.Reset();
        using var off = ShotSetup.Open(cols * cell * 2, rows * cell, outPath, out var failed);
        if (off is null)
        {
            return failed;
        }
        // One world unit is one 48-pixel cell. The view is centred on the grid and rows units
        // high, so it fits the target exactly.
        var cam = new SceneObject("cam") { LocalPosition = new Vector3(cols, -rows / 2f, -10f) };
        var c = cam.AddComponent<Nestwork.Platform.Camera>();
        c.MakeMain();
        c.OrthographicSize = rows / 2f;
        c.BackgroundColor = new Vector4(0.12f, 0.13f, 0.2f, 1f);
        var mat = new Nestwork.Platform.Material("unlit") { Color = new Vector4(0.95f, 0.8f, 0.3f, 1f) };
        var cellMat = new Nestwork.Platform.Material("unlit") { Color = new Vector4(0.22f, 0.24f, 0.34f, 1f) };
        var catalogue = PathCatalogue.Build();
        for (var r = 0; r < rows; r++)
        {
            for (var s = 0; s < cols; s++)
            {
                var info = catalogue[r];
                // Each style takes two units across, and rows run downwards. Row 1, style 2 is
                // centred at (4.5, -1.5), which is pixel (216, 72) from the top left.
                var pos = new Vector3(s * 2f + 0.5f, -r - 0.5f, 0f);
                var bg = new SceneObject($"cell{r}-{s}") { LocalPosition = pos + new Vector3(0, 0, 0.01f) };
                var bq = bg.AddComponent<QuadRenderer>();
                bq.Material = cellMat;
                bq.Size = new Vector2(0.96f);
                var o = new SceneObject($"pic{r}-{s}") { LocalPosition = pos };
                var q = o.AddComponent<QuadRenderer>();
                q.Material = mat;
                q.SortingOrder = 1;
                q.Size = new Vector2(0.96f);
                q.Picture = info.Sprites[s];
                // Only the sign of the offset counts here; zero leaves the picture unflipped.
                q.FlipX = info.SpriteOffset.X < 0;
                q.FlipY = info.SpriteOffset.Y < 0;
                // A big copy beside it shows the edge quality when zoomed in.
                var big = new SceneObject($"big{r}-{s}") { LocalPosition = pos + new Vector3(1f, 0, 0) };
                var bigQ = big.AddComponent<QuadRenderer>();
                bigQ.Material = mat;
                bigQ.Size = new Vector2(0.96f);
                bigQ.Picture = q.Picture;
                bigQ.FlipX = q.FlipX;
                bigQ.FlipY = q.FlipY;
            }
        }
        if (!ShotSetup.Save(off, outPath, 0f))
        {
            return 1;
        }
        Console.Out.WriteLine($"wrote {outPath}");
        return 0;
    }
}
