/*
 * Checks the table returned by PathCatalogue.Build: entries sit at the index of their type, open
 * on the expected sides, and change correctly when turned or mirrored. The table is built once
 * into a static array that the tests share. They mostly go through Openings, which asks one entry
 * for its access on each of the four sides at a given turn, and compare the answer with literal
 * lists or with the direction helpers of PathUtl and CubeUtl.
 */
using Nestwork.CubeModel;
using Nestwork.Paths;

namespace Nestwork.Tests.Paths;

public class PathCatalogueTests
{
    private static readonly PathInfo[] kAll = PathCatalogue.Build();

    /// <summary>
    /// Walks the side numbers 0 to 3, so the result is in enum order: up, right, down, left.
    /// Expected lists must be written in that order, because the array comparison is ordered.
    /// </summary>
    private static CardinalDir[] Openings(PathInfo info, int rot, AccessType kind) =>
        Enumerable.Range(0, 4).Select(d => (CardinalDir)d).Where(d => info.GetAccess(d, rot) == kind).ToArray();

    [Fact]
    public void Catalogue_IsNumberedByType()
    {
        Assert.Equal((int)PathInfoType.kNum, kAll.Length);
        for (var i = 0; i < kAll.Length; i++)
        {
            // Index, Id and type number must agree, because the tests index this table with a cast
            // type and a slot stores only its InfoId.
            Assert.Equal(i, kAll[i].Id);
            Assert.Equal((PathInfoType)i, kAll[i].Type);
        }
    }

    [Theory]
    [InlineData(PathInfoType.k1End, new[] { CardinalDir.kUp })]
    [InlineData(PathInfoType.k2Straight, new[] { CardinalDir.kUp, CardinalDir.kDown })]
    [InlineData(PathInfoType.k2Corner, new[] { CardinalDir.kRight, CardinalDir.kDown })]
    [InlineData(PathInfoType.k3Tri, new[] { CardinalDir.kUp, CardinalDir.kRight, CardinalDir.kDown })]
    [InlineData(PathInfoType.k4InterSection, new[] { CardinalDir.kUp, CardinalDir.kRight, CardinalDir.kDown, CardinalDir.kLeft })]
    public void OrdinaryShapes_OpenAsTheGeneratorExpects(PathInfoType type, CardinalDir[] open)
    {
        var info = kAll[(int)type];
        Assert.Equal(open, Openings(info, 0, AccessType.kNormal));
        Assert.Empty(Openings(info, 0, AccessType.kTransition));
        // kNum is the "no transition" value here; a shape without a transition end must report it
        // rather than some real position.
        Assert.Equal(EdgePathPos.kNum, info.TransitionDir);
        Assert.Equal(1f, info.SpriteOffset.X);
    }

    [Fact]
    public void TransitionShapes_HaveOneTransitionEndOnTheSideOfTheirTransitionDir()
    {
        // Relies on the enum keeping its transition shapes together, from k2FarCornerTransition up
        // to kNum.
        for (var t = PathInfoType.k2FarCornerTransition; t < PathInfoType.kNum; t++)
        {
            var info = kAll[(int)t];
            for (var rot = 0; rot < 4; rot++)
            {
                var trans = Openings(info, rot, AccessType.kTransition);
                var td = info.GetTransitionDir(rot);
                Assert.Single(trans);
                // Access by side and the transition position are separate answers and must turn
                // together. For k1EndTransition at turn 3 the position is kLeftBot, so the single
                // transition side has to be kLeft.
                Assert.Equal(PathUtl.GetPrimaryDir(td), trans[0]);
            }
            Assert.False(info.CanBeRotator());
        }
    }

