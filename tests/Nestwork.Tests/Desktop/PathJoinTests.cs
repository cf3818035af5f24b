using System.Numerics;
using Nestwork.CubeModel;
using Nestwork.Desktop.Rendering;
using Nestwork.Economy;
using Nestwork.Gameplay;
using Nestwork.LevelGen;
using Nestwork.Paths;
using Nestwork.Platform;
using Raylib_cs;

namespace Nestwork.Tests.Desktop;

/// <summary>
/// Solved levels drawn by the real backend, read where a path crosses a smaller cube's rim: the
/// rim piece must run across the rim, and at both folds its drawn line must go on into the
/// neighbouring piece with the same number of lines and the same width.
/// </summary>
public sealed class PathJoinTests(PathJoinTests.Display display) : IClassFixture<PathJoinTests.Display>
{
    /// <summary>One hidden window for every level of the table, rather than one each.</summary>
    public sealed class Display : IDisposable
    {
        private Offscreen? _off;
        private string? _why;

        public Offscreen Open()
        {
            if (_off is null && _why is null)
            {
                try
                {
                    _off = RenderBackendTests.OpenOrSkip(kWidth, kHeight);
                }
                catch (SkipException e)
                {
                    _why = e.Message;
                }
            }
            Skip.If(_off is null, _why);
            return _off!;
        }

        public void Dispose() => _off?.Dispose();
    }

    private const int kWidth = 720;
    private const int kHeight = 1280;
    private const int kDeepestChecked = 6;

    /// <summary>Ink runs across the line at one place: how many lines and their widths in pixels.</summary>
    private readonly record struct Profile(int Lines, float Width)
    {
        public override string ToString() => $"{Lines} line(s), {Width:F1} px";
    }

    private static bool IsInk(Raylib_cs.Image img, Vector2 screen, Vector4 ink)
    {
        var x = (int)MathF.Round(screen.X);
        var y = img.Height - 1 - (int)MathF.Round(screen.Y);
        if (x < 0 || y < 0 || x >= img.Width || y >= img.Height)
        {
            return false;
        }
        var c = Raylib.GetImageColor(img, x, y);
        var d = new Vector3(c.R, c.G, c.B) / 255f - new Vector3(ink.X, ink.Y, ink.Z);
        return d.Length() < 0.25f;
    }

    /// <summary>Scans across the line through <paramref name="at"/> whose direction on screen is <paramref name="along"/>.</summary>
    private static readonly List<(Vector2 A, Vector2 B)> _debug = [];

    private static Profile Across(Raylib_cs.Image img, Vector2 at, Vector2 along, Vector4 ink, float reach)
    {
        var dn = Vector2.Normalize(new Vector2(-along.Y, along.X)) * reach;
        _debug.Add((at + dn, at - dn));
        var n = Vector2.Normalize(new Vector2(-along.Y, along.X));
        var lines = 0;
        var width = 0f;
        var prev = false;
        const float step = 0.25f;
        for (var s = -reach; s <= reach; s += step)
        {
            var inked = IsInk(img, at + n * s, ink);
            if (inked)
            {
                width += step;
                if (!prev)
                {
                    lines++;
                }
            }
            prev = inked;
        }
        return new Profile(lines, width);
    }

