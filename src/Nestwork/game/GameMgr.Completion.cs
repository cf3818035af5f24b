/*
 * Runs as one task whose handle, _completionTask, lets a level change or a second start cancel it
 * at whichever yield it has reached. _AnimateCompletion sets the order and steps the nested
 * _Fanfare and _Dive iterators itself, passing their waits on to the scheduler. Both work on the
 * camera size, so they run strictly one after the other. The completion is recorded after the last
 * wait, so cancelling at an earlier one skips the recording and the move to the next level.
 */
using System.Numerics;
using Nestwork.CubeModel;
using Nestwork.Economy;
using Nestwork.LevelGen;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.Services;
using Nestwork.UI.Screens;
using Nestwork.UI.Sound;
using Nestwork.UI.Toolkit;
namespace Nestwork.Gameplay;

// The celebration of a solved level: pulses, the return to the outermost cube, the rewards shown,
// a fanfare, the dive into the centre cube, then the completion recorded and the next level.
public sealed partial class GameMgr
{
    /// <summary>Length of the long fanfare, seconds.</summary>
    public const float kCompleteLen = 2.2f;

    /// <summary>
    /// Global shader value that the dive lowers from 1 to 0 as it progresses.
    /// </summary>
    public const string kPathNoiseStrength = "_PathNoiseStrength";

    private FrameTask? _completionTask;

    /// <summary>True while the completion sequence runs.</summary>
    public bool IsAnimatingCompletion => _completionTask is { IsRunning: true };

    /// <summary>Whether the last completion's dive broke the cubes apart (diagnostics and tests).</summary>
    public bool LastCompletionBrokeApart;

    /// <summary>A level change (skip, level list, restart) abandons a celebration still running.</summary>
    private void OnLevelCleared()
    {
        _completionTask = MECUtl.Kill(_completionTask);
        // The keys' targets were the old level's cubes.
        _keyTargets.Clear();
        _keyTargetsZoom = -1;
    }

    public void AnimateCompletion()
    {
        // A run still in progress is killed first, so two celebrations never drive the camera or
        // grant rewards side by side.
        _completionTask = MECUtl.Kill(_completionTask);
        _completionTask = Obj.Engine.Tasks.Start(_AnimateCompletion(), Obj, nameof(_AnimateCompletion));
    }

    private IEnumerator<Wait> _AnimateCompletion()
    {
        var cubes = CubeMgr.I;
        var clock = Obj.Engine.Clock;
        // ZoomLevel is read only after this wait, so the pulses start from the cube the view
        // settled on.
        while (cubes.IsAnimating)
        {
            yield return Wait.NextFrame;
        }

        // Pulses ripple out from the framed cube, the centre cube last.
        var z = cubes.ZoomLevel;
        var outer = cubes.Cubes;
        if (z >= 0 && z < outer.Count)
        {
            outer[z].AnimatePulse(0f);
        }
        // Tracks how many steps inward really had a cube. With four outer cubes and z = 2, step 1
        // pulses cubes 1 and 3 at 0.035 s, and step 2 pulses only cube 0 at 0.07 s, so deepest
        // stays 1 and the centre cube pulses at 0.07 s.
        var deepest = 0;
        for (var i = 1; i <= 2; i++)
        {
            if (z - i >= 0 && z - i < outer.Count)
            {
                outer[z - i].AnimatePulse(i * 0.035f);
            }
            if (z + i >= 0 && z + i < outer.Count)
            {
                outer[z + i].AnimatePulse(i * 0.035f);
                deepest = i;
            }
        }
        cubes.Centerpiece.AnimatePulse((deepest + 1) * 0.035f);

        AdMgr.I?.DestroyBanner();
        CamMgr.ShakeScreen(0.015f, 0.15f);

        if (cubes.Params.AllowLinkedFaces)
        {
            foreach (var cube in outer)
            {
                foreach (var f in cube.Faces)
                {
                    f.LinkInd?.AnimateExit();
                }
            }
        }

        var cam = CamMgr.I;
        var didZoom = false;
        if (cubes.ZoomLevel != 0 && cam is not null && outer.Count > 0)
        {
            didZoom = true;
            yield return Wait.ForSeconds(0.5);
            // The zoom takes 0.125 s per level crossed, so starting from level 3 it lasts 0.375 s.
            // The wait holds the sequence until the camera has arrived, because the fanfare takes
            // its starting size from there.
            yield return Wait.ForTask(cam.ZoomOnCube(outer[0], false, cubes.ZoomLevel * CamMgr.kZoomLen));
        }

        var data = Data;
        var hints = Hints;
        var didUseHint = data.CurLvlData?.DidUseHint ?? false;
        var rewardHints = 0;
        var rewardKnowledge = 0;
        // Without a hints manager the call is skipped and both rewards keep their zeros.
        hints?.GetLevelCompleteRewards(didUseHint, out rewardHints, out rewardKnowledge);
        CurrencyGainUI.I?.RunCurrencyGain(new Vector2(0.5f, 0.85f), rewardHints, rewardKnowledge, 1f);
        yield return Wait.ForSeconds(0.3);

        if (cam is not null)
        {
            using (var fanfare = _Fanfare(cam, didZoom))
            {
                while (fanfare.MoveNext())
                {
                    yield return fanfare.Current;
                }
            }
            // Disposed with this task, so a cancelled dive still restores what it moved.
            using var dive = _Dive(cam);
            while (dive.MoveNext())
            {
                yield return dive.Current;
            }
        }

        // Only now is the level done: closing the game during the celebration records nothing.
        var lvl = data.CurLvl;
        // The check keeps a replayed level from being recorded again. The per-node knowledge below
        // sits outside it and is paid on replays too: 2 per node with 5 target paths gives 10.
        if (!data.IsLvlCompleted(lvl))
        {
            data.SetLvlCompleted(lvl, didUseHint);
        }
        var perNode = hints?.GetUpgradeIntAmt(UpgradeType.kKnowledgePerNode) ?? 0;
        if (hints is not null && perNode > 0)
        {
            hints.AddCurrency(CurrencyType.kKnowledge, perNode * cubes.TargetPaths.Count);
        }
        if (Analytics.IsInitialized())
        {
            Analytics.LogLvlEvent(Analytics.kEvLevelAchieved, lvl);
        }
        else
        {
            DebugLog.Log("FB not initialised (level complete");
        }
        // Cleared before NextLevel, so a level clear reached from there finds no handle and cannot
        // kill the task that is executing this code.
        _completionTask = null;
        NextLevel();
        CloudMgr.UpdateCloudData();
    }

