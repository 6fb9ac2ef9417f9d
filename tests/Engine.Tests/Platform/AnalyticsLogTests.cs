/*
 * Checks the event log that AnalyticsLog writes as one JSON object per line. Each test points a
 * log at a temporary folder with a hand-driven clock, logs events, disposes the log and then reads
 * the file back. The cases cover the exact line format, appending to a file left by an earlier
 * run, and calls made after disposal.
 */
using System.Text.Json;
using Engine.Platform;
using Engine.Timing;

namespace Engine.Tests.Platform;

public sealed class AnalyticsLogTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly ManualClock clock = new(new DateTime(2026, 2, 3, 4, 5, 6));

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Events_are_appended_as_json_lines_with_their_parameters_in_order()
    {
        // The log is disposed before the file is read, so the lines must be complete by then.
        using (var log = new AnalyticsLog(folder.Path, clock))
        {
            log.LogEvent("open_chapter", new AnalyticsParameter("book_id", 1), new AnalyticsParameter("chapter_id", 2));
            log.LogEvent("open_chapter", new AnalyticsParameter("book_id", 1), new AnalyticsParameter("chapter_id", 2));
            clock.Advance(1);
            log.LogEvent("finished_chapter", new AnalyticsParameter("chapter_id", long.MaxValue), new AnalyticsParameter("book_id", -3));
        }

        var lines = File.ReadAllLines(Path.Combine(folder.Path, AnalyticsLog.FileName));
        Assert.Equal(3, lines.Length);
        // The clock has not moved between the first two events, so equal lines also show that
        // repeats are kept.
        Assert.Equal(lines[0], lines[1]);
        Assert.Equal("""{"time":"2026-02-03T04:05:06.000","event":"open_chapter","params":{"book_id":1,"chapter_id":2}}""", lines[0]);

        using var last = JsonDocument.Parse(lines[2]);
        Assert.Equal("finished_chapter", last.RootElement.GetProperty("event").GetString());
        Assert.Equal(["chapter_id", "book_id"], last.RootElement.GetProperty("params").EnumerateObject().Select(p => p.Name));
        // A value this large would lose digits if it passed through a double.
        Assert.Equal(long.MaxValue, last.RootElement.GetProperty("params").GetProperty("chapter_id").GetInt64());
    }

    [Fact]
    public void A_new_run_appends_after_the_old_lines_even_when_the_last_one_was_cut_off()
    {
        var path = Path.Combine(folder.Path, AnalyticsLog.FileName);
        // The last line has no line break. Three lines are expected afterwards, the whole one, the
        // cut one and the new one, so the log must start a fresh line before appending.
        File.WriteAllText(path, "{\"event\":\"earlier\",\"params\":{}}\n{\"event\":\"cut");
        using (var log = new AnalyticsLog(folder.Path, clock))
        {
            log.LogEvent("open_chapter", new AnalyticsParameter("book_id", 1));
        }

        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        Assert.StartsWith("{\"event\":\"earlier\"", lines[0], StringComparison.Ordinal);
        Assert.Equal("open_chapter", JsonDocument.Parse(lines[2]).RootElement.GetProperty("event").GetString());
    }

    [Fact]
    public void Events_after_dispose_are_dropped_without_failing()
    {
        var log = new AnalyticsLog(folder.Path, clock);
        log.Dispose();
        log.LogEvent("late");
        log.Dispose();
        // Nothing was logged while the log was open, so neither creating it, the late event nor
        // the second Dispose may create the file.
        Assert.False(File.Exists(Path.Combine(folder.Path, AnalyticsLog.FileName)));
    }
}
