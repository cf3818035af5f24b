using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Nestwork.CubeModel;
using Nestwork.Economy;
using Nestwork.Gameplay;
using Nestwork.Paths;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.UI.Screens;
using Nestwork.UI.Toolkit;

namespace Nestwork.LevelGen;

/// <summary>The level's state and the generation pipeline that builds it from the level number.</summary>
public sealed partial class CubeMgr
{
    /// <summary>Minimum seconds from the start of generation to the entry animation.</summary>
    public const float kMinLoadTime = 2.0f;

    /// <summary>The tutorial level.</summary>
    public const int kLvlTut = LevelParams.kLvlTut;

    public List<PathInst> SourcePaths = [];
    private readonly List<PathInst> _rotPaths = [];
    private int _numRequiredBranches = 1;


    /// <summary>The parameters and colours of the level being played, as drawn.</summary>
    public LevelParams Params = LevelParams.BeforeAnyLevel();

    private LevelRandom _lvlRand = new(0);
    private bool _isFirstLoad = true;
    private FrameTask? _genTask;

    /// <summary>
    /// Seconds of computation the last generation took (developer log and tools): its stages
    /// summed, without the frames between them.
    /// </summary>
    public double LastGenSeconds;

    // The generation's own time so far, and when its current stage began.
    private double _genWork;
    private long _genStage;

    public int ZoomLevel;

    public readonly NoArgsEvent OnLevelReady = new();
    public readonly NoArgsEvent OnLevelCleared = new();
    public readonly NoArgsEvent OnHintStateChanged = new();

    private bool _didLoadSave;

    public bool IsFirstLoad() => _isFirstLoad;

    /// <summary>Index of the game scene, the one whose cube manager runs the levels.</summary>
    public const int kGameScene = (int)SceneIdx.kGame;

    private bool IsInGameScene => Obj.Engine.SceneIndex == kGameScene;

    protected override void OnEnable()
    {
        if (!_didLoadSave && IsInGameScene && SaveMgr.I is not null)
        {
            _didLoadSave = true;
            SaveMgr.I.LoadGame();
        }
    }

    /// <summary>The first frame of the game scene grows (or restores) the current level, unless one was already built.</summary>
    protected override void Start()
    {
        if (IsInGameScene && Cubes.Count == 0 && !IsGenerating && SaveMgr.I is not null)
        {
            GenerateLevel(SaveMgr.I.Data.CurLvl);
        }
    }

    /// <summary>True while a generation is running (up to the hand-over to the entry animation).</summary>
    public bool IsGenerating => _genTask is { IsRunning: true };

    public float RandomValue() => _lvlRand.Value();

    public int RandomRange(int min, int max) => _lvlRand.Range(min, max);

    public float RandomRange(float min, float max) => _lvlRand.Range(min, max);

    public static float RandomValue(LevelRandom gen) => gen.Value();

    /// <summary>Draws taken from the level generator since the current generation began.</summary>
    internal long NumLevelDraws => _lvlRand.NumDraws;

    internal IReadOnlyList<PathInst> RotPaths => _rotPaths;

    /// <summary>
    /// The parameters and colours generation will draw for <paramref name="lvlNum"/>, from a
    /// generator of their own (the level's generator is never touched), so the loading card can
    /// stand on the level's own background before generation starts.
    /// </summary>
    public static LevelParams PreviewParams(int lvlNum, LevelSave? saved)
    {
        var count = saved is not null && LevelSaveCheck.Fits(saved, PathMgr.AllPathInfo, out _) ? saved.Cubes.Count : -1;
        return LevelParams.Draw(lvlNum, new LevelRandom(lvlNum), count);
    }

    /// <summary>Starts growing (or restoring) level <paramref name="lvlNum"/>; returns at once.</summary>
    public void GenerateLevel(int lvlNum)
    {
        if (Cubes.Count > 0)
        {
            // Growing onto a level still standing would chain its cubes into this one.
            ClearLevel();
        }
        _genTask = MECUtl.Kill(_genTask);
        _entryTask = MECUtl.Kill(_entryTask);
        _genTask = Obj.Engine.Tasks.Start(_GenerateLevel(lvlNum), Obj, "CubeMgr._GenerateLevel");
    }

