/*
 * Runs the ending as three frame tasks that hand over to each other. Awake prepares the camera,
 * cube pool, audio sources and hidden credits; Start then builds the chain of cubes and starts
 * _Update, which zooms them, beside _MyUpdate, which drives the engine clock. They share Cubes,
 * the clock's TimeScale and _ambienceStart, which _Update sets and AmbiencePosition reads. Once
 * the ambience has played far enough, _MyUpdate clears the cubes, kills the zoom and starts
 * _CreditsAnim, which restores normal speed, scrolls the text and loads the game scene.
 */
using System.Numerics;
using Nestwork.Gameplay;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.UI.Sound;
using Nestwork.UI.Toolkit;

namespace Nestwork.Economy;

/// <summary>
/// The ending scene: six nested cubes zooming endlessly into one corner on a clock that keeps
/// speeding up, the camera spinning once it is fast, until the ambience has played out; then the
/// credits scroll by and the game scene is loaded again from the save.
/// </summary>
public sealed class EnlMgr : Component
{
    public static EnlMgr? I;

    public const int kNumCubes = 6;
    /// <summary>
    /// Size ratio between neighbouring cubes and also the zoom factor of one step: growing by 1 /
    /// 0.25 = 4 brings each cube to the size of the next larger one.
    /// </summary>
    public const float kChildScale = 0.25f;
    public const float kColorDist = 0.05f;
    public const float kCreditsLen = 45.0f;

    /// <summary>Playback position of the ambience at which the credits take over.</summary>
    public const float kAmbienceEnd = 30.15f;

    /// <summary>The clock never speeds up past this factor.</summary>
    public const float kMaxSpeed = 20f;

    /// <summary>Speed factor from which the camera spins.</summary>
    public const float kSpinSpeed = 10f;

    /// <summary>Half the view's height in world units: the largest cube's walls fill the portrait screen.</summary>
    public const float kCamSize = 0.55f;

    /// <summary>How far the camera stands back along the view diagonal.</summary>
    public const float kCamDistance = 20f;

    /// <summary>
    /// The exact opposite of the (-1, 1, -1) offset in EnlCube.RefreshPos. Cubes are therefore
    /// strung along the line of sight and stay centred on screen at any scale or camera roll.
    /// </summary>
    public static readonly Vector3 kViewDir = Vector3.Normalize(new Vector3(1f, -1f, 1f));

    public Func<SceneObject?, EnlCube> CubeTemplate = EnlCube.Create;
    private ObjectPool<EnlCube> _cubePool = null!;
    public readonly List<EnlCube> Cubes = [];
    public SceneObject CubesRoot = null!;

    public AudioSource AudAmbience = null!;
    public AudioSource AudCredits = null!;
    public Canvas CvsCredits = null!;
    public ScrollRect ScrlCred = null!;
    public CanvasGroup GrpCredits = null!;
    public ShakableRect ShkCredits = null!;
    public Text TxtCredits = null!;
    public Camera Cam = null!;

    /// <summary>Seconds per zoom step.</summary>
    public float kLerpLen = 2f;

    private FrameTask? _updateAnim;
    private FrameTask? _clockAnim;
    private FrameTask? _creditsAnim;
    private int _numLoops;
    /// <summary>
    /// NaN means the ambience has not been started; a number such as 0 could be a real clock
    /// reading.
    /// </summary>
    private double _ambienceStart = double.NaN;

    public int NumLoops => _numLoops;

    public bool IsZooming => _updateAnim is { IsRunning: true };

    public bool IsInCredits => _creditsAnim is { IsRunning: true };

    /// <summary>Builds the ending scene's objects.</summary>
    public static void BuildScene()
    {
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        cam.MakeMain();
        var root = new SceneObject("Enlightenment");
        root.AddComponent<EnlMgr>();
    }

    protected override void Awake()
    {
        I = this;
        Cam = Camera.Main ?? new SceneObject("Main Camera").AddComponent<Camera>();
        Cam.OrthographicSize = kCamSize;
        Cam.NearClip = 0.3f;
        Cam.FarClip = kCamDistance * 3f;
        // The white of the fade carries on until the cubes appear.
        Cam.BackgroundColor = Vector4.One;
        CubesRoot = new SceneObject("Cubes", Obj);
        // The lambda reads CubeTemplate at each creation, so a template assigned after Awake but
        // before Start still takes effect.
        _cubePool = new ObjectPool<EnlCube>(p => CubeTemplate(p));
        AudAmbience = MakeSource("AudAmbience", EndingClips.Ambience);
        AudCredits = MakeSource("AudCredits", EndingClips.Credits);
        BuildCredits();
        CvsCredits.Obj.SetActive(false);
        SaveMgr.KeepScreenAwake = true;
    }

