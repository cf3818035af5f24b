/*
 * Checks that turning a face of an outer cube moves its path slots, corner pieces and edge pieces
 * together and can be undone. The tests turn a face in one go with SnapFaceRotation or in stages,
 * and many compare the outcome with a Snapshot taken beforehand. A staged turn starts with
 * InitFaceRotation, may be placed part way with SetFaceRotation, and ends in a completion, which
 * rewires the data, or a reset, which leaves it as it was. Further tests cover linked and locked
 * faces, timing and hidden slots.
 */
using System.Numerics;
using Nestwork.CubeModel;
using Nestwork.Economy;
using Nestwork.Paths;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.Tests.Support;

namespace Nestwork.Tests.Cube;

public class FaceRotationTests : CubeTest
{
    /// <summary>
    /// Position and Rotation are copied as numbers beside the slot reference because a turn changes
    /// them on the same PathInst. Snapshots are compared with AssertSame, since record equality
    /// would compare the lists and arrays by reference.
    /// </summary>
    private sealed record Snapshot(List<(PathInst Slot, int Pos, int Rot)> Slots, List<CubePiece[]> Corners, List<CubePiece[]> Edges, int[] SaveRots);

    private static Snapshot Take(OuterCube c) => new(
        c.GetAllPaths().Select(p => (p, p.Position, p.Rotation)).ToList(),
        c.Faces.Select(f => f.Corners.Cast<CubePiece>().ToArray()).ToList(),
        c.Faces.Select(f => f.Edges.Cast<CubePiece>().ToArray()).ToList(),
        c.Faces.Select(f => f.Save.Rotation).ToArray());

    private static void AssertSame(Snapshot a, Snapshot b)
    {
        Assert.Equal(a.Slots, b.Slots);
        for (var f = 0; f < 3; f++)
        {
            Assert.Equal(a.Corners[f], b.Corners[f]);
            Assert.Equal(a.Edges[f], b.Edges[f]);
        }
        Assert.Equal(a.SaveRots, b.SaveRots);
    }

    /// <summary>
    /// The fixed seed makes a failure repeatable. Next excludes its upper bound, so shapes run from
    /// 0 to kNum - 1 and rotations from 0 to 3.
    /// </summary>
    private void FillAll(int seed)
    {
        var rnd = new Random(seed);
        foreach (var p in AllSlots().Where(p => !p.IsCentralSource()))
        {
            p.SetConfig(Shape((PathInfoType)rnd.Next((int)PathInfoType.kNum)), rnd.Next(4));
        }
    }

    [Theory]
    [InlineData(CubeFace.kBot)]
    [InlineData(CubeFace.kLeft)]
    [InlineData(CubeFace.kRight)]
    public void FourQuarterTurns_AndATurnBack_RestoreTheWiring(CubeFace face)
    {
        Build(2);
        FillAll(3);
        var c = Mgr.Cubes[1];
        var start = Take(c);
        // Four quarter turns make a full circle, so each direction has to end on the starting
        // snapshot by itself.
        foreach (var dir in new[] { RotDir.kCW, RotDir.kCCW })
        {
            for (var i = 0; i < 4; i++)
            {
                c.SnapFaceRotation(face, dir, true);
                AssertSharedInvariant(c);
            }
            AssertSame(start, Take(c));
            Assert.Equal(0, c.Faces[(int)face].RuntimeRotation);
        }
        c.SnapFaceRotation(face, RotDir.kCW, true);
        Assert.Equal(1, c.Faces[(int)face].Save.Rotation);
        c.SnapFaceRotation(face, RotDir.kCCW, true);
        AssertSame(start, Take(c));
    }

