using System.Globalization;
using Nestwork.Platform;

namespace Nestwork.Economy;

/// <summary>A cheap seconds clock counted from 2019 (365-day years, day of year from 1) and time texts.</summary>
public static partial class Mathk
{
    public static int GetSecondOfDay(DateTime dt) => dt.Second + kSecsInMin * dt.Minute + kSecsInHour * dt.Hour;

    /// <summary>Counts the day of the year from 1, so 1 January 00:00:00 gives one day's seconds.</summary>
    public static int GetSecondOfYear(DateTime dt) => GetSecondOfDay(dt) + kSecsInDay * dt.DayOfYear;

    /// <summary>A monotone clock for comparisons (not an exact count: no leap days).</summary>
    public static int GetSecondsSince2019(DateTime dt) => unchecked(GetSecondOfYear(dt) + kSecsInYear * (dt.Year - kYearBasis));

    public static int GetSecondsSince2019() => GetSecondsSince2019(DateTime.Now);

    /// <summary>The local date-time of a <see cref="GetSecondsSince2019()"/> value, measured against now.</summary>
    public static DateTime SecsToDateTime(int secsSince2019)
    {
        var now = DateTime.Now;
        return now.AddSeconds((double)secsSince2019 - GetSecondsSince2019(now));
    }

    public static float GetDeltaTime(TimeSpan span) =>
        span.Milliseconds * 0.001f + span.Seconds + kSecsInMin * span.Minutes + kSecsInHour * span.Hours + kSecsInDay * span.Days;

    /// <summary>"mm:ss" under an hour, "hh:mm:ss" up to 99 hours, then unpadded hours.</summary>
    public static string FormatSeconds(float sec)
    {
        // Whole milliseconds in 64 bits: play times past 596 hours would overflow an int.
        var ms = sec > 0f ? (long)Math.Min(sec * 1000.0, long.MaxValue / 2.0) : 0L;
        var totalSecs = ms / 1000;
        var hours = totalSecs / kSecsInHour;
        var minutes = totalSecs / kSecsInMin % 60;
        var seconds = totalSecs % 60;
        var inv = CultureInfo.InvariantCulture;
        if (hours >= 100)
        {
            return string.Format(inv, "{0}:{1:D2}:{2:D2}", hours, minutes, seconds);
        }
        if (hours >= 1)
        {
            return string.Format(inv, "{0:D2}:{1:D2}:{2:D2}", hours, minutes, seconds);
        }
        return string.Format(inv, "{0:D2}:{1:D2}", minutes, seconds);
    }

    /// <summary>"dd MMM yyyy, hh:mm tt" in the device locale.</summary>
    /// <summary>Day, month and year, then the time as the current language writes it ("02 Mar 2021, 01:05 PM", "02 März 2021, 13:05").</summary>
    public static string FormatDate(DateTime dt)
    {
        var c = Loc.Current.Culture;
        return dt.ToString("dd MMM yyyy, " + c.DateTimeFormat.ShortTimePattern, c);
    }

    public static string FormatDate(int secsSince2019) => FormatDate(SecsToDateTime(secsSince2019));
}