    /// <summary>
    /// One random roll picks the form: below 0.4 a sound and a brief shake, otherwise the long
    /// version with a slow zoom out. didZoom tells it that the half-second pause was already spent
    /// before the zoom.
    /// </summary>
    private IEnumerator<Wait> _Fanfare(CamMgr cam, bool didZoom)
    {
        var clock = Obj.Engine.Clock;
        var startSize = cam.Cam.OrthographicSize;
        var tgtSize = startSize * 1.15f;
        var v = EngineRandom.Value;
        if (Data.AutoHintOn && Hints?.IsPassiveUnlocked(PassiveType.kSpeedAutomatedCompletion) == true)
        {
            // Short fanfares while the game plays itself.
            v *= 0.4f;
        }
        if (v < 0.4f)
        {
            if (!didZoom)
            {
                yield return Wait.ForSeconds(0.5);
            }
            PlaySound(v < 0.2f ? SFXType.kCompleteLevel3 : SFXType.kCompleteLevel2);
            CamMgr.ShakeScreen(0.015f, 0.15f);
            yield return Wait.ForSeconds(0.25);
            yield break;
        }
        PlaySound(EngineRandom.Value < 0.5f ? SFXType.kCompleteLevel : SFXType.kCompleteLevelDeep);
        CamMgr.ShakeScreen(0.005f, kCompleteLen);
        // The view widens by 15 percent over the same 2.2 s as the shake, for example from size 2
        // to 2.3.
        for (var tw = Tween.Over(clock, kCompleteLen); tw.Next(out var pct);)
        {
            cam.Cam.OrthographicSize = Mathk.PowLerp(startSize, tgtSize, 1.5f, pct);
            yield return Wait.NextFrame;
        }
        cam.Cam.OrthographicSize = tgtSize;
        yield return Wait.ForSeconds(0.25);
    }