    /// <summary>Ends a stage of growth: the rest waits for the next frame (whose time is not generation time).</summary>
    private Wait NextStage()
    {
        _genWork += Stopwatch.GetElapsedTime(_genStage).TotalSeconds;
        return Wait.NextFrame;
    }

    /// <summary>Starts a nested step as a frame task of this object and waits for it.</summary>
    private Wait WaitFor(IEnumerator<Wait> routine) => Wait.ForTask(Obj.Engine.Tasks.Start(routine, Obj));

    private IEnumerator<Wait> _GenerateLevel(int n)
    {
        // After the intro the screen stays dark a moment before the first level's card.
        if (_isFirstLoad && InitMgr.ShowedIntro && UIMgr.I is { IsDestroyed: false } ui)
        {
            ui.CvsOverlay.Obj.SetActive(true);
            ui.ImgOverlay.Color = new Vector4(0f, 0f, 0f, 1f);
            yield return Wait.ForSeconds(0.5);
            ui.CvsOverlay.Obj.SetActive(false);
        }
        var clock = Obj.Engine.Clock;
        var startTime = clock.Time;
        _genWork = 0.0;
        _genStage = Stopwatch.GetTimestamp();
        NumSolvedTargets = 0;
        _linkMats.Clear();

        var data = SaveMgr.I.Data;
        var lvlSave = data.CurLvlData;
        if (lvlSave is not null && !LevelSaveCheck.Fits(lvlSave, PathMgr.AllPathInfo, out var why))
        {
            DebugLog.Log("Saved level " + n + " does not fit, growing it afresh: " + why);
            lvlSave = null;
            data.CurLvlData = null;
        }
        var isResuming = lvlSave is not null;
        lvlSave ??= new LevelSave();

        DebugLog.Log("Seed: " + n);
        _lvlRand = new LevelRandom(n);
        var p = LevelParams.Draw(n, _lvlRand, isResuming ? lvlSave.Cubes.Count : -1);
        ApplyParams(p);
        var count = p.NumCubes;

        GameMgr.I.SetState(GameState.kGenerating);
        var gradDir = RandomRange(0f, 1f);

        OuterCube? prev = null;
        for (var i = 0; i < count; i++)
        {
            var cube = CubePool.Get(Obj);
            CubeSave cubeSave;
            if (isResuming)
            {
                cubeSave = lvlSave.Cubes[i];
            }
            else
            {
                cubeSave = new CubeSave();
                if (Params.AllowNoRotateFaces && RandomValue() < 0.33f)
                {
                    cubeSave.Faces[RandomRange(0, 3)].CanBeRotated = false;
                }
                lvlSave.Cubes.Add(cubeSave);
            }
            cube.Init(i, prev, cubeSave);
            cube.SetColor(Vector4.Lerp(Params.CenterColor, p.OuterColor, 1f - ((float)i / count)), gradDir);
            ApplyShaderParams(cube);
            if (prev is not null)
            {
                prev.Child = cube;
            }
            Cubes.Add(cube);
            prev = cube;
        }

        var last = Cubes[^1];
        var sc = MathF.Pow(0.5f, count);
        Centerpiece.SetScale(sc);
        Centerpiece.Obj.Position = last.Obj.Position + (0.75f * new Vector3(-sc, sc, -sc));
        Centerpiece.SetColor(Params.IsGrayScale ? new Vector4(0.5f, 0.5f, 0.5f, 1f) : Vector4.Lerp(Params.PathColor, Params.CenterColor, 0.5f), gradDir);
        Centerpiece.Centerpiece.SetMat(PathMgr.I.MatCenter);
        Centerpiece.Obj.SetActive(true);
        Centerpiece.Parent = last;
        last.Child = Centerpiece;
        ApplyShaderParams(Centerpiece);
        Centerpiece.SetId(count);

        SourcePaths = [];
        TargetPaths.Clear();
        _rotPaths.Clear();

        if (isResuming)
        {
            RestorePaths(lvlSave, count);
        }
        else
        {
            // Growing runs under the loading card, a stage a frame, so no frame of the card's
            // motion carries the whole of it: the frame that cleared the last level and built the
            // cubes ends here. Nothing else draws from the level generator or touches these
            // slots meanwhile (input waits for play; the camera clips the cubes away).
            yield return NextStage();
            _genStage = Stopwatch.GetTimestamp();
            GenerateLinks(count);

            if (Params.PathMode != LvlPathMode.kNormal)
            {
                var startIdx = RandomRange(0, PathUtl.kSourceCenterPos.Length);
                var pieces = new List<PathInst>();
                GenerateSpecialPath(Params.PathMode, pieces, n == kLvlTut ? 2 : startIdx);
                if (Params.SymmetryMode != LvlSymmetryMode.kNone && CanPathModeBeSymmetrical(Params.PathMode))
                {
                    CopyPathsRotated(pieces, RotDir.kCW);
                    CopyPathsRotated(pieces, RotDir.kCCW);
                }
            }
            else if (Params.SymmetryMode != LvlSymmetryMode.kNone)
            {
                var pieces = new List<PathInst>();
                yield return WaitFor(_GenerateSolvedPath(pieces));
                CopyPathsRotated(pieces, RotDir.kCW);
                CopyPathsRotated(pieces, RotDir.kCCW);
            }
            else
            {
                yield return WaitFor(_GenerateSolvedPath([]));
                yield return WaitFor(_GenerateSolvedPath([]));
            }

            if (TargetPaths.Count == 0)
            {
                ChooseFallbackTarget();
            }

            if (Params.CreateUnsolvedPaths)
            {
                // Four quarter turns bring every face back to where it started.
                for (var pass = 0; pass < 4; pass++)
                {
                    yield return NextStage();
                    _genStage = Stopwatch.GetTimestamp();
                    RotateAllFacesOnAllCubes(RotDir.kCW);
                    yield return WaitFor(_GenerateUnsolvedPath());
                    yield return WaitFor(_GenerateUnsolvedPath());
                }
            }
            yield return NextStage();
            _genStage = Stopwatch.GetTimestamp();
            if (Params.FillEmptySpaces)
            {
                yield return WaitFor(_FillEmptySpaces());
            }
            ShuffleAllFacesOnAllCubes();

            StorePaths(lvlSave);
            data.CurLvlData = lvlSave;
            SaveMgr.I.MarkDirty(true);
        }

        LastGenSeconds = _genWork + Stopwatch.GetElapsedTime(_genStage).TotalSeconds;
        // Log lines read the same in every language: numbers in the invariant culture.
        DebugLog.Log("Generated in " + LastGenSeconds.ToString(CultureInfo.InvariantCulture) + " seconds");
        var elapsed = clock.Time - startTime;
        if (elapsed < kMinLoadTime)
        {
            yield return Wait.ForSeconds(kMinLoadTime - elapsed);
        }

        SetZoom(0, true);
        OnLevelReady.Raise();
        _isFirstLoad = false;
        _entryTask = Obj.Engine.Tasks.Start(_AnimateEntry(), Obj, "CubeMgr._AnimateEntry");
        yield return Wait.ForTask(_entryTask);
    }