    public static TheoryData<PathInfoType, int, int, int> TransitionShapeRules() => new()
    {
        // type, ordinary ends, of which beside the transition side (left/right of it), of which opposite it
        { PathInfoType.k1EndTransition, 0, 0, 0 },
        { PathInfoType.k2StraightTransition, 1, 0, 1 },
        { PathInfoType.k2FarCornerTransition, 1, 1, 0 },
        { PathInfoType.k2CloseCornerTransition, 1, 1, 0 },
        { PathInfoType.k3TriTransitionCenter, 2, 2, 0 },
        { PathInfoType.k3TriTransitionClose, 2, 1, 1 },
        { PathInfoType.k3TriTransitionFar, 2, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(TransitionShapeRules))]
    public void TransitionShapes_MatchTheirNames_AndTheFlippedKindIsTheMirror(PathInfoType type, int ordinary, int beside, int opposite)
    {
        // The flipped kind must directly follow its plain kind in the enum. Inserting a type
        // between the two breaks this lookup.
        var flipped = kAll[(int)type + 1];
        Assert.EndsWith("Flipped", flipped.Type.ToString());
        Assert.Equal(type + "Flipped", flipped.Type.ToString());
        foreach (var info in new[] { kAll[(int)type], flipped })
        {
            var td = info.TransitionDir;
            var tSide = PathUtl.GetPrimaryDir(td);
            var normal = Openings(info, 0, AccessType.kNormal);
            Assert.Equal(ordinary, normal.Length);
            Assert.Equal(opposite, normal.Count(d => d == CubeUtl.GetOppositeDir(tSide)));
            // A side has one access kind, so the transition side cannot be among the normal ends.
            // Whatever is not opposite it therefore lies to its left or right.
            Assert.Equal(beside, normal.Count(d => d != CubeUtl.GetOppositeDir(tSide)));
            // "Close" puts a side end toward the half of the side the transition leaves by, "Far" away from it.
            var name = info.Type.ToString();
            var toward = PathUtl.GetSecondaryDir(td);
            if (name.Contains("Close", StringComparison.Ordinal))
            {
                Assert.Contains(toward, normal);
                Assert.DoesNotContain(CubeUtl.GetOppositeDir(toward), normal);
            }
            if (name.Contains("Far", StringComparison.Ordinal))
            {
                Assert.Contains(CubeUtl.GetOppositeDir(toward), normal);
                Assert.DoesNotContain(toward, normal);
            }
        }
        // Mirror left-right: kLeft and kRight swap, and so do the halves of the top side.
        var partner = kAll[(int)type];
        Assert.Equal(Mirror(partner.TransitionDir), flipped.TransitionDir);
        for (var d = 0; d < 4; d++)
        {
            // Compares each side of the plain shape with its mirror image in the flipped one, so
            // side 3 (left) is matched with side 1 (right), while up and down match themselves.
            Assert.Equal(partner.Accessibility[d], flipped.Accessibility[(int)MirrorDir((CardinalDir)d)]);
        }
        Assert.True(partner.SpriteOffset.X > 0);
        // The mirroring is carried by the sign of the X factor alone: Y stays positive and both
        // kinds share the same sprites.
        Assert.True(flipped.SpriteOffset.X < 0);
        Assert.True(flipped.SpriteOffset.Y > 0);
        Assert.Equal(partner.Sprites, flipped.Sprites);
    }

    private static CardinalDir MirrorDir(CardinalDir d) => d switch
    {
        CardinalDir.kLeft => CardinalDir.kRight,
        CardinalDir.kRight => CardinalDir.kLeft,
        _ => d,
    };

    private static EdgePathPos Mirror(EdgePathPos e) => e switch
    {
        EdgePathPos.kTopLeft => EdgePathPos.kTopRight,
        EdgePathPos.kTopRight => EdgePathPos.kTopLeft,
        EdgePathPos.kBotLeft => EdgePathPos.kBotRight,
        EdgePathPos.kBotRight => EdgePathPos.kBotLeft,
        EdgePathPos.kLeftTop => EdgePathPos.kRightTop,
        EdgePathPos.kRightTop => EdgePathPos.kLeftTop,
        EdgePathPos.kLeftBot => EdgePathPos.kRightBot,
        EdgePathPos.kRightBot => EdgePathPos.kLeftBot,
        _ => e,
    };

    [Fact]
    public void CountsAgreeWithTheOpenings()
    {
        foreach (var info in kAll)
        {
            Assert.Equal(info.Accessibility.Count(a => a != AccessType.kNone), info.NumAccessible);
            // A target needs exactly one open side, and a transition end counts as one, so
            // k1EndTransition qualifies too.
            Assert.Equal(info.NumAccessible == 1, info.CanBeTarget);
            // The number of distinct rotations, counting the transition position.
            var distinct = Enumerable.Range(0, 4)
                .Select(r => string.Join(",", Enumerable.Range(0, 4).Select(d => info.GetAccess((CardinalDir)d, r))) + "|" + info.GetTransitionDir(r))
                .Distinct().Count();
            // Each turn is written as a text of its four accesses plus its transition position,
            // and equal texts count once. The straight shape repeats after a half turn and gives
            // 2; the intersection looks the same at every turn and gives 1.
            Assert.Equal(distinct, info.NumUniqueRotations);
        }
        Assert.True(kAll[(int)PathInfoType.k2Straight].CanBeRotator());
        Assert.False(kAll[(int)PathInfoType.k4InterSection].CanBeRotator());
    }

    [Fact]
    public void Rotation_TurnsOpeningsAndTransitionEnds()
    {
        Assert.Equal([CardinalDir.kRight, CardinalDir.kLeft], Openings(kAll[(int)PathInfoType.k2Straight], 1, AccessType.kNormal));
        // One turn moves up to right, so three turns move right to up and down to right. The
        // corner's right and down openings become up and right.
        Assert.Equal([CardinalDir.kUp, CardinalDir.kRight], Openings(kAll[(int)PathInfoType.k2Corner], 3, AccessType.kNormal));
        var trans = kAll[(int)PathInfoType.k1EndTransition];
        Assert.Equal(EdgePathPos.kTopLeft, trans.TransitionDir);
        // The half of the side turns along with it: after three turns the left end of the top side
        // is the bottom end of the left side.
        Assert.Equal(EdgePathPos.kLeftBot, trans.GetTransitionDir(3));
        Assert.Equal(EdgePathPos.kNum, kAll[0].GetTransitionDir(2));
        Assert.Equal("k2Corner/3", new PathConfig(kAll[(int)PathInfoType.k2Corner], 3).ToString());
    }
}
