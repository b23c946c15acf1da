/*
 * Checks AnalyticsFile against a real file in a temporary directory. Each test builds the writer
 * on FilePath, logs through it, and reads the file only after the writer is disposed, because
 * disposal is what gets the queued lines written. Tests of damaged paths first put a link, a torn
 * file or a folder at FilePath, then check both the resulting file and what CollectingLogger
 * heard. FixedClock pins the time, so whole lines can be compared as text.
 */
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using PelkoSpin.Desktop.Sdk;
using PelkoSpin.Platform;

namespace PelkoSpin.Desktop.Tests.Sdk;

public sealed class AnalyticsFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory row, so none of them
    /// sees another's file.
    /// </summary>
    private readonly string directory = Directory.CreateTempSubdirectory("pelko-analytics-").FullName;

    /// <summary>
    /// Nothing here creates the "device" folder, so a test that does not make it first also checks
    /// that AnalyticsFile creates a missing parent folder.
    /// </summary>
    private string FilePath => Path.Combine(directory, "device", AnalyticsFile.FileName);

    public void Dispose() => Directory.Delete(directory, recursive: true);

    [Fact]
    public void Each_call_is_one_json_line_in_order_with_text_and_number_values_kept_apart()
    {
        using (var analytics = new AnalyticsFile(FilePath, new FixedClock(), NullLogger.Instance))
        {
            analytics.SetUserProperty("user_id", "spin-1");
            analytics.SetUserId("spin-1");
            // The long must come out as a bare 3 and the texts in quotes, with the parameters in
            // the order given here.
            analytics.LogEvent("earn_virtual_currency", [AnalyticsParameter.Of("value", 3L), AnalyticsParameter.Of("virtual_currency_name", "spins"), AnalyticsParameter.Of("user_id", "spin-1")]);
            analytics.LogEvent("tapjoy_offerwall_impression", []);
        }

        var lines = File.ReadAllLines(FilePath);
        // Comparing whole lines also pins the order of the fields, the milliseconds in the time
        // and the empty params object of an event without parameters.
        Assert.Equal(
            [
                """{"time":"2026-12-22T10:00:00.250Z","kind":"user_property","name":"user_id","value":"spin-1"}""",
                """{"time":"2026-12-22T10:00:00.250Z","kind":"user_id","value":"spin-1"}""",
                """{"time":"2026-12-22T10:00:00.250Z","kind":"event","name":"earn_virtual_currency","params":{"value":3,"virtual_currency_name":"spins","user_id":"spin-1"}}""",
                """{"time":"2026-12-22T10:00:00.250Z","kind":"event","name":"tapjoy_offerwall_impression","params":{}}""",
            ],
            lines);
    }

    [Fact]
    public void Disposing_writes_every_queued_line_and_a_later_run_appends()
    {
        for (var run = 0; run < 2; run++)
        {
            // The using declaration ends with each pass of the outer loop, so the first writer has
            // closed the file before the second opens it.
            using var analytics = new AnalyticsFile(FilePath, new FixedClock(), NullLogger.Instance);
            for (var i = 0; i < 2000; i++)
            {
                analytics.LogEvent("e" + i, [AnalyticsParameter.Of("n", i)]);
            }
        }

        var lines = File.ReadAllLines(FilePath);
        // Two runs of 2000 events give 4000 lines. A second run that overwrote the file would
        // leave 2000, and lines dropped from the queue at disposal would leave fewer than 4000.
        Assert.Equal(4000, lines.Length);
        // Parsing line by line catches lines that were half written or run together.
        Assert.All(lines, line => JsonDocument.Parse(line).Dispose());
        Assert.Contains("\"name\":\"e1999\"", lines[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void Texts_that_need_escaping_stay_valid_json()
    {
        using (var analytics = new AnalyticsFile(FilePath, new FixedClock(), NullLogger.Instance))
        {
            analytics.LogEvent("login", [AnalyticsParameter.Of("spins", "line\n\"quoted\" \u00e9")]);
        }

        // The whole file is parsed as one document: a line break left raw inside the text would be
        // invalid JSON and throw here.
        using var json = JsonDocument.Parse(File.ReadAllText(FilePath));
        Assert.Equal("line\n\"quoted\" \u00e9", json.RootElement.GetProperty("params").GetProperty("spins").GetString());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_link_in_place_of_the_file_is_replaced_and_its_target_never_written(bool targetExists)
    {
        var target = Path.Combine(directory, "elsewhere.txt");
        if (targetExists)
        {
            File.WriteAllText(target, "someone else's\n");
        }

        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        // When the target does not exist the link dangles, and writing through it would create the
        // target. That is why its existence is compared afterwards as well as its content.
        File.CreateSymbolicLink(FilePath, target);
        var logger = new CollectingLogger();

        using (var analytics = new AnalyticsFile(FilePath, new FixedClock(), logger))
        {
            analytics.LogEvent("login", []);
        }

        Assert.Equal(targetExists, File.Exists(target));
        if (targetExists)
        {
            Assert.Equal("someone else's\n", File.ReadAllText(target));
        }

        // LinkTarget is null for an ordinary file, which shows that the link itself was replaced.
        Assert.Null(new FileInfo(FilePath).LinkTarget);
        Assert.Contains("\"name\":\"login\"", Assert.Single(File.ReadAllLines(FilePath)), StringComparison.Ordinal);
        Assert.Contains(logger.Lines, line => line.Contains("link", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("", "{\"time\":\"2026-12")]
    [InlineData("{\"kind\":\"user_id\",\"value\":\"a\"}\n", "{\"time\":\"2026-12")]
    [InlineData("{\"kind\":\"user_id\",\"value\":\"a\"}\n", "{\"kind\":\"event\",\"na")]
    public void A_last_line_cut_short_by_a_kill_is_removed_before_the_next_line_is_appended(string whole, string torn)
    {
        // The torn fragment follows a long first line too, so the search for the last newline crosses reads.
        whole = whole.Length == 0 ? string.Empty : whole.Replace("\"a\"", "\"" + new string('a', 9000) + "\"", StringComparison.Ordinal);
        // An empty first part leaves a file with no newline at all, so the fragment starts at the
        // very beginning. Otherwise the one-letter value has grown to 9000 letters.
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, whole + torn);
        var logger = new CollectingLogger();

        using (var analytics = new AnalyticsFile(FilePath, new FixedClock(), logger))
        {
            analytics.LogEvent("login", []);
        }

        var text = File.ReadAllText(FilePath);
        // With an empty first part this holds for any text. Parsing each line below is what shows
        // the fragment is gone, since a new line glued to it would not be valid JSON.
        Assert.StartsWith(whole, text, StringComparison.Ordinal);
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.All(lines, line => JsonDocument.Parse(line).Dispose());
        Assert.Contains("\"name\":\"login\"", lines[^1], StringComparison.Ordinal);
        Assert.Contains(logger.Lines, line => line.Contains("cut short", StringComparison.Ordinal));
    }

    [Fact]
    public void A_folder_in_place_of_the_file_is_moved_aside_with_what_it_holds_and_lines_are_written_again()
    {
        // The folder takes the log's own path, so the file cannot be opened until the folder is
        // out of the way.
        Directory.CreateDirectory(FilePath);
        File.WriteAllText(Path.Combine(FilePath, "kept.txt"), "someone's");
        var logger = new CollectingLogger();

        using (var analytics = new AnalyticsFile(FilePath, new FixedClock(), logger))
        {
            analytics.LogEvent("login", []);
            analytics.LogEvent("spin", []);
        }

        Assert.Equal("someone's", File.ReadAllText(Path.Combine(FilePath + ".corrupt", "kept.txt")));
        Assert.Equal(2, File.ReadAllLines(FilePath).Length);
        // Two events were written but only one message logged: the folder is reported once, not
        // per line.
        Assert.Single(logger.Lines);
        Assert.Contains("folder", logger.Lines[0], StringComparison.Ordinal);
    }

    /// <summary>
    /// Keeps each message as formatted text, whatever its level, so tests can search for a word in
    /// it.
    /// </summary>
    private sealed class CollectingLogger : ILogger
    {
        public List<string> Lines { get; } = [];

        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // A List is not built for concurrent writers, so Log may be called from any thread.
            // The tests read Lines without the lock, once the writer is disposed.
            lock (Lines)
            {
                Lines.Add(formatter(state, exception));
            }
        }
    }

    private sealed class FixedClock : TimeProvider
    {
        /// <summary>
        /// The 250 is milliseconds and appears as ".250Z" in the expected lines.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => new(2026, 12, 22, 10, 0, 0, 250, TimeSpan.Zero);
    }
}