    /// <summary>Copies the drawn parameters into the level state and colours the shared materials and background.</summary>
    private void ApplyParams(LevelParams p)
    {
        Params = p;
        // Told while the loading card is up: the window bakes this style's pictures before the level shows.
        PictureKey.ExpectedPathSkin = (int)p.PathSkin;

        var pm = PathMgr.I;
        pm.MatPathSolved.Color = Params.PathColor;
        pm.MatPathUnsolved.Color = Params.UnsolvedColor;
        pm.MatCenter.Color = Params.PathColor;
        pm.MatTargetOuter.Color = Params.UnsolvedColor;
        foreach (var m in new[] { pm.MatPathSolved, pm.MatPathUnsolved, pm.MatCenter, pm.MatTargetOuter })
        {
            m.SetFloat("_RainbowSpeed", Params.RainbowSpeed);
        }

        // The loading card's text is coloured for this background, so it stands on it from the
        // card's first frame (a start from the previous path colour left it unreadable).
        CamMgr.I?.AnimateBGColorFromSolid(p.BgColor, p.BgColor, p.BgColorAlt);
    }

    /// <summary>Puts the saved slots back on their cubes.</summary>
    private void RestorePaths(LevelSave lvlSave, int count)
    {
        foreach (var path in lvlSave.Paths)
        {
            path.Info = PathMgr.AllPathInfo[path.InfoId];
            if (path.IsTargetPath)
            {
                TargetPaths.Add(path);
            }
            if (path.Type == PathType.kTapRotate)
            {
                _rotPaths.Add(path);
            }
            if (path.OwnerId == count)
            {
                Centerpiece.SetPath(path);
            }
            else
            {
                Cubes[path.OwnerId].SetPath(path);
            }
            path.Obj.SetState(SolveState.kUnsolved, true);
        }
        foreach (var cube in Cubes)
        {
            for (var f = CubeFace.kBot; f < CubeFace.kNum; f++)
            {
                cube.GetFace(f).RefreshLinkedState();
            }
        }
    }

