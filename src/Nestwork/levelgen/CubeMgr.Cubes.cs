using System.Numerics;
using Nestwork.CubeModel;
using Nestwork.Economy;
using Nestwork.Gameplay;
using Nestwork.Paths;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.UI.Toolkit;
namespace Nestwork.LevelGen;

// The cube side of the manager: the level's chain of cubes, the pools they come from, which cube
// is turning, solve evaluation and the per-level values the cube model reads. The level generator
// completes the rest of the manager.
public sealed partial class CubeMgr
{
    /// <summary>The nested cubes, index 0 = outermost; index i has Id i.</summary>
    public readonly List<OuterCube> Cubes = [];

    public CentralCube Centerpiece = null!;

    public ObjectPool<OuterCube> CubePool = null!;

    public ObjectPool<LinkIndicator> LinkIndPool = null!;

    public ObjectPool<LinkIndicator> OneWayLinkIndPool = null!;

    public readonly List<PathInst> TargetPaths = [];

    public int NumSolvedTargets;

    public readonly NoArgsEvent OnTargetPathSolveStateChanged = new();

    public PathSkinType PathSkin = PathSkinType.kCurvy;

    public bool RemoveCentralSide;

    public Vector4 PathColor = new(0f, 0f, 1f, 1f);
    public Vector4 UnsolvedColor = new(0f, 0f, 1f, 1f);
    public Vector4 RotatorColor = new(0f, 1f, 0f, 1f);
    public Vector4 CenterColor = new(1f, 0f, 0f, 1f);

    /// <summary>Template of the per-link materials.</summary>
    public Material LinkMat = new("unlit", "Link");

    private readonly List<Material> _linkMats = [];

    /// <summary>True while a hint is being applied.</summary>
    public bool IsAnimating;

    /// <summary>The cube whose face is animating a turn, if any.</summary>
    public OuterCube? AnimatingCube;

    partial void OnAwake()
    {
        CubePool = new ObjectPool<OuterCube>(CubeTemplate.CreateOuterCube);
        LinkIndPool = new ObjectPool<LinkIndicator>(p => CubeTemplate.CreateLinkIndicator(p, false));
        OneWayLinkIndPool = new ObjectPool<LinkIndicator>(p => CubeTemplate.CreateLinkIndicator(p, true));
        Centerpiece = CubeTemplate.CreateCentralCube(Obj);
    }

    public bool IsAnyCubeAnimating() => AnimatingCube is not null;

    public void MarkCubeAnimating(OuterCube c)
    {
        c.IsAnim = true;
        AnimatingCube = c;
    }

    public void MarkCubeNotAnimating(OuterCube c)
    {
        c.IsAnim = false;
        if (AnimatingCube == c)
        {
            AnimatingCube = null;
        }
    }

    public void MarkAllVisiblePathsSolved(SolveState ss)
    {
        foreach (var c in Cubes)
        {
            c.MarkAllVisiblePathsSolved(ss);
        }
        Centerpiece.MarkAllVisiblePathsSolved(ss);
    }

    /// <summary>
    /// Re-floods from the centre, counts solved targets, and completes the level when all are
    /// solved; a level without targets is solved at once. A level still being built (or already
    /// cleared) is never complete, whatever a late evaluation finds.
    /// </summary>
    public void EvaluateSolvedState()
    {
        Centerpiece.EvaluatePaths();
        var n = 0;
        foreach (var p in TargetPaths)
        {
            if (p.Obj.CurState == SolveState.kSolved)
            {
                n++;
            }
        }
        NumSolvedTargets = n;
        OnTargetPathSolveStateChanged.Raise();
        if (n == TargetPaths.Count && Cubes.Count > 0 && GameMgr.I is { } game && game.CurState != GameState.kGenerating)
        {
            game.SetState(GameState.kCompleted);
        }
    }

    /// <summary>One material per link id; link k always gets the same hue offset within a level.</summary>
    public Material GetLinkMat(int linkId)
    {
        if (linkId < 0)
        {
            return LinkMat;
        }
        while (_linkMats.Count <= linkId)
        {
            var m = LinkMat.Clone("Link" + _linkMats.Count);
            m.SetColor("_Color", Mathk.AddHSV(PathColor, (_linkMats.Count + 1) * 0.23f, -0.15f, -0.15f));
            _linkMats.Add(m);
        }
        return _linkMats[linkId];
    }

    /// <summary>
    /// Takes <paramref name="numCubes"/> outer cubes from the pool and nests them around the centre
    /// cube with the given saved face states (fresh ones when none). The generator builds on this.
    /// </summary>
    public void SetUpCubes(int numCubes, IReadOnlyList<CubeSave>? saves = null)
    {
        Cubes.Clear();
        OuterCube? parent = null;
        for (var i = 0; i < numCubes; i++)
        {
            var cube = CubePool.Get(Obj);
            var save = saves is not null && i < saves.Count ? saves[i] : new CubeSave();
            cube.Init(i, parent, save);
            if (parent is not null)
            {
                parent.Child = cube;
            }
            Cubes.Add(cube);
            parent = cube;
        }
        var ctr = Centerpiece;
        ctr.Obj.SetActive(true);
        if (parent is not null)
        {
            parent.Child = ctr;
            var s = parent.Scale;
            ctr.SetScale(MathF.Pow(0.5f, numCubes));
            ctr.Obj.Position = parent.Obj.Position + new Vector3(-s, s, -s) * 0.75f;
        }
        ctr.Parent = parent;
        ctr.Child = null;
        ctr.SetId(numCubes);
        foreach (var cube in Cubes)
        {
            foreach (var f in cube.Faces)
            {
                f.RefreshLinkedState();
            }
        }
    }

    /// <summary>Empties every slot and parks the outer cubes.</summary>
    public void ClearCubes()
    {
        foreach (var c in Cubes)
        {
            c.Clear();
        }
        Centerpiece.Clear();
        Centerpiece.Obj.SetActive(false);
        Cubes.Clear();
        TargetPaths.Clear();
        NumSolvedTargets = 0;
        _linkMats.Clear();
        CubePool.DisableAll();
    }
}
