/*
 * Pins the text of a log line by building the expected string independently with a format string
 * and comparing it with what LogLine.ToString returns for each row.
 */
using System.Globalization;

namespace Tarvel.Engine.Tests;

/// <summary>The log line's text is what log files and the people reading them rely on: it must not change form.</summary>
public class LogLineTests
{
    public static TheoryData<DateTime, LogLevel, string> Lines => new()
    {
        { new DateTime(2026, 12, 27, 21, 44, 5, 123, DateTimeKind.Utc), LogLevel.Info, "[App] started" },
        { new DateTime(2026, 1, 2, 3, 4, 5, 6, DateTimeKind.Utc), LogLevel.Warn, "single digits everywhere" },
        { new DateTime(2027, 10, 31, 23, 59, 59, 999, DateTimeKind.Utc), LogLevel.Error, "" },
        { new DateTime(987, 6, 5, 0, 0, 0, 50, DateTimeKind.Utc), LogLevel.Debug, "a year under 1000, midnight" },
        { new DateTime(2026, 12, 27, 21, 44, 5, DateTimeKind.Utc).AddTicks(9_999), LogLevel.Info, "ticks under a millisecond are cut, not rounded" },
        { new DateTime(2026, 12, 27, 21, 44, 5, DateTimeKind.Utc), (LogLevel)7, "a level out of range keeps its number" },
        { new DateTime(2026, 12, 27, 21, 44, 5, DateTimeKind.Utc), LogLevel.Info, "line one\nline two ünïcödé ₹" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Line_reads_as_the_timestamp_the_padded_level_and_the_message(DateTime utc, LogLevel level, string message)
    {
        // The level is padded on the right to five characters, so Info gives "INFO " and the
        // undefined level 7 gives "7" and four spaces. The fff part cuts instead of rounding:
        // 9,999 ticks are 0.9999 ms and read as .000. The invariant culture keeps the machine's
        // calendar and separators out of the expected text.
        var expected = string.Create(CultureInfo.InvariantCulture,
            $"{utc:yyyy-MM-ddTHH:mm:ss.fffZ} {level.ToString().ToUpperInvariant(),-5} {message}");
        Assert.Equal(expected, new LogLine(utc, level, message).ToString());
    }
}
