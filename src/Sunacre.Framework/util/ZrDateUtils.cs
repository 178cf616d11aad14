using System.Globalization;
using ZrCore;

/// <summary>
/// Dates for scripts: texts to tick counts and back, parts of a date, spans between two, the Chinese zodiac
/// animal of a year and the star sign of a day. Tick counts are 100-nanosecond units since 0001-01-01, also
/// where a parameter is called millis. Texts parse with the device's culture. No state.
/// </summary>
public class ZrDateUtils
{
    public static readonly string DEFAULT_PATTERN = "yyyy-MM-dd HH:mm:ss";

    public static readonly string[] CHINESE_ZODIAC = ["猴", "鸡", "狗", "猪", "鼠", "牛", "虎", "兔", "龙", "蛇", "马", "羊"];

    public static readonly string[] ZODIAC =
        ["水瓶座", "双鱼座", "白羊座", "金牛座", "双子座", "巨蟹座", "狮子座", "处女座", "天秤座", "天蝎座", "射手座", "魔羯座"];

    /// <summary>Per month, January first: the day on which that month's later sign begins.</summary>
    public static readonly int[] ZODIAC_FLAGS = [20, 19, 21, 21, 21, 22, 23, 23, 23, 24, 23, 22];

    private static CultureInfo Culture => CultureInfo.CurrentCulture;

    public static string Millis2String(long millis, string? format) =>
        new DateTime(millis).ToString(string.IsNullOrEmpty(format) ? DEFAULT_PATTERN : format, Culture);

    public static long String2Millis(string time) => String2Millis(time, DEFAULT_PATTERN);

    /// <summary>The tick count of <paramref name="time"/> parsed exactly with <paramref name="pattern"/>; -1 and an error line when it does not parse.</summary>
    public static long String2Millis(string time, string pattern)
    {
        try { return DateTime.ParseExact(time, pattern, Culture).Ticks; }
        catch (Exception e)
        {
            ZrBaseLogger.LogError(e.Message);
            return -1;
        }
    }

    /// <summary>One part of <paramref name="time"/> (now, in UTC or local time, when empty) as text; null for an unknown part.</summary>
    public static string? GetDateInfo(string timeType, string? time, bool isUtc)
    {
        var t = ParseOrNow(time, isUtc);
        return timeType switch
        {
            "Year" => Number(t.Year),
            "Month" => Number(t.Month),
            "Hour" => Number(t.Hour),
            "Minute" => Number(t.Minute),
            "Second" => Number(t.Second),
            "Millisecond" => Number(t.Millisecond),
            "DayOfYear" => Number(t.DayOfYear),
            "Ticks" => t.Ticks.ToString(CultureInfo.InvariantCulture),
            "Date" => t.Date.ToString(Culture),
            "TimeOfDay" => t.TimeOfDay.ToString("c", CultureInfo.InvariantCulture),
            "LongDate" => t.ToString("D", Culture),
            "ShortTime" => t.ToString("t", Culture),
            "UniversalTime" => t.ToUniversalTime().ToString(Culture),
            "LocalTime" => t.ToLocalTime().ToString(Culture),
            "DayOfWeek" => t.DayOfWeek.ToString(),
            _ => null,
        };
    }

    /// <summary>Composite formatting of <paramref name="format"/> with the date of <paramref name="ticks"/> (-1: now) as {0}; null and an error line on failure.</summary>
    public string? DateTimeFormat(long ticks, string format)
    {
        try { return string.Format(Culture, format, ticks == -1 ? DateTime.Now : new DateTime(ticks)); }
        catch (Exception e)
        {
            ZrBaseLogger.LogError(e.Message);
            return null;
        }
    }

    public string? DateTimeFormat(string? time, string format)
    {
        try { return string.Format(Culture, format, string.IsNullOrEmpty(time) ? DateTime.Now : Parse(time)); }
        catch (Exception e)
        {
            ZrBaseLogger.LogError(e.Message);
            return null;
        }
    }

