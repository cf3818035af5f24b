using System.Numerics;
using Nestwork.Platform;

namespace Nestwork.Tests.Platform;

public class InputTests : IDisposable
{
    public InputTests() => Input.Reset();

    public void Dispose()
    {
        Input.Reset();
        GC.SuppressFinalize(this);
    }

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
        Input.SetKey(Key.Escape, true);
        Assert.False(Input.GetKeyDown(Key.Escape));
        Assert.True(Input.GetKey(Key.Escape));
        Input.SetKey(Key.Escape, false);
        Input.SetKey(Key.Escape, true);
        Assert.True(Input.GetKeyDown(Key.Escape));
    }
}