    /// <summary>
    /// Shrinks the camera size into the centre cube while turning toward it, sometimes throwing the
    /// outer cubes off on the way. Cleanup sits in the finally block, so the caller must dispose
    /// this iterator for it to run after a cancel.
    /// </summary>
    private IEnumerator<Wait> _Dive(CamMgr cam)
    {
        var cubes = CubeMgr.I;
        // A copy: if the level is cleared mid-dive the cubes that flew out must still be put back.
        var outer = new List<OuterCube>(cubes.Cubes);
        var clock = Obj.Engine.Clock;
        var camObj = cam.Obj;
        // A quarter second per outer cube plus one for the centre: four cubes give 1.25 s.
        var zoomLen = (outer.Count + 1) * 0.25f;
        var startSize = cam.Cam.OrthographicSize;
        // Ends at 1/256 of the size that would frame the centre cube.
        var tgtSize = cam.GetCamSizeForCube(cubes.Centerpiece) * 0.0625f * 0.0625f;
        var startRot = camObj.LocalEulerAngles;
        // Measured from the rest position, so a shake offset in progress does not skew the aim.
        var toCentre = cubes.Centerpiece.Centerpiece.Obj.Position - cam.GetSteadyPos();
        var tgtRot = EulerMath.ToEuler(FromToRotation(Obj.Forward, toCentre));
        tgtRot.Z = 0f;
        var numExited = 0;
        // A zoom still running would write the camera size in the same frames as this loop.
        cam.CancelZoom();
        var zoomSrc = AudioMgr.I?.PlaySoundCustomStop(SFXType.kWinZoom);
        try
        {
            var didReachTgtRot = false;
            var breakApart = EngineRandom.Value < 0.05f;
            LastCompletionBrokeApart = breakApart;
            var winZoom = AnimCurveMgr.I is { IsDestroyed: false } curves ? curves.CrvWinZoom : AnimCurveMgr.kWinZoom;

            for (var tw = Tween.Over(clock, zoomLen); tw.Next(out _);)
            {
                var elapsed = tw.Elapsed;
                var t = elapsed / zoomLen;
                GlobalShader.SetFloat(kPathNoiseStrength, 1f - t);
                cam.Cam.OrthographicSize = Mathk.PowLerp(startSize, tgtSize, 1.01f, winZoom.Evaluate(t));
                // The turn fills the first eighth of the dive: t = 0.0625 is halfway. The branch
                // below then sets the exact target once, since the last frame before 0.125 usually
                // falls short of it.
                if (t < 0.125f)
                {
                    camObj.LocalEulerAngles = LerpAngles(startRot, tgtRot, t * 8f);
                }
                else if (!didReachTgtRot)
                {
                    didReachTgtRot = true;
                    camObj.LocalEulerAngles = tgtRot;
                }
                // Cubes leave in list order, at most one per frame, each once the view is smaller
                // than twice its framing size.
                if (breakApart && numExited < outer.Count
                    && cam.Cam.OrthographicSize < 2f * cam.GetCamSizeForCube(outer[numExited]))
                {
                    outer[numExited].AnimateExit();
                    numExited++;
                }
                var remaining = zoomLen - elapsed;
                // Fades the sound over the last 0.2 s, scaled by the player's volume: with 0.1 s
                // left it plays at half that setting.
                if (remaining < 0.2f && zoomSrc is not null)
                {
                    zoomSrc.Volume = remaining / 0.2f * PlayerPrefsMgr.sVolSound;
                }
                yield return Wait.NextFrame;
            }
            cam.Cam.OrthographicSize = tgtSize;
            GlobalShader.SetFloat(kPathNoiseStrength, 0f);
            yield return Wait.ForSeconds(0.5);
        }
        finally
        {
            // Also runs when a level change cancels the celebration part-way.
            for (var i = 0; i < numExited && i < outer.Count; i++)
            {
                outer[i].CompleteExit();
            }
            if (outer.Count > 0)
            {
                outer[0].Obj.LocalScale = Vector3.One;
            }
            AudioMgr.I?.StopSource(zoomSrc);
        }
        cam.LookAtCenter();
    }

    /// <summary>Each angle the short way round.</summary>
    private static Vector3 LerpAngles(Vector3 a, Vector3 b, float t) => new(
        a.X + Mathk.ClampAngle(EulerMath.Wrap(b.X - a.X)) * t,
        a.Y + Mathk.ClampAngle(EulerMath.Wrap(b.Y - a.Y)) * t,
        a.Z + Mathk.ClampAngle(EulerMath.Wrap(b.Z - a.Z)) * t);

    /// <summary>The shortest rotation taking direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    private static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var f = Vector3.Normalize(from);
        var d = Vector3.Normalize(to);
        var dot = Vector3.Dot(f, d);
        // A zero-length input normalises to NaN, which would otherwise spread into the camera's
        // angles.
        if (!float.IsFinite(dot))
        {
            return Quaternion.Identity;
        }
        // For opposite directions the cross product and 1 + dot both approach zero, leaving
        // nothing to normalise. Any axis perpendicular to f gives a valid half turn, with Y
        // replacing X when f lies along X.
        if (dot < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, f);
            if (axis.LengthSquared() < 1e-6f)
            {
                axis = Vector3.Cross(Vector3.UnitY, f);
            }
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(f, d);
        // Normalising halves the angle without trigonometry: at 90 degrees the cross product has
        // length 1 and w is 1, which is the quaternion of a 90 degree turn.
        return Quaternion.Normalize(new Quaternion(c, 1f + dot));
    }
}
