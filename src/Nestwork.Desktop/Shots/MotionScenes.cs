using System.Numerics;
using Nestwork.CubeModel;
using Nestwork.Economy;
using Nestwork.Gameplay;
using Nestwork.LevelGen;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.Services;
using Nestwork.UI.Screens;

namespace Nestwork.Desktop.Shots;

/// <summary>
/// Scripted play for the window bench. Each script feeds the platform input exactly as the window
/// host does (fingers, wheel, keys in game pixels) once per step and leaves the rest to the game's
/// own frame tasks. A step that yields true rebuilt the scene (a level grown again) and is not a
/// frame to time. <see cref="Tally"/> says what the script saw happen, so a scene that did nothing
/// shows.
/// </summary>
internal sealed class MotionScenes(LevelHarness harness)
{
    private readonly RawPointer[] _one = new RawPointer[1];
    private readonly Vector2[] _drag = new Vector2[4];

    public string Tally { get; private set; } = "";

    /// <summary>Whole rounds of the script done so far (a level completed, the screens opened and shut once).</summary>
    public int Rounds { get; private set; }

    /// <summary>Nothing fed: the level at rest.</summary>
    public IEnumerator<bool> Rest()
    {
        while (true)
        {
            Idle();
            yield return false;
        }
    }

    /// <summary>The outer cube's left face turned by a drag every half second, back and forth.</summary>
    public IEnumerator<bool> Turns()
    {
        var data = SaveMgr.I.Data;
        var start = data.NumRotations;
        // The outermost cube with its left face in view (the level opens framed on an inner one).
        var p = new Vector2(-100f, -100f);
        foreach (var cube in CubeMgr.I.Cubes)
        {
            p = PointOnFace(cube, CubeFace.kLeft);
            if (p.X >= 0f)
            {
                break;
            }
        }
        var density = PlayerPrefsMgr.sPixelDensity;
        var full = GameMgr.kSwipeMax * density;
        var dir = 1f;
        while (true)
        {
            var along = GameMgr.kLeftSwipeVector * dir;
            var chosen = p + (along * (3f * GameMgr.kSwipeThresh * density));
            Finger(p);
            yield return false;
            Finger(chosen);
            yield return false;
            Finger(chosen + (along * (0.4f * full)));
            yield return false;
            Finger(chosen + (along * (0.8f * full)));
            yield return false;
            for (var i = 0; i < 26; i++)
            {
                Idle();
                SetTally(data.NumRotations - start, 0, static (a, _) => $"{a} quarter turns");
                yield return false;
            }
            dir = -dir;
        }
    }

    /// <summary>Wheel notches over the middle of the window, a notch every third of a second, all the way in, then out.</summary>
    public IEnumerator<bool> Zooms()
    {
        var cam = CamMgr.I!;
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        float lo = 1f, hi = 0f;
        var notches = CubeMgr.I.Cubes.Count + 2;
        while (true)
        {
            for (var way = 1f; way >= -1f; way -= 2f)
            {
                for (var n = 0; n < notches; n++)
                {
                    Input.Update([], centre, way);
                    yield return false;
                    for (var i = 0; i < 19; i++)
                    {
                        Input.Update([], centre, 0f);
                        var z = cam.GetCamZoomPct();
                        lo = MathF.Min(lo, z);
                        hi = MathF.Max(hi, z);
                        SetTally((int)MathF.Round(lo * 100f), (int)MathF.Round(hi * 100f), static (a, b) => $"zoom visited {a / 100.0:F2} to {b / 100.0:F2} of its range");
                        yield return false;
                    }
                }
            }
        }
    }

