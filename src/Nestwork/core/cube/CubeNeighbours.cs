/*
 * Holds lookup tables that answer where one step in a direction leads from a face slot or a centre
 * slot, and from which side the new slot is entered. BuildFaceSteps merges the seams, own edge
 * slots, centre entries and grid moves into kFaceSteps when the type is initialised, so a query
 * there is one array read. kCenterSteps covers the centre ring by hand and leads back out to the
 * faces. kIntoCenter and the outward cells of kCenterSteps describe the same twelve crossings from
 * opposite ends, so they must be edited together.
 */
using Nestwork.Paths;
namespace Nestwork.CubeModel;

/// <summary>The fixed tables behind the neighbour query: seams, steps into the centre cube, the centre ring.</summary>
internal static class CubeNeighbours
{
    /// <summary>
    /// EnteredFrom is the side of the target slot the path comes in by, and also the direction that
    /// leads back. Each seam is therefore listed twice: bottom kLeftMidTop going up enters left
    /// kLeftMidBot from below, and going down from there returns to kLeftMidTop.
    /// </summary>
    internal readonly record struct Seam(CubeFace From, FacePathPos FromPos, CardinalDir Dir, CubeFace To, FacePathPos ToPos, CardinalDir EnteredFrom);

    /// <summary>Where the visible bands of two faces of one cube meet (the three bands form one ring).</summary>
    internal static readonly Seam[] kSeams =
    [
        new(CubeFace.kBot, FacePathPos.kLeftMidTop, CardinalDir.kUp, CubeFace.kLeft, FacePathPos.kLeftMidBot, CardinalDir.kDown),
        new(CubeFace.kBot, FacePathPos.kBotMidRight, CardinalDir.kRight, CubeFace.kRight, FacePathPos.kRightMidBot, CardinalDir.kDown),
        new(CubeFace.kLeft, FacePathPos.kLeftMidBot, CardinalDir.kDown, CubeFace.kBot, FacePathPos.kLeftMidTop, CardinalDir.kUp),
        new(CubeFace.kLeft, FacePathPos.kTopMidRight, CardinalDir.kRight, CubeFace.kRight, FacePathPos.kTopMidLeft, CardinalDir.kLeft),
        new(CubeFace.kRight, FacePathPos.kRightMidBot, CardinalDir.kDown, CubeFace.kBot, FacePathPos.kBotMidRight, CardinalDir.kRight),
        new(CubeFace.kRight, FacePathPos.kTopMidLeft, CardinalDir.kLeft, CubeFace.kLeft, FacePathPos.kTopMidRight, CardinalDir.kRight),
    ];

    /// <summary>
    /// One row holds two parallel crossings with the same direction and entry side: PosA leads to
    /// CtrA and PosB to CtrB. EnteredFrom need not be opposite to Dir, because the axes turn
    /// between faces: leaving the bottom face to the right enters the centre from below.
    /// </summary>
    internal readonly record struct IntoCenter(CubeFace Face, CardinalDir Dir, CardinalDir EnteredFrom,
        FacePathPos PosA, CenterPathPos CtrA, FacePathPos PosB, CenterPathPos CtrB);

    /// <summary>From the innermost outer cube's band into the centre cube.</summary>
    internal static readonly IntoCenter[] kIntoCenter =
    [
        new(CubeFace.kBot, CardinalDir.kRight, CardinalDir.kDown, FacePathPos.kLeftMidTop, CenterPathPos.kLeftMid, FacePathPos.kLeftMidBot, CenterPathPos.kLeftBot),
        new(CubeFace.kBot, CardinalDir.kUp, CardinalDir.kDown, FacePathPos.kBotMidLeft, CenterPathPos.kRightBot, FacePathPos.kBotMidRight, CenterPathPos.kRightMid),
        new(CubeFace.kLeft, CardinalDir.kDown, CardinalDir.kUp, FacePathPos.kTopMidRight, CenterPathPos.kTopMid, FacePathPos.kTopMidLeft, CenterPathPos.kTopLeft),
        new(CubeFace.kLeft, CardinalDir.kRight, CardinalDir.kLeft, FacePathPos.kLeftMidTop, CenterPathPos.kLeftTop, FacePathPos.kLeftMidBot, CenterPathPos.kLeftMid),
        new(CubeFace.kRight, CardinalDir.kLeft, CardinalDir.kRight, FacePathPos.kRightMidBot, CenterPathPos.kRightMid, FacePathPos.kRightMidTop, CenterPathPos.kRightTop),
        new(CubeFace.kRight, CardinalDir.kDown, CardinalDir.kRight, FacePathPos.kTopMidRight, CenterPathPos.kTopRight, FacePathPos.kTopMidLeft, CenterPathPos.kTopMid),
    ];