    protected override void OnDestroy()
    {
        AudAmbience?.Stop();
        AudCredits?.Stop();
        // Clears the shared instance only if it is still this one, so a manager that has since
        // registered itself is not wiped out.
        if (I == this)
        {
            I = null;
        }
    }

    private AudioSource MakeSource(string name, AudioClip clip)
    {
        var src = new SceneObject(name, Obj).AddComponent<AudioSource>();
        src.Clip = clip;
        src.Volume = PlayerPrefsMgr.sVolMusic;
        return src;
    }

    private void BuildCredits()
    {
        CvsCredits = Canvas.Create("CvsCredits", CanvasLayer.kForeground, Obj);
        var wrap = new SceneObject("Credits", CvsCredits.Obj);
        var wrapRect = wrap.AddComponent<RectXfm>();
        wrapRect.Fill(30f, 40f, 30f, 40f);
        GrpCredits = wrap.AddComponent<CanvasGroup>();
        ShkCredits = wrap.AddComponent<ShakableRect>();
        ScrlCred = ScrollRect.Create(wrap, "ScrlCred");
        var txtObj = new SceneObject("TxtCredits", ScrlCred.Content.Obj);
        var rect = txtObj.AddComponent<RectXfm>();
        rect.Fill(0f, 0f, 0f, 0f);
        Localize.On(txtObj, "credits_body");
        TxtCredits = txtObj.GetComponent<Text>()!;
        TxtCredits.FontSize = 24f;
        TxtCredits.Color = new Vector4(0.92f, 0.93f, 0.96f, 1f);
        TxtCredits.Alignment = TextAlign.kUpperCenter;
        TxtCredits.Wrap = true;
        txtObj.AddComponent<HyperlinkTxt>();
    }

    /// <summary>Sizes the scroll content to the credits text at the current language.</summary>
    private void FitCredits()
    {
        // The text wraps, so its height depends on the viewport width: measure at that width, then
        // add 40 units of spare room.
        var width = ScrlCred.Viewport.Size.X;
        var h = TxtCredits.PreferredSize(width).Y;
        ScrlCred.Content.SizeDelta = new Vector2(0f, h + 40f);
    }

    protected override void Start()
    {
        PlayerPrefsMgr.MarkEnlightened();
        EnlCube? parent = null;
        for (var i = 0; i < kNumCubes; i++)
        {
            var cube = _cubePool.Get(CubesRoot);
            // Init reads the parent's scale and position, so cubes must be built largest first.
            // The first starts at 0.25^5, about 0.001, and each later one at a quarter of its
            // predecessor.
            cube.Init(parent);
            cube.SetColor(Mathk.HSVToRGB(i * kColorDist, 1f, 1f));
            Cubes.Add(cube);
            parent = cube;
        }
        LookAt(Cubes[^1]);
        _updateAnim = StartTask(_Update());
        _clockAnim = StartTask(_MyUpdate());
    }

    private void LookAt(EnlCube cube)
    {
        var o = Cam.Obj;
        o.Rotation = EulerMath.LookRotation(kViewDir, Vector3.UnitY);
        o.Position = cube.Obj.Position - kViewDir * kCamDistance;
    }

    private void SetCubesShown(bool shown)
    {
        foreach (var c in Cubes)
        {
            c.Obj.SetActive(shown);
        }
    }

    /// <summary>
    /// Resting scale of cube i: 1, 0.25, 0.0625 and so on.
    /// </summary>
    private static float PowScale(int i) => MathF.Pow(kChildScale, i);

    public IEnumerator<Wait> _Update()
    {
        SetCubesShown(false);
        yield return Wait.ForSeconds(2f);
        AudAmbience.Play();
        _ambienceStart = Obj.Engine.Clock.UnscaledTime;
        SetCubesShown(true);
        // Growing from 0.25^5 to full size is five steps of factor 4, so it gets the time of five
        // zoom steps.
        var growLen = kLerpLen * 5f;
        for (var i = 0; i < Cubes.Count; i++)
        {
            Cubes[i].LerpToScale(PowScale(i), growLen);
        }
        yield return Wait.ForSeconds(growLen);
        foreach (var c in Cubes)
        {
            c.ResetScale(1f);
        }
        _numLoops = 0;
        while (true)
        {
            for (var i = 0; i < Cubes.Count; i++)
            {
                // Each cube grows into its predecessor's resting size: cube 0 goes from 1 to 4,
                // cube 1 from 0.25 to 1.
                Cubes[i].LerpToScale(PowScale(i) / kChildScale, kLerpLen);
            }
            yield return Wait.ForSeconds(kLerpLen);
            var speed = Obj.Engine.Clock.TimeScale;
            for (var i = 0; i < Cubes.Count; i++)
            {
                var c = Cubes[i];
                // Stop the scale task before resetting, or a late last step would put the enlarged
                // scale back.
                c.KillAnims();
                // Parents come first in the list, so each child takes its quarter from a scale
                // already reset.
                c.ResetScale(1f);
                // Passing colours one cube outwards hides the jump back, since cube 0 now looks as
                // cube 1 did at scale 1. Ascending order matters: Cubes[i + 1] must still hold its
                // old colour when read. The smallest cube gets a new hue, shifted by 12 / 60 +
                // 0.05 = 0.25 at speed 12, so colours change faster as the clock speeds up.
                c.SetColor(i < Cubes.Count - 1 ? Cubes[i + 1].CurColor : Mathk.AddHue(c.CurColor, speed / 60f + kColorDist));
            }
            _numLoops++;
        }
    }