    /// <summary>One to four attempts at linking a face to a face of a neighbouring cube.</summary>
    private void GenerateLinks(int count)
    {
        if (!Params.AllowLinkedFaces && !Params.AllowOneWayLinks)
        {
            return;
        }
        var attempts = RandomRange(1, 5);
        var k = 0;
        for (var t = 0; t < attempts; t++)
        {
            var a = RandomRange(0, count);
            var fa = RandomRange(0, 3);
            var faceA = Cubes[a].GetFace((CubeFace)fa);
            if (!IsFreeForLink(faceA.Save))
            {
                continue;
            }
            int b;
            if (a == 0)
            {
                b = 1;
            }
            else if (a == count - 1)
            {
                b = count - 2;
            }
            else
            {
                b = Mathk.ModX(RandomValue() < 0.5f ? a - 1 : a + 1, count);
            }
            var fb = RandomRange(0, 3);
            var faceB = Cubes[b].GetFace((CubeFace)fb);
            if (!IsFreeForLink(faceB.Save))
            {
                continue;
            }
            faceA.Save.LinkedCubeId = b;
            faceA.Save.LinkedFace = (CubeFace)fb;
            faceA.Save.LinkId = k;
            faceA.RefreshLinkedState();
            faceB.Save.LinkId = k;
            if (Params.AllowLinkedFaces && (!Params.AllowOneWayLinks || RandomValue() < 0.5f))
            {
                faceB.Save.LinkedCubeId = a;
                faceB.Save.LinkedFace = (CubeFace)fa;
            }
            faceB.RefreshLinkedState();
            k++;
        }
    }

    private static bool IsFreeForLink(FaceSave s) => s.CanBeRotated && !s.IsLinked() && !s.IsOneWayLinkedTo();

    /// <summary>A level whose growth produced no target takes the first visible shape that can be one.</summary>
    private void ChooseFallbackTarget()
    {
        foreach (var cube in Cubes)
        {
            for (var f = CubeFace.kBot; f < CubeFace.kNum; f++)
            {
                foreach (var path in cube.GetFace(f).GetVisiblePaths())
                {
                    if (path.Info is not null && path.Info.CanBeTarget)
                    {
                        path.SetIsTarget(true);
                        TargetPaths.Add(path);
                        return;
                    }
                }
            }
        }
    }

    /// <summary>Every non-empty slot, centre cube first, into the level's save record.</summary>
    private void StorePaths(LevelSave lvlSave)
    {
        foreach (var path in Centerpiece.GetAllPaths())
        {
            if (!path.IsEmpty())
            {
                lvlSave.Paths.Add(path);
            }
        }
        foreach (var cube in Cubes)
        {
            foreach (var path in cube.GetAllPaths())
            {
                if (!path.IsEmpty())
                {
                    lvlSave.Paths.Add(path);
                }
            }
        }
    }
}
