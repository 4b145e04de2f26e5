using System.Globalization;
using Mox.Sdk.Services;

namespace Tarsiel.Game.State;

/// <summary>Local times as the record stores them: "yyyyMMddHHmmss" or "yyyyMMdd", invariant culture.</summary>
public static class GameTime
{
    public const string TimeFormat = "yyyyMMddHHmmss";
    public const string DayFormat = "yyyyMMdd";

    /// <summary>The device's local time, from the injectable clock.</summary>
    public static DateTime Now => MoxClock.Now;

    /// <summary>The day before today; the first day there is when the clock stands on it (a record's defaults read this, so it never throws).</summary>
    public static DateTime Yesterday()
    {
        var today = Now.Date;
        return today == DateTime.MinValue.Date ? today : today.AddDays(-1);
    }

    public static string TimeText(DateTime t) => t.ToString(TimeFormat, CultureInfo.InvariantCulture);
    public static string DayText(DateTime t) => t.ToString(DayFormat, CultureInfo.InvariantCulture);

    /// <summary>Parses a stored "yyyyMMddHHmmss" text; false for empty or damaged text.</summary>
    public static bool TryParseTime(string? text, out DateTime t)
        => DateTime.TryParseExact(text, TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out t);

    /// <summary>Parses a stored "yyyyMMdd" text; false for empty or damaged text.</summary>
    public static bool TryParseDay(string? text, out DateTime t)
        => DateTime.TryParseExact(text, DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out t);

    public static bool SameDate(DateTime a, DateTime b) => a.Day == b.Day && a.Month == b.Month && a.Year == b.Year;
}