    /// <summary>
    /// How far the ambience has played. A device that cannot play it at all still lets the ending
    /// move on, after the same real time the clip would have taken.
    /// </summary>
    public float AmbiencePosition()
    {
        if (double.IsNaN(_ambienceStart))
        {
            return 0f;
        }
        if (AudAmbience.Voice != 0 && (AudAmbience.IsPlaying || AudAmbience.Time > 0f))
        {
            return AudAmbience.Time;
        }
        // Uses unscaled time because the game clock may be running many times too fast to stand in
        // for playback.
        return (float)(Obj.Engine.Clock.UnscaledTime - _ambienceStart);
    }

    public IEnumerator<Wait> _MyUpdate()
    {
        var clock = Obj.Engine.Clock;
        while (true)
        {
            var speed = clock.TimeScale;
            if (speed < kMaxSpeed)
            {
                // Dividing by the current speed takes the time scale back out of DeltaTime, so the
                // factor climbs by about 0.5 per real second. The lower limit avoids dividing by
                // zero on a stopped clock.
                clock.TimeScale = speed + clock.DeltaTime / MathF.Max(speed, 1e-4f) * 0.5f;
            }
            speed = clock.TimeScale;
            if (speed > kSpinSpeed)
            {
                var o = Cam.Obj;
                // The rate grows with the excess speed: at 12 it is 2 * 25 = 50 degrees per clock
                // second. Turning about the view direction only rolls the picture, so the camera
                // needs no new position.
                var spin = Quaternion.CreateFromAxisAngle(kViewDir, (speed - kSpinSpeed) * clock.DeltaTime * 25f * MathF.PI / 180f);
                // Normalizing each frame keeps rounding errors from building up in the accumulated
                // rotation.
                o.Rotation = Quaternion.Normalize(spin * o.Rotation);
            }
            if (AmbiencePosition() > kAmbienceEnd)
            {
                Cam.BackgroundColor = new Vector4(0f, 0f, 0f, 1f);
                foreach (var c in Cubes)
                {
                    c.KillAnims();
                    _cubePool.DisableObj(c);
                }
                Cubes.Clear();
                // The zoom loop has no end of its own, so it must be killed here; this task ends
                // itself with the yield break below.
                _updateAnim = MECUtl.Kill(_updateAnim);
                _creditsAnim = StartTask(_CreditsAnim());
                yield break;
            }
            yield return Wait.NextFrame;
        }
    }

    public IEnumerator<Wait> _CreditsAnim()
    {
        // Must come first: the waits and the scroll below would otherwise run at the speed the
        // zoom had reached.
        Obj.Engine.Clock.TimeScale = 1f;
        yield return Wait.ForSeconds(4f);
        ShkCredits.Shake(4f, 0.03f);
        AudCredits.Play();
        CvsCredits.Obj.SetActive(true);
        // Active but transparent for one frame, so the text is sized and scrolled to the top
        // before it shows.
        GrpCredits.Alpha = 0f;
        FitCredits();
        ScrlCred.VerticalNormalizedPosition = 1f;
        yield return Wait.NextFrame;
        GrpCredits.Alpha = 1f;
        yield return Wait.ForSeconds(4f);
        var clock = Obj.Engine.Clock;
        var start = clock.Time;
        while (clock.Time - start < kCreditsLen)
        {
            // Refitted each frame so that the scroll range follows a change of viewport width or
            // text.
            FitCredits();
            ScrlCred.StopMovement();
            // Position 1 is the top and 0 the bottom; after 22.5 of the 45 seconds it is 0.5.
            // StopMovement beforehand keeps leftover scroll motion from competing with this value.
            ScrlCred.VerticalNormalizedPosition = 1f - (float)((clock.Time - start) / kCreditsLen);
            yield return Wait.NextFrame;
        }
        ScrlCred.VerticalNormalizedPosition = 0f;
        CvsCredits.Obj.SetActive(false);
        yield return Wait.ForSeconds(4f);
        Obj.Engine.LoadScene((int)SceneIdx.kGame);
    }
}
