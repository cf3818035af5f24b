using System.Numerics;
using Nestwork.Economy;
using Nestwork.Gameplay;
using Nestwork.Platform;
using Nestwork.UI.Toolkit;
namespace Nestwork.CubeModel;

/// <summary>A block of a cube: a face panel, a corner or an edge. Corners and edges are shared by faces.</summary>
public class CubePiece : Component
{
    public Cube Owner = null!;

    /// <summary>The face pieces that currently contain this piece; a face piece lists itself.</summary>
    public readonly List<CubeFacePiece> SharedFaces = [];

    public BoxRenderer? Rend;

    public BoxCollider? Collider;

    protected bool _isAnimating;

    protected FrameTask? _curAnim;

    protected Vector3 _exitStartPos;

    protected override void Awake()
    {
        Rend ??= Obj.GetComponent<BoxRenderer>();
        Collider ??= Obj.GetComponent<BoxCollider>();
    }

    public virtual CubePieceType GetPieceType() => CubePieceType.kNum;

    public bool HasSharedFace(CubeFace face)
    {
        if (!CubeUtl.IsValidFace(face))
        {
            return false;
        }
        return SharedFaces.Contains(Owner.Faces[(int)face]);
    }

    public void SetMat(Material? material)
    {
        if (Rend is not null)
        {
            Rend.Material = material;
        }
    }

    public Material? GetMat() => Rend?.Material;

    public bool IsAnimating() => _isAnimating;

    public virtual void AnimateEntry() => StartTask(_AnimateEntry());

    /// <summary>Flies in from a random direction along one world axis and lands with a small shake.</summary>
    protected virtual IEnumerator<Wait> _AnimateEntry()
    {
        _isAnimating = true;
        var target = Obj.Position;
        var start = target;
        var r = Mathk.GetUnseededRandomNumber();
        if (r < 0.33f)
        {
            start.X += 3f * Mathk.RandomSignUnseeded();
        }
        else if (r < 0.66f)
        {
            start.Y += 4f * Mathk.RandomSignUnseeded();
        }
        else
        {
            start.Z += 3f * Mathk.RandomSignUnseeded();
        }
        Obj.Position = start;
        var dur = 0.3f + 0.4f * Mathk.GetUnseededRandomNumber();
        yield return Wait.ForSeconds(0.5f * Mathk.GetUnseededRandomNumber());
        var clock = Obj.Engine.Clock;
        var t = 0f;
        while (t < dur)
        {
            Obj.Position = Vector3.Lerp(start, target, t / dur);
            yield return Wait.NextFrame;
            t += clock.DeltaTime;
        }
        Obj.Position = target;
        CamMgr.ShakeScreen(0.005f, 0.005f);
        _isAnimating = false;
    }

    public void AnimateExit()
    {
        _curAnim = MECUtl.Kill(_curAnim);
        _curAnim = StartTask(_AnimateExit());
    }

    /// <summary>Drifts off a little and stays there until <see cref="CompleteExit"/>.</summary>
    public virtual IEnumerator<Wait> _AnimateExit()
    {
        _isAnimating = true;
        _exitStartPos = Obj.Position;
        var s = Obj.LocalScale.X;
        var target = _exitStartPos;
        var r = Mathk.GetUnseededRandomNumber();
        if (r < 0.33f)
        {
            target.X += s * Mathk.GetUnseededRandomNumber();
        }
        else if (r >= 0.66f)
        {
            target.Z += s * Mathk.GetUnseededRandomNumber();
        }
        else
        {
            target.Y -= s;
        }
        var dur = 0.7f + 0.3f * Mathk.GetUnseededRandomNumber();
        yield return Wait.ForSeconds(0.05f * Mathk.GetUnseededRandomNumber());
        var clock = Obj.Engine.Clock;
        var t = 0f;
        while (t < dur)
        {
            Obj.Position = Vector3.Lerp(_exitStartPos, target, t / dur);
            yield return Wait.NextFrame;
            t += clock.DeltaTime;
        }
        _isAnimating = false;
    }

    /// <summary>Puts a piece that flew out back where its exit began.</summary>
    public virtual void CompleteExit()
    {
        _curAnim = MECUtl.Kill(_curAnim);
        Obj.Position = _exitStartPos;
        _isAnimating = false;
    }

    /// <summary>Starts the exit as a task of this piece (the cube's exit starts every piece at once).</summary>
    internal FrameTask StartExitTask()
    {
        _curAnim = MECUtl.Kill(_curAnim);
        _curAnim = StartTask(_AnimateExit());
        return _curAnim;
    }
}

public sealed class CubeCornerPiece : CubePiece
{
    public override CubePieceType GetPieceType() => CubePieceType.kCorner;
}

public sealed class CubeEdgePiece : CubePiece
{
    public override CubePieceType GetPieceType() => CubePieceType.kEdge;
}
