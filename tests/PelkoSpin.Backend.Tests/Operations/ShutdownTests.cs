/*
 * Runs the backend as a separate process, stops it with signals while clients are busy, and then
 * looks in the database for what those clients were told. Two tests share a path:
 * PlayUntilStoppedAsync plays and collects the ids of spins whose start or end was answered, a
 * callback sends the signals, and AssertAcknowledgedStoredAsync looks the ids up. The third writes
 * a request by hand, so that half of it is still to come when the signal arrives. The process has
 * to have exited before its data is read. The abstract class takes the kind of store and is run
 * once for each by the sealed classes at the end.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using PelkoSpin.Backend.Game;
using PelkoSpin.Backend.Storage;
using PelkoSpin.Backend.Tests.Support;

namespace PelkoSpin.Backend.Tests.Operations;

/// <summary>The standalone backend stopped as a service manager stops it (SIGTERM), twice, or killed while it drains.</summary>
public abstract partial class ShutdownTests(StoreKind store)
{
    [SkippableFact]
    public async Task On_sigterm_a_request_whose_body_is_still_arriving_is_answered_the_store_is_checkpointed_and_the_exit_is_0()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "signals");
        using var data = await TestData.CreateAsync(store);
        var (backend, address) = await BackendProcess.StartServingAsync(data.Directory, Environment(data));
        using (backend)
        {
            // A sign-up whose body comes in two parts, the second after the signal.
            var body = JsonSerializer.SerializeToUtf8Bytes(BackendClient.Profile("slow@example.com"));
            // The request is written straight to a socket so that the test decides when each half
            // of the body is sent.
            using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
            await socket.ConnectAsync(address.Host, address.Port);
            // Content-Length announces the whole body, so after the first half the server has to
            // go on waiting for the rest.
            await socket.SendAsync(Encoding.ASCII.GetBytes(
                $"POST /main/signup HTTP/1.1\r\nHost: {address.Authority}\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\n\r\n"));
            await socket.SendAsync(body.AsMemory(0, body.Length / 2));
            // Gives the server time to take up the request. If the signal overtook it, the test
            // would be about a new request and not about one in progress.
            await Task.Delay(300);

            backend.Terminate();
            // The line shows that the shutdown has begun. The half second after it puts the rest
            // of the body well into the drain, and not at its very start.
            await backend.WaitForLineAsync(StoppingLine());
            await Task.Delay(500);
            await socket.SendAsync(body.AsMemory(body.Length / 2));
            var answer = await ReadAnswerAsync(socket);

            Assert.StartsWith("HTTP/1.1 200", answer, StringComparison.Ordinal);
            Assert.Contains("\"device_id\"", answer, StringComparison.Ordinal);
            Assert.Equal(0, await backend.ExitCodeAsync());
        }

        if (store == StoreKind.Sqlite)
        {
            // The last checkpoint copied the log into the file and emptied it.
            var log = new FileInfo(data.SqliteFile + "-wal");
            // SQLite normally removes the log when the last connection closes, so a missing file
            // is as good as an empty one.
            Assert.True(!log.Exists || log.Length == 0, "the log was left with commits in it");
        }

        Assert.Equal(1L, await data.ScalarAsync("SELECT COUNT(*) FROM users WHERE email = 'slow@example.com'"));
    }

    [SkippableFact]
    public async Task Sigterm_twice_still_drains_once_and_exits_0_keeping_every_acknowledged_spin()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "signals");
        using var data = await TestData.CreateAsync(store);
        // The second signal follows the first by 300 ms, well within this drain of two seconds, so
        // it reaches a backend that is already stopping.
        var (backend, address) = await BackendProcess.StartServingAsync(data.Directory, Environment(data, drain: "00:00:02"));
        using (backend)
        {
            using var http = new HttpClient { BaseAddress = address };
            var load = await PlayUntilStoppedAsync(new BackendClient(http), () =>
            {
                backend.Terminate();
                Thread.Sleep(300);
                backend.Terminate();
            });

            Assert.Equal(0, await backend.ExitCodeAsync());
            // A single line means that the second signal did not begin another shutdown.
            Assert.Single(backend.Output, line => line.Contains("Stopping:", StringComparison.Ordinal));
            await AssertAcknowledgedStoredAsync(data, load);
        }
    }

    [SkippableFact]
    public async Task Sigkill_during_the_drain_loses_no_acknowledged_spin()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "signals");
        using var data = await TestData.CreateAsync(store);
        // The kill comes 700 ms after the first signal, so a drain of five seconds leaves room for
        // it to strike while the backend is draining.
        var (backend, address) = await BackendProcess.StartServingAsync(data.Directory, Environment(data, drain: "00:00:05"));
        using (backend)
        {
            using var http = new HttpClient { BaseAddress = address };
            var load = await PlayUntilStoppedAsync(new BackendClient(http), () =>
            {
                backend.Terminate();
                Thread.Sleep(700);
                backend.KillNow();
            });

            // A killed process does not exit with 0. If it did here, the backend would have
            // finished before the kill, and the test would have shown nothing about an interrupted
            // drain.
            Assert.NotEqual(0, await backend.ExitCodeAsync());
            await AssertAcknowledgedStoredAsync(data, load);
        }

        // The data opens again, the spins acknowledged before the kill with it.
        var (again, againAddress) = await BackendProcess.StartServingAsync(data.Directory, Environment(data));
        using (again)
        {
            using var http = new HttpClient { BaseAddress = againAddress };
            using var health = await http.GetAsync("/health");
            Assert.Equal(200, (int)health.StatusCode);
        }
    }

    /// <summary>
    /// Settings for the program as environment variables, where a double underscore stands for the
    /// colon of a configuration key. A lose chance of 0 makes the spins won, so each start carries
    /// a hash from which the play reads the spin's id. The 100000 spins keep a player from running
    /// out before the stop.
    /// </summary>
    internal static Dictionary<string, string?> Environment(TestData data, string? drain = null) => new()
    {
        ["Backend__Postgres"] = data.Postgres,
        ["Backend__ShutdownDrain"] = drain,
        ["Backend__Rules__LoseChance"] = "0",
        ["Backend__Rules__NewUserSpins"] = "100000",
    };

    /// <summary>What the clients were told: the spins whose start was answered, and the spins whose end was.</summary>
    internal sealed record Acknowledged(ConcurrentBag<long> Started, ConcurrentBag<long> Ended);

    /// <summary>
    /// Plays with a few players until the backend stops answering; <paramref name="stop"/> runs once the play is
    /// under way. Requests cut off by the stop are not acknowledged, and nothing is promised about them.
    /// </summary>
    internal static async Task<Acknowledged> PlayUntilStoppedAsync(BackendClient client, Action stop)
    {
        var players = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => client.NewPlayerAsync()));
        // The players add to these bags at the same time, so they have to be concurrent
        // collections. An id in Ended is in Started too, because the start is recorded first.
        var acknowledged = new Acknowledged([], []);
        // Limits the play to 30 seconds if the backend never stops answering. It is looked at
        // between spins and does not cut off a request.
        using var end = new CancellationTokenSource(TimeSpan.FromSeconds(30));

        // A player gives up after three failures in all, not three in a row, since nothing sets
        // the count back. A start that is answered with an error and a request that throws count
        // as one failure each.
        async Task PlayAsync(Session player)
        {
            var failures = 0;
            while (failures < 3 && !end.IsCancellationRequested)
            {
                try
                {
                    var (status, start) = await player.SendRawAsync(HttpMethod.Get, "/spin/start");
                    if (status != 200 || start.TryGetProperty("error", out _))
                    {
                        failures++;
                        continue;
                    }

                    var hash = Session.HashOf(start);
                    // Recorded before the end is sent, so a stop that cuts the end off still
                    // leaves the start to be checked.
                    acknowledged.Started.Add(WinningHashSigner.SpinOf(hash)!.Value);
                    var (endStatus, ended) = await player.SendRawAsync(HttpMethod.Post, "/spin/end", hash: hash);
                    if (endStatus == 200 && !ended.TryGetProperty("error", out _))
                    {
                        acknowledged.Ended.Add(WinningHashSigner.SpinOf(hash)!.Value);
                    }
                }
                catch (HttpRequestException)
                {
                    failures++;
                    await Task.Delay(50);
                }
            }
        }

        var play = Task.WhenAll(players.Select(player => Task.Run(() => PlayAsync(player))));

        // The stop comes once play is under way: a few spins acknowledged, however busy the machine is.
        var underWay = Stopwatch.StartNew();
        // Waits for eight started spins, for the play to end, or for 20 seconds, whichever comes
        // first. The 20 seconds are less than the play's own limit of 30, so the stop still meets
        // players at work.
        while (acknowledged.Started.Count < 8 && !play.IsCompleted && underWay.Elapsed < TimeSpan.FromSeconds(20))
        {
            await Task.Delay(20);
        }

        // The count is taken before the stop, so that spins answered during the drain can't hide a
        // play that had not begun.
        var started = acknowledged.Started.Count;
        // The callbacks block their thread between the signals, so they run on the thread pool
        // while the players go on.
        await Task.Run(stop);
        await play;
        Assert.True(started > 0, "no spin was played before the stop");
        return acknowledged;
    }

    internal static async Task AssertAcknowledgedStoredAsync(TestData data, Acknowledged acknowledged)
    {
        // Closes the pooled SQLite connections of the test process, so the counts below are not
        // read through one opened earlier.
        SqliteConnection.ClearAllPools();
        var started = acknowledged.Started.ToArray();
        var ended = acknowledged.Ended.ToArray();
        if (data.Store == StoreKind.Postgres)
        {
            // A spin's id is recorded once in each bag, so the count equals the array's length
            // only if every id is found. An empty array matches no row and gives 0 on both sides.
            Assert.Equal((long)started.Length, await data.ScalarAsync("SELECT COUNT(*) FROM spins WHERE id = ANY(@ids)", ("@ids", started)));
            Assert.Equal((long)ended.Length, await data.ScalarAsync("SELECT COUNT(*) FROM spins WHERE id = ANY(@ids) AND settled = 1", ("@ids", ended)));
            return;
        }

        // The ids are written into the SQL as a list. With none, the list is 0, an id no spin is
        // expected to have, so the count comes out as 0 like the array's length.
        var startedList = started.Length == 0 ? "0" : string.Join(',', started);
        var endedList = ended.Length == 0 ? "0" : string.Join(',', ended);
        Assert.Equal((long)started.Length, await data.ScalarAsync($"SELECT COUNT(*) FROM spins WHERE id IN ({startedList})"));
        Assert.Equal((long)ended.Length, await data.ScalarAsync($"SELECT COUNT(*) FROM spins WHERE id IN ({endedList}) AND settled = 1"));
    }

    private static async Task<string> ReadAnswerAsync(Socket socket)
    {
        var buffer = new byte[8192];
        var text = new StringBuilder();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        // The connection may stay open after the answer, so the loop stops at a property name
        // expected in the body and does not rely on a close. All the text so far is searched each
        // time, which also finds a name split between two reads. A close ends the loop with what
        // has arrived, and after 20 seconds in all the read throws.
        while (!text.ToString().Contains("\"device_file\"", StringComparison.Ordinal))
        {
            var read = await socket.ReceiveAsync(buffer, SocketFlags.None, timeout.Token);
            if (read == 0)
            {
                break;
            }

            text.Append(Encoding.UTF8.GetString(buffer, 0, read));
        }

        return text.ToString();
    }

    [GeneratedRegex("Stopping:")]
    private static partial Regex StoppingLine();
}

public sealed class ShutdownTestsOnSqlite() : ShutdownTests(StoreKind.Sqlite);

public sealed class ShutdownTestsOnPostgres() : ShutdownTests(StoreKind.Postgres);
