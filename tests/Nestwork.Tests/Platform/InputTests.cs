/*
 * Drives the static Input class frame by frame and checks the touches and key presses the game
 * would read. Pointers reach it in two ways: as the set of fingers down passed to Update, and as
 * press and release events queued beforehand, which Update plays out one change per finger per
 * frame. Keys work alike, with SetKey giving the held state and QueueKeyPress adding presses that
 * may be over before the frame ends. Queue first, then update, then read: that order matters in
 * these tests.
 */
using System.Numerics;
using Nestwork.Platform;

namespace Nestwork.Tests.Platform;

public class InputTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this clears the static state before every
    /// one, and Dispose clears it again for whatever runs next.
    /// </summary>
    public InputTests() => Input.Reset();

    public void Dispose()
    {
        Input.Reset();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Puts the current touches on one line in index order, such as "0:Ended 1:Moved", so a
    /// comparison checks order and number as well as phases. No touches gives an empty string.
    /// </summary>
    private static string Phases()
    {
        var parts = new List<string>();
        for (var i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            parts.Add($"{t.FingerId}:{t.Phase}");
        }
        return string.Join(" ", parts);
    }

    [Fact]
    public void PhasesFollowAFingerFromDownToUp()
    {
        // Each entry is one frame and builds on the one before. A finger missing from the set is
        // still reported once, as Ended, and is gone the frame after; that is why the empty set
        // appears twice at the end.
        var frames = new (RawPointer[] Down, string Expected)[]
        {
            ([], ""),
            ([new(0, new Vector2(10, 10))], "0:Began"),
            ([new(0, new Vector2(10, 10))], "0:Stationary"),
            ([new(0, new Vector2(14, 7))], "0:Moved"),
            ([new(0, new Vector2(14, 7)), new(1, new Vector2(50, 50))], "0:Stationary 1:Began"),
            ([new(1, new Vector2(52, 50))], "0:Ended 1:Moved"),
            ([new(1, new Vector2(52, 50))], "1:Stationary"),
            ([], "1:Ended"),
            ([], ""),
        };
        foreach (var (down, expected) in frames)
        {
            Input.Update(down);
            Assert.Equal(expected, Phases());
        }
    }

    [Fact]
    public void MovementIsSinceTheLastFrameAndTheFirstFingerStaysFirst()
    {
        Input.Update([new(5, new Vector2(0, 0))]);
        // Finger 7 is listed first on purpose: finger 5 was down earlier and must keep index 0.
        // Its delta is (3, 4) minus (0, 0), while a finger that has just landed has no earlier
        // position and reports zero.
        Input.Update([new(7, new Vector2(100, 100)), new(5, new Vector2(3, 4))]);
        Assert.Equal(5, Input.GetTouch(0).FingerId);
        Assert.Equal(new Vector2(3, 4), Input.GetTouch(0).DeltaPosition);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(1).Phase);
        Assert.Equal(Vector2.Zero, Input.GetTouch(1).DeltaPosition);
    }

    [Fact]
    public void CancelledTouchesAreNotReportedAsEnded()
    {
        Input.Update([new(0, new Vector2(1, 1))]);
        // The cancelled phase shows at once, with no Update in between; the next Update then
        // removes the touch without an Ended frame.
        Input.CancelAll();
        Assert.Equal("0:Canceled", Phases());
        Input.Update([]);
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void KeyPressCountsOnlyOnTheFrameItGoesDown()
    {
        Input.SetKey(Key.Escape, true);
        Assert.True(Input.GetKeyDown(Key.Escape));
        // Repeating the down state, as a key held over frames does, is not a new press. Only a
        // false in between makes the next true count again.
        Input.SetKey(Key.Escape, true);
        Assert.False(Input.GetKeyDown(Key.Escape));
        Assert.True(Input.GetKey(Key.Escape));
        Input.SetKey(Key.Escape, false);
        Input.SetKey(Key.Escape, true);
        Assert.True(Input.GetKeyDown(Key.Escape));
    }

    /// <summary>
    /// Frames of queued button events ("d0" press of finger 0, "u0" its release, "." no event)
    /// with the fingers the host sees down at the frame's end, and the phases the game reads.
    /// </summary>
    public static TheoryData<string, string[], string[]> QueuedEvents => new()
    {
        { "a click within one frame", ["d0 u0", ".", "."], ["0:Began", "0:Ended", ""] },
        { "two clicks within one frame", ["d0 u0 d0 u0", ".", ".", "."], ["0:Began", "0:Ended", "0:Began", "0:Ended"] },
        { "a click per frame", ["d0 u0", "d0 u0", ".", "."], ["0:Began", "0:Ended", "0:Began", "0:Ended"] },
        { "released and pressed again within one frame", ["d0", "u0 d0 0", "0", "0", "u0"], ["0:Began", "0:Ended", "0:Began", "0:Stationary", "0:Ended"] },
        { "press seen by both the queue and the host", ["d0 0", "0", "u0"], ["0:Began", "0:Stationary", "0:Ended"] },
        { "a release with no press is ignored", ["u0", "."], ["", ""] },
        { "two fingers, each in order", ["d0 d1 u1", "u0", "."], ["0:Began 1:Began", "0:Ended 1:Ended", ""] },
        { "no queue: the host's view alone", ["0", "0", "."], ["0:Began", "0:Stationary", "0:Ended"] },
    };

    /// <summary>
    /// Take "released and pressed again": frame 1 queues u0 and d0 while the host still sees finger
    /// 0 down. The game reads Ended in that frame and Began in the next, so the quick re-press is
    /// not lost behind an unbroken hold.
    /// </summary>
    [Theory]
    [MemberData(nameof(QueuedEvents))]
    public void EveryQueuedPressAndReleaseReachesTheGameInOrderOneChangeAFrame(string name, string[] frames, string[] expected)
    {
        _ = name;
        for (var f = 0; f < frames.Length; f++)
        {
            var down = new List<RawPointer>();
            foreach (var part in frames[f].Split(' '))
            {
                // One fixed position for all events keeps Moved out of the expected phases.
                var at = new Vector2(10, 20);
                switch (part[0])
                {
                    case 'd':
                        Input.QueuePointer(part[1] - '0', at, down: true);
                        break;
                    case 'u':
                        Input.QueuePointer(part[1] - '0', at, down: false);
                        break;
                    // A bare digit is a finger the host sees down at the frame's end. The "."
                    // matches no case and adds nothing.
                    case >= '0' and <= '9':
                        down.Add(new RawPointer(part[0] - '0', at));
                        break;
                }
            }
            Input.Update(down.ToArray());
            Assert.True(expected[f] == Phases(), $"frame {f}: expected '{expected[f]}', got '{Phases()}'");
        }
    }

    [Fact]
    public void AQueuedClickKeepsWhereItHappened()
    {
        Input.QueuePointer(0, new Vector2(30, 40), down: true);
        Input.QueuePointer(0, new Vector2(33, 44), down: false);
        // The pointer has moved on to (90, 90) by the time of the update. The touch must still
        // report where the press happened, and only MousePosition follows the pointer.
        Input.Update([], new Vector2(90, 90));
        Assert.Equal(new Vector2(30, 40), Input.GetTouch(0).Position);
        Assert.Equal(new Vector2(90, 90), Input.MousePosition);
        Input.Update([], new Vector2(90, 90));
        // The release is played a frame later with its own position, so the delta is (33, 44)
        // minus (30, 40), which is (3, 4).
        Assert.Equal((new Vector2(33, 44), new Vector2(3, 4), TouchPhase.Ended), (Input.GetTouch(0).Position, Input.GetTouch(0).DeltaPosition, Input.GetTouch(0).Phase));
    }

    [Fact]
    public void CancellingDropsQueuedEvents()
    {
        Input.QueuePointer(0, Vector2.One, down: true);
        Input.QueuePointer(0, Vector2.One, down: false);
        Input.CancelAll();
        Input.Update([]);
        Assert.Equal(0, Input.TouchCount);
    }

    /// <summary>
    /// Two presses queued in frame 0 are spread over frames 0 and 1, giving "xx-". A queued press
    /// that also shows as held is one press ("x--"), but a second one queued while the key is held
    /// counts again ("xx-"). With nothing queued, the change to held alone counts.
    /// </summary>
    [Theory]
    // presses queued before each frame, held at each frame's end, frames with a press
    [InlineData("1,0,0", "-,-,-", "x--")]
    [InlineData("2,0,0", "-,-,-", "xx-")]
    [InlineData("1,0,0", "h,h,-", "x--")]
    [InlineData("1,1,0", "h,h,-", "xx-")]
    [InlineData("0,0,0", "h,h,-", "x--")]
    public void EveryQueuedKeyPressCountsOnceEvenWhenReleasedWithinTheFrame(string presses, string held, string expected)
    {
        var p = presses.Split(',');
        var h = held.Split(',');
        var got = "";
        for (var f = 0; f < p.Length; f++)
        {
            for (var n = 0; n < int.Parse(p[f], System.Globalization.CultureInfo.InvariantCulture); n++)
            {
                Input.QueueKeyPress(Key.F3);
            }
            // Runs every frame, with false too, after the queueing and before the read, so each
            // frame has its presses and its end state in place when GetKeyDown is asked.
            Input.SetKey(Key.F3, h[f] == "h");
            got += Input.GetKeyDown(Key.F3) ? "x" : "-";
        }
        Assert.Equal(expected, got);
    }
}
