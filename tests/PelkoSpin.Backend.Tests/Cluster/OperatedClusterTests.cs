/*
 * Exercises a LocalCluster deployment through the operations its operator relies on, each test on
 * a cluster and database of its own. The tests that rescale or kill under load use the nested
 * Load, which is started, left running during the operation and stopped before its records are
 * compared with the database or checked for errors. Effects that show only after a while, such as
 * a restart or a Prometheus scrape, are polled for with WaitForAsync. The processor test reads
 * what the kernel reports through AllowedList and Expand, and the access test runs curl as another
 * user through RunAsync.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using PelkoSpin.Backend.Game;
using PelkoSpin.Backend.Tests.Support;

namespace PelkoSpin.Backend.Tests.Cluster;

/// <summary>The local deployment run as an operator runs it: rescaled under load, supervised, scraped, closed to other users.</summary>
public sealed class OperatedClusterTests
{
    /// <summary>
    /// Shared by the tests, so one that needs more settings copies it first. The large number of
    /// spins keeps a start from being refused because the player has run out.
    /// </summary>
    private static readonly Dictionary<string, string> Settings = new()
    {
        ["Backend__Rules__LoseChance"] = "0",
        ["Backend__Rules__NewUserSpins"] = "100000",
    };

    /// <summary>
    /// A planned rescale has to be invisible: Load records a cut-off connection as an error just
    /// like an error answer, and a single one fails the test.
    /// </summary>
    [SkippableFact]
    public async Task Rescaling_from_4_to_2_and_back_to_4_under_load_costs_clients_no_error_and_loses_no_acknowledged_spin()
    {
        Skip.If(LocalCluster.SkipReason is not null, LocalCluster.SkipReason);
        using var data = await TestData.CreateAsync(StoreKind.Postgres);
        await using var cluster = await LocalCluster.StartAsync(4, data.Postgres!, Settings);
        using var http = new HttpClient { BaseAddress = cluster.Address, Timeout = TimeSpan.FromSeconds(30) };
        var load = new Load(new BackendClient(http));
        await load.StartAsync(players: 8);

        await cluster.ScaleAsync(2);
        // Taken once the scale-down has finished, as the mark that the count must have passed by
        // the time the load stops.
        var afterDown = load.Pairs;
        await cluster.ScaleAsync(4);
        await Task.Delay(1000);
        var (started, ended, errors) = await load.StopAsync();

        Assert.True(errors.Length == 0, string.Join("\n", errors));
        Assert.True(load.Pairs > afterDown, "no pair was served after the rescale back to 4");
        Assert.Equal((long)started.Length, await data.ScalarAsync("SELECT COUNT(*) FROM spins WHERE id = ANY(@ids)", ("@ids", started)));
        Assert.Equal((long)ended.Length, await data.ScalarAsync("SELECT COUNT(*) FROM spins WHERE id = ANY(@ids) AND settled = 1", ("@ids", ended)));
        Assert.All(Enumerable.Range(1, 4), i => Assert.Contains(cluster.LogLines($"instance-{i}.log"), line => line.Contains("starting at", StringComparison.Ordinal)));
    }

    [SkippableFact]
    public async Task An_instance_killed_under_load_leaves_no_request_without_an_answer_and_is_started_again_with_a_log_line()
    {
        Skip.If(LocalCluster.SkipReason is not null, LocalCluster.SkipReason);
        using var data = await TestData.CreateAsync(StoreKind.Postgres);
        await using var cluster = await LocalCluster.StartAsync(3, data.Postgres!, Settings);
        using var http = new HttpClient { BaseAddress = cluster.Address, Timeout = TimeSpan.FromSeconds(30) };
        var load = new Load(new BackendClient(http));
        await load.StartAsync(players: 12);
        // Read before the kill, since afterwards the same call is expected to give the new
        // process.
        var killed = cluster.PidOf(1);

        cluster.Kill(1);
        // A timeout gives false here and is asserted only after the load has stopped, so errors
        // the clients met are reported first.
        var restarted = await WaitForAsync(() => cluster.LogLines("supervisor.log").Any(line => line.Contains("instance 1", StringComparison.Ordinal)));
        // The load goes on for two more seconds so that errors caused by the instance's return
        // would be recorded as well.
        await Task.Delay(2000);
        var (_, _, errors) = await load.StopAsync();

        // What died with the instance was sent again by HAProxy to another instance: every request got its answer.
        Assert.True(errors.Length == 0, string.Join("\n", errors));
        Assert.True(restarted, "the supervisor did not start the instance again");
        Assert.NotEqual(killed, cluster.PidOf(1));
        // One line from the first start and one from the restart; a third would mean that the
        // instance had to be started yet again.
        Assert.Equal(2, cluster.LogLines("instance-1.log").Count(line => line.Contains("starting at", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Two processors are handed out to three instances, so the third has no entry of its own and
    /// is expected to keep all that the test process may use. With 0-3 allowed, instance 1 gets 0,
    /// instance 2 gets 1, instance 3 keeps 0-3 and HAProxy gets 0 and 1.
    /// </summary>
    [SkippableFact]
    public async Task Each_instance_and_HAProxy_start_on_the_processors_given_and_a_restarted_instance_on_its_own_again()
    {
        Skip.If(LocalCluster.SkipReason is not null, LocalCluster.SkipReason);
        // Taken from the test's own process rather than from a count of processors, because a
        // container or a parent process may allow only some of them.
        var allowed = Expand(AllowedList(Environment.ProcessId));
        Skip.If(allowed.Length < 2, "needs two processors");
        var (first, second) = (allowed[0].ToString(CultureInfo.InvariantCulture), allowed[1].ToString(CultureInfo.InvariantCulture));
        using var data = await TestData.CreateAsync(StoreKind.Postgres);
        var settings = new Dictionary<string, string>(Settings)
        {
            ["PELKO_CLUSTER_INSTANCE_CPUS"] = $"{first} {second}",
            ["PELKO_CLUSTER_HAPROXY_CPUS"] = $"{first},{second}",
        };
        await using var cluster = await LocalCluster.StartAsync(3, data.Postgres!, settings);
        var killed = cluster.PidOf(2);

        // A single processor has only one spelling, so the text can be compared as it is; the
        // longer lists below are expanded first, since the kernel may write 0,1 as 0-1.
        Assert.Equal(first, AllowedList(cluster.PidOf(1)));
        Assert.Equal(second, AllowedList(killed));
        Assert.Equal(allowed, Expand(AllowedList(cluster.PidOf(3))));
        Assert.Equal(allowed[..2], Expand(AllowedList(int.Parse(File.ReadAllText(Path.Combine(cluster.Folder, "haproxy.pid")).Trim(), CultureInfo.InvariantCulture))));
        cluster.Kill(2);
        // The old id may still be on record just after the kill, so the wait asks for a different
        // one whose process can already be read.
        Assert.True(await WaitForAsync(() => cluster.PidOf(2) is { } pid && pid != killed && AllowedList(pid) is not null), "instance 2 was not started again");
        Assert.Equal(second, AllowedList(cluster.PidOf(2)));
    }

    [SkippableFact]
    public async Task A_scale_up_whose_instance_cannot_start_fails_and_leaves_the_cluster_free_to_stop()
    {
        Skip.If(LocalCluster.SkipReason is not null, LocalCluster.SkipReason);
        using var data = await TestData.CreateAsync(StoreKind.Postgres);
        // Not declared with await using because stopping is part of what is tested: it is called
        // and timed below.
        var cluster = await LocalCluster.StartAsync(1, data.Postgres!, Settings, maxInstances: 3);
        // The listener holds the port for the whole scale-up and is released before the cluster is
        // stopped.
        using (var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, cluster.MetricsPortOf(3)))
        {
            // Instance 2 starts and serves; instance 3 cannot listen on its metrics port, so it never becomes healthy.
            taken.Start();
            await Assert.ThrowsAsync<InvalidOperationException>(() => cluster.ScaleAsync(3));
        }

        // Turned into a Task because it is both raced against the delay and compared with the
        // winner, and a ValueTask should be consumed only once. If the delay wins, the stop took
        // over 90 seconds and the test fails instead of hanging.
        var stopping = cluster.DisposeAsync().AsTask();
        Assert.Same(stopping, await Task.WhenAny(stopping, Task.Delay(TimeSpan.FromSeconds(90))));
        Assert.False(Directory.Exists(cluster.Folder), "stop did not delete the cluster's folder");
    }

    [SkippableFact]
    public async Task Prometheus_scrapes_every_instance_and_sums_a_game_metric_over_them()
    {
        Skip.If(LocalCluster.SkipReason is not null, LocalCluster.SkipReason);
        Skip.IfNot(File.Exists("/usr/bin/prometheus"), "Prometheus is not installed (Debian package prometheus)");
        using var data = await TestData.CreateAsync(StoreKind.Postgres);
        await using var cluster = await LocalCluster.StartAsync(2, data.Postgres!, Settings, withPrometheus: true);
        using var http = new HttpClient { BaseAddress = cluster.Address, Timeout = TimeSpan.FromSeconds(30) };
        var players = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => new BackendClient(http).NewPlayerAsync()));
        // Four players with five starts each make the 20 that the sum must reach.
        foreach (var player in players)
        {
            for (var i = 0; i < 5; i++)
            {
                await player.StartAsync();
            }
        }

        using var prometheus = new HttpClient { BaseAddress = cluster.PrometheusAddress };
        // Kept outside the condition so that the message of a failed assertion can show the last
        // values seen.
        double total = 0;
        var instances = 0;
        var found = await WaitForAsync(async () =>
        {
            var answer = JsonDocument.Parse(await prometheus.GetStringAsync("/api/v1/query?query=" + Uri.EscapeDataString("sum(pelko_spins_started_total)")));
            var each = JsonDocument.Parse(await prometheus.GetStringAsync("/api/v1/query?query=" + Uri.EscapeDataString("pelko_spins_started_total")));
            var result = answer.RootElement.GetProperty("data").GetProperty("result");
            // The result is empty until a first scrape has been stored, which counts as 0 and
            // keeps the wait going. A sample is a pair of time and value with the value as a
            // string, hence index 1 and the parse.
            total = result.GetArrayLength() == 0 ? 0 : double.Parse(result[0].GetProperty("value")[1].GetString()!, CultureInfo.InvariantCulture);
            instances = each.RootElement.GetProperty("data").GetProperty("result").EnumerateArray()
                .Select(series => series.GetProperty("metric").GetProperty("instance").GetString()).Distinct().Count();
            // The sum alone would not show that both instances are scraped, so the distinct
            // instance labels are counted too.
            return total == 20 && instances == 2;
        });

        Assert.True(found, $"Prometheus summed {total} spins over {instances} instance(s)");
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task Only_the_load_balancer_reaches_an_instances_api_so_no_other_user_can_name_a_client_address()
    {
        Skip.If(LocalCluster.SkipReason is not null, LocalCluster.SkipReason);
        Skip.IfNot(OperatingSystem.IsLinux() && Environment.UserName == "root" && File.Exists("/usr/bin/curl"), "needs root, to act as another user, and curl");
        using var data = await TestData.CreateAsync(StoreKind.Postgres);
        await using var cluster = await LocalCluster.StartAsync(1, data.Postgres!, Settings);

        // Another user of the machine: the instance's socket refuses it, and the metrics port serves only metrics.
        var (socketExit, _) = await RunAsync("runuser", "-u", "nobody", "--", "curl", "-s", "-o", "/dev/null", "-w", "%{http_code}",
            "--unix-socket", cluster.SocketOf(1), "-H", "X-Forwarded-For: 203.0.113.9", "http://instance/spin/login-using-device-id?build_number=45");
        var (_, metricsPortAnswer) = await RunAsync("runuser", "-u", "nobody", "--", "curl", "-s", "-o", "/dev/null", "-w", "%{http_code}",
            "-H", "X-Forwarded-For: 203.0.113.9", $"http://127.0.0.1:{cluster.MetricsPortOf(1)}/spin/login-using-device-id?build_number=45");
        // The same user on the same port gets the metrics, which shows that the 404 above is about
        // the path and not about access to the port.
        var (_, metricsAnswer) = await RunAsync("runuser", "-u", "nobody", "--", "curl", "-s", "-o", "/dev/null", "-w", "%{http_code}",
            $"http://127.0.0.1:{cluster.MetricsPortOf(1)}/metrics");

        Assert.NotEqual(0, socketExit);
        Assert.Equal("404", metricsPortAnswer);
        Assert.Equal("200", metricsAnswer);
        // The mode is written in octal, so 700 means that only the owner can enter the socket's
        // folder; this is what keeps the other user from the socket.
        Assert.Equal("700", Convert.ToString((int)File.GetUnixFileMode(Path.GetDirectoryName(cluster.SocketOf(1))!), 8));
    }

    /// <summary>
    /// Arguments go through ArgumentList one by one, with no shell between, so the braces and
    /// spaces in curl's arguments need no quoting.
    /// </summary>
    private static async Task<(int Exit, string Output)> RunAsync(string program, params string[] arguments)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        using var process = Process.Start(info)!;
        var output = await process.StandardOutput.ReadToEndAsync();
        await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        return (process.ExitCode, output);
    }

    /// <summary>The processors a process may run on, as the kernel lists them ("0-3,8"); null when it is gone.</summary>
    private static string? AllowedList(int? pid)
    {
        // With a null id the path names no existing file, so it ends in the same IOException as a
        // process that is gone, and callers can pass on an unknown id unchecked.
        try
        {
            return File.ReadLines($"/proc/{pid}/status").FirstOrDefault(line => line.StartsWith("Cpus_allowed_list:", StringComparison.Ordinal))?
                ["Cpus_allowed_list:".Length..].Trim();
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>Each processor of a kernel's list ("0-3,8").</summary>
    private static int[] Expand(string? list) =>
        [.. (list ?? string.Empty).Split(',', StringSplitOptions.RemoveEmptyEntries).SelectMany(range =>
        {
            // A lone number gives one bound that serves as first and last: "0-3,8" becomes 0, 1,
            // 2, 3 and 8. A null list becomes an empty array.
            var bounds = range.Split('-').Select(text => int.Parse(text, CultureInfo.InvariantCulture)).ToArray();
            return Enumerable.Range(bounds[0], bounds[^1] - bounds[0] + 1);
        })];

    private static Task<bool> WaitForAsync(Func<bool> condition) => WaitForAsync(() => Task.FromResult(condition()));

    /// <summary>
    /// Tries at once and then again 200 ms after each failed try, for up to 30 seconds. It returns
    /// false when time runs out, which the caller must assert; an exception from the condition is
    /// not caught and ends the wait.
    /// </summary>
    private static async Task<bool> WaitForAsync(Func<Task<bool>> condition)
    {
        for (var clock = Stopwatch.StartNew(); clock.Elapsed < TimeSpan.FromSeconds(30);)
        {
            if (await condition())
            {
                return true;
            }

            await Task.Delay(200);
        }

        return false;
    }

    /// <summary>Players spinning through the load balancer, each start followed by its end, every failure kept.</summary>
    private sealed class Load(BackendClient client)
    {
        /// <summary>
        /// Filled by all players at the same time, hence the concurrent collections; StopAsync
        /// copies them once no player is running.
        /// </summary>
        private readonly ConcurrentBag<long> started = [];
        private readonly ConcurrentBag<long> ended = [];
        private readonly ConcurrentQueue<string> errors = new();
        private readonly CancellationTokenSource stop = new();
        private Task running = Task.CompletedTask;
        private int pairs;

        public int Pairs => Volatile.Read(ref pairs);

        /// <summary>
        /// Returns while the players are still spinning; the half second lets pairs get under way
        /// before the caller disturbs the cluster.
        /// </summary>
        public async Task StartAsync(int players)
        {
            var sessions = await Task.WhenAll(Enumerable.Range(0, players).Select(_ => client.NewPlayerAsync()));
            running = Task.WhenAll(sessions.Select(session => Task.Run(() => PlayAsync(session))));
            await Task.Delay(500);
        }

        /// <summary>
        /// To be called once, as the token source is disposed here. Players look at the signal
        /// between pairs only, so awaiting them lets each finish the pair it has begun, and the
        /// arrays no longer change when they are returned.
        /// </summary>
        public async Task<(long[] Started, long[] Ended, string[] Errors)> StopAsync()
        {
            await stop.CancelAsync();
            await running;
            stop.Dispose();
            return (started.ToArray(), ended.ToArray(), errors.ToArray());
        }

        private async Task PlayAsync(Session player)
        {
            // The limit keeps players from looping on failures without end when the deployment is
            // down. It is checked before each round, so with 49 errors noted 12 players could all
            // pass and bring the total to 61.
            while (!stop.IsCancellationRequested && errors.Count < 50)
            {
                try
                {
                    var (status, start) = await player.SendRawAsync(HttpMethod.Get, "/spin/start");
                    if (status != 200 || start.TryGetProperty("error", out _))
                    {
                        errors.Enqueue($"start: {status} {start}");
                        continue;
                    }

                    var hash = Session.HashOf(start);
                    // Recorded before the end is sent, so a spin whose end fails must still be
                    // found among the stored ones.
                    started.Add(WinningHashSigner.SpinOf(hash)!.Value);
                    var (endStatus, end) = await player.SendRawAsync(HttpMethod.Post, "/spin/end", hash: hash);
                    if (endStatus != 200 || end.TryGetProperty("error", out _))
                    {
                        errors.Enqueue($"end: {endStatus} {end}");
                        continue;
                    }

                    ended.Add(WinningHashSigner.SpinOf(hash)!.Value);
                    Interlocked.Increment(ref pairs);
                }
                catch (HttpRequestException exception)
                {
                    // No retry here: the deployment itself is expected to get each request
                    // answered, so a lost connection is a failure like an error answer.
                    errors.Enqueue($"no answer: {exception.Message} ({exception.InnerException?.Message})");
                }
            }
        }
    }
}
