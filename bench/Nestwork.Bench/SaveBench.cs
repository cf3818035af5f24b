using BenchmarkDotNet.Attributes;
using Nestwork.CubeModel;
using Nestwork.Paths;
using Nestwork.Persistence;
using Nestwork.Platform;

namespace Nestwork.Bench;

/// <summary>
/// The save record of a long-played game (10,000 levels, a level in progress with 8 cubes and
/// 400 path slots): encoding, decoding and a whole write to disk (temporary file, flush, copy of
/// the previous file, rename), which happens at most every few seconds or when forced.
/// </summary>
[MemoryDiagnoser]
public class SaveBench
{
    private SaveData _data = null!;
    private byte[] _bytes = null!;
    private SaveMgr _mgr = null!;
    private string _dir = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("nestwork-bench-").FullName;
        AppPaths.SetDataDir(_dir);
        Engine.Reset();
        _data = new SaveData { CurLvl = 10_000, PlayTime = 3.6e6f, NumLvlsCompleted = 10_000, CurLvlData = new LevelSave() };
        for (var i = 0; i < 10_000; i++)
        {
            _data.LevelStates!.Add(i % 4 == 0 ? CompletionState.kCompletedWithHint : CompletionState.kCompleted);
        }
        for (var c = 0; c < 8; c++)
        {
            _data.CurLvlData.Cubes.Add(new CubeSave());
        }
        for (var i = 0; i < 400; i++)
        {
            _data.CurLvlData.Paths.Add(new PathInst
            {
                OwnerId = i % 9,
                InfoId = i % 19,
                Face = (CubeFace)(i % 3),
                Type = i % 10 == 0 ? PathType.kTapRotate : PathType.kNormal,
                Position = i % 30,
                Rotation = i % 4,
                SolvedRotation = (i + 1) % 4,
            });
        }
        _bytes = SaveFile.Serialize(_data);
        _mgr = new SceneObject("SaveMgr").AddComponent<SaveMgr>();
        _mgr.LoadGame();
        _mgr.Data = _data;
        _mgr.SaveGame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Engine.Reset();
        Directory.Delete(_dir, recursive: true);
    }

    [Benchmark]
    public byte[] Encode() => SaveFile.Serialize(_data);

    [Benchmark]
    public SaveData Decode() => SaveFile.Deserialize(_bytes);

    [Benchmark]
    public void WriteToDisk() => _mgr.SaveGame();
}