    [Fact]
    public void RandomTurns_KeepSharedReferencesAndSeamsConsistent()
    {
        Build(3);
        var rnd = new Random(5);
        for (var i = 0; i < 300; i++)
        {
            var c = Mgr.Cubes[rnd.Next(Mgr.Cubes.Count)];
            c.SnapFaceRotation((CubeFace)rnd.Next(3), rnd.Next(2) == 0 ? RotDir.kCW : RotDir.kCCW, true);
            AssertSharedInvariant(c);
            var bot = c.Faces[0];
            var left = c.Faces[1];
            var right = c.Faces[2];
            // Along a seam, two faces must hold the very same piece object. Each pair of faces
            // shares an edge and the corner at its outer end; the last two checks cover the corner
            // where the three faces meet, which is top right on bot, bottom left on right and
            // bottom right on left.
            Assert.Same(bot.Corners[(int)FaceCorner.kTopLeft], left.Corners[(int)FaceCorner.kBotLeft]);
            Assert.Same(bot.Edges[(int)CardinalDir.kUp], left.Edges[(int)CardinalDir.kDown]);
            Assert.Same(bot.Corners[(int)FaceCorner.kBotRight], right.Corners[(int)FaceCorner.kBotRight]);
            Assert.Same(bot.Edges[(int)CardinalDir.kRight], right.Edges[(int)CardinalDir.kDown]);
            Assert.Same(left.Corners[(int)FaceCorner.kTopRight], right.Corners[(int)FaceCorner.kTopLeft]);
            Assert.Same(left.Edges[(int)CardinalDir.kRight], right.Edges[(int)CardinalDir.kLeft]);
            Assert.Same(bot.Corners[(int)FaceCorner.kTopRight], right.Corners[(int)FaceCorner.kBotLeft]);
            Assert.Same(bot.Corners[(int)FaceCorner.kTopRight], left.Corners[(int)FaceCorner.kBotRight]);
        }
        // Every slot record is still where its face says, and all sixty are distinct.
        foreach (var c in Mgr.Cubes)
        {
            // Three faces of 20 slots make 60; a slot held by two faces would lower the distinct
            // count.
            Assert.Equal(60, c.GetAllPaths().Distinct().Count());
            foreach (var f in c.Faces)
            {
                // Slots are listed in place order, so one that moved without its Position being
                // updated breaks the sequence.
                Assert.Equal(Enumerable.Range(0, 20), f.GetAllPaths().Select(p => p.Position));
            }
        }
    }