    /// <summary>-1, 0 or 1 as the first is earlier than, equal to or later than the second; -1 without a second or on a parse failure.</summary>
    public int DateTimeCompareTo(string? dateTime1, string? dateTime2)
    {
        if (string.IsNullOrEmpty(dateTime2)) return -1;
        try
        {
            var first = string.IsNullOrEmpty(dateTime1) ? DateTime.Now : Parse(dateTime1);
            return Math.Sign(first.CompareTo(Parse(dateTime2)));
        }
        catch (Exception e)
        {
            ZrBaseLogger.LogError(e.Message);
            return -1;
        }
    }

    public static double GetTimeDoubleInfo(string? beginTime, string? endTime, string spanType, bool isUtc)
    {
        var span = Span(beginTime, endTime, isUtc);
        return spanType switch
        {
            "Ticks" => span.Ticks,
            "Days" => span.Days,
            "Hours" => span.Hours,
            "Minutes" => span.Minutes,
            "Seconds" => span.Seconds,
            "Milliseconds" => span.Milliseconds,
            "TotalDays" => span.TotalDays,
            "TotalHours" => span.TotalHours,
            "TotalMinutes" => span.TotalMinutes,
            "TotalSeconds" => span.TotalSeconds,
            "TotalMilliseconds" => span.TotalMilliseconds,
            _ => span.Milliseconds,
        };
    }

    /// <summary>As <see cref="GetTimeDoubleInfo"/>, the totals rounded to the nearest integer (a tie to the even one).</summary>
    public static long GetTimeIntInfo(string? beginTime, string? endTime, string spanType, bool isUtc)
    {
        if (spanType == "Ticks") return Span(beginTime, endTime, isUtc).Ticks;
        return (long)Math.Round(GetTimeDoubleInfo(beginTime, endTime, spanType, isUtc), MidpointRounding.ToEven);
    }

    public static bool IsLeapYear(int year) => (year % 4 == 0 && year % 100 != 0) || year % 400 == 0;

    /// <summary>
    /// a = 0 when the month begins on a Monday, else 9 minus that day's weekday (Sunday 0); 1 when
    /// (day - a) / 7 + day is at least a, else 0. Kept as scripts know it, whatever its name promises.
    /// </summary>
    public int GetWeekOfMonth(string time)
    {
        var t = Parse(time);
        var first = (int)new DateTime(t.Year, t.Month, 1).DayOfWeek;
        var a = first == (int)DayOfWeek.Monday ? 0 : 9 - first;
        return (t.Day - a) / 7 + t.Day >= a ? 1 : 0;
    }

    public static string getChineseZodiac(string time) => ChineseZodiacOf(Parse(time));

    public static string getChineseZodiac(string time, string pattern) => ChineseZodiacOf(DateTime.ParseExact(time, pattern, Culture));

    /// <summary>The star sign of <paramref name="time"/>, parsed exactly when <paramref name="pattern"/> is not empty.</summary>
    public static string getZodiac(string time, string? pattern)
    {
        var t = string.IsNullOrEmpty(pattern) ? Parse(time) : DateTime.ParseExact(time, pattern, Culture);
        return getZodiac(t.Month, t.Day);
    }

    public static string getZodiac(long millis)
    {
        var t = new DateTime(millis);
        return getZodiac(t.Month, t.Day);
    }

    /// <summary>The sign of a month (1 to 12) and day: before the month's flag day, the sign that began the month before.</summary>
    public static string getZodiac(int month, int day)
    {
        if (month is < 1 or > 12) throw new ArgumentOutOfRangeException(nameof(month), month, "a month is 1 to 12");
        return day < ZODIAC_FLAGS[month - 1] ? ZODIAC[(month + 10) % 12] : ZODIAC[month - 1];
    }

    private static string ChineseZodiacOf(DateTime t) => CHINESE_ZODIAC[t.Year % 12];

    private static DateTime Parse(string time) => DateTime.Parse(time, Culture);

    private static DateTime ParseOrNow(string? time, bool isUtc) =>
        string.IsNullOrEmpty(time) ? isUtc ? DateTime.UtcNow : DateTime.Now : Parse(time);

    private static TimeSpan Span(string? beginTime, string? endTime, bool isUtc)
    {
        var begin = ParseOrNow(beginTime, isUtc);
        var end = string.IsNullOrEmpty(endTime) ? new DateTime(1970, 1, 1) : Parse(endTime);
        return TimeSpan.FromTicks(Math.Abs(begin.Ticks - end.Ticks));
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
