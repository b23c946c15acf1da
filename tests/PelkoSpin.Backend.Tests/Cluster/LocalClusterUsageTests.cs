/*
 * Runs the deployment script through bash without arguments and checks its exit code and the help
 * it prints.
 */
using System.Diagnostics;
using PelkoSpin.Backend.Tests.Support;

namespace PelkoSpin.Backend.Tests.Cluster;

/// <summary>The deployment script's help, as someone who runs it without arguments sees it.</summary>
public sealed class LocalClusterUsageTests
{
    [SkippableFact]
    public async Task Without_a_command_it_prints_its_header_comment_alone_and_exits_2()
    {
        var script = LocalCluster.FindScript();
        // The script is looked up at run time, so a test run without it beside the tests is
        // skipped, not failed.
        Skip.If(script is null, "deploy/local-cluster.sh is not beside the tests");
        var info = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(script);
        using var process = Process.Start(info)!;
        var output = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();

        Assert.Equal(2, process.ExitCode);
        var lines = output.TrimEnd('\n').Split('\n');
        Assert.StartsWith("A local scaled deployment of the backend", lines[0], StringComparison.Ordinal);
        Assert.Contains(lines, line => line.TrimStart().StartsWith("deploy/local-cluster.sh start N", StringComparison.Ordinal));
        // A leading # would mean the comment marks were not stripped, and a line with "set -" that
        // printing ran on past the header into the script's commands.
        Assert.All(lines, line => Assert.False(line.StartsWith('#') || line.Contains("set -", StringComparison.Ordinal), line));
    }
}
