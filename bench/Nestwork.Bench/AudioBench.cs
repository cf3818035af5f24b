using BenchmarkDotNet.Attributes;
using Nestwork.Platform;
using Nestwork.UI.Sound;

namespace Nestwork.Bench;

/// <summary>
/// The sound manager's cost per frame while effects and heartbeats keep starting and ending on
/// recycled sources (the headless device's bookkeeping included), and the one-off cost of
/// synthesising every clip at start-up.
/// </summary>
[MemoryDiagnoser]
public class AudioBench
{
    private Engine _engine = null!;
    private AudioMgr _mgr = null!;
    private int _frame;

    [GlobalSetup(Target = nameof(FrameWithSounds))]
    public void Setup()
    {
        _engine = Engine.Reset();
        Audio.Use(new HeadlessAudioDevice());
        _mgr = new SceneObject("AudioMgr").AddComponent<AudioMgr>();
        // Warm up until the source pool has reached its working size.
        for (var i = 0; i < 600; i++)
        {
            FrameWithSounds();
        }
    }

    /// <summary>Every frame two effects (a third is dropped), every 60th frame a heartbeat.</summary>
    [Benchmark]
    public void FrameWithSounds()
    {
        _mgr.PlaySound(SFXType.kTargetFill);
        _mgr.PlaySound(SFXType.kRotateEnd);
        _mgr.PlaySound(SFXType.kPressPath);
        if (++_frame % 60 == 0)
        {
            _mgr.PlayHeartbeat(_frame / 60 % 6);
        }
        _engine.Step(1f / 60f);
    }

    [Benchmark]
    public int SynthesiseAllClips() => SfxBank.BuildAll().sfx.Length;
}