    internal enum FaceStepKind : byte
    {
        /// <summary>
        /// Zero, so a default FaceStep means no step. Pos is 0 in that case too, which equals
        /// kTopLeft, so test Kind before using Pos.
        /// </summary>
        kNone = 0,
        kSeam = 1,
        kOwnEdge = 2,
        kGrid = 3,
    }

    /// <summary>
    /// The answer of an ordinary step from a face slot, resolved once for every face, position and
    /// direction: the seams and the own edge slot win over the step into the centre cube (which
    /// only exists on the innermost outer cube), and that wins over the plain grid step.
    /// </summary>
    internal readonly record struct FaceStep(FaceStepKind Kind, CubeFace Face, int Pos, CardinalDir EnteredFrom, CenterPathPos Center, CardinalDir CenterFrom);

    /// <summary>Indexed [face * 48 + position * 4 + direction].</summary>
    internal static readonly FaceStep[] kFaceSteps = BuildFaceSteps();

    /// <summary>
    /// Reads kSeams and kIntoCenter while static fields are being initialised in textual order, so
    /// both must stay declared above kFaceSteps; otherwise they would still be null here.
    /// </summary>
    private static FaceStep[] BuildFaceSteps()
    {
        // Three faces, twelve positions and four directions give 144 entries.
        var table = new FaceStep[3 * 12 * 4];
        for (var f = 0; f < 3; f++)
        {
            var face = (CubeFace)f;
            var bounds = CubeUtl.GetVisibleBounds(face);
            for (var p = 0; p < 12; p++)
            {
                var pos = (FacePathPos)p;
                for (var d = 0; d < 4; d++)
                {
                    var dir = (CardinalDir)d;
                    var kind = FaceStepKind.kNone;
                    var toFace = face;
                    var toPos = 0;
                    // kNum stays in place as the entry side when no step is found.
                    var from = CardinalDir.kNum;
                    foreach (var seam in kSeams)
                    {
                        // No two seams have the same face, position and direction, so at most one
                        // matches and the order of the table does not matter.
                        if (seam.From == face && seam.FromPos == pos && seam.Dir == dir)
                        {
                            (kind, toFace, toPos, from) = (FaceStepKind.kSeam, seam.To, (int)seam.ToPos, seam.EnteredFrom);
                        }
                    }
                    // Skipped when a seam matched, which gives seams precedence. The target is on
                    // the same face, and Pos then holds the value from GetComplement, not a face
                    // slot.
                    if (kind == FaceStepKind.kNone && dir == PathUtl.GetPrimaryDir(pos))
                    {
                        (kind, toPos, from) = (FaceStepKind.kOwnEdge, (int)PathUtl.GetComplement(pos), CubeUtl.GetOppositeDir(dir));
                    }
                    // The centre answer is kept apart from Kind because the table is shared by all
                    // outer cubes, while only the innermost one borders the centre. After a seam
                    // or own edge step it remains kNum.
                    var ctr = CenterPathPos.kNum;
                    var ctrFrom = CardinalDir.kNum;
                    if (kind == FaceStepKind.kNone)
                    {
                        foreach (var s in kIntoCenter)
                        {
                            // Face and direction pick at most one row; the position then decides
                            // between its A and B halves.
                            if (s.Face == face && s.Dir == dir && (s.PosA == pos || s.PosB == pos))
                            {
                                (ctr, ctrFrom) = (s.PosA == pos ? s.CtrA : s.CtrB, s.EnteredFrom);
                            }
                        }
                        var cell = CubeUtl.kFacePathGridPos[p] + CubeUtl.GetDirOffset(dir);
                        // Contains must be tested before the grid is indexed, since a step off the
                        // border can give a coordinate outside it. It also confines grid steps to
                        // the visible band, and cells marked kNum yield no step.
                        if (bounds.Contains(cell) && CubeUtl.kFacePathGrid[cell.X][cell.Y] is var q && q != FacePathPos.kNum)
                        {
                            (kind, toPos, from) = (FaceStepKind.kGrid, (int)q, CubeUtl.GetOppositeDir(dir));
                        }
                    }
                    // The right face (2), kRightMidBot (5), going down (2) is stored at (2 * 12 +
                    // 5) * 4 + 2 = 118, and holds the seam to kBotMidRight on the bottom face,
                    // entered from the right.
                    table[(f * 12 + p) * 4 + d] = new FaceStep(kind, toFace, toPos, from, ctr, ctrFrom);
                }
            }
        }
        return table;
    }

