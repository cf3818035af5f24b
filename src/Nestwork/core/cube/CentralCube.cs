using System.Numerics;
using Nestwork.Gameplay;
using Nestwork.Paths;
using Nestwork.Platform;
using Nestwork.UI.Toolkit;
namespace Nestwork.CubeModel;

/// <summary>The cube in the middle of the chain: ten fixed slots around the centrepiece, where every solution starts.</summary>
public sealed class CentralCube : Cube
{
    public const float kTapLen = 0.1f;
    public const float kAnimLen = 0.25f;

    /// <summary>The centre block, pulsed by the heartbeat.</summary>
    public CubePiece Centerpiece = null!;

    /// <summary>By <see cref="CenterPathPos"/>.</summary>
    public PathObj[] Paths = new PathObj[(int)CenterPathPos.kNum];

    private FrameTask? _tapAnim;

    private readonly PathSeenSet _seen = new();

    private bool _isSetUp;

    public override CubeType GetCubeType() => CubeType.kCentral;

    /// <summary>Called once the template has wired the panels and path objects: gives the cube its own material and its slots.</summary>
    public void SetUp(Material templateMat)
    {
        if (_isSetUp)
        {
            return;
        }
        _isSetUp = true;
        MatCube = templateMat.Clone();
        foreach (var f in Faces)
        {
            f.SetMat(MatCube);
        }
        Centerpiece.SetMat(MatCube);
        for (var c = 0; c < Paths.Length; c++)
        {
            var inst = new PathInst(Faces[(int)CubeFace.kBot], PathUtl.kCenterIdxStart + c)
            {
                Face = PathUtl.GetFaceForCenterPos((CenterPathPos)c),
            };
            Paths[c].Path = inst;
            inst.Obj = Paths[c];
        }
        MECUtl.RunEmulateUpdate(MyUpdate, this);
    }

    private void MyUpdate()
    {
        if (GameMgr.I is null)
        {
            return;
        }
        var s = 0.5f * GameMgr.I.HeartbeatAnimPct;
        Centerpiece.Obj.LocalScale = new Vector3(s, s, s);
    }

    public void SetId(int id)
    {
        Id = id;
        foreach (var po in Paths)
        {
            po.Path.OwnerId = id;
        }
    }

    public PathInst GetPath(CenterPathPos pos) => Paths[(int)pos].Path;

    public PathInst? GetPath(int pathIdx)
    {
        var c = PathUtl.GetCenterPosFromIdx(pathIdx);
        return c == CenterPathPos.kNum ? null : Paths[(int)c].Path;
    }

    /// <summary>Binds a restored slot record to the path object at its centre position.</summary>
    public void SetPath(PathInst p)
    {
        var c = PathUtl.GetCenterPosFromIdx(p.Position);
        if (c == CenterPathPos.kNum)
        {
            DebugLog.Log("Invalid idx " + p);
            return;
        }
        p.FacePiece = Faces[(int)CubeFace.kBot];
        Paths[(int)c].SetPathInst(p);
    }

    public override List<PathInst> GetAllPaths()
    {
        var list = new List<PathInst>(Paths.Length);
        foreach (var po in Paths)
        {
            list.Add(po.Path);
        }
        return list;
    }

    public override List<PathInst> GetVisiblePaths() => GetAllPaths();

    /// <summary>Empties the ten slots; the links in the chain stay.</summary>
    public override void Clear()
    {
        foreach (var po in Paths)
        {
            po.Clear();
        }
    }

    public override bool CanRotate() => false;

    /// <summary>Floods from each source slot that opens toward the centrepiece.</summary>
    public override void EvaluatePaths()
    {
        _seen.Clear();
        for (var i = 0; i < PathUtl.kNumSources; i++)
        {
            var p = Paths[(int)PathUtl.kSourceCenterPos[i]].Path;
            if (p.Info is not null && !_seen.Contains(p)
                && p.GetAccessInDir(PathUtl.kSourceCenterDir[i]) == AccessType.kNormal && p.CanBeAccessed())
            {
                MarkPathSolved(SolveState.kSolved, p, CardinalDir.kNum, EdgePathPos.kNum, _seen);
            }
        }
    }

    /// <summary>The slots the last flood reached, in the order reached.</summary>
    public IReadOnlyList<PathInst> LastFloodPaths => _seen.Paths;

    public void AnimateTap()
    {
        _tapAnim = MECUtl.Kill(_tapAnim);
        _tapAnim = StartTask(_AnimateTap());
    }

    private IEnumerator<Wait> _AnimateTap()
    {
        var clock = Obj.Engine.Clock;
        var t = 0f;
        while (t < kTapLen)
        {
            var s = Scale * (1f - 0.05f * MathF.Sin(MathF.PI * t / kTapLen));
            Obj.LocalScale = new Vector3(s, s, s);
            yield return Wait.NextFrame;
            t += clock.DeltaTime;
        }
        Obj.LocalScale = new Vector3(Scale, Scale, Scale);
        _tapAnim = null;
    }

    /// <summary>Drops in from above.</summary>
    protected override IEnumerator<Wait> _AnimateEntry()
    {
        _isAnimating = true;
        var target = Obj.Position;
        var start = target + new Vector3(0f, 3f, 0f);
        var clock = Obj.Engine.Clock;
        var t = 0f;
        while (t * 4f < 1f)
        {
            Obj.Position = Vector3.Lerp(start, target, t * 4f);
            yield return Wait.NextFrame;
            t += clock.DeltaTime;
        }
        Obj.Position = target;
        _isAnimating = false;
    }
}
