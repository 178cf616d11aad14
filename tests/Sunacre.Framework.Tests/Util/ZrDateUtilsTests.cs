/*
 * Checks ZrDateUtils against fixed examples in UTC, against moments seen from zones on either side
 * of UTC, against the current clock, and with dates that do not parse. Tests start by opening a
 * LocalZone, because parsing, formatting and local conversion depend on the process's zone and
 * culture, and its disposal restores both. The failure test adds a LogCapture, since some
 * operations report a bad date only through the log and a special return value.
 */
using Sunacre.Framework.Tests.Core;

namespace Sunacre.Framework.Tests.Util;

/// <summary>The date utilities' examples, in one table, and the time-zone edges in another (invariant culture).</summary>
public sealed class ZrDateUtilsTests
{
    /// <summary>
    /// Comparison, composite formatting and week of month are instance methods; the rows share this
    /// one object for them.
    /// </summary>
    private static readonly ZrDateUtils Dates = new();

    /// <summary>
    /// What the names call millis are DateTime ticks of 100 ns. In the span rows an empty second
    /// time with the last argument true counts from 1970-01-01, and the order of two times does not
    /// matter: 28 February 00:00 to 1 March 06:00 in 2024 is 48 + 6 = 54 hours either way.
    /// TotalSeconds rounds halves to even, so 1.5 and 2.5 both give 2, while Seconds takes the
    /// whole component, 1. Weeks of a month count from 0 and begin on Monday: 10 April 2024 is in
    /// week 1, as that month starts on a Monday.
    /// </summary>
    public static TheoryData<string, Func<object?>, object?> Examples => new()
    {
        { "String2Millis of the default pattern", () => ZrDateUtils.String2Millis("2020-01-01 00:00:00"), new DateTime(2020, 1, 1).Ticks },
        { "Millis2String back, empty format", () => ZrDateUtils.Millis2String(new DateTime(2020, 1, 1).Ticks, ""), "2020-01-01 00:00:00" },
        { "Millis2String with a format", () => ZrDateUtils.Millis2String(new DateTime(2024, 2, 29, 13, 5, 0).Ticks, "yyyy/MM/dd HH:mm"), "2024/02/29 13:05" },
        { "String2Millis with a pattern", () => ZrDateUtils.String2Millis("29.02.2024", "dd.MM.yyyy"), new DateTime(2024, 2, 29).Ticks },
        { "zodiac animal of 2020", () => ZrDateUtils.getChineseZodiac("2020-05-01"), "鼠" },
        { "zodiac animal of 2016", () => ZrDateUtils.getChineseZodiac("2016-05-01"), "猴" },
        { "zodiac animal with a pattern", () => ZrDateUtils.getChineseZodiac("01/02/2024", "dd/MM/yyyy"), "龙" },
        { "sign of 22 December", () => ZrDateUtils.getZodiac(12, 22), "魔羯座" },
        { "sign of 21 December", () => ZrDateUtils.getZodiac(12, 21), "射手座" },
        { "sign of 18 February", () => ZrDateUtils.getZodiac(2, 18), "水瓶座" },
        { "sign of 19 February", () => ZrDateUtils.getZodiac(2, 19), "双鱼座" },
        { "sign of 10 January", () => ZrDateUtils.getZodiac(1, 10), "魔羯座" },
        { "sign of 25 January", () => ZrDateUtils.getZodiac(1, 25), "水瓶座" },
        { "sign of 10 December by ticks", () => ZrDateUtils.getZodiac(new DateTime(2023, 12, 10).Ticks), "射手座" },
        { "sign of 31 December by text", () => ZrDateUtils.getZodiac("2023-12-31", ""), "魔羯座" },
        { "sign by text and pattern", () => ZrDateUtils.getZodiac("25/01/2023", "dd/MM/yyyy"), "水瓶座" },
        { "TotalSeconds of 1.5 s rounds to even", () => ZrDateUtils.GetTimeIntInfo("1970-01-01 00:00:01.5", "", "TotalSeconds", true), 2L },
        { "Seconds of 1.5 s", () => ZrDateUtils.GetTimeIntInfo("1970-01-01 00:00:01.5", "", "Seconds", true), 1L },
        { "TotalSeconds of 2.5 s rounds to even", () => ZrDateUtils.GetTimeIntInfo("1970-01-01 00:00:02.5", "", "TotalSeconds", true), 2L },
        { "TotalSeconds as a double", () => ZrDateUtils.GetTimeDoubleInfo("1970-01-01 00:00:01.5", "", "TotalSeconds", true), 1.5 },
        { "span across a leap day in days", () => ZrDateUtils.GetTimeIntInfo("2024-02-28", "2024-03-01", "Days", false), 2L },
        { "span the other way round", () => ZrDateUtils.GetTimeIntInfo("2024-03-01 06:00", "2024-02-28", "TotalHours", false), 54L },
        { "an unknown span part gives milliseconds", () => ZrDateUtils.GetTimeIntInfo("1970-01-01 00:00:01.25", "", "Weeks", true), 250L },
        { "Year of 4 March 2021", () => ZrDateUtils.GetDateInfo("Year", "2021-03-04", false), "2021" },
        { "DayOfYear of a leap day", () => ZrDateUtils.GetDateInfo("DayOfYear", "2024-02-29", false), "60" },
        { "DayOfWeek in English", () => ZrDateUtils.GetDateInfo("DayOfWeek", "2024-02-29", false), "Thursday" },
        { "TimeOfDay without a fraction", () => ZrDateUtils.GetDateInfo("TimeOfDay", "2024-02-29 07:08:09", false), "07:08:09" },
        { "TimeOfDay with one", () => ZrDateUtils.GetDateInfo("TimeOfDay", "2024-02-29 07:08:09.5", false), "07:08:09.5000000" },
        { "Ticks", () => ZrDateUtils.GetDateInfo("Ticks", "2020-01-01", false), new DateTime(2020, 1, 1).Ticks.ToString() },
        { "Date in the general format", () => ZrDateUtils.GetDateInfo("Date", "2024-02-29 07:08:09", false), "02/29/2024 00:00:00" },
        { "an unknown part", () => ZrDateUtils.GetDateInfo("Fortnight", "2021-03-04", false), null },
        { "leap year 2000", () => ZrDateUtils.IsLeapYear(2000), true },
        { "leap year 2024", () => ZrDateUtils.IsLeapYear(2024), true },
        { "leap year 1900", () => ZrDateUtils.IsLeapYear(1900), false },
        { "leap year 2023", () => ZrDateUtils.IsLeapYear(2023), false },
        { "earlier", () => Dates.DateTimeCompareTo("2024-02-29", "2024-03-01"), -1 },
        { "equal", () => Dates.DateTimeCompareTo("2024-02-29 00:00", "2024-02-29"), 0 },
        { "later", () => Dates.DateTimeCompareTo("2025-01-01", "2024-12-31 23:59:59"), 1 },
        { "no second date", () => Dates.DateTimeCompareTo("2024-02-29", ""), -1 },
        { "composite format of ticks", () => Dates.DateTimeFormat(new DateTime(2024, 2, 29).Ticks, "day {0:dd} of {0:MM}"), "day 29 of 02" },
        { "composite format of a text", () => Dates.DateTimeFormat("2024-12-31 23:00", "{0:yyyy}"), "2024" },
        { "week of a month that begins on a Monday", () => Dates.GetWeekOfMonth("2024-04-10"), 1 },
        { "week of a month that begins on a Friday, day 2", () => Dates.GetWeekOfMonth("2024-03-02"), 0 },
    };

