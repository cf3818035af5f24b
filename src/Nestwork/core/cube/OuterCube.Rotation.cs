/*
 * Turns one face of an outer cube through a quarter turn, driven step by step, animated, or at
 * once. InitFaceRotation must come first: it hangs the face's pieces on RotXfm, after which
 * SetFaceRotation may be called any number of times. Either CompleteFaceRotation or
 * ResetFaceRotation then ends the turn and hangs the pieces back under the cube. RotXfm and
 * _faceRotPct exist once per cube, so only one of its faces can be turning at a time. A player's
 * turn also drives the linked face through the same calls on that face's own cube.
 */
using System.Numerics;
using Nestwork.Economy;
using Nestwork.LevelGen;
using Nestwork.Paths;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.UI.Screens;
namespace Nestwork.CubeModel;

// Turning a face: grouping its nine pieces under the pivot, following a progress value, and the
// bookkeeping of a completed quarter turn.
public sealed partial class OuterCube
{
    /// <summary>The home piece of each face corner and side, as the cube is built (by face, then FaceCorner / CardinalDir).</summary>
    internal static readonly CubeCorner[][] kFaceCornerWiring =
    [
        [CubeCorner.kLeftBot, CubeCorner.kMidBot, CubeCorner.kRightBot, CubeCorner.kFront],
        [CubeCorner.kLeftTop, CubeCorner.kMidTop, CubeCorner.kMidBot, CubeCorner.kLeftBot],
        [CubeCorner.kMidTop, CubeCorner.kRightTop, CubeCorner.kRightBot, CubeCorner.kMidBot],
    ];

    /// <summary>
    /// An edge found in two rows is shared by those faces: kBackLeftBot is the up side of kBot and
    /// the down side of kLeft. ResyncSharedPieces spells out the same pairs, so the two must change
    /// together.
    /// </summary>
    internal static readonly CubeEdge[][] kFaceEdgeWiring =
    [
        [CubeEdge.kBackLeftBot, CubeEdge.kBackRightBot, CubeEdge.kFrontRightBot, CubeEdge.kFrontLeftBot],
        [CubeEdge.kLeftTop, CubeEdge.kVertBack, CubeEdge.kBackLeftBot, CubeEdge.kVertLeft],
        [CubeEdge.kRightTop, CubeEdge.kVertRight, CubeEdge.kBackRightBot, CubeEdge.kVertBack],
    ];

    /// <summary>
    /// Calls passed on to the linked face use isPlayerInput false, which makes this return null
    /// there. The turn therefore spreads by one step only and cannot bounce back when the faces
    /// link to each other.
    /// </summary>
    private CubeFacePiece? LinkedFaceOf(CubeFacePiece fp, bool isPlayerInput) =>
        isPlayerInput && fp.IsLinked() ? fp.GetLinkedFacePiece() : null;

    public override void InitFaceRotation(CubeFace face, bool evaluatePaths, bool isPlayerInput)
    {
        var fp = Faces[(int)face];
        // The pivot is squared up and moved to the face's centre before the pieces are hung on it,
        // so a progress of 0 matches the pose they start from.
        RotXfm.LocalRotation = Quaternion.Identity;
        RotXfm.Position = fp.Obj.Position;
        _faceRotPct = 0f;
        // The inner sides normally lie behind the next smaller cube, but the turn swings them into
        // view.
        SetFaceHiddenPathVisibility(face, true);
        fp.SetXfmParent(RotXfm);
        if (LinkedFaceOf(fp, isPlayerInput) is { } linked)
        {
            linked.Owner.InitFaceRotation(linked.Face, false, false);
        }
        fp.IsRotating = true;
        if (evaluatePaths)
        {
            // Evaluation comes last, when this face and any linked one are both flagged as
            // rotating. Old solved marks are cleared first, so none outlive a path that the turn
            // has broken.
            CubeMgr.I.MarkAllVisiblePathsSolved(SolveState.kUnsolved);
            CubeMgr.I.Centerpiece.EvaluatePaths();
        }
    }

