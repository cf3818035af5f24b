/*
 * Checks how the camera frames nested cubes, zooms, shakes, colours the background and reacts to a
 * new window shape. Build makes a nest of the given depth, where cube 0 is the outermost and each
 * index further in is half the size. The tests then move Cam directly or step Host to let its
 * animations run. Device aspect, screen shake and window size are static, so whatever a test
 * changes there is put back afterwards.
 */
using System.Numerics;
using Nestwork.Economy;
using Nestwork.Gameplay;
using Nestwork.Persistence;
using Nestwork.Platform;
using Nestwork.Tests.Support;
using Nestwork.UI.Screens;

namespace Nestwork.Tests.Gameplay;

public class CamMgrTests : CubeTest
{
    /// <summary>
    /// xUnit disposes the instance after each case. The statics would otherwise carry this case's
    /// aspect or shake setting into the next test.
    /// </summary>
    public override void Dispose()
    {
        PlayerPrefsMgr.sDeviceAspect = DeviceAspect.kIPhone7;
        PlayerPrefsMgr.sUseScreenShake = false;
        base.Dispose();
    }

    [Theory]
    [InlineData(DeviceAspect.kIPhone7, 1.5f)]
    [InlineData(DeviceAspect.kIPad, 1.5f)]
    [InlineData(DeviceAspect.kIPhoneX, 1.85f)]
    public void EachCubeInwardHalvesTheCameraSize(DeviceAspect aspect, float factor)
    {
        PlayerPrefsMgr.sDeviceAspect = aspect;
        Build(4);
        for (var i = 0; i < 4; i++)
        {
            // For cube 2 on kIPhoneX this is 1.85 * 0.25 = 0.4625.
            Assert.Equal(factor * MathF.Pow(0.5f, i), Cam.GetCamSizeForCube(Mgr.Cubes[i]), 5);
        }
        Assert.Equal(factor, Cam.GetMaxCamSize(), 5);
        // Four cubes make the innermost index 3, hence the factor times 0.5 to the third power.
        Assert.Equal(factor / 8f, Cam.GetMinCamSize(), 5);
    }

