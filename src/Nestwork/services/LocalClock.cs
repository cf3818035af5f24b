using Nestwork.Persistence;
namespace Nestwork.Services;

/// <summary>
/// The device's local wall clock, for rules that go by the calendar (the daily video limit).
/// Replaceable so a date change can be made to happen on demand.
/// </summary>
public static class LocalClock
{
    private static readonly Func<DateTime> kSystem = static () => DateTime.Now;

    private static Func<DateTime> _now = kSystem;

    public static DateTime Now => _now();

    /// <summary>Today's local calendar date.</summary>
    public static CalendarDate Today() => new(_now());

    /// <summary>Uses <paramref name="now"/> as the clock until the returned handle is disposed.</summary>
    public static IDisposable Use(Func<DateTime> now)
    {
        ArgumentNullException.ThrowIfNull(now);
        var previous = _now;
        _now = now;
        return new Restore(previous);
    }

    private sealed class Restore(Func<DateTime> previous) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (!_done)
            {
                _done = true;
                _now = previous;
            }
        }
    }
}