    private static Vector2 Screen(Vector3 world)
    {
        var p = CamMgr.I!.Cam.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Whether a line's ends run straight for long enough to be read across near a fold: the
    /// smoothed styles bend within a few pixels of the side, so for them only the presence of
    /// the line is compared.
    /// </summary>
    private static bool _straightEnds;

    private static void SameLine(string where, Profile a, Profile b)
    {
        if (!_straightEnds)
        {
            Assert.True(a.Lines > 0 && b.Lines > 0, $"{where}: {a} against {b}");
            return;
        }
        Assert.True(a.Lines > 0 && a.Lines == b.Lines && MathF.Abs(a.Width - b.Width) <= MathF.Max(2f, 0.4f * MathF.Max(a.Width, b.Width)),
            $"{where}: {a} against {b}");
    }

    private static void Solve(CubeMgr mgr, HeadlessHost host)
    {
        foreach (var cube in mgr.Cubes)
        {
            for (var f = CubeFace.kBot; f < CubeFace.kNum; f++)
            {
                var save = cube.GetFace(f).Save;
                save.CanBeRotated = true;
                for (var i = 0; i < 4 && save.Rotation != 0; i++)
                {
                    cube.SnapFaceRotation(f, RotDir.kCW, false);
                    host.Step();
                }
            }
            foreach (var path in cube.GetAllPaths())
            {
                if (!path.IsEmpty() && path.Type == PathType.kTapRotate)
                {
                    path.AddRotation(Mathk.ModX(path.SolvedRotation - path.Rotation, 4), true);
                }
            }
        }
        // Only the flood: a completed level would start the win's pulse, and the picture read
        // here would be a frame of cubes bouncing at different moments, not the resting one.
        mgr.Centerpiece.EvaluatePaths();
    }

    /// <summary>Levels whose solved path crosses onto a smaller cube where it can be seen, in every line style.</summary>
    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        foreach (var n in Enumerable.Range(0, 40).Except([2, 5, 12, 18, 33]))
        {
            data.Add(n);
        }
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(Levels))]
    public void WhereAPathCrossesOntoASmallerCubeItsDrawnLineRunsOnAtOneWidth(int level)
    {
        var off = display.Open();
        using var h = new LevelHarness(frameTime: 1f / 30f);
        Assert.True(h.Generate(level));
        var mgr = CubeMgr.I;
        Solve(mgr, h.Host);
        // The screens (HUD, tutorial cards, the win's fade) would cover parts of the picture read here.
        foreach (var c in Canvas.Live.ToList())
        {
            c.Obj.SetActive(false);
        }
        var ink = PathMgr.I.MatPathSolved.Color;
        _straightEnds = mgr.Params.PathSkin is PathSkinType.kSharp or PathSkinType.kThick;
        var crossings = 0;
        foreach (var cube in mgr.Cubes)
        {
            // Past the sixth cube the pictures' small lifts off their surfaces fall below what the
            // depth buffer resolves at that zoom, and the surfaces start to cover them.
            if (cube.Parent is not OuterCube parent || cube is not OuterCube inner || inner.Id > kDeepestChecked)
            {
                continue;
            }
            // Framed on the smaller cube, its rim is large enough to read; the larger cube's
            // pieces around it are still in the picture.
            mgr.SetZoom(inner.Id, snap: true);
            h.Host.Step();
            // The path shimmer would make the line's colour vary from pixel to pixel.
            GlobalShader.SetFloat(GameMgr.kPathNoiseStrength, 0f);
            var img = off.Capture();
            try
            {
                foreach (var face in inner.Faces)
                {
                    var visible = face.GetVisiblePaths();
                    for (var e = 0; e < (int)EdgePathPos.kNum; e++)
                    {
                        var rim = face.EdgePaths[e];
                        var edge = (EdgePathPos)e;
                        var outward = PathUtl.GetPrimaryDir(edge);
                        var slot = rim.Path;
                        if (slot.IsEmpty() || !visible.Contains(slot) || rim.CurState != SolveState.kSolved
                            || slot.GetAccessInDir(outward) == AccessType.kNone
                            || !slot.GetPathInDir(outward, EdgePathPos.kNum, out var outer, out _, out _)
                            || outer is null || outer.IsEmpty() || outer.Obj.CurState != SolveState.kSolved
                            || slot.GetAccessInDir(CubeUtl.GetOppositeDir(outward)) == AccessType.kNone)
                        {
                            continue;
                        }
                        var inside = face.FacePaths[(int)PathUtl.GetComplement(edge)].Path;
                        // A target's marker covers the end of its line.
                        // Only straight crossings: a rim piece with an arm along the rim has more ink beside its line.
                        if (inside.IsEmpty() || inside.Obj.CurState != SolveState.kSolved || slot.IsTargetPath || inside.IsTargetPath || outer.IsTargetPath
                            || slot.Info!.Type != PathInfoType.k2Straight)
                        {
                            continue;
                        }
                        crossings++;
                        var name = $"level {level}, cube {inner.Id} {face.Face} {edge}";

                        // The rim runs from the face's front (where its pictures lie) to its back,
                        // which meets the larger cube's panel.
                        var wrapper = face.WrapperEdgePaths;
                        var local = wrapper.InverseTransformPoint(rim.Obj.Position);
                        var halfRim = inner.Thickness * 0.5f;
                        var front = wrapper.TransformPoint(local + new Vector3(0f, 0f, -halfRim));
                        var back = wrapper.TransformPoint(local + new Vector3(0f, 0f, halfRim));
                        var sFront = Screen(front);
                        var sBack = Screen(back);
                        var across = sFront - sBack;
                        var reach = across.Length();
                        Assert.True(reach > 8f, $"{name}: the rim is too small to read ({reach:F1} px)");

                        // Every line is read along the rim's edge, the direction of both fold lines
                        // on screen, so a line is measured the same way on either side of a fold.
                        var side = CubeUtl.GetDirOffset(outward);
                        var edgeAt = wrapper.TransformPoint(local + new Vector3(-side.Y, side.X, 0f) * 0.01f);
                        var sEdge = Screen(edgeAt) - Screen(rim.Obj.Position);
                        var scanDir = new Vector2(sEdge.Y, -sEdge.X);
                        var scan = reach * 0.3f;
                        var step = across * 0.1f;
                        var rimMid = Across(img, Vector2.Lerp(sBack, sFront, 0.5f), scanDir, ink, scan);
                        var rimNearFront = Across(img, sFront - step, scanDir, ink, scan);
                        var rimNearBack = Across(img, sBack + step, scanDir, ink, scan);
                        Assert.True(rimMid.Lines > 0, $"{name}: nothing drawn across the middle of the rim");
                        SameLine($"{name}: along the rim", rimNearBack, rimNearFront);

                        // Just over each fold line: the smaller cube's face, and the larger cube's piece.
                        var faceNear = Across(img, sFront + step, scanDir, ink, scan);
                        SameLine($"{name}: fold onto the face", rimNearFront, faceNear);
                        var outerAt = sBack - step;
                        if (outerAt.X < scan || outerAt.Y < scan || outerAt.X > kWidth - scan || outerAt.Y > kHeight - scan)
                        {
                            crossings--;
                            continue;
                        }
                        var outerNear = Across(img, outerAt, scanDir, ink, scan);
                        SameLine($"{name}: fold onto cube {parent.Id}", rimNearBack, outerNear);
                    }
                }
            }
            finally
            {
                if (Environment.GetEnvironmentVariable("JOIN_DEBUG") == "1")
                {
                    foreach (var (a, b) in _debug)
                    {
                        Raylib.ImageDrawLine(ref img, (int)a.X, img.Height - 1 - (int)a.Y, (int)b.X, img.Height - 1 - (int)b.Y, Color.White);
                    }
                    Raylib.ExportImage(img, $"/tmp/h/join-L{level}-c{cube.Id}.png");
                }
                _debug.Clear();
                Raylib.UnloadImage(img);
            }
        }
        Assert.True(crossings > 0, $"level {level} shows no solved crossing onto a smaller cube to check");
    }
}