    public override void SetFaceRotation(CubeFace face, RotDir dir, float pct, bool isPlayerInput)
    {
        // Remembered so that the animations can carry on from wherever the turn was left. The
        // value is not clamped; 0 is the starting pose and 1 the full quarter turn.
        _faceRotPct = pct;
        var a = 90f * (dir == RotDir.kCCW ? pct : -pct);
        // Each axis follows the face's inward normal in CubeUtl's sibling table of face frames: +x
        // for kRight, +z for kLeft, −y for kBot, hence the extra minus. At pct 0.5 with kCCW, a is
        // 45, giving 45 about x for kRight but −45 about y for kBot.
        RotXfm.LocalEulerAngles = face switch
        {
            CubeFace.kRight => new Vector3(a, 0f, 0f),
            CubeFace.kLeft => new Vector3(0f, 0f, a),
            _ => new Vector3(0f, -a, 0f),
        };
        if (LinkedFaceOf(Faces[(int)face], isPlayerInput) is { } linked)
        {
            linked.Owner.SetFaceRotation(linked.Face, dir, pct, false);
        }
    }

    public override FrameTask? AnimateCompleteFaceRotation(CubeFace face, RotDir dir, bool evaluatePaths, bool isPlayerInput) =>
        StartTask(_AnimateCompleteFaceRotation(face, dir, evaluatePaths, isPlayerInput));

    private IEnumerator<Wait> _AnimateCompleteFaceRotation(CubeFace face, RotDir dir, bool evaluatePaths, bool isPlayerInput)
    {
        CubeMgr.I.MarkCubeAnimating(this);
        var start = _faceRotPct;
        // A turn already at 1 has nothing left to play and goes straight to completion.
        if (start < 1f)
        {
            // Only the rest of the turn is timed, so speed stays even: from 0.4 it takes 0.6 of
            // kRotLen.
            var duration = (1f - start) * kRotLen;
            if (SaveMgr.I?.Data.AutoHintOn == true)
            {
                // With automatic hints a whole turn takes half a second divided by the speed
                // factor, so a factor of 2 gives 0.25 seconds.
                duration = (1f - start) * 0.5f / (HintMgr.I is { IsDestroyed: false } hints ? hints.GetAutomationSpeedMult() : 1f);
            }
            var clock = Obj.Engine.Clock;
            var t = 0f;
            while (t < duration)
            {
                // From 0.4, half the duration gives 0.7. The loop ends without drawing exactly 1;
                // CompleteFaceRotation sets that.
                SetFaceRotation(face, dir, start + (1f - start) * t / duration, isPlayerInput);
                yield return Wait.NextFrame;
                t += clock.DeltaTime;
            }
        }
        CompleteFaceRotation(face, dir, evaluatePaths, isPlayerInput);
        if (TutMgr.I is { IsDestroyed: false } tut && tut.ShouldShowTut(TutStep.kZoom))
        {
            tut.ShowStep(TutStep.kZoom);
        }
        CubeMgr.I.MarkCubeNotAnimating(this);
    }

    public override FrameTask? AnimateResetFaceRotation(CubeFace face, RotDir dir, bool evaluatePaths, bool isPlayerInput) =>
        StartTask(_AnimateResetFaceRotation(face, dir, evaluatePaths, isPlayerInput));

    private IEnumerator<Wait> _AnimateResetFaceRotation(CubeFace face, RotDir dir, bool evaluatePaths, bool isPlayerInput)
    {
        CubeMgr.I.MarkCubeAnimating(this);
        var start = _faceRotPct;
        if (start > 0f)
        {
            var duration = start * kRotLen;
            var clock = Obj.Engine.Clock;
            var t = 0f;
            while (t < duration)
            {
                // Runs the progress back to 0, so dir must be the direction the face was turned
                // in; the other one would make it jump to the opposite angle.
                SetFaceRotation(face, dir, start * (1f - t / duration), isPlayerInput);
                yield return Wait.NextFrame;
                t += clock.DeltaTime;
            }
        }
        ResetFaceRotation(face, evaluatePaths, isPlayerInput);
        CubeMgr.I.MarkCubeNotAnimating(this);
    }

