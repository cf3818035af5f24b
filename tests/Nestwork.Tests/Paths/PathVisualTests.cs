/*
 * Checks what slots and cube pieces show after their state changes: pictures, materials, scales,
 * overlays, markers and timed effects. The cube tests first build a level, then set a slot through
 * SetConfig, SetType or SetIsTarget and read the scene objects back. Host steps advance the time
 * that animations and line renderers need. The pools' lists show whether borrowed overlays,
 * markers and particles are in use or have been handed back, and the last two tests need only bare
 * scene objects.
 */
using System.Numerics;
using Nestwork.CubeModel;
using Nestwork.Economy;
using Nestwork.Paths;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.Tests.Support;

namespace Nestwork.Tests.Paths;

public class PathVisualTests : CubeTest
{
    [Fact]
    public void Init_DrawsTheShapeInTheLevelsStyle_Mirrored()
    {
        Build(1);
        // Has to be set before SetConfig, since the picture chosen there takes its style from this
        // value.
        Mgr.Params.PathSkin = PathSkinType.kThick;
        var p = FaceSlot(0, CubeFace.kBot, FacePathPos.kBotMidLeft);
        var obj = p.Obj;
        Assert.False(obj.Rend.Obj.ActiveSelf);
        p.SetConfig(Shape(PathInfoType.k2CloseCornerTransitionFlipped), 1);
        Assert.True(obj.IsInitialized);
        Assert.True(obj.Rend.Obj.ActiveSelf);
        // The picture key names the unflipped type even though the flipped one was set. Both kinds
        // share one picture, and only FlipX tells them apart.
        Assert.Equal(new PictureKey("path", (int)PathInfoType.k2CloseCornerTransition, (int)PathSkinType.kThick), obj.Rend.Picture);
        Assert.True(obj.Rend.FlipX);
        Assert.False(obj.Rend.FlipY);
        Assert.Same(PathMgrI.MatPathUnsolved, obj.Rend.Material);
    }

    [Fact]
    public void EdgePicture_SwapsItsSidesOnOddTurns()
    {
        Build(1);
        var face = Mgr.Cubes[0].Faces[0];
        var edge = face.GetPath(EdgePathPos.kBotLeft)!;
        var o = edge.Obj.Obj;
        // Scale and angles are read before any turn, because the expected values below are worked
        // out from this resting pose.
        var scale = o.LocalScale;
        var angles = o.LocalEulerAngles;
        edge.SetConfig(Shape(PathInfoType.k2Straight), 1);
        // An edge slot's picture is not square, so a quarter turn would lay it across the slot.
        // Swapping X and Y along with the turn keeps the slot's outline unchanged.
        Assert.Equal(new Vector3(scale.Y, scale.X, scale.Z), o.LocalScale);
        var turned = Quaternion.Normalize(EulerMath.FromEuler(angles + new Vector3(0, 0, -90)));
        // A quaternion and its negative describe the same rotation, so the dot product is compared
        // without its sign.
        Assert.True(MathF.Abs(Quaternion.Dot(turned, o.LocalRotation)) > 0.9999f);
        // The even turn must give back the resting scale exactly; a swap applied to the current
        // scale instead of the resting one would drift over repeated calls.
        edge.SetConfig(Shape(PathInfoType.k2Straight), 2);
        Assert.Equal(scale, o.LocalScale);
        // A face slot keeps its square picture.
        var fs = face.GetPath(FacePathPos.kBotLeft)!;
        var fScale = fs.Obj.Obj.LocalScale;
        fs.SetConfig(Shape(PathInfoType.k2Corner), 1);
        Assert.Equal(fScale, fs.Obj.Obj.LocalScale);
    }

    [Fact]
    public void Rotator_IsDrawnByItsOverlay_UntilCleared()
    {
        Build(1);
        Mgr.Params.RotatorColor = new Vector4(0.2f, 0.8f, 0.4f, 1f);
        var p = FaceSlot(0, CubeFace.kLeft, FacePathPos.kTopMidLeft);
        p.SetConfig(Shape(PathInfoType.k2Corner), 0);
        p.SetType(PathType.kTapRotate);
        var overlay = p.Obj.GetOverlay()!;
        // The overlay takes over the drawing with the same picture. The slot's own renderer goes
        // off, otherwise the path would be drawn twice during a spin.
        Assert.False(p.Obj.Rend.Enabled);
        Assert.Same(p.Obj.Obj, overlay.Obj.Parent);
        Assert.Equal(p.Obj.Rend.Picture, overlay.PathRend.Picture);
        Assert.Equal(Mgr.Params.RotatorColor, overlay.BackingRend.Material!.Color);
        Assert.NotNull(overlay.BackingRend.Obj.GetComponent<BoxCollider>());
        overlay.OnPressed();
        // Y is the green channel, the brightest one of this colour at 0.8, so darkening on a press
        // shows clearly in it.
        Assert.True(overlay.BackingRend.Material.Color.Y < Mgr.Params.RotatorColor.Y);
        overlay.OnReleased();
        Assert.Equal(Mgr.Params.RotatorColor, overlay.BackingRend.Material.Color);

        // Clear has to undo all that SetType did: hand the overlay back to its pool, reset the
        // type and let the slot draw itself again. Otherwise the next SetConfig would leave the
        // slot invisible.
        p.Obj.Clear();
        Assert.True(p.IsEmpty());
        Assert.Null(p.Obj.GetOverlay());
        Assert.Single(PathMgrI.RotatePathOverlayPool.Pool);
        p.SetConfig(Shape(PathInfoType.k2Straight), 0);
        Assert.True(p.Obj.Rend.Enabled);
        Assert.Equal(PathType.kNormal, p.Type);
    }

