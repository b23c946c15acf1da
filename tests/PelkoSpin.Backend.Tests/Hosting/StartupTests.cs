/*
 * Checks how the backend comes up and how it refuses to, both embedded in the test process and as
 * a standalone program run with dotnet. The embedded tests look at the address, the answer or the
 * exception they get back. The standalone ones go through StartProgram and then either read
 * standard error and the exit code, or take the listening address from standard output with
 * AddressAsync and send requests to it. A test that needs its own data directory picks a fresh
 * GUID name under the temp folder and deletes it in a finally block, so tests can run side by
 * side. A program that goes on serving has to be killed and awaited before that delete.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using PelkoSpin.Backend.Hosting;
using PelkoSpin.Backend.Tests.Support;

namespace PelkoSpin.Backend.Tests.Hosting;

public sealed partial class StartupTests
{
    [Fact]
    public async Task The_embedded_backend_starts_on_a_loopback_port_without_a_configured_key()
    {
        var directory = Path.Combine(Path.GetTempPath(), "pelko-backend-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // Both the client and the backend are disposed when the try block ends, so the
            // directory is deleted only after the backend has been shut down.
            await using var backend = await EmbeddedBackend.StartAsync(directory);
            using var http = new HttpClient { BaseAddress = backend.BaseAddress };

            // The request names no device, so the game answers with its unknown_device error.
            // GetStringAsync throws on a status outside 2xx, so getting as far as the assertions
            // also shows that this error travels in a successful HTTP answer.
            var answer = await http.GetStringAsync("/spin/login-using-device-id?build_number=45&version=1");

            Assert.True(backend.BaseAddress.IsLoopback);
            Assert.Contains("unknown_device", answer, StringComparison.Ordinal);
            Assert.True(File.Exists(Path.Combine(directory, "pelko-spin.db")));
        }
        finally
        {
            TestBackend.TryDelete(directory);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task An_embedded_backend_serves_the_address_reserved_for_it_and_frees_it_when_it_stops_or_cannot_start(bool invalid)
    {
        var directory = Path.Combine(Path.GetTempPath(), "pelko-backend-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // The port is chosen before the start so that the test knows it in both cases: a start
            // that throws returns no backend to ask for its address.
            var address = LoopbackAddress.Reserve();
            // This value is the whole difference between the two runs: 0.5 is accepted, while 1.5
            // makes the start throw.
            var settings = new Dictionary<string, string?> { ["Backend:Rules:LoseChance"] = invalid ? "1.5" : "0.5" };
            if (invalid)
            {
                await Assert.ThrowsAsync<BackendConfigurationException>(() => EmbeddedBackend.StartAsync(directory, address, settings));
            }
            else
            {
                // The backend lives in this block only, so it has been disposed by the time the
                // port is probed below.
                await using var backend = await EmbeddedBackend.StartAsync(directory, address, settings);
                using var http = new HttpClient { BaseAddress = backend.BaseAddress };
                Assert.Equal(address.BaseAddress, backend.BaseAddress);
                Assert.Contains("unknown_device", await http.GetStringAsync("/spin/login-using-device-id?build_number=45&version=1"), StringComparison.Ordinal);
            }

            // Stopped or never started, nothing listens on the port any more: a connection is refused. (Binding it
            // again would race other programs' outgoing connections, which may take the freed port as theirs.) Another
            // test running beside this one may be handed the freed port for a moment, so a few tries are allowed.
            Assert.True(await ConnectionRefusedAsync(address.Port), $"port {address.Port} still takes connections");
        }
        finally
        {
            TestBackend.TryDelete(directory);
        }
    }

    /// <summary>Whether a connection to the loopback port is refused within ten tries a twentieth of a second apart.</summary>
    private static async Task<bool> ConnectionRefusedAsync(int port)
    {
        // A refusal is the one result that ends the loop early. A connection that is accepted, or
        // that fails in another way, costs one try and a pause, so a port that stays open gives
        // false after about half a second.
        for (var attempt = 0; attempt < 10; attempt++)
        {
            // Each try gets a new socket, because one that has been through a connect is not used
            // for another. Its disposal also closes a connection that was accepted.
            using var socket = new Socket(
                AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port));
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionRefused)
            {
                return true;
            }
            catch (SocketException)
            {
                // Reset: someone else's listener on the port was closing.
            }

            await Task.Delay(50);
        }

        return false;
    }

    /// <summary>
    /// Each row breaks one setting, and the third value is the text the message must contain. For
    /// the Retention rows that text includes the section as well as the last part of the key.
    /// SettleWonSpinAfter is tried both with text that is no time span ("soon") and with one that
    /// parses but is refused (29 seconds); likewise 90.00:00:00 parses as 90 days and is still
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("Backend:Rules:WheelValues", "1,2,3", "WheelValues")]
    [InlineData("Backend:Rules:LoseChance", "1.5", "LoseChance")]
    [InlineData("Backend:Rules:PrizeWeights", "0,0,0,0,0,0,0,0", "PrizeWeights")]
    [InlineData("Backend:Rules:CheckInInterval", "soon", "CheckInInterval")]
    [InlineData("Backend:Rules:NewUserSpins", "-1", "NewUserSpins")]
    [InlineData("Backend:Rules:SettleWonSpinAfter", "00:00:29", "SettleWonSpinAfter")]
    [InlineData("Backend:Rules:SettleWonSpinAfter", "soon", "SettleWonSpinAfter")]
    [InlineData("Backend:Rules:SweepOpenSpinsEvery", "00:00:00", "SweepOpenSpinsEvery")]
    [InlineData("Backend:SigningKey", "short", "SigningKey")]
    [InlineData("Backend:DevelopmentDeviceId", "has_underscore", "DevelopmentDeviceId")]
    [InlineData("Backend:TrustedProxies", "127.0.0.1, proxy.example", "TrustedProxies")]
    [InlineData("Backend:PostgresConnections", "0", "PostgresConnections")]
    [InlineData("Backend:Retention:SettledSpins", "-1", "Retention:SettledSpins")]
    [InlineData("Backend:Retention:SettledSpins", "90.00:00:00", "Retention:SettledSpins")]
    public async Task An_invalid_setting_stops_the_start_with_a_message_naming_it(string key, string value, string named)
    {
        // There is nothing to dispose here, since a start that throws hands back no backend.
        var failure = await Assert.ThrowsAsync<BackendConfigurationException>(() => TestBackend.StartAsync(StoreKind.Sqlite,
            new Dictionary<string, string?> { [key] = value }));

        Assert.Contains(named, failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_standalone_program_refuses_to_start_in_production_without_a_signing_key()
    {
        var directory = Path.Combine(Path.GetTempPath(), "pelko-backend-tests", Guid.NewGuid().ToString("N"));
        try
        {
            using var process = StartProgram(directory, environment: "Production");
            // Standard error is read to its end before the wait for the exit. The other way round,
            // a program that filled the pipe would block on its write while the test waited for it
            // to end.
            var error = await process.StandardError.ReadToEndAsync();
            await process.WaitForExitAsync();

            Assert.Equal(2, process.ExitCode);
            Assert.Contains("Backend:SigningKey", error, StringComparison.Ordinal);
            // Lines of a .NET stack trace begin with three spaces and "at", so their absence shows
            // that the program reports the missing key as a message and not as an exception dump.
            Assert.DoesNotContain("   at ", error, StringComparison.Ordinal);
        }
        finally
        {
            TestBackend.TryDelete(directory);
        }
    }

    [SkippableFact]
    public async Task On_a_full_disk_the_standalone_program_says_so_in_one_line_and_exits_2()
    {
        Skip.IfNot(File.Exists("/dev/full"), "needs /dev/full, a device every write to fails with 'no space left'");
        var directory = Path.Combine(Path.GetTempPath(), "pelko-backend-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        // The database file is a link to /dev/full, so the file can be found and opened while
        // writes to it fail for lack of space. The directory has to exist before the link can be
        // made in it.
        File.CreateSymbolicLink(Path.Combine(directory, "pelko-spin.db"), "/dev/full");
        try
        {
            using var process = StartProgram(directory, "Production", "--Backend:SigningKey=" + TestBackend.SigningKey);
            var error = await process.StandardError.ReadToEndAsync();
            await process.WaitForExitAsync();

            Assert.Equal(2, process.ExitCode);
            // Dropping empty entries removes the piece after the last newline, so Single passes
            // only when standard error holds exactly one line with text.
            var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("full", line, StringComparison.Ordinal);
            Assert.Contains("pelko-spin.db", line, StringComparison.Ordinal);
        }
        finally
        {
            TestBackend.TryDelete(directory);
        }
    }

    [Fact]
    public async Task The_standalone_program_with_an_unreachable_database_says_so_in_one_line_and_exits_2()
    {
        var directory = Path.Combine(Path.GetTempPath(), "pelko-backend-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // No server is expected on loopback port 1, so connecting fails, and a DatabaseWait of
            // zero leaves the start no time to keep trying. The connection string contains
            // semicolons but stays one argument, because StartProgram passes arguments as a list
            // and not through a shell.
            using var process = StartProgram(
                directory, "Production", "--Backend:SigningKey=" + TestBackend.SigningKey, "--Backend:Postgres=Host=127.0.0.1;Port=1;Timeout=3", "--Backend:DatabaseWait=00:00:00");
            var error = await process.StandardError.ReadToEndAsync();
            await process.WaitForExitAsync();

            Assert.Equal(2, process.ExitCode);
            var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("Backend:Postgres", line, StringComparison.Ordinal);
        }
        finally
        {
            TestBackend.TryDelete(directory);
        }
    }

    [Fact]
    public async Task The_standalone_program_serves_on_the_address_it_is_given()
    {
        var directory = Path.Combine(Path.GetTempPath(), "pelko-backend-tests", Guid.NewGuid().ToString("N"));
        using var process = StartProgram(directory, "Production", "--Backend:SigningKey=" + TestBackend.SigningKey);
        try
        {
            // The program is told to listen on port 0, which makes the system pick a free port.
            // Its number is known only from the line the program logs, so the client can't be
            // built before that line has been read.
            using var http = new HttpClient { BaseAddress = await AddressAsync(process) };
            var answer = await http.GetStringAsync("/api/?ext&amount=3");
            Assert.StartsWith("[", answer, StringComparison.Ordinal);
        }
        finally
        {
            // The program would serve on without end, so it is killed whether the assertions
            // passed or not. The wait comes before the delete because a process that is still
            // ending may hold files in the directory.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            TestBackend.TryDelete(directory);
        }
    }

    /// <summary>
    /// With null the variable is removed and more than one engine thread is expected; with "0"
    /// exactly one is.
    /// </summary>
    [SkippableTheory]
    [InlineData(null, true)]
    [InlineData("0", false)]
    public async Task The_standalone_program_on_SQLite_runs_socket_completions_inline_unless_told_otherwise(string? variable, bool inline)
    {
        // Inline completions give the runtime one socket engine thread per processor instead of one in all.
        Skip.IfNot(OperatingSystem.IsLinux() && Environment.ProcessorCount > 1, "needs /proc and more than one processor");
        var directory = Path.Combine(Path.GetTempPath(), "pelko-backend-tests", Guid.NewGuid().ToString("N"));
        using var process = StartProgramWithSwitch(directory, "Production", variable, "--Backend:SigningKey=" + TestBackend.SigningKey);
        try
        {
            // One request is served first, so that sockets are surely in use when the threads are
            // counted.
            using var http = new HttpClient { BaseAddress = await AddressAsync(process) };
            await http.GetStringAsync("/api/?ext&amount=3");

            // On Linux each directory under /proc/<pid>/task is a thread, and its comm file holds
            // the thread's name followed by a newline, hence the Trim. The kernel cuts such names
            // to 15 characters; ".NET Sockets" has 12 and so can be compared whole.
            var engines = Directory.GetDirectories($"/proc/{process.Id}/task")
                .Count(task => File.ReadAllText(Path.Combine(task, "comm")).Trim() == ".NET Sockets");
            Assert.True(inline ? engines > 1 : engines == 1, $"{engines} socket engine thread(s)");
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            TestBackend.TryDelete(directory);
        }
    }

    private static async Task<Uri> AddressAsync(Process process)
    {
        // The 60 seconds cover the whole search, not each line. A program that stays silent for
        // that long ends the read with an OperationCanceledException, while one that closes its
        // output gives a null line, which leaves the loop and leads to the exception below.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
        {
            if (ListeningLine().Match(line) is { Success: true } match)
            {
                return new Uri(match.Groups[1].Value);
            }
        }

        throw new InvalidOperationException("The program ended before it said where it listens.");
    }

    /// <summary>
    /// Passing null for the switch also removes a value inherited from the environment the tests
    /// run in, so the program starts with the runtime's and its own defaults.
    /// </summary>
    private static Process StartProgram(string dataDirectory, string environment, params string[] extra) =>
        StartProgramWithSwitch(dataDirectory, environment, inlineCompletions: null, extra);

    /// <summary>Starts the program with the runtime's inline-completions switch as given (removed when null).</summary>
    private static Process StartProgramWithSwitch(string dataDirectory, string environment, string? inlineCompletions, params string[] extra)
    {
        // Redirecting the streams and setting environment variables both require UseShellExecute
        // to be false.
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The program's assembly is looked for beside the test assembly, so it has to be copied
        // into the tests' output directory.
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "PelkoSpin.Backend.dll"));
        foreach (var argument in new[] { "--urls", "http://127.0.0.1:0", "--data", dataDirectory }.Concat(extra))
        {
            info.ArgumentList.Add(argument);
        }

        info.Environment["ASPNETCORE_ENVIRONMENT"] = environment;
        // The listening line is logged at Information. With a higher level inherited from the
        // environment it would not be written, and AddressAsync would wait in vain.
        info.Environment["Logging__LogLevel__Default"] = "Information";
        info.Environment["DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS"] = inlineCompletions;
        return Process.Start(info)!;
    }

    [GeneratedRegex(@"Now listening on: (http://\S+)")]
    private static partial Regex ListeningLine();
}