    /// <summary>Level 0 solved by drags that undo its stored turns, its completion, and level 1's entry; again and again.</summary>
    public IEnumerator<bool> Completions()
    {
        var done = 0;
        var mgr = CubeMgr.I;
        var game = GameMgr.I;
        var data = SaveMgr.I.Data;
        while (true)
        {
            harness.Generate(0, maxFrames: 20_000);
            yield return true;
            var density = PlayerPrefsMgr.sPixelDensity;
            var full = GameMgr.kSwipeMax * density;
            foreach (var cube in mgr.Cubes)
            {
                for (var f = CubeFace.kBot; f < CubeFace.kNum; f++)
                {
                    var save = cube.GetFace(f).Save;
                    var undo = save.Rotation == 1 ? RotDir.kCCW : RotDir.kCW;
                    var n = save.Rotation == 1 ? 1 : (4 - save.Rotation) % 4;
                    for (var i = 0; i < n && game.CurState == GameState.kPlaying; i++)
                    {
                        var p = PointOnFace(cube, f);
                        var along = f switch
                        {
                            CubeFace.kLeft => GameMgr.kLeftSwipeVector * (undo == RotDir.kCW ? 1f : -1f),
                            CubeFace.kRight => GameMgr.kRightSwipeVector * (undo == RotDir.kCCW ? 1f : -1f),
                            _ => new Vector2(undo == RotDir.kCCW ? 1f : -1f, 0f),
                        };
                        var chosen = p + (along * (3f * GameMgr.kSwipeThresh * density));
                        _drag[0] = p;
                        _drag[1] = chosen;
                        _drag[2] = chosen + (along * (0.4f * full));
                        _drag[3] = chosen + (along * (0.8f * full));
                        for (var j = 0; j < _drag.Length; j++)
                        {
                            Finger(_drag[j]);
                            yield return false;
                        }
                        do
                        {
                            Idle();
                            yield return false;
                        }
                        while (mgr.IsAnyCubeAnimating());
                    }
                }
            }
            // The celebration, the rewards, the dive and the next level's entry, until it is in play.
            var sawCompleted = game.CurState == GameState.kCompleted;
            while (!(sawCompleted && game.CurState == GameState.kPlaying && data.CurLvl == 1))
            {
                sawCompleted |= game.CurState == GameState.kCompleted;
                Idle();
                yield return false;
            }
            for (var i = 0; i < 30; i++)
            {
                Idle();
                yield return false;
            }
            Rounds++;
            Tally = $"{++done} levels completed and the next one entered";
        }
    }

    /// <summary>
    /// The pause screen opened and closed by its buttons, then opened again, the level list opened
    /// from it and flung up and down, and both closed by the back key.
    /// </summary>
    public IEnumerator<bool> PauseAndList()
    {
        var ui = UIMgr.I!;
        var pause = ui.PauseScreen;
        var list = ui.LvlSelect;
        var game = GameMgr.I;
        int paused = 0, lists = 0;
        var fastest = 0f;
        while (true)
        {
            foreach (var _ in TapThenWait(InGameUI.I!.BtnPause, 40))
            {
                yield return false;
            }
            paused += game.CurState == GameState.kPaused ? 1 : 0;
            foreach (var _ in TapThenWait(pause.BtnClose, 40))
            {
                yield return false;
            }
            foreach (var _ in TapThenWait(InGameUI.I!.BtnPause, 30))
            {
                yield return false;
            }
            foreach (var _ in TapThenWait(pause.BtnLvlSelect, 30))
            {
                yield return false;
            }
            lists += list.Obj.ActiveInHierarchy ? 1 : 0;
            var mid = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
            var step = Screen.Height / 20f;
            for (var fling = 0; fling < 6; fling++)
            {
                var sign = fling % 2 == 0 ? 1f : -1f;
                var from = mid - new Vector2(0f, sign * 4f * step);
                for (var i = 0; i <= 8; i++)
                {
                    Finger(from + new Vector2(0f, sign * i * step));
                    yield return false;
                }
                for (var i = 0; i < 12; i++)
                {
                    Idle();
                    fastest = MathF.Max(fastest, list.Scroll.Velocity.Length());
                    yield return false;
                }
            }
            for (var back = 0; back < 2; back++)
            {
                Input.QueueKeyPress(Key.Escape);
                Idle();
                yield return false;
                for (var i = 0; i < 40; i++)
                {
                    Idle();
                    yield return false;
                }
            }
            Rounds++;
            Tally = $"pause opened {paused} times, level list {lists} times, fastest scroll {fastest:F0} px/s";
        }
    }