    public static TheoryData<CubeFace, RotDir> FacesAndDirs()
    {
        var data = new TheoryData<CubeFace, RotDir>();
        foreach (var f in new[] { CubeFace.kBot, CubeFace.kLeft, CubeFace.kRight })
        {
            data.Add(f, RotDir.kCW);
            data.Add(f, RotDir.kCCW);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(FacesAndDirs))]
    public void TurnAngles_CarryEachPieceOntoThePlaceItsDataMovesTo(CubeFace face, RotDir dir)
    {
        Build(1);
        var c = Mgr.Cubes[0];
        var fp = c.Faces[(int)face];
        // Clockwise moves a piece one place on around the face; counter-clockwise is three places
        // on, which is one back modulo 4. Corner 0 goes to 1 or to 3.
        var step = dir == RotDir.kCW ? 1 : 3;
        var home = c.Corners.Select(p => p.Obj.Position).ToArray();
        var edgeHome = c.Edges.Select(p => p.Obj.Position).ToArray();
        var slotHome = fp.FacePaths.Select(p => p.Obj.Position).ToArray();
        c.InitFaceRotation(face, false, false);
        // Progress 1 swings the pieces through the full quarter turn without rewiring the face, so
        // fp.Corners[i] below is still the piece that began at place i.
        c.SetFaceRotation(face, dir, 1f, false);
        for (var i = 0; i < 4; i++)
        {
            var to = (i + step) % 4;
            Near(home[(int)OuterCube.kFaceCornerWiring[(int)face][to]], fp.Corners[i].Obj.Position);
            Near(edgeHome[(int)OuterCube.kFaceEdgeWiring[(int)face][to]], fp.Edges[i].Obj.Position);
        }
        for (var p = 0; p < 12; p++)
        {
            // The 12 face slots form a ring with three to a side, so a quarter turn shifts them by
            // 3, or by 9 counter-clockwise. Slot 11 lands on 14 % 12 = 2 clockwise and on 20 % 12
            // = 8 the other way.
            Near(slotHome[(p + 3 * step) % 12], fp.FacePaths[p].Obj.Position);
        }
        c.CompleteFaceRotation(face, dir, false, false);
        Assert.All(c.GetAllPieces(), p => Assert.Same(c.Obj, p.Obj.Parent));
        for (var i = 0; i < 7; i++)
        {
            // A different piece may now sit at this place, so the nearest one is looked up instead
            // of matching by index. The 12 corner places of three faces, less 3 for the seam ends
            // and 2 for the common corner, leave 7 pieces.
            Near(home[i], c.Corners.Select(p => p.Obj.Position).OrderBy(v => Vector3.Distance(v, home[i])).First());
        }
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{actual} is not at {expected}");

    [Fact]
    public void ClockwiseTurnOfBot_MovesTheCornerSlotAndPiece()
    {
        Build(1);
        var c = Mgr.Cubes[0];
        var bot = c.Faces[(int)CubeFace.kBot];
        var slot = bot.GetPath(FacePathPos.kBotLeft)!;
        // Rotation 3 tests the wrap: the clockwise turn adds 1, which must give 0, while
        // SolvedRotation is expected to stay at 3.
        slot.SetConfig(Shape(PathInfoType.k2Corner), 3);
        var piece = bot.Corners[(int)FaceCorner.kBotLeft];
        c.SnapFaceRotation(CubeFace.kBot, RotDir.kCW, false);
        Assert.Same(slot, bot.GetPath(FacePathPos.kTopLeft));
        Assert.Equal((int)FacePathPos.kTopLeft, slot.Position);
        Assert.Equal(0, slot.Rotation);
        Assert.Equal(3, slot.SolvedRotation);
        Assert.Same(piece, bot.Corners[(int)FaceCorner.kTopLeft]);
        Assert.Same(piece, c.Faces[(int)CubeFace.kLeft].Corners[(int)FaceCorner.kBotLeft]);
        // Bottom left lies on bot alone, but top left is on the seam with left, so the piece must
        // now list two faces.
        Assert.Equal(2, piece.SharedFaces.Count);
    }

    /// <summary>
    /// Makes cube 0's bot face drive cube 1's right face, with the same LinkId on both. The return
    /// link is written only when twoWay is true. The saves are filled in before SetUpCubes receives
    /// them.
    /// </summary>
    private (OuterCube A, OuterCube B) BuildLinked(bool twoWay)
    {
        var saves = new[] { new CubeSave(), new CubeSave() };
        saves[0].Faces[0].LinkId = 0;
        saves[0].Faces[0].LinkedCubeId = 1;
        saves[0].Faces[0].LinkedFace = CubeFace.kRight;
        saves[1].Faces[2].LinkId = 0;
        if (twoWay)
        {
            saves[1].Faces[2].LinkedCubeId = 0;
            saves[1].Faces[2].LinkedFace = CubeFace.kBot;
        }
        Mgr.SetUpCubes(2, saves);
        return (Mgr.Cubes[0], Mgr.Cubes[1]);
    }

    [Fact]
    public void OneWayLink_DrivesTheLinkedFace_NotTheReverse()
    {
        var (a, b) = BuildLinked(false);
        a.SnapFaceRotation(CubeFace.kBot, RotDir.kCW, true);
        Assert.Equal(1, a.Faces[0].Save.Rotation);
        Assert.Equal(1, b.Faces[2].Save.Rotation);
        b.SnapFaceRotation(CubeFace.kRight, RotDir.kCW, true);
        Assert.Equal(1, a.Faces[0].Save.Rotation);
        Assert.Equal(2, b.Faces[2].Save.Rotation);
        // Without player input links are not honoured.
        a.SnapFaceRotation(CubeFace.kBot, RotDir.kCCW, false);
        Assert.Equal(2, b.Faces[2].Save.Rotation);
    }

    [Fact]
    public void TwoWayLink_FollowsOnce()
    {
        var (a, b) = BuildLinked(true);
        a.SnapFaceRotation(CubeFace.kBot, RotDir.kCW, true);
        // Both faces end at 1, not 2: the linked face must not pass the turn back to its driver.
        Assert.Equal((1, 1), (a.Faces[0].Save.Rotation, b.Faces[2].Save.Rotation));
        b.SnapFaceRotation(CubeFace.kRight, RotDir.kCCW, true);
        Assert.Equal((0, 0), (a.Faces[0].Save.Rotation, b.Faces[2].Save.Rotation));
        AssertSharedInvariant(a);
        AssertSharedInvariant(b);
    }

    [Fact]
    public void LockedFace_IgnoresSnaps_ButFollowsItsDriver()
    {
        var (a, b) = BuildLinked(false);
        a.Faces[0].LockSide(true);
        var before = Take(a);
        // A snap on a locked face must not fire its link either, so the driven face stays at 0.
        a.SnapFaceRotation(CubeFace.kBot, RotDir.kCW, true);
        AssertSame(before, Take(a));
        Assert.Equal(0, b.Faces[2].Save.Rotation);
        // Reopens the driver and locks the driven face instead, to show that a turn arriving over
        // the link ignores the lock.
        a.Faces[0].Save.CanBeRotated = true;
        b.Faces[2].LockSide(true);
        a.SnapFaceRotation(CubeFace.kBot, RotDir.kCW, true);
        Assert.Equal(1, b.Faces[2].Save.Rotation);
    }

    [Fact]
    public void AnimatedCompletion_TakesTheTurnTimeAndMarksTheCube()
    {
        Build(1);
        var c = Mgr.Cubes[0];
        c.InitFaceRotation(CubeFace.kLeft, true, true);
        Assert.True(c.Faces[1].IsRotating);
        var task = c.AnimateCompleteFaceRotation(CubeFace.kLeft, RotDir.kCW, true, true)!;
        Assert.True(Mgr.IsAnyCubeAnimating());
        Assert.True(c.IsAnim);
        var startTime = Engine.Clock.Time;
        Assert.True(Host.StepUntil(() => !task.IsRunning, 100));
        var took = Engine.Clock.Time - startTime;
        // A turn can only end on a frame, so it may overrun kRotLen slightly; the allowance is 2.5
        // frames at 60 a second, about 0.042 s.
        Assert.InRange(took, OuterCube.kRotLen, OuterCube.kRotLen + 2.5 / 60);
        Assert.False(Mgr.IsAnyCubeAnimating());
        Assert.Equal(1, c.Faces[1].Save.Rotation);
        Assert.False(c.Faces[1].IsRotating);
        Assert.True(Save.IsDirty);
    }

    [Fact]
    public void AnimatedCompletion_UnderAutomationUsesTheSpeedFactor()
    {
        Build(1);
        var c = Mgr.Cubes[0];
        Save.LoadGame();
        var hints = new SceneObject("HintMgr").AddComponent<HintMgr>();
        Host.Step(1);
        Save.Data.AutoHintOn = true;
        // Ten levels of the automation-speed upgrade double the speed.
        Save.Data.Upgrades![(int)UpgradeType.kAutomationSpeed] = 10;
        Assert.Equal(2f, hints.GetAutomationSpeedMult(), 4);
        c.InitFaceRotation(CubeFace.kBot, false, true);
        var startTime = Engine.Clock.Time;
        var task = c.AnimateCompleteFaceRotation(CubeFace.kBot, RotDir.kCCW, false, true)!;
        Assert.True(Host.StepUntil(() => !task.IsRunning, 100));
        // With a factor of 2 the turn takes 0.5 / 2 = 0.25 s, plus the same frame allowance as
        // above.
        Assert.InRange(Engine.Clock.Time - startTime, 0.25, 0.25 + 2.5 / 60);
    }

    [Fact]
    public void ReleasesAtTheEnds_FinishWithoutAFrame()
    {
        Build(1);
        var c = Mgr.Cubes[0];
        c.InitFaceRotation(CubeFace.kRight, false, true);
        // At progress 1 nothing is left to animate, so the completion must finish inside the call
        // and return a task that has ended.
        c.SetFaceRotation(CubeFace.kRight, RotDir.kCW, 1f, true);
        var task = c.AnimateCompleteFaceRotation(CubeFace.kRight, RotDir.kCW, false, true)!;
        Assert.False(task.IsRunning);
        Assert.Equal(1, c.Faces[2].Save.Rotation);
        Assert.False(Mgr.IsAnyCubeAnimating());

        var before = Take(c);
        // The opposite end: a turn that was started but not moved has no way to go back, so the
        // reset must also finish at once.
        c.InitFaceRotation(CubeFace.kRight, false, true);
        var reset = c.AnimateResetFaceRotation(CubeFace.kRight, RotDir.kCW, false, true)!;
        Assert.False(reset.IsRunning);
        AssertSame(before, Take(c));
        Assert.False(c.Faces[2].IsRotating);
    }

    [Fact]
    public void AnimatedReset_SpringsBackAndKeepsTheData()
    {
        Build(1);
        var c = Mgr.Cubes[0];
        FillAll(9);
        var before = Take(c);
        var home = c.GetAllPieces().Select(p => p.Obj.Position).ToList();
        c.InitFaceRotation(CubeFace.kBot, true, true);
        c.SetFaceRotation(CubeFace.kBot, RotDir.kCCW, 0.4f, true);
        var task = c.AnimateResetFaceRotation(CubeFace.kBot, RotDir.kCCW, true, true)!;
        Host.Step(1);
        // One step after release at 0.4 the face must be on its way back but not yet home, which
        // shows that the reset is animated and not a jump.
        Assert.InRange(c.FaceRotPct, 0.01f, 0.39f);
        Assert.True(Host.StepUntil(() => !task.IsRunning, 100));
        AssertSame(before, Take(c));
        foreach (var (h, p) in home.Zip(c.GetAllPieces()))
        {
            Near(h, p.Obj.Position);
        }
    }

    [Fact]
    public void HiddenSlots_ShowOnlyWhileTheFaceTurns()
    {
        Build(2);
        FillAll(4);
        var c = Mgr.Cubes[0];
        var fp = c.Faces[(int)CubeFace.kLeft];
        c.SetFaceHiddenPathVisibility(CubeFace.kLeft, false);
        Assert.Equal(fp.FacePaths.Select(p => p.Path.IsVisible()), fp.FacePaths.Select(p => p.Obj.ActiveSelf));
        c.InitFaceRotation(CubeFace.kLeft, false, false);
        // During the turn even the slots hidden at rest must be active. Completion has to hide
        // them again by their new places, which is why the last check reads IsVisible afresh.
        Assert.All(fp.FacePaths, p => Assert.True(p.Obj.ActiveSelf));
        c.CompleteFaceRotation(CubeFace.kLeft, RotDir.kCW, false, false);
        Assert.Equal(fp.FacePaths.Select(p => p.Path.IsVisible()), fp.FacePaths.Select(p => p.Obj.ActiveSelf));
    }
}
