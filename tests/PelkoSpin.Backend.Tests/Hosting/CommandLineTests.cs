/*
 * Starts the backend as a separate process and judges it from outside, by exit code, output lines
 * and the files it leaves. Some tests expect it to end by itself, for information options or
 * unusable settings, and read the code and lines afterwards. The others wait until it serves, send
 * requests over HTTP, and terminate it where they need its full output or its released files. Each
 * test works under its own temp directory, which Dispose removes.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using PelkoSpin.Backend.Tests.Support;

namespace PelkoSpin.Backend.Tests.Hosting;

/// <summary>The standalone program's command line, its start checks, its first line and the modes of its files.</summary>
public sealed partial class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the random name keeps cases apart. Nothing
    /// is created here: the tests rely on the folder being absent until they or the program make
    /// it.
    /// </summary>
    private readonly string directory = Path.Combine(Path.GetTempPath(), "pelko-backend-tests", Guid.NewGuid().ToString("N"));

    private string DataFolder => Path.Combine(directory, "data");

    [Theory]
    [InlineData("--version", "PelkoSpin.Backend 1")]
    [InlineData("--help", "Usage: PelkoSpin.Backend")]
    public async Task Version_and_help_print_and_exit_0_without_listening_or_touching_the_data(string argument, string expected)
    {
        // The address is taken: a program that tried to listen would fail.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        // Port 0 let the system pick a free port, and the number is known only once the listener
        // has started, so it is read here.
        using var backend = BackendProcess.Start([argument, "--urls", $"http://127.0.0.1:{((IPEndPoint)taken.LocalEndpoint).Port}", "--data", DataFolder]);

        Assert.Equal(0, await backend.ExitCodeAsync());
        Assert.Contains(backend.Output, line => line.StartsWith(expected, StringComparison.Ordinal));
        Assert.Empty(backend.Errors);
        Assert.False(Directory.Exists(DataFolder));
    }

    /// <summary>
    /// The one thing wrong in each row below; everything else in that row is usable, so the message
    /// can be tied to its cause.
    /// </summary>
    public enum Unusable
    {
        TakenPort,
        NotAnAddress,
        NoSuchAddress,
        DataFolderIsAFile,
    }

    [Theory]
    [InlineData(Unusable.TakenPort, "taken")]
    [InlineData(Unusable.NotAnAddress, "not an address")]
    [InlineData(Unusable.NoSuchAddress, "no such address")]
    [InlineData(Unusable.DataFolderIsAFile, "data folder")]
    public async Task An_unusable_address_or_data_folder_is_one_line_and_exit_2_before_any_database_is_made(Unusable fault, string said)
    {
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        // Makes the parent only. The data folder itself stays absent, except in the row that puts
        // a file in its place.
        Directory.CreateDirectory(directory);
        var data = DataFolder;
        // The fallback arm is the data folder row: port 0 on loopback can be bound, which leaves
        // the folder as the single fault.
        var urls = fault switch
        {
            Unusable.TakenPort => $"http://127.0.0.1:{((IPEndPoint)taken.LocalEndpoint).Port}",
            Unusable.NotAnAddress => "tcp://127.0.0.1:5080",
            // TEST-NET-1 is never an address of this machine.
            Unusable.NoSuchAddress => "http://192.0.2.1:5080",
            _ => "http://127.0.0.1:0",
        };
        if (fault == Unusable.DataFolderIsAFile)
        {
            await File.WriteAllTextAsync(data, "not a folder");
        }

        using var backend = BackendProcess.Start(["--urls", urls, "--data", data]);

        Assert.Equal(2, await backend.ExitCodeAsync());
        // Blank lines are ignored, but a second line with text would fail the test.
        var line = Assert.Single(backend.Errors, text => text.Length > 0);
        Assert.Contains(said, line, StringComparison.Ordinal);
        // Three spaces and "at" begin a .NET stack frame, so this rules out a stack trace in the
        // output.
        Assert.DoesNotContain(backend.Output, text => text.Contains("   at ", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(data, "pelko-spin.db")));
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task The_data_folder_and_database_files_are_the_owners_alone_and_older_open_ones_are_tightened_with_a_line()
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix file modes");
        Directory.CreateDirectory(DataFolder);
        // The bits read as octal 755: everything for the owner, read and enter for group and
        // others. This is the mode the program's line must name further down.
        File.SetUnixFileMode(DataFolder, (UnixFileMode)0b111_101_101);
        var (first, address) = await BackendProcess.StartServingAsync(DataFolder);
        using (first)
        {
            using var http = new HttpClient { BaseAddress = address };
            // Signing up a player makes the program write, so the modes are checked on database
            // files in real use.
            await new BackendClient(http).NewPlayerAsync();
            Assert.Equal("700", Mode(DataFolder));
            Assert.All(DatabaseFiles(), file => Assert.Equal("600", Mode(file)));
            Assert.Contains(first.Output, line => line.Contains(DataFolder, StringComparison.Ordinal) && line.Contains("755", StringComparison.Ordinal));
            // The first process must be gone before its files are opened up again and a second one
            // starts on them.
            first.Terminate();
            Assert.Equal(0, await first.ExitCodeAsync());
        }

        // As an older version left them: open to everyone.
        File.SetUnixFileMode(DataFolder, (UnixFileMode)0b111_101_101);
        // Octal 644, readable by everyone. The second start must tighten a file that already
        // exists, not just create new ones with the right mode.
        File.SetUnixFileMode(Path.Combine(DataFolder, "pelko-spin.db"), (UnixFileMode)0b110_100_100);
        var (second, _) = await BackendProcess.StartServingAsync(DataFolder);
        using (second)
        {
            Assert.Equal("700", Mode(DataFolder));
            Assert.All(DatabaseFiles(), file => Assert.Equal("600", Mode(file)));
            Assert.Contains(second.Output, line => line.Contains("pelko-spin.db", StringComparison.Ordinal) && line.Contains("644", StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task The_first_line_names_version_store_address_and_settings_and_never_a_secret_and_requests_log_nothing()
    {
        // One setting comes from the environment, where a double underscore stands for the colon,
        // and one from the command line. The first line must reflect both.
        var (backend, address) = await BackendProcess.StartServingAsync(
            DataFolder, new Dictionary<string, string?> { ["Backend__Offerwall__SharedKey"] = TestBackend.OfferwallKey }, "--Backend:Rules:NewUserSpins=9");
        using (backend)
        {
            using var http = new HttpClient { BaseAddress = address };
            var session = await new BackendClient(http).NewPlayerAsync();
            // Gives per-request logging several chances to show up before the output is searched
            // for it.
            for (var i = 0; i < 5; i++)
            {
                await session.StartAsync();
            }

            var line = await backend.WaitForLineAsync(StartLine());
            // Stopping the process first means the searches for secrets below cover its shutdown
            // lines too.
            backend.Terminate();
            Assert.Equal(0, await backend.ExitCodeAsync());

            Assert.Contains(address.ToString().TrimEnd('/'), line, StringComparison.Ordinal);
            Assert.Contains("pelko-spin.db", line, StringComparison.Ordinal);
            Assert.Contains("Backend:Rules:NewUserSpins=9", line, StringComparison.Ordinal);
            // Keys are shown as "(set)" while an ordinary setting, such as the spin count above,
            // is shown with its value.
            Assert.Contains("Backend:SigningKey=(set)", line, StringComparison.Ordinal);
            Assert.Contains("Backend:Offerwall:SharedKey=(set)", line, StringComparison.Ordinal);
            var everything = string.Join("\n", backend.Output.Concat(backend.Errors));
            Assert.DoesNotContain(TestBackend.SigningKey, everything, StringComparison.Ordinal);
            Assert.DoesNotContain(TestBackend.OfferwallKey, everything, StringComparison.Ordinal);

            // The settings file beside the program keeps the framework's per-request lines out.
            Assert.DoesNotContain(backend.Output, text => text.Contains("Request starting", StringComparison.Ordinal) ||
                                                          text.Contains("Executing endpoint", StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task Json_console_logs_carry_the_first_line_as_one_json_object()
    {
        var (backend, _) = await BackendProcess.StartServingAsync(
            DataFolder, new Dictionary<string, string?> { ["Logging__Console__FormatterName"] = "json" });
        using (backend)
        {
            var line = await backend.WaitForLineAsync(JsonStartLine());

            // Parse throws on text after the object, so this also proves that the whole line is a
            // single JSON value.
            using var document = System.Text.Json.JsonDocument.Parse(line);
            Assert.Equal("Information", document.RootElement.GetProperty("LogLevel").GetString());
            Assert.StartsWith("PelkoSpin.Backend ", document.RootElement.GetProperty("Message").GetString(), StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// xUnit calls this after each test case, passed or failed.
    /// </summary>
    public void Dispose() => TestBackend.TryDelete(directory);

    /// <summary>
    /// Gives the mode in octal as chmod writes it: bits 111_000_000 are 448, which becomes "700".
    /// </summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static string Mode(string path) => Convert.ToString((int)File.GetUnixFileMode(path), 8);

    /// <summary>
    /// SQLite's -wal and -shm files come and go with the connections, so only those present are
    /// returned.
    /// </summary>
    private string[] DatabaseFiles() =>
        new[] { "pelko-spin.db", "pelko-spin.db-wal", "pelko-spin.db-shm" }.Select(name => Path.Combine(DataFolder, name)).Where(File.Exists).ToArray();

    /// <summary>
    /// Not anchored, so a log prefix may stand before the name. The version has to begin with a
    /// digit: "PelkoSpin.Backend 1.0 serving " matches.
    /// </summary>
    [GeneratedRegex(@"PelkoSpin\.Backend \d\S* serving ")]
    private static partial Regex StartLine();

    /// <summary>
    /// Anchored to an opening brace, so the plain format of the same message does not match.
    /// </summary>
    [GeneratedRegex(@"^\{.*PelkoSpin\.Backend \d\S* serving ")]
    private static partial Regex JsonStartLine();
}