    /// <summary>With a banner showing: the hint panel opened from its button, the upgrade screen from the panel, and closed.</summary>
    public IEnumerator<bool> HintAndUpgrades()
    {
        var ui = UIMgr.I!;
        var ads = AdMgr.I;
        // A player with adverts on; the local advert service loads the banner within its load time.
        PlayerPrefsMgr.sHideAds = false;
        ads?.RefreshBanner();
        int hints = 0, upgrades = 0, withBanner = 0;
        while (true)
        {
            foreach (var _ in TapThenWait(InGameUI.I!.BtnHint, 45))
            {
                yield return false;
            }
            hints += ui.Hint.Obj.ActiveInHierarchy ? 1 : 0;
            foreach (var _ in TapThenWait(ui.Hint.BtnUpgrades, 45))
            {
                yield return false;
            }
            upgrades += ui.Upg.Obj.ActiveInHierarchy ? 1 : 0;
            foreach (var _ in TapThenWait(ui.Upg.BtnClose, 45))
            {
                yield return false;
            }
            var showing = ads?.Service is HouseAdService house && house.Banners.Any();
            withBanner += showing ? 1 : 0;
            if (!showing)
            {
                // A load can fail; the game asks again later, the scene at once.
                ads?.RefreshBanner();
            }
            Rounds++;
            Tally = $"hint panel opened {hints} times, upgrade screen {upgrades} times, banner showing after {withBanner} of {Rounds} rounds";
        }
    }

    /// <summary>The ending scene from its start: the zoom through the nested cubes, nothing fed.</summary>
    public IEnumerator<bool> Ending()
    {
        harness.Engine.LoadSceneNow((int)SceneIdx.kEnlightenment);
        yield return true;
        while (true)
        {
            Idle();
            if (EnlMgr.I is { } e)
            {
                SetTally(e.NumLoops, e.IsInCredits ? 1 : 0, static (a, b) => $"ending zoom at loop {a}{(b != 0 ? ", credits" : "")}");
            }
            yield return false;
        }
    }

    private (int A, int B) _tallied = (int.MinValue, int.MinValue);

    // The tally is written only when what it counts changes: a text a frame would be the
    // script's own allocation, counted against the scene.
    private void SetTally(int a, int b, Func<int, int, string> text)
    {
        if (_tallied != (a, b))
        {
            _tallied = (a, b);
            Tally = text(a, b);
        }
    }

    private IEnumerable<bool> TapThenWait(Component widget, int frames)
    {
        var at = CentreOf(widget);
        Finger(at);
        yield return false;
        for (var i = 0; i < frames; i++)
        {
            Idle();
            yield return false;
        }
    }

    private static void Idle() => Input.Update([]);

    private void Finger(Vector2 at)
    {
        _one[0] = new RawPointer(0, at);
        Input.Update(_one);
    }

    private static Vector2 CentreOf(Component widget)
    {
        var rect = widget.Obj.GetComponent<RectXfm>();
        var canvas = Widgets.CanvasOf(widget.Obj);
        if (rect is null || canvas is null)
        {
            return new Vector2(-100f, -100f);
        }
        var c = canvas.CanvasToScreen(rect.WorldRect.Center);
        return new Vector2(MathF.Round(c.X), MathF.Round(c.Y));
    }

    /// <summary>A visible point on a piece of <paramref name="cube"/> on <paramref name="face"/> alone; off the window when there is none.</summary>
    private static Vector2 PointOnFace(Cube cube, CubeFace face)
    {
        var cam = CamMgr.I!.Cam;
        foreach (var piece in cube.GetAllPieces())
        {
            if (piece.SharedFaces.Count != 1 || piece.SharedFaces[0].Face != face)
            {
                continue;
            }
            for (var r = 0f; r <= 0.45f; r += 0.05f)
            {
                for (var a = 0; a < 16; a++)
                {
                    var ang = a * MathF.PI / 8f;
                    var local = new Vector3(r * MathF.Cos(ang), r * MathF.Sin(ang), r * MathF.Sin(2f * ang));
                    var s = cam.WorldToScreenPoint(piece.Obj.TransformPoint(local));
                    var p = new Vector2(MathF.Round(s.X), MathF.Round(s.Y));
                    if (p.X >= 2 && p.Y >= 2 && p.X <= Screen.Width - 2 && p.Y <= Screen.Height - 2
                        && cam.Raycast(p, out var hit) && hit.Collider.Obj == piece.Obj)
                    {
                        return p;
                    }
                    if (r == 0f)
                    {
                        break;
                    }
                }
            }
        }
        return new Vector2(-100f, -100f);
    }
}
