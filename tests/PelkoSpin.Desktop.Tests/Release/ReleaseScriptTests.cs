/*
 * Runs tools/release.sh as a child process and checks its exit code and output for the calls that
 * end before a build. ReleaseAsync starts the script of a given root through bash, and RunAsync
 * starts any program and collects its output. The version test works on a clone in the temporary
 * folder, so the changes it makes never touch the repository under test.
 */
using System.Diagnostics;
using PelkoSpin.Desktop.Hosting;

namespace PelkoSpin.Desktop.Tests.Release;

/// <summary>What tools/release.sh does before it builds: the RIDs it takes and the version it gives the archives.</summary>
public sealed class ReleaseScriptTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("pelko-release-script-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// In each case the unknown RID is the last word, because the expected message is built from
    /// that word; a valid RID or an option before it must not hide the error.
    /// </summary>
    [SkippableTheory]
    [InlineData("bogus")]
    [InlineData("linux-x64 win-arm64")]
    [InlineData("--version linux-x86")]
    public async Task An_unknown_rid_names_the_known_ones_exits_2_and_builds_nothing(string args)
    {
        var root = ReleaseArchive.RepositoryRoot();
        var dist = Path.Combine(root, "dist");
        // The number of files in dist/ is compared before and after the run; a missing folder
        // counts as zero.
        var before = Directory.Exists(dist) ? Directory.GetFiles(dist).Length : 0;

        var (code, stdout, stderr) = await ReleaseAsync(root, args.Split(' '));

        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        var unknown = args.Split(' ').Last();
        Assert.Equal($"tools/release.sh: unknown RID '{unknown}'; the RIDs it knows are: linux-x64 linux-arm64 win-x64 osx-x64 osx-arm64\n", stderr);
        Assert.Equal(before, Directory.Exists(dist) ? Directory.GetFiles(dist).Length : 0);
    }

    [SkippableFact]
    public async Task The_version_is_the_builds_and_a_changed_tree_marks_it_dirty()
    {
        var clone = Path.Combine(folder, "clone");
        var (code, _, stderr) = await RunAsync(folder, "git", "clone", "--quiet", "--no-hardlinks", ReleaseArchive.RepositoryRoot(), clone);
        // A failed clone says nothing about the script, so it skips the test.
        Skip.If(code != 0, $"the repository cannot be cloned here: {stderr}");

        Assert.Equal($"{ProgramVersion.Text}\n", (await ReleaseAsync(clone, "--version")).Stdout);

        // An untracked file alone must already mark the version dirty.
        await File.WriteAllTextAsync(Path.Combine(clone, "notes.txt"), "not committed\n");
        Assert.Equal($"{ProgramVersion.Text}+dirty\n", (await ReleaseAsync(clone, "--version")).Stdout);

        // The untracked file goes first, so that the next result can come only from the change to
        // a tracked one.
        File.Delete(Path.Combine(clone, "notes.txt"));
        await File.AppendAllTextAsync(Path.Combine(clone, "README.md"), "\nA changed line.\n");
        Assert.Equal($"{ProgramVersion.Text}+dirty\n", (await ReleaseAsync(clone, "--version")).Stdout);
    }

    private static Task<(int Code, string Stdout, string Stderr)> ReleaseAsync(string root, params string[] args)
        => RunAsync(root, "bash", [Path.Combine(root, "tools", "release.sh"), .. args]);

    private static async Task<(int Code, string Stdout, string Stderr)> RunAsync(string directory, string program, params string[] args)
    {
        // Placed in the shared helper, this skips every test here on other systems before a
        // process is started.
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "tools/release.sh is a bash script");
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = directory,
        };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        // Both streams are read from the start, since a child that fills an unread pipe would
        // block and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await process.WaitForExitAsync(timeout.Token);
        return (process.ExitCode, await stdout, await stderr);
    }
}
