using System.Numerics;
using Nestwork.CubeModel;
using Nestwork.Economy;
using Nestwork.Gameplay;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.Services;
using Nestwork.UI.Screens;
using Nestwork.UI.Sound;
using Nestwork.UI.Toolkit;
namespace Nestwork.LevelGen;

/// <summary>
/// The level's life around generation: clearing, the entry animation, framing and per-level
/// shader values. Hints on the cube have a file of their own.
/// </summary>
public sealed partial class CubeMgr
{
    private FrameTask? _entryTask;

    public void ClearLevel()
    {
        _genTask = MECUtl.Kill(_genTask);
        _entryTask = MECUtl.Kill(_entryTask);
        CancelHints();
        ClearCubes();
        SourcePaths.Clear();
        _rotPaths.Clear();
        OnLevelCleared.Raise();
    }

    public void SetZoom(int lvl, bool snap = false)
    {
        ZoomLevel = lvl;
        if (lvl < 0 || lvl >= Cubes.Count)
        {
            return;
        }
        if (snap)
        {
            CamMgr.I?.SnapZoom(Cubes[lvl]);
        }
        else
        {
            CamMgr.I?.ZoomOnCube(Cubes[lvl], true, CamMgr.kZoomLen);
            if (TutMgr.I is { IsDestroyed: false } tut)
            {
                if (tut.ShouldHideTut(TutStep.kZoom))
                {
                    tut.CompleteStep(TutStep.kZoom);
                }
                if (tut.ShouldShowTut(TutStep.kGoal))
                {
                    tut.ShowStep(TutStep.kGoal);
                }
            }
        }
    }

    /// <summary>Frames the next cube inward; on the innermost outer cube nothing happens.</summary>
    public void ZoomIn()
    {
        if (ZoomLevel < Cubes.Count - 1)
        {
            SetZoom(ZoomLevel + 1);
            PlayZoomSound();
        }
    }

    /// <summary>Frames the next cube outward; on the outermost cube nothing happens.</summary>
    public void ZoomOut()
    {
        if (ZoomLevel > 0)
        {
            SetZoom(ZoomLevel - 1);
            PlayZoomSound();
        }
    }

    private static void PlayZoomSound()
    {
        if (AudioMgr.I is { IsDestroyed: false } audio)
        {
            audio.PlaySound(SFXType.kZoom);
        }
    }

    public void ApplyShaderParams(Cube c)
    {
        var m = c.MatCube;
        m.SetFloat("_HueShiftFaces", HueShiftFaces);
        m.SetFloat("_GradIntensity", GradIntensity);
        m.SetFloat("_GradSpeed", GradSpeed);
        m.SetFloat("_ShadeIntensity", ShadeIntensity);
        m.SetFloat("_RainbowSpeed", RainbowSpeed);
    }

    /// <summary>Assembles the new level: cubes fly in, the centre drops in, the camera frames the start view.</summary>
    private IEnumerator<Wait> _AnimateEntry()
    {
        GameMgr.I.SetState(GameState.kEnteringLvl);
        Centerpiece.Obj.SetActive(false);
        if (AudioMgr.I is { IsDestroyed: false } audio)
        {
            audio.PlaySound(SFXType.kBuildLevel);
        }
        GlobalShader.SetFloat("_PathNoiseStrength", 1f);
        foreach (var cube in Cubes)
        {
            cube.AnimateEntry();
        }
        yield return Wait.ForSeconds(0.15);
        Centerpiece.Obj.SetActive(true);
        Centerpiece.AnimateEntry();
        yield return Wait.NextFrame;
        while (Cubes.Exists(static c => c.IsAnimating()))
        {
            yield return Wait.NextFrame;
        }
        while (Centerpiece.IsAnimating())
        {
            yield return Wait.NextFrame;
        }
        EvaluateSolvedState();
        var startView = Math.Max(0, Cubes.Count - 2);
        if (startView != ZoomLevel)
        {
            if (CamMgr.I?.ZoomOnCube(Cubes[startView], true, Math.Abs(ZoomLevel - startView) * CamMgr.kZoomLen) is { } zoom)
            {
                yield return Wait.ForTask(zoom);
            }
            ZoomLevel = startView;
        }
        AdMgr.I?.RefreshBanner();
        GameMgr.I.SetState(GameState.kPlaying);
        EntryFollowUp();
    }

    /// <summary>After a level has come in: the first follow-up that applies.</summary>
    private void EntryFollowUp()
    {
        var tut = TutMgr.I is { IsDestroyed: false } t ? t : null;
        if (tut is not null && tut.ShouldShowTut(TutStep.kSwipe))
        {
            tut.ShowStep(TutStep.kSwipe);
            return;
        }
        var curLvl = SaveMgr.I.Data.CurLvl;
        if (tut is not null && curLvl == 1 && tut.ShouldShowTut(TutStep.kTargetInd))
        {
            tut.ShowStep(TutStep.kTargetInd);
            return;
        }
        if (AdMgr.I is { IsDestroyed: false } ads && ads.IsInterstitialDue(curLvl))
        {
            // Only here, between levels: one still loading waits for the next level's entry
            // instead of coming up over the puzzle and taking a press meant for it.
            if (ads.IsInterstitialReady())
            {
                ads.ShowInterstitial(false);
            }
            else
            {
                ads.RequestInterstitial(false);
            }
            return;
        }
        if (curLvl >= 10 && !PlayerPrefsMgr.sDidShowRating)
        {
            PlayerPrefsMgr.MarkRatingShown();
            iOSReviewRequest.Request();
        }
    }

    /// <summary>A bright random colour for the level list (cosmetic: never the level generator).</summary>
    public static Vector4 GetRandomPathColor() =>
        Mathk.HSVToRGB(EngineRandom.Range(0f, 0.9999f), EngineRandom.Range(0.9f, 1f), EngineRandom.Range(0.9f, 1f));
}