    /// <summary>
    /// The sign rows sit on the borders where a wrong comparison would show: 21 and 22 December, 18
    /// and 19 February. The sign that begins on 22 December runs over the year's end, so 31
    /// December and 10 January must give the same one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Examples))]
    public void Example_GivesItsResult(string what, Func<object?> call, object? expected)
    {
        using var zone = new LocalZone("Etc/UTC");
        // The message is built before the assertion runs, so the call is made twice even when it
        // passes; an example must therefore give the same result each time.
        Assert.True(Equals(expected, call()), what + ": got " + (call() ?? "null"));
    }

    /// <summary>A moment at midnight UTC seen from +8 and -5: a leap day and the year boundary on either side.</summary>
    [Theory]
    [InlineData("Etc/GMT-8", "LocalTime", "2024-03-01T00:00:00Z", "03/01/2024 08:00:00")]
    [InlineData("Etc/GMT+5", "LocalTime", "2024-03-01T00:00:00Z", "02/29/2024 19:00:00")]
    [InlineData("Etc/GMT+5", "DayOfYear", "2024-03-01T00:00:00Z", "60")]
    [InlineData("Etc/GMT-8", "DayOfYear", "2025-01-01T00:00:00Z", "1")]
    [InlineData("Etc/GMT+5", "DayOfYear", "2025-01-01T00:00:00Z", "366")]
    [InlineData("Etc/GMT+5", "Year", "2025-01-01T00:00:00Z", "2024")]
    [InlineData("Etc/GMT-8", "Hour", "2025-01-01T00:00:00Z", "8")]
    [InlineData("Etc/GMT-8", "UniversalTime", "2024-03-01 08:00:00", "03/01/2024 00:00:00")]
    [InlineData("Etc/GMT+5", "UniversalTime", "2024-02-29 19:00:00", "03/01/2024 00:00:00")]
    [InlineData("Etc/GMT+5", "UniversalTime", "2024-12-31 19:00:00", "01/01/2025 00:00:00")]
    [InlineData("Etc/GMT-8", "DayOfWeek", "2024-12-31T20:00:00Z", "Wednesday")]
    public void GetDateInfo_OfAMomentInUtc_IsTheLocalDateOfTheZone(string zone, string part, string time, string expected)
    {
        // Etc names carry the opposite sign to the offset: Etc/GMT-8 is eight hours ahead of UTC
        // and Etc/GMT+5 five behind. So 2025-01-01T00:00:00Z at -5 is 31 December 2024, 19:00,
        // which makes the year 2024 and the day 366, and 20:00Z on 31 December at +8 is already
        // 04:00 on Wednesday. A time without a Z is taken as local, so for UniversalTime 08:00 at
        // +8 goes back to 00:00.
        using var local = new LocalZone(zone);
        Assert.Equal(expected, ZrDateUtils.GetDateInfo(part, time, false));
    }

