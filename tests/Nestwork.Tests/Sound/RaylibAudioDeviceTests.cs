using System.Runtime.InteropServices;
using Nestwork.Desktop;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.Tests.Support;
using Nestwork.UI.Sound;

namespace Nestwork.Tests.Sound;

public sealed class RaylibAudioDeviceTests : EngineTest
{
    static RaylibAudioDeviceTests()
    {
        // On Linux, point ALSA at a null output so the real backend can open a device here and
        // tests never make a sound. (The runtime does not pass its own environment changes on to
        // native code, hence setenv.) Elsewhere the machine's own device, or none, is used. The
        // file lives in a folder of its own, removed when the run ends.
        if (OperatingSystem.IsLinux())
        {
            var dir = Directory.CreateTempSubdirectory("nestwork-alsa-").FullName;
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                try
                {
                    Directory.Delete(dir, recursive: true);
                }
                catch (IOException)
                {
                }
            };
            var conf = Path.Combine(dir, "null.conf");
            File.WriteAllText(conf, "pcm.!default { type null }\n");
            try
            {
                _ = SetEnv("ALSA_CONFIG_PATH", conf, 1);
            }
            catch (DllNotFoundException)
            {
            }
            catch (EntryPointNotFoundException)
            {
            }
        }
    }

    /// <summary>The real device, or a skip when this machine has none.</summary>
    private static RaylibAudioDevice OpenOrSkip()
    {
        var device = RaylibAudioDevice.CreateOrHeadless();
        if (device is RaylibAudioDevice rl)
        {
            return rl;
        }
        device.Dispose();
        Skip.If(true, "no audio device opens here");
        throw new InvalidOperationException();
    }

    [DllImport("libc", EntryPoint = "setenv", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int SetEnv(string name, string value, int overwrite);

    [SkippableFact]
    public void TheManagerPlaysAndStopsSoundsOnTheRealDevice()
    {
        var device = OpenOrSkip();
        try
        {
            Assert.False(device.IsSilent);
            Audio.Use(device);
            var mgr = new SceneObject("AudioMgr").AddComponent<AudioMgr>();
            Host.Step();
            PlayerPrefsMgr.sVolSound = 0f;
            var src = mgr.PlaySoundCustomStop(SFXType.kSearching);
            // A null output may run faster than real time, so whether the 15 s clip is still
            // sounding is not checked; its voice, its length and its stop are.
            Assert.NotEqual(0, src.Voice);
            Assert.True(device.HoldsChannel(src.Voice));
            Assert.Equal(15f, device.GetClipLength(mgr.SFXClips[(int)SFXType.kSearching]!.IdOn(device)), 3);
            var voice = src.Voice;
            mgr.StopSource(src);
            Assert.False(src.IsPlaying);
            Assert.False(device.IsPlaying(voice));
            Assert.False(device.HoldsChannel(voice));
            mgr.PlaySound(SFXType.kPressPath);
            Host.StepSeconds(0.2);
            Assert.Equal(mgr.NumSources, mgr.SFXSource.Count);
        }
        finally
        {
            PlayerPrefsMgr.sVolSound = 1f;
            Audio.Use(null);
            Engine.Reset();
            device.Dispose();
        }
    }

    [SkippableFact]
    public void OneClipSoundsSeveralTimesAtOnceAndEachVoiceStopsAlone()
    {
        // A null output may play faster than real time, so this checks bookkeeping, not timing.
        using var rl = OpenOrSkip();
        IAudioDevice device = rl;
        // Long enough that no voice can end by itself while the checks run, even on a fast null output.
        var clip = device.LoadClip("tone", Tone(44100 * 60), 44100);
        Assert.Equal(60f, device.GetClipLength(clip), 3);
        var a = device.Play(clip, 0f, 1f, -1f);
        var b = device.Play(clip, 0f, 1.1f, 1f);
        Assert.NotEqual(0, a);
        Assert.NotEqual(a, b);
        Assert.True(rl.HoldsChannel(a));
        Assert.True(rl.HoldsChannel(b));
        Assert.InRange(device.GetPosition(a), 0f, 60f);

        device.Stop(a);
        Assert.False(device.IsPlaying(a));
        Assert.False(rl.HoldsChannel(a));
        Assert.True(rl.HoldsChannel(b));

        // A stopped channel goes to the next voice; the old id must not reach it.
        var c = device.Play(clip, 0f, 0.9f, 0f);
        Assert.NotEqual(a, c);
        device.Stop(a);
        device.SetVolume(a, 1f);
        Assert.True(rl.HoldsChannel(c));

        Assert.Equal(0, device.Play(clip + 5, 1f, 1f, 0f));
        Assert.False(device.IsPlaying(0));
    }

    private static float[] Tone(int n)
    {
        var s = new float[n];
        for (var i = 0; i < n; i++)
        {
            s[i] = 0.1f * MathF.Sin(i * 0.05f);
        }
        return s;
    }
}