    /// <summary>One cell of the centre ring's table: a centre slot, or a face slot of the innermost outer cube.</summary>
    internal readonly record struct CtrStep(bool IsValid, bool IsOuter, CubeFace Face, int Pos, CardinalDir EnteredFrom);

    /// <summary>
    /// Builds a step that stays in the centre: Pos is a CenterPathPos and Face is kNum, so IsOuter
    /// has to be checked before either is used.
    /// </summary>
    private static CtrStep C(CenterPathPos pos, CardinalDir from) => new(true, false, CubeFace.kNum, (int)pos, from);

    /// <summary>
    /// Builds a step out to the innermost outer cube, where Pos is a FacePathPos on the given face.
    /// </summary>
    private static CtrStep O(CubeFace face, FacePathPos pos, CardinalDir from) => new(true, true, face, (int)pos, from);

    /// <summary>
    /// Only IsValid marks this as no step; its other fields are zero and would read as real values
    /// such as kBot and kUp.
    /// </summary>
    private static readonly CtrStep None = default;

    /// <summary>
    /// Short names keep the table below readable; there they give the side entered, while the
    /// column gives the direction taken. Steps between ring slots are paired: kTopLeft going left
    /// enters kLeftTop from above, and kLeftTop going up enters kTopLeft from the left. The three
    /// middle slots touch two outer faces, the other six touch one face and the centrepiece, and
    /// the centrepiece leads nowhere.
    /// </summary>
    private const CardinalDir U = CardinalDir.kUp;
    private const CardinalDir R = CardinalDir.kRight;
    private const CardinalDir D = CardinalDir.kDown;
    private const CardinalDir L = CardinalDir.kLeft;

    /// <summary>By <see cref="CenterPathPos"/>, then by <see cref="CardinalDir"/>.</summary>
    internal static readonly CtrStep[][] kCenterSteps =
    [
        // kTopLeft
        [O(CubeFace.kLeft, FacePathPos.kTopMidLeft, D), C(CenterPathPos.kTopMid, L), C(CenterPathPos.kCenterpiece, U), C(CenterPathPos.kLeftTop, U)],
        // kTopMid
        [O(CubeFace.kLeft, FacePathPos.kTopMidRight, D), O(CubeFace.kRight, FacePathPos.kTopMidLeft, D), C(CenterPathPos.kTopRight, U), C(CenterPathPos.kTopLeft, R)],
        // kTopRight
        [C(CenterPathPos.kTopMid, D), O(CubeFace.kRight, FacePathPos.kTopMidRight, D), C(CenterPathPos.kRightTop, U), C(CenterPathPos.kCenterpiece, R)],
        // kRightTop
        [C(CenterPathPos.kTopRight, D), O(CubeFace.kRight, FacePathPos.kRightMidTop, L), C(CenterPathPos.kRightMid, U), C(CenterPathPos.kCenterpiece, R)],
        // kRightMid
        [C(CenterPathPos.kRightTop, D), O(CubeFace.kRight, FacePathPos.kRightMidBot, L), O(CubeFace.kBot, FacePathPos.kBotMidRight, U), C(CenterPathPos.kRightBot, R)],
        // kRightBot
        [C(CenterPathPos.kCenterpiece, D), C(CenterPathPos.kRightMid, L), O(CubeFace.kBot, FacePathPos.kBotMidLeft, U), C(CenterPathPos.kLeftBot, R)],
        // kLeftBot
        [C(CenterPathPos.kCenterpiece, D), C(CenterPathPos.kRightBot, L), O(CubeFace.kBot, FacePathPos.kLeftMidBot, R), C(CenterPathPos.kLeftMid, R)],
        // kLeftMid
        [C(CenterPathPos.kLeftTop, D), C(CenterPathPos.kLeftBot, L), O(CubeFace.kBot, FacePathPos.kLeftMidTop, R), O(CubeFace.kLeft, FacePathPos.kLeftMidBot, R)],
        // kLeftTop
        [C(CenterPathPos.kTopLeft, L), C(CenterPathPos.kCenterpiece, L), C(CenterPathPos.kLeftMid, U), O(CubeFace.kLeft, FacePathPos.kLeftMidTop, R)],
        // kCenterpiece
        [None, None, None, None],
    ];
}
