using System.Numerics;
using Nestwork.CubeModel;
using Nestwork.Gameplay;
using Nestwork.LevelGen;
using Nestwork.Platform;
using Nestwork.UI.Toolkit;
namespace Nestwork.Paths;

/// <summary>
/// The path manager: the shape catalogue, the shared path materials, the pools of markers,
/// overlays and particle effects, and the cached access information of every slot role.
/// </summary>
public sealed partial class PathMgr : Component
{
    public static PathMgr I = null!;

    /// <summary>The catalogue, indexed by <see cref="PathInfoType"/>; an entry may be empty and is then skipped.</summary>
    public static readonly PathInfo?[] AllPathInfo = PathCatalogue.Build();

    public Material MatPathSolved = new("path", "PathSolved");
    public Material MatPathUnsolved = new("path", "PathUnsolved");
    public Material MatTargetOuter = new("path", "TargetOuter");
    public Material MatCenter = new("path", "Center");

    public ObjectPool<TargetParts> TargetPartPool = null!;
    public ObjectPool<TargetParts> LockPartPool = null!;
    public ObjectPool<TargetPathInd> TargetPathIndPool = null!;
    public ObjectPool<PathOverlay> RotatePathOverlayPool = null!;

    protected override void Awake()
    {
        I = this;
        // The level recolours these; each manager works on its own copies.
        MatPathSolved = MatPathSolved.Clone("PathSolved");
        MatPathUnsolved = MatPathUnsolved.Clone("PathUnsolved");
        MatTargetOuter = MatTargetOuter.Clone("TargetOuter");
        MatCenter = MatCenter.Clone("Center");
        TargetPartPool = new ObjectPool<TargetParts>(p => CubeTemplate.CreateParticles("TargetParts", p));
        LockPartPool = new ObjectPool<TargetParts>(p => CubeTemplate.CreateParticles("LockParts", p));
        TargetPathIndPool = new ObjectPool<TargetPathInd>(CubeTemplate.CreateTargetInd);
        RotatePathOverlayPool = new ObjectPool<PathOverlay>(CubeTemplate.CreateOverlay);
        for (var i = 0; i < AllPathInfo.Length; i++)
        {
            if (AllPathInfo[i] is { } info)
            {
                info.Id = i;
            }
        }
    }

    public static PathInfo? GetPathInfo(PathInfoType type) => AllPathInfo[(int)type];

    public void RunTargetParts(PathObj obj) => RunParts(TargetPartPool, obj.Obj, MatCenter);

    /// <summary>The burst played when a hint locks a face, in the centre cube's colour.</summary>
    public void RunLockParts(CubeFacePiece facePiece) => RunParts(LockPartPool, facePiece.Obj, CubeMgr.I.Centerpiece.MatCube);

    private static void RunParts(ObjectPool<TargetParts> pool, SceneObject parent, Material mat)
    {
        var parts = pool.Get(parent);
        var o = parts.Obj;
        o.SetParent(parent, keepWorld: false);
        o.LocalScale = Vector3.One;
        o.LocalPosition = Vector3.Zero;
        o.LocalRotation = Quaternion.Identity;
        parts.Rend.Material = mat;
        parts.Init(pool);
    }
}