    [Theory]
    [InlineData("Etc/GMT-8", 8 * 3600)]
    [InlineData("Etc/GMT+5", -5 * 3600)]
    public void GetTimeIntInfo_Now_InLocalTimeIsTheWallClockCountedAsUtc(string zone, long offset)
    {
        // The zone is set before either reading, since the expected gap is exactly its offset:
        // 28800 seconds at +8 and -18000 at -5.
        using var local = new LocalZone(zone);
        // Two empty texts mean the present moment counted from 1970; the last argument picks UTC
        // when true and the local wall clock when false.
        var utc = ZrDateUtils.GetTimeIntInfo("", "", "TotalSeconds", true);
        var wall = ZrDateUtils.GetTimeIntInfo("", "", "TotalSeconds", false);
        var unix = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // The clock is read three times and the seconds are rounded, so the values may differ
        // slightly; two seconds either way absorbs that and is far below any zone offset.
        Assert.InRange(utc, unix - 2, unix + 2);
        Assert.InRange(wall - utc, offset - 2, offset + 2);
    }

    [Fact]
    public void ParseFailures_OfTheCatchingOperations_LogOneErrorEachAndGiveTheirFailureValue()
    {
        using var zone = new LocalZone("Etc/UTC");
        using var log = new LogCapture();
        // The default pattern wants dashes, so slashes fail. The result is -1, a value no valid
        // date has, since ticks are not negative.
        Assert.Equal(-1, ZrDateUtils.String2Millis("2020/01/01"));
        Assert.Null(Dates.DateTimeFormat("not a date", "{0}"));
        // The date itself is fine here; the format asks for a second argument, and only one is
        // supplied.
        Assert.Null(Dates.DateTimeFormat(0, "{1}"));
        // This -1 is also the answer for an earlier date, so only the logged error tells the two
        // apart.
        Assert.Equal(-1, Dates.DateTimeCompareTo("2024-02-29", "someday"));
        // One error for each of the four calls above; adding a failing call there changes this
        // count.
        Assert.Equal(4, log.Errors.Count());
        // The others let the failure through.
        Assert.ThrowsAny<FormatException>(() => ZrDateUtils.GetDateInfo("Year", "someday", false));
        Assert.ThrowsAny<FormatException>(() => ZrDateUtils.getChineseZodiac("someday"));
    }
}