    public override void CompleteFaceRotation(CubeFace face, RotDir dir, bool evaluatePaths, bool isPlayerInput)
    {
        var fp = Faces[(int)face];
        fp.IsRotating = false;
        SetFaceRotation(face, dir, 1f, isPlayerInput);
        // The order matters. RegroupUnderCube puts whatever piece a slot holds on that slot's home
        // place, so the slots must be cycled first or the pieces would return to where they came
        // from.
        fp.CycleRefs(dir);
        ResyncSharedPieces(face);
        RegroupUnderCube(fp);
        SetFaceHiddenPathVisibility(face, false);
        if (LinkedFaceOf(fp, isPlayerInput) is { } linked)
        {
            linked.Owner.CompleteFaceRotation(linked.Face, dir, false, false);
        }
        // The linked call passes false, so evaluation happens once, after both cubes have settled.
        // With false the save is not marked dirty here either, which also holds for
        // SnapFaceRotation.
        if (evaluatePaths)
        {
            CubeMgr.I.EvaluateSolvedState();
            SaveMgr.I?.MarkDirty();
        }
    }

    public override void ResetFaceRotation(CubeFace face, bool evaluatePaths, bool isPlayerInput)
    {
        var fp = Faces[(int)face];
        // At progress 0 the angle is zero either way, so the direction given here is arbitrary.
        SetFaceRotation(face, RotDir.kCW, 0f, isPlayerInput);
        fp.IsRotating = false;
        // No slots were cycled, so this returns each piece to the place it had before the turn.
        RegroupUnderCube(fp);
        SetFaceHiddenPathVisibility(face, false);
        if (LinkedFaceOf(fp, isPlayerInput) is { } linked)
        {
            linked.Owner.ResetFaceRotation(linked.Face, false, false);
        }
        if (evaluatePaths)
        {
            CubeMgr.I.Centerpiece.EvaluatePaths();
        }
    }

    public override void SnapFaceRotation(CubeFace face, RotDir dir, bool isPlayerInput)
    {
        if (!Faces[(int)face].Save.CanBeRotated)
        {
            return;
        }
        // Completion expects the pieces to hang on the pivot, so even an instant turn has to be
        // set up first.
        InitFaceRotation(face, false, isPlayerInput);
        CompleteFaceRotation(face, dir, false, isPlayerInput);
    }

    /// <summary>The other two faces take over the pieces they share with the turned face.</summary>
    private void ResyncSharedPieces(CubeFace face)
    {
        var bot = Faces[(int)CubeFace.kBot];
        var left = Faces[(int)CubeFace.kLeft];
        var right = Faces[(int)CubeFace.kRight];
        switch (face)
        {
            // Each neighbour takes two corners and the edge between them. The corner common to all
            // three faces goes to both: for kRight, its kBotLeft piece becomes kTopRight of kBot
            // and kBotRight of kLeft. The turned face's slots must already be cycled, since they
            // are the source.
            case CubeFace.kRight:
                bot.SetCornerPiece(FaceCorner.kTopRight, right.GetCornerPiece(FaceCorner.kBotLeft));
                bot.SetCornerPiece(FaceCorner.kBotRight, right.GetCornerPiece(FaceCorner.kBotRight));
                bot.SetEdgePiece(CardinalDir.kRight, right.GetEdgePiece(CardinalDir.kDown));
                left.SetCornerPiece(FaceCorner.kTopRight, right.GetCornerPiece(FaceCorner.kTopLeft));
                left.SetCornerPiece(FaceCorner.kBotRight, right.GetCornerPiece(FaceCorner.kBotLeft));
                left.SetEdgePiece(CardinalDir.kRight, right.GetEdgePiece(CardinalDir.kLeft));
                break;
            case CubeFace.kLeft:
                bot.SetCornerPiece(FaceCorner.kTopLeft, left.GetCornerPiece(FaceCorner.kBotLeft));
                bot.SetCornerPiece(FaceCorner.kTopRight, left.GetCornerPiece(FaceCorner.kBotRight));
                bot.SetEdgePiece(CardinalDir.kUp, left.GetEdgePiece(CardinalDir.kDown));
                right.SetCornerPiece(FaceCorner.kTopLeft, left.GetCornerPiece(FaceCorner.kTopRight));
                right.SetCornerPiece(FaceCorner.kBotLeft, left.GetCornerPiece(FaceCorner.kBotRight));
                right.SetEdgePiece(CardinalDir.kLeft, left.GetEdgePiece(CardinalDir.kRight));
                break;
            case CubeFace.kBot:
                left.SetCornerPiece(FaceCorner.kBotLeft, bot.GetCornerPiece(FaceCorner.kTopLeft));
                left.SetCornerPiece(FaceCorner.kBotRight, bot.GetCornerPiece(FaceCorner.kTopRight));
                left.SetEdgePiece(CardinalDir.kDown, bot.GetEdgePiece(CardinalDir.kUp));
                right.SetCornerPiece(FaceCorner.kBotLeft, bot.GetCornerPiece(FaceCorner.kTopRight));
                right.SetCornerPiece(FaceCorner.kBotRight, bot.GetCornerPiece(FaceCorner.kBotRight));
                right.SetEdgePiece(CardinalDir.kDown, bot.GetEdgePiece(CardinalDir.kRight));
                break;
        }
    }

