/*
 * Checks the packed backend from the outside: what its archive holds, whether systemd accepts its
 * unit file, and whether the unpacked program starts as a notify service and answers a request.
 * Require finds the newest archive for a RID and either skips or fails the test when there is
 * none; Unpack then lays it out under the test's own folder. That folder also holds the adapted
 * unit, the notification socket and the backend's data, and is deleted with the test.
 */
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace PelkoSpin.Desktop.Tests.Release;

/// <summary>
/// The backend's own release archives (dist/PelkoSpin.Backend-VERSION-RID.tar.gz, built by tools/release.sh
/// for each Linux RID): what an operator unpacks onto a server, and the linux-x64 one run as systemd runs it.
/// </summary>
public sealed class BackendArchiveTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("pelko-backend-archive-").FullName;

    public static TheoryData<string> Rids => ["linux-x64", "linux-arm64"];

    public void Dispose() => Directory.Delete(root, recursive: true);

    [SkippableTheory]
    [MemberData(nameof(Rids))]
    public void The_archive_holds_the_self_contained_backend_its_settings_unit_guide_and_notices(string rid)
    {
        var archive = Require(rid);

        // HasFlag with two combined flags is true only if both are set, so the owner and others
        // must be able to run the file.
        Assert.True(archive.File("PelkoSpin.Backend").Mode!.Value.HasFlag(UnixFileMode.UserExecute | UnixFileMode.OtherExecute));
        Assert.Contains("libhostfxr.so", archive.Files.Keys);
        Assert.Contains("\"Microsoft.AspNetCore\": \"Warning\"", archive.File("appsettings.json").Text, StringComparison.Ordinal);
        var readme = archive.File("README.md").Text;
        // A top folder named PelkoSpin.Backend-1.2.3-linux-x64 splits at the hyphens and gives
        // 1.2.3 at index 1. A version such as 1.2.3-rc1 is cut to 1.2.3, which still matches
        // because only the start of the title is compared.
        Assert.StartsWith($"# PELKO Spin backend {archive.Top.Split('-')[1]}", readme, StringComparison.Ordinal);
        Assert.Contains("\n# Operating the backend\n", readme, StringComparison.Ordinal);
        Assert.Contains("VACUUM INTO", readme, StringComparison.Ordinal);
        Assert.Contains("pg_dump", readme, StringComparison.Ordinal);
        var notices = archive.File("THIRD-PARTY-NOTICES.txt").Text;
        // The line break before and the space after hold the match to a whole package name at the
        // start of a line.
        Assert.Contains("\nNpgsql ", notices, StringComparison.Ordinal);
        Assert.Contains("\nMicrosoft.Extensions.Hosting.Systemd ", notices, StringComparison.Ordinal);
        Assert.Contains($"\nMicrosoft.NETCore.App.Runtime.{rid} ", notices, StringComparison.Ordinal);
        Assert.DoesNotContain(archive.Files.Keys, path => path.EndsWith(".pdb", StringComparison.Ordinal));

        var unit = archive.File("pelkospin-backend.service").Text.Split('\n');
        // The unit is split into lines so that each setting must be a full line; a commented-out
        // setting would not match.
        foreach (var line in new[] { "Type=notify", "DynamicUser=yes", "StateDirectory=pelkospin-backend", "UMask=0077", "NoNewPrivileges=yes", "ProtectSystem=strict" })
        {
            Assert.Contains(line, unit);
        }

        // A comment may explain the signing key, but no active line may mention it.
        Assert.DoesNotContain(unit, line => line.Contains("SigningKey", StringComparison.Ordinal) && !line.StartsWith('#'));
    }

    [SkippableFact]
    public void Systemd_accepts_the_unit_for_the_unpacked_backend()
    {
        Skip.IfNot(File.Exists("/usr/bin/systemd-analyze"), "systemd-analyze is not installed (the systemd package)");
        var folder = Unpack(Require("linux-x64"));
        // The unit names /opt/pelkospin-backend, where the guide unpacks it; here it is checked where the test unpacked it.
        var unit = Path.Combine(root, "pelkospin-backend.service");
        File.WriteAllText(unit, File.ReadAllText(Path.Combine(folder, "pelkospin-backend.service")).Replace("/opt/pelkospin-backend", folder, StringComparison.Ordinal));

        var (code, output) = Run("/usr/bin/systemd-analyze", [], "verify", unit);

        Assert.True(code == 0, output);
        // Exit code 0 is not enough: a warning printed by the tool fails the test as well.
        Assert.Equal("", output.Trim());
    }

    [SkippableFact]
    public async Task Started_as_a_notify_service_the_unpacked_backend_says_it_is_ready_and_serves()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && RuntimeIsX64(), "runs the linux-x64 backend");
        var folder = Unpack(Require("linux-x64"));
        // The name is short because the path of a Unix socket is limited to roughly a hundred
        // bytes, and the temporary folder already takes part of that.
        var socketPath = Path.Combine(root, "notify");
        using var notify = new Socket(AddressFamily.Unix, SocketType.Dgram, ProtocolType.Unspecified);
        // The socket must be bound before the process starts, or the readiness message would find
        // no receiver.
        notify.Bind(new UnixDomainSocketEndPoint(socketPath));
        var port = FreePort();

        // The hosting library takes the process for a systemd service when its parent is named systemd: a
        // shell under that name starts it here (the "; :" keeps the shell from replacing itself with it).
        var manager = Path.Combine(root, "systemd");
        File.CreateSymbolicLink(manager, "/bin/bash");
        var start = new ProcessStartInfo(manager) { WorkingDirectory = folder, UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // Clearing the inherited variables keeps the test machine's settings away from the
        // backend; it sees only the five set below and what the shell adds.
        start.Environment.Clear();
        foreach (var (name, value) in new[]
        {
            ("PATH", "/usr/bin:/bin"), ("HOME", root), ("NOTIFY_SOCKET", socketPath),
            ("DOTNET_ENVIRONMENT", "Production"), ("Backend__SigningKey", "release-test-signing-key-0123456789abcdef-0123"),
        })
        {
            start.Environment[name] = value;
        }

        start.ArgumentList.Add("-c");
        // After -c, bash takes the first argument behind the command as $0 and the rest as $@.
        // Here $0 is the backend's path and $@ its --data and --urls options, so paths need no
        // quoting of their own.
        start.ArgumentList.Add("\"$0\" \"$@\"; :");
        foreach (var arg in new[] { Path.Combine(folder, "PelkoSpin.Backend"), "--data", Path.Combine(root, "state"), "--urls", $"http://127.0.0.1:{port}" })
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        // The output is not used, but it is read so that a full pipe cannot stop the backend.
        _ = process.StandardOutput.ReadToEndAsync();
        try
        {
            var buffer = new byte[256];
            using var ready = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            // One datagram is awaited, for at most 60 seconds, and this first message must already
            // carry READY=1.
            var received = await notify.ReceiveAsync(buffer, SocketFlags.None, ready.Token);
            Assert.Contains("READY=1", Encoding.UTF8.GetString(buffer, 0, received), StringComparison.Ordinal);

            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}") };
            // GetStringAsync throws on an error status, so the unknown_device answer must arrive
            // with a success status.
            var answer = await http.GetStringAsync("/spin/login-using-device-id?build_number=45&version=1");
            Assert.Contains("unknown_device", answer, StringComparison.Ordinal);
        }
        finally
        {
            // The backend is a child of the shell, so the whole tree is killed. If it lived on, it
            // would hold the error pipe open and the read awaited below would not finish.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }

        // Lines of a .NET stack trace start with this text, so an exception logged during the run
        // fails the test.
        Assert.DoesNotContain("   at ", await errors, StringComparison.Ordinal);
    }

    /// <summary>
    /// A missing archive normally skips the test, so a plain checkout passes. It fails when
    /// PELKO_RELEASE_RIDS, a list separated by spaces such as "linux-x64 linux-arm64", names the
    /// RID. With several archives in dist, the last written one is used.
    /// </summary>
    private static ReleaseArchive Require(string rid)
    {
        var dist = Path.Combine(ReleaseArchive.RepositoryRoot(), "dist");
        var path = Directory.Exists(dist)
            ? Directory.GetFiles(dist, $"PelkoSpin.Backend-*-{rid}.tar.gz").OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault()
            : null;
        var required = (Environment.GetEnvironmentVariable("PELKO_RELEASE_RIDS") ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (path is null && required.Contains(rid))
        {
            Assert.Fail($"no {rid} backend archive in dist/, though PELKO_RELEASE_RIDS asks for one: run tools/release.sh {rid}");
        }

        Skip.If(path is null, $"no {rid} backend archive in dist/ (tools/release.sh {rid} builds one)");
        return ReleaseArchive.Read(path!);
    }

    /// <summary>Unpacks the archive under the test's folder, keeping the files' modes; answers its top folder.</summary>
    private string Unpack(ReleaseArchive archive)
    {
        var target = Path.Combine(root, "unpacked");
        Directory.CreateDirectory(target);
        using (var gzip = new GZipStream(File.OpenRead(archive.Path), CompressionMode.Decompress))
        {
            // Existing files are not overwritten, so a second call within one test would throw.
            TarFile.ExtractToDirectory(gzip, target, overwriteFiles: false);
        }

        return Path.Combine(target, archive.Top);
    }

    private static bool RuntimeIsX64() => System.Runtime.InteropServices.RuntimeInformation.OSArchitecture == System.Runtime.InteropServices.Architecture.X64;

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port. The listener is closed on return, so the
        // backend can then bind that number.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static (int Code, string Output) Run(string path, (string, string)[] environment, params string[] args)
    {
        var start = new ProcessStartInfo(path) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }

        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        // Reading starts before the wait, since a tool blocked on a full pipe would not end.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(1)), $"{path} did not end within a minute");
        return (process.ExitCode, output.Result + errors.Result);
    }
}
