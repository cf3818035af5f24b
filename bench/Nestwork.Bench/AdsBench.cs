using BenchmarkDotNet.Attributes;
using Nestwork.LevelGen;
using Nestwork.Persistence;
using Nestwork.Services;

namespace Nestwork.Bench;

/// <summary>
/// Idle play with adverts switched on: a banner on screen, or a rewarded video counting down over
/// the level. One operation is 600 frames (ten seconds); the house adverts' screens must add no
/// garbage per frame.
/// </summary>
[MemoryDiagnoser]
public class AdsBench
{
    public const int kFrames = 600;

    private LevelHarness _harness = null!;
    private HouseAdService _svc = null!;
    private Func<IAdService> _oldFactory = null!;

    [Params("banner", "video")]
    public string Showing = "banner";

    [GlobalSetup]
    public void Setup()
    {
        _oldFactory = AdMgr.CreateService;
        _svc = new HouseAdService(new HouseAdOptions { AutoComplete = false, FailureChance = 0.0, Seed = 1, RewardedSeconds = 1e9 });
        AdMgr.CreateService = () => _svc;
        PlayerPrefsMgr.sHideAds = false;
        _harness = FrameLoopBench.StartIdle(0);
        var ads = AdMgr.I!;
        ads.RefreshBanner();
        _svc.ForceLoad(AdFormat.kBanner);
        if (Showing == "video")
        {
            _svc.ForceLoad(AdFormat.kRewarded);
            ads.ShowRewardedVid();
        }
        FrameLoopBench.Step(_harness, kFrames);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _harness.Dispose();
        PlayerPrefsMgr.sHideAds = true;
        AdMgr.CreateService = _oldFactory;
    }

    [Benchmark(OperationsPerInvoke = kFrames)]
    public void Frames() => FrameLoopBench.Step(_harness, kFrames);
}