    [Fact]
    public void OverlaySpin_UnwindsAQuarterTurn()
    {
        Build(1);
        var p = FaceSlot(0, CubeFace.kLeft, FacePathPos.kTopMidLeft);
        p.SetConfig(Shape(PathInfoType.k2Straight), 0);
        p.SetType(PathType.kTapRotate);
        var overlay = p.Obj.GetOverlay()!;
        overlay.AnimateRotation();
        Assert.True(overlay.IsAnimating());
        // A turn is -90 degrees about Z, so starting at +90 shows the pose from before the turn.
        // The spin then unwinds to zero, where the overlay lines up with its slot again.
        Assert.True(MathF.Abs(overlay.Obj.LocalEulerAngles.Z - 90f) < 0.01f);
        Host.StepSeconds(0.3);
        Assert.False(overlay.IsAnimating());
        Assert.Equal(Quaternion.Identity, overlay.Obj.LocalRotation);
    }

    [Fact]
    public void Targets_TakeAMarkerThatClearReturns()
    {
        Build(1);
        var p = FaceSlot(0, CubeFace.kBot, FacePathPos.kBotLeft);
        p.SetConfig(Shape(PathInfoType.k1End), 0);
        p.SetIsTarget(true);
        var ind = p.Obj.TargetInd!;
        Assert.Same(p.Obj, ind.Path);
        Assert.Equal(new Vector3(0, 0, -0.01f), ind.Obj.LocalPosition);
        Assert.Same(PathMgrI.MatTargetOuter, ind.Rend.Material);
        // Setting the flag twice must not borrow a second marker, as the slot keeps a reference to
        // only one and could not return the other.
        p.SetIsTarget(true);
        Assert.Single(PathMgrI.TargetPathIndPool.ActiveObjs);
        p.Obj.Clear();
        Assert.False(p.IsTargetPath);
        Assert.Empty(PathMgrI.TargetPathIndPool.ActiveObjs);
        Assert.Equal(Mathk.kIndexNone, p.InfoId);
    }

    [Fact]
    public void UnsolvedColour_IsTheCubeColourDarkened()
    {
        Build(1);
        Mgr.Cubes[0].SetColor(new Vector4(1f, 0.5f, 0f, 1f), 0.3f);
        var c = FaceSlot(0, CubeFace.kBot, FacePathPos.kBotLeft).Obj.GetUnsolvedColor();
        // The red, green and blue parts are multiplied by 0.4 and alpha is kept: (1, 0.5, 0)
        // becomes (0.4, 0.2, 0) with alpha 1.
        Assert.True(Vector4.Distance(new Vector4(0.4f, 0.2f, 0f, 1f), c) < 1e-6f, c.ToString());
        Assert.Equal(0.3f, Mgr.Cubes[0].MatCube.GetFloat("_GradDir"));
    }

    [Fact]
    public void RestoredSlots_BindToTheirFaceAndDraw_IncludingEmptyOnes()
    {
        Build(2);
        var saved = new PathInst
        {
            OwnerId = 1,
            InfoId = (int)PathInfoType.k3Tri,
            Face = CubeFace.kRight,
            Position = (int)FacePathPos.kRightMidTop,
            Rotation = 2,
            SolvedRotation = 1,
            IsTargetPath = true,
        };
        // A restored slot carries only the number of its shape, so Info has to be looked up from
        // InfoId before SetPath draws it.
        saved.Info = PathMgr.AllPathInfo[saved.InfoId];
        Mgr.Cubes[1].SetPath(saved);
        // SetPath puts this very object into the cube instead of copying its values, so later
        // changes to it act on the live slot.
        Assert.Same(saved, FaceSlot(1, CubeFace.kRight, FacePathPos.kRightMidTop));
        Assert.Same(Mgr.Cubes[1].Faces[2], saved.FacePiece);
        Assert.True(saved.Obj.IsInitialized);
        Assert.NotNull(saved.Obj.TargetInd);
        var empty = new PathInst { OwnerId = 1, Face = CubeFace.kBot, Position = PathUtl.GetPathPosIdx(EdgePathPos.kBotLeft) };
        Mgr.Cubes[1].SetPath(empty);
        Assert.Same(empty, EdgeSlot(1, CubeFace.kBot, EdgePathPos.kBotLeft));
        // An empty slot is still bound to its place and gets its scene object, but draws nothing.
        Assert.False(empty.Obj.IsInitialized);
        // With two cubes the outer ones have owner ids 0 and 1 and the centre has 2. Its slots
        // have no cube face, so Face is kNum and they bind to the centre's first piece.
        var ctr = new PathInst { OwnerId = 2, Face = CubeFace.kNum, Position = PathUtl.kCenterpieceIdx };
        Ctr.SetPath(ctr);
        Assert.Same(ctr, CtrSlot(CenterPathPos.kCenterpiece));
        Assert.Same(Ctr.Faces[0], ctr.FacePiece);
    }

