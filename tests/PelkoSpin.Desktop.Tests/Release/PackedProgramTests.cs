using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Runtime.InteropServices;
using System.Text.Json;
using Npgsql;

namespace PelkoSpin.Desktop.Tests.Release;

/// <summary>
/// The linux-x64 release archive unpacked into a temporary folder and run as a player would: no .NET on
/// the path, an empty environment and a fresh home, headless through a script from the first screen to
/// the game, a check-in, a spin, a rating, a rewarded video, an offerwall task and the winners board;
/// once with the embedded backend's SQLite file and once, where a server is given, with its data in PostgreSQL.
/// </summary>
public sealed class PackedProgramTests : IDisposable
{
    private const string Rid = "linux-x64";

    /// <summary>A PostgreSQL server's connection string; the run against it keeps the backend's data in a schema of its own.</summary>
    private const string PostgresVariable = "PELKOSPIN_TEST_POSTGRES";

    private const string ThroughTheGame = """
        timeout 40
        until CLAIM\nNOW!
        until Rewarded Video is Ready.
        dump
        tap CheckInButton
        until You got 3 free spins!\nYou now have a total of 8 spins.
        wait 5.1
        tap PopupPanel.rightAction
        tap SpinButton
        until You have won
        dump
        wait 5.1
        tap PopupPanel.rightAction
        until RATE PELKO SPIN
        tap RateUsSubmitButton
        until THANK YOU!
        tap RateToStoreLaterButton
        wait 0.5
        tap RewardedVideoButton
        until Watch to the end to earn spins
        wait 2.1
        tap Video.close
        until CONGRATULATIONS!
        wait 5.1
        tap PopupPanel.rightAction
        tap OfferwallButton
        until EARN FREE SPINS
        tap Offerwall.task1
        until spins are on their way
        tap Offerwall.close
        wait 2
        tap WinnersButton
        wait 0.3
        dump
        """;

    private readonly string folder = Directory.CreateTempSubdirectory("pelko-release-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_unpacked_program_runs_without_dotnet_from_a_fresh_home_to_a_finished_spin(bool onPostgres)
    {
        Skip.IfNot(OperatingSystem.IsLinux() && RuntimeInformation.OSArchitecture == Architecture.X64, "the packed program is run on a linux-x64 machine");
        var server = Environment.GetEnvironmentVariable(PostgresVariable);
        Skip.If(onPostgres && string.IsNullOrEmpty(server), $"no PostgreSQL server: {PostgresVariable} names one (.ci/run sets it)");
        var archive = ReleaseArchiveTests.Require(Rid);
        var program = Unpack(archive);
        var home = Directory.CreateDirectory(Path.Combine(folder, "home")).FullName;
        (string Name, string ConnectionString)? store = onPostgres ? await NewSchemaAsync(server!) : null;

        var (code, stdout, stderr) = await RunAsync(program, home, "", "--version");

        Assert.True(code == 0, stderr);
        Assert.Equal($"PELKO Spin {archive.Version}\n", stdout);

        // Without a display the released program says how to run it, by its own path rather than the SDK.
        (code, _, stderr) = await RunAsync(program, home, "");

        Assert.Equal(2, code);
        Assert.Contains($"Run it headless: {program} --headless --script FILE", stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("dotnet", stderr, StringComparison.Ordinal);

        string[] args = ["--headless", "--script", "-", "--Backend:Rules:LoseChance=0", "--Sdk:Video:LoadDelaySeconds=0", "--Sdk:Video:RewardedSeconds=2"];
        (code, stdout, stderr) = await RunAsync(
            program,
            home,
            SpinFlowScriptTests.ToTheGame + "\n" + ThroughTheGame,
            store is null ? args : [.. args, $"--Backend:Postgres={store.Value.ConnectionString}"]);

        Assert.True(code == 0, stderr);
        var dumps = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(line => JsonDocument.Parse(line).RootElement).ToList();
        Assert.Equal(3, dumps.Count);
        Assert.Equal("Game", dumps[0].GetProperty("scene").GetString());
        Assert.Equal("5", Texts(dumps[0], "Spin.spinsLeft").Single());
        Assert.Matches("^You have won [0-9.]+ Prepaid Rewards!$", Texts(dumps[1], "PopupPanel.information").Single());
        Assert.Equal("7", Texts(dumps[1], "Spin.spinsLeft").Single());
        // One rewarded video and an offerwall task of five spins later, with the winners board filled by the backend.
        Assert.Equal("13", Texts(dumps[2], "Spin.spinsLeft").Single());
        Assert.Equal(10, Texts(dumps[2], "UserBoard.nameText").Count);
        Assert.Equal($"Version: {archive.Version}", Texts(dumps[2], "Profile.buildVersion").Single());

        // The phone and the embedded backend keep their data in the fresh home's data folder, or the backend in PostgreSQL.
        var device = Path.Combine(home, ".local", "share", "PelkoSpin", "device");
        Assert.Equal(store is null, File.Exists(Path.Combine(device, "backend", "pelko-spin.db")));
        if (store is { } schema)
        {
            Assert.Equal(1L, await ScalarAsync(schema.ConnectionString, $"SELECT count(*) FROM {schema.Name}.ratings"));
        }

        var analytics = File.ReadAllText(Path.Combine(device, "analytics.jsonl"));
        Assert.Contains("\"unity_rewardedvideo_completion\"", analytics, StringComparison.Ordinal);
        Assert.Contains("\"tapjoy_offerwall_impression\"", analytics, StringComparison.Ordinal);
    }

    private static async Task<(string Name, string ConnectionString)> NewSchemaAsync(string server)
    {
        var name = $"release_{Guid.NewGuid():N}";
        await ScalarAsync(server, $"CREATE SCHEMA {name}");
        return (name, new NpgsqlConnectionStringBuilder(server) { SearchPath = name }.ConnectionString);
    }

    private static async Task<object?> ScalarAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        return await command.ExecuteScalarAsync();
    }

    private string Unpack(ReleaseArchive archive)
    {
        using (var gzip = new GZipStream(File.OpenRead(archive.Path), CompressionMode.Decompress))
        {
            TarFile.ExtractToDirectory(gzip, folder, overwriteFiles: false);
        }

        return Path.Combine(folder, archive.Top, "PelkoSpin");
    }

    private async Task<(int Code, string Stdout, string Stderr)> RunAsync(string program, string home, string input, params string[] args)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        // Nothing of this machine's environment: no .NET on the path, no DOTNET_ variables, no display.
        start.Environment.Clear();
        start.Environment["HOME"] = home;
        start.Environment["PATH"] = Directory.CreateDirectory(Path.Combine(folder, "empty-bin")).FullName;

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        await process.StandardInput.WriteAsync(input);
        process.StandardInput.Close();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw;
        }

        return (process.ExitCode, await stdout, await stderr);
    }

    private static List<string> Texts(JsonElement dump, string widget)
        => dump.GetProperty("widgets").EnumerateArray()
            .Where(w => w.GetProperty("name").GetString() == widget)
            .Select(w => w.GetProperty("text").GetString()!)
            .ToList();
}