    /// <summary>
    /// Window shapes: the phone shape itself, landscape ones, a square, a tall phone and windows
    /// far taller than any phone.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1200, 700)]
    [InlineData(2400, 600)]
    [InlineData(1000, 1000)]
    [InlineData(720, 1500)]
    [InlineData(400, 1200)]
    [InlineData(300, 2000)]
    public void TheFramedCubeStaysBetweenTheTopStripAndTheButtonRowInAnyWindowShape(int width, int height)
    {
        Screen.Set(width, height, 96f);
        try
        {
            PlayerPrefsMgr.RefreshAspect(width, height);
            Build(4);
            // Strip and row heights are in interface units. This factor turns them into screen
            // pixels, the unit of WorldToScreenPoint.
            var units = UiEvents.ScaleFactor();
            // Screen points count from the bottom: the button row at the bottom, the strip at the top.
            var low = InGameUI.kBottomRowHeight * units;
            var high = height - TargetUI.kStripHeight * units;
            for (var i = 0; i < 4; i++)
            {
                var cube = Mgr.Cubes[i];
                Cam.SnapZoom(cube);
                Host.Step();
                // The cube has an edge of 1 but is shifted by half a wall thickness. With t = 0.1,
                // x and z run from -0.95 to 0.05 and y from -0.05 to 0.95; the three loops visit
                // all eight corners.
                var t = cube.Thickness;
                foreach (var x in new[] { -1f + t * 0.5f, t * 0.5f })
                {
                    foreach (var y in new[] { -t * 0.5f, 1f - t * 0.5f })
                    {
                        foreach (var z in new[] { -1f + t * 0.5f, t * 0.5f })
                        {
                            var p = Cam.Cam.WorldToScreenPoint(cube.Obj.TransformPoint(new Vector3(x, y, z)));
                            var where = $"{width}x{height}, cube {i}: corner at ({p.X:F0}, {p.Y:F0})";
                            // Half a pixel of slack absorbs rounding where a corner lies right on
                            // a border.
                            Assert.True(p.X >= -0.5f && p.X <= width + 0.5f, $"{where} is off the window's side");
                            Assert.True(p.Y >= low - 0.5f, $"{where} is under the button row (top {low:F0})");
                            Assert.True(p.Y <= high + 0.5f, $"{where} is under the top strip (from {high:F0})");
                        }
                    }
                }
            }
            // Pinch zoom runs between the same framings.
            Cam.SetCamZoomPct(1f);
            Assert.Equal(Cam.GetCamSizeForCube(Mgr.Cubes[0]), Cam.Cam.OrthographicSize, 4);
        }
        finally
        {
            // Runs even when an assertion fails, since the window size is static and Dispose does
            // not reset it.
            Screen.Set(Screen.kDefaultWidth, Screen.kDefaultHeight, 96f);
            PlayerPrefsMgr.RefreshAspect(Screen.kDefaultWidth, Screen.kDefaultHeight);
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(0.6f)]
    [InlineData(1f)]
    public void ZoomFractionRoundTrips(float pct)
    {
        Build(5);
        Cam.SetCamZoomPct(pct);
        Assert.Equal(pct, Cam.GetCamZoomPct(), 4);
        // Size is not linear in the fraction but follows a power curve with exponent 1.5, so
        // reading the fraction back has to invert that curve.
        var expected = Mathk.PowLerp(Cam.GetMinCamSize(), Cam.GetMaxCamSize(), 1.5f, pct);
        Assert.Equal(expected, Cam.Cam.OrthographicSize, 5);
    }

    [Fact]
    public void ZoomFractionEndsFrameInnermostAndOutermostCube()
    {
        Build(3);
        Cam.SetCamZoomPct(0f);
        // Fraction 0 is the smallest camera size and so the innermost cube, index 2 of three.
        // Fraction 1 is the outermost.
        Assert.Equal(2, Cam.GetClosestZoomLvl());
        Cam.SetCamZoomPct(1f);
        Assert.Equal(0, Cam.GetClosestZoomLvl());
    }

    /// <summary>
    /// The switch lies midway between two sizes: 1.2 is above 1.125 and picks cube 0, 1.0 is below
    /// it and picks cube 1. 0.5625 is exactly between 0.75 and 0.375, and the lower index wins.
    /// </summary>
    [Theory]
    // camera size, closest cube (sizes 1.5, 0.75, 0.375, 0.1875)
    [InlineData(1.2f, 0)]
    [InlineData(1.0f, 1)]
    [InlineData(0.5625f, 1)]
    [InlineData(0.5f, 2)]
    [InlineData(0.01f, 3)]
    public void ClosestZoomLevelPicksTheNearestSizeAndTheFirstOnTies(float size, int expected)
    {
        Build(4);
        Cam.Cam.OrthographicSize = size;
        Assert.Equal(expected, Cam.GetClosestZoomLvl());
    }

    [Fact]
    public void ShakeMovesTheCameraOnlyWhenTheSettingIsOn()
    {
        Build(2);
        // Lets the camera settle, so that the resting position is a fair reference.
        Host.Step();
        var rest = Cam.Obj.Position;

        PlayerPrefsMgr.sUseScreenShake = false;
        CamMgr.ShakeScreen(0.1f, 1f);
        Host.Step(3);
        Assert.Equal(rest, Cam.Obj.Position);
        // The zero length shows that the request was dropped. A shake merely hidden for now could
        // start once the setting is switched on.
        Assert.Equal(0f, Cam.ScreenShakeLen);

        PlayerPrefsMgr.sUseScreenShake = true;
        CamMgr.ShakeScreen(0.1f, 0.05f);
        Host.Step();
        var offset = Cam.Obj.Position - rest;
        Assert.True(offset.Length() > 0f);
        // Offsets point into the upper half of the screen and scale with the zoom.
        var up = Vector3.Dot(offset, Cam.Obj.Up);
        Assert.True(up >= -1e-5f);
        Assert.True(offset.Length() <= 0.1f * Cam.Cam.OrthographicSize + 1e-4f);
        // The shake lasts 0.05 s, or three frames, so ten more are ample for the camera to return
        // exactly to rest.
        Host.Step(10);
        Assert.Equal(rest, Cam.Obj.Position);
    }

    [Fact]
    public void ZoomToTheFramedCubeEndsAtOnceAndANewZoomCancelsTheOld()
    {
        Build(3);
        Cam.SnapZoom(Mgr.Cubes[1]);
        // The camera already has the target size, so the five second length is ignored and the
        // returned routine has ended on return.
        var same = Cam.ZoomOnCube(Mgr.Cubes[1], lookAt: false, len: 5f);
        Assert.False(same.IsRunning);
        Assert.False(Cam.IsZooming);

        var first = Cam.ZoomOnCube(Mgr.Cubes[2], lookAt: false, len: 1f);
        Host.Step(10);
        var mid = Cam.Cam.OrthographicSize;
        var second = Cam.ZoomOnCube(Mgr.Cubes[0], lookAt: false, len: 0.5f);
        // The old routine must stop at once, or both would write the camera size in the same
        // frames.
        Assert.False(first.IsRunning);
        Host.Step();
        // The new zoom starts from where the old one stopped and heads for cube 0.
        Assert.True(Cam.Cam.OrthographicSize > mid);
        Host.StepSeconds(0.6);
        Assert.False(second.IsRunning);
        Assert.Equal(Cam.GetCamSizeForCube(Mgr.Cubes[0]), Cam.Cam.OrthographicSize, 5);
    }

    [Fact]
    public void NewBackgroundAnimationCancelsTheOldAndHoldsWhileGenerating()
    {
        var red = new Vector4(1, 0, 0, 1);
        var blue = new Vector4(0, 0, 1, 1);
        var green = new Vector4(0, 1, 0, 1);
        Game.SetState(GameState.kGenerating);
        Assert.Equal(1.01f, Cam.Cam.FarClip);
        Cam.AnimateBGColorFromSolid(red, blue, green);
        // While the state is kGenerating the animation waits: half a second passes and the outer
        // colour is still the solid start colour.
        Host.Step(30);
        Assert.Equal(red, Cam.ImgBG.Material!.GetColor("_ColorOuter"));
        Game.SetState(GameState.kEnteringLvl);
        Assert.Equal(100f, Cam.Cam.FarClip);
        // A third of a second into the animation, the colour has left the start but not reached
        // the target.
        Host.Step(20);
        var partway = Cam.GetBGColor();
        Assert.NotEqual(red, partway);
        Assert.NotEqual(blue, partway);

        Cam.AnimateBGColorFromSolid(green, red, blue);
        // The first argument is applied at once to the whole background. The second is where the
        // inner colour ends and the third where the outer one ends.
        Assert.Equal(green, Cam.GetBGColor());
        Host.StepSeconds(1.2);
        Assert.Equal(red, Cam.GetBGColor());
        Assert.Equal(blue, Cam.ImgBG.Material.GetColor("_ColorOuter"));
    }
}

/// <summary>
/// Changing the window while a cube is framed must reframe it without a call from the test.
/// </summary>
public class CamResizeTests : CubeTest
{
    public override void Dispose()
    {
        Screen.Set(Screen.kDefaultWidth, Screen.kDefaultHeight, 96f);
        PlayerPrefsMgr.sDeviceAspect = DeviceAspect.kIPhone7;
        base.Dispose();
    }

    [Fact]
    public void ATallerWindowZoomsOutToKeepTheFramedCubeInside()
    {
        Screen.Set(540, 960, 96f);
        Build(3);
        // SnapZoom alone moves the camera. The zoom level is set as well so that it names the same
        // cube when the window changes.
        Mgr.ZoomLevel = 1;
        Cam.SnapZoom(Mgr.Cubes[1]);
        Screen.Set(400, 960, 96f);
        // No frame is stepped after the resize, so the aspect and the camera size must both change
        // within Screen.Set. Cube 1 goes to 1.85 / 2 = 0.925 here and back to 0.75 in the wide
        // window.
        Assert.Equal(DeviceAspect.kIPhoneX, PlayerPrefsMgr.sDeviceAspect);
        Assert.Equal(1.85f * 0.5f, Cam.Cam.OrthographicSize, 5);
        Screen.Set(1280, 800, 96f);
        Assert.Equal(DeviceAspect.kWidescreen, PlayerPrefsMgr.sDeviceAspect);
        Assert.Equal(1.5f * 0.5f, Cam.Cam.OrthographicSize, 5);
    }
}