    [Fact]
    public void LinkMarker_GrowsInAndShrinksOut()
    {
        var saves = new[] { new CubeSave() };
        saves[0].Faces[1].LinkId = 2;
        Mgr.SetUpCubes(1, saves);
        var ind = Mgr.Cubes[0].Faces[1].LinkInd!;
        Assert.Same(Mgr.GetLinkMat(2), ind.Rends[0].Material);
        Assert.NotSame(Mgr.GetLinkMat(0), Mgr.GetLinkMat(2));
        var entry = Mgr.Cubes[0].AnimateEntry();
        Assert.True(Host.StepUntil(() => !entry.IsRunning, 200));
        // The marker has its own growth animation, so it gets extra time after the cube's entry
        // has ended before its full size is checked.
        Host.StepSeconds(0.2);
        Assert.True(ind.Obj.ActiveSelf);
        Assert.Equal(Vector3.One, ind.Obj.LocalScale);
        ind.AnimateExit();
        Host.StepSeconds(0.2);
        Assert.False(ind.Obj.ActiveSelf);
    }

    [Fact]
    public void LockParticles_PlayOnTheFaceAndReturn()
    {
        Build(1);
        Mgr.Cubes[0].Faces[2].LockSide(false);
        var parts = Assert.Single(PathMgrI.LockPartPool.ActiveObjs);
        Assert.Same(Mgr.Cubes[0].Faces[2].Obj, parts.Obj.Parent);
        // The particles belong to the locked face in the scene but take the centre's material.
        Assert.Same(Ctr.MatCube, parts.Rend.Material);
        Host.StepSeconds(1);
        Assert.Empty(PathMgrI.LockPartPool.ActiveObjs);
    }

    [Fact]
    public void SmoothLine_IsAClosedCurveThroughTheFrame()
    {
        var o = new SceneObject("Line") { LocalScale = new Vector3(1, 1, 10) };
        var line = o.AddComponent<LineRenderer>();
        var smooth = o.AddComponent<SmoothLineRenderer>();
        Host.Step(1);
        Assert.Equal(0.1f, line.Width, 5);
        Assert.Equal(5, smooth.GetPositions().Count);
        Assert.True(line.Points.Count > 20);
        Assert.Equal(line.Points[0], line.Points[^1]);
        Assert.All(line.Points, p => Assert.Equal(-0.7f, p.Z, 4));
        var steps = line.Points.Zip(line.Points.Skip(1), Vector3.Distance).ToList();
        // Pairs each point with the next one. The lower bound rules out repeated points and the
        // upper one gaps, so the curve is sampled evenly all the way round.
        Assert.All(steps, d => Assert.InRange(d, 0.05f, 0.2f));
        smooth.SetFillPct(0.5f);
        Assert.Equal(0.5f, line.Material!.GetFloat("_Percent"));
    }

    [Fact]
    public void CurvedLine_FollowsItsPointsOnlyWhenTheyMove()
    {
        var o = new SceneObject("Curve");
        var line = o.AddComponent<LineRenderer>();
        for (var i = 0; i < 4; i++)
        {
            // The points zigzag through (0,0), (1,1), (2,0) and (3,1), so the line's two ends are
            // known exactly.
            new SceneObject("P" + i, o) { LocalPosition = new Vector3(i, i % 2, 0) }.AddComponent<CurvedLinePoint>();
        }
        var curve = o.AddComponent<CurvedLineRenderer>();
        curve.RealtimeUpdate = true;
        Host.Step(2);
        Assert.Equal(new Vector3(0, 0, 0), line.Points[0]);
        Assert.Equal(new Vector3(3, 1, 0), line.Points[^1]);
        Assert.Equal(curve.LineWidth, line.Width);
        // Emptying the line by hand acts as a probe: if it is still empty after a step, the curve
        // was not rebuilt while its points stood still.
        line.Points.Clear();
        Host.Step(1);
        Assert.Empty(line.Points);
        o.GetChild(3).LocalPosition = new Vector3(4, 0, 0);
        Host.Step(1);
        Assert.Equal(new Vector3(4, 0, 0), line.Points[^1]);
    }
}