    /// <summary>
    /// Hangs the face's pieces back under the cube in their turned placement. Positions are put
    /// exactly on their home places and rotations on whole quarter turns, so many turns never drift.
    /// </summary>
    private void RegroupUnderCube(CubeFacePiece fp)
    {
        fp.SetXfmParent(Obj);
        // Squared up only once the pieces have left it; earlier, this would undo their turn.
        RotXfm.LocalRotation = Quaternion.Identity;
        var f = (int)fp.Face;
        // The same inset CreateOuterCube uses: at thickness 0.25, a corner at (-1, 1, 0) lands on
        // (-0.75, 0.75, 0).
        var k = 1f - Thickness;
        for (var c = 0; c < 4; c++)
        {
            var o = fp.Corners[c].Obj;
            o.LocalPosition = CubeUtl.kCornerPos[(int)kFaceCornerWiring[f][c]] * k;
            o.LocalRotation = SnapToQuarterTurns(o.LocalRotation);
        }
        for (var d = 0; d < 4; d++)
        {
            var o = fp.Edges[d].Obj;
            o.LocalPosition = CubeUtl.kEdgePos[(int)kFaceEdgeWiring[f][d]] * k;
            o.LocalRotation = SnapToQuarterTurns(o.LocalRotation);
        }
        // The panel's centre stays put in a turn; only its rotation carries the result.
        fp.Obj.LocalPosition = CubeUtl.kSidePos[f] * k;
        fp.Obj.LocalRotation = SnapToQuarterTurns(fp.Obj.LocalRotation);
    }

    private static Quaternion SnapToQuarterTurns(Quaternion q)
    {
        // A whole quarter turn has only 0, 1 and −1 in its matrix, so rounding turns 0.9998 into 1
        // and 0.0002 into 0. The input must already be close to one: at 45 degrees, entries of
        // 0.707 would round to something that is no rotation.
        var m = Matrix4x4.CreateFromQuaternion(q);
        var r = new Matrix4x4(
            MathF.Round(m.M11), MathF.Round(m.M12), MathF.Round(m.M13), 0f,
            MathF.Round(m.M21), MathF.Round(m.M22), MathF.Round(m.M23), 0f,
            MathF.Round(m.M31), MathF.Round(m.M32), MathF.Round(m.M33), 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(r));
    }

    public override void SetFaceHiddenPathVisibility(CubeFace face, bool visible)
    {
        var fp = Faces[(int)face];
        foreach (var side in CubeUtl.kInnerSides[(int)face])
        {
            fp.SetFacePathVisibilityInDir(side, visible);
        }
    }

    public override void SetFaceAdjacentPathVisibility(CubeFace face, bool visible)
    {
        var bot = Faces[(int)CubeFace.kBot];
        var left = Faces[(int)CubeFace.kLeft];
        var right = Faces[(int)CubeFace.kRight];
        // Picks, on each of the other two faces, the side that touches the given face, which is
        // also one of that neighbour's inner sides.
        switch (face)
        {
            case CubeFace.kRight:
                left.SetFacePathVisibilityInDir(CardinalDir.kRight, visible);
                bot.SetFacePathVisibilityInDir(CardinalDir.kRight, visible);
                break;
            case CubeFace.kLeft:
                bot.SetFacePathVisibilityInDir(CardinalDir.kUp, visible);
                right.SetFacePathVisibilityInDir(CardinalDir.kLeft, visible);
                break;
            case CubeFace.kBot:
                left.SetFacePathVisibilityInDir(CardinalDir.kDown, visible);
                right.SetFacePathVisibilityInDir(CardinalDir.kDown, visible);
                break;
        }
    }
}
