/*
 * Covers starts of the backend process that are interrupted or have to wait. One test fills a
 * database in its first schema, then starts and stops the program again and again, each time a
 * little later, and counts the rows after each exit. The other two point the program at a port
 * where nothing listens yet: in one, PortGate opens the port later and relays it to the real
 * PostgreSQL; in the other it stays closed until the program gives up. The patterns at the end of
 * the outer class are matched against the program's output to tell how far a start has come.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using PelkoSpin.Backend.Storage;
using PelkoSpin.Backend.Tests.Support;

namespace PelkoSpin.Backend.Tests.Operations;

/// <summary>Starts cut short by a signal, and starts that have to wait for their database.</summary>
public sealed partial class StartInterruptionTests
{
    /// <summary>
    /// Both ways of filling the first schema write this many users and one settled spin with reward
    /// 25 for each, so the two row counts are compared with the same number.
    /// </summary>
    private const int Users = 3000;

    [SkippableTheory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task Sigterm_at_any_moment_of_a_start_that_migrates_loses_no_row_and_the_next_start_finishes_the_migration(StoreKind store)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "signals");
        using var data = await TestData.CreateAsync(store);
        await WriteFirstSchemaAsync(data);

        // Each start is stopped a little later than the one before, until one gets as far as serving.
        var served = false;
        // The delays are 0, 150, 300 and so on up to 5850 ms, which makes at most 40 starts. The
        // database is kept between them, so each start meets what the one before left behind.
        for (var delay = 0; !served && delay < 6000; delay += 150)
        {
            using var backend = BackendProcess.Start(
                ["--urls", "http://127.0.0.1:0", "--data", data.Directory], new Dictionary<string, string?> { ["Backend__Postgres"] = data.Postgres });
            await Task.Delay(delay);
            // Looked up before the signal is sent, so true means that the program was serving
            // within its delay and was not stopped in the middle of a migration.
            served = backend.Output.Any(line => line.Contains("Now listening", StringComparison.Ordinal));
            backend.Terminate();
            // The process has to be gone before the rows are counted. Its exit code is not
            // checked, as a start may be cut short at any point.
            await backend.ExitCodeAsync();
            // Drops the test's pooled SQLite connections, so the counts use one opened after this
            // start has ended.
            SqliteConnection.ClearAllPools();

            // Never half a migration: the old schema with every row, or the new one with every row.
            Assert.Equal((long)Users, await data.ScalarAsync("SELECT COUNT(*) FROM users"));
            Assert.Equal((long)Users, await data.ScalarAsync("SELECT COUNT(*) FROM spins WHERE reward = 25"));
        }

        Assert.True(served, "no start got as far as serving");
        // SQLite keeps the schema version in the file's user_version, PostgreSQL in a table. The
        // conversion to int makes either value comparable with the latest version, whatever number
        // type the driver returns.
        Assert.Equal(
            store == StoreKind.Sqlite ? SqliteMigrations.LatestVersion : PostgresMigrations.LatestVersion,
            Convert.ToInt32(await data.ScalarAsync(store == StoreKind.Sqlite ? "PRAGMA user_version" : "SELECT MAX(version) FROM schema_version"), System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public async Task A_start_waits_for_a_database_that_comes_later_and_then_serves()
    {
        Skip.If(TestPostgres.SkipReason is not null, TestPostgres.SkipReason);
        using var data = await TestData.CreateAsync(StoreKind.Postgres);
        // The program is given the gate's address and not the server's, so the test decides when
        // the database seems to come up.
        using var gate = new PortGate(data.Postgres!);
        var settings = new Dictionary<string, string?>
        {
            ["Backend__Postgres"] = gate.ConnectionString,
            ["Backend__DatabaseWait"] = "00:01:00",
        };
        using var backend = BackendProcess.Start(["--urls", "http://127.0.0.1:0", "--data", data.Directory], settings);

        // Refused twice, with a longer pause the second time.
        await backend.WaitForLineAsync(SecondTry());
        // The gate may open only after the second refusal has been logged; opened earlier, it
        // could let the first try through, and no wait would be tested.
        gate.Open();
        var line = await backend.WaitForLineAsync(Listening());

        using var http = new HttpClient { BaseAddress = new Uri(Listening().Match(line).Groups[1].Value) };
        using var health = await http.GetAsync("/health");
        Assert.Equal(200, (int)health.StatusCode);
    }

    [Fact]
    public async Task A_database_that_never_comes_ends_the_wait_with_one_line_and_exit_2()
    {
        // The listener only finds a free port number. Once it is stopped nothing listens there, so
        // connections are refused at once and do not hang until a timeout.
        using var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        var directory = Path.Combine(Path.GetTempPath(), "pelko-backend-tests", Guid.NewGuid().ToString("N"));
        using var backend = BackendProcess.Start(["--urls", "http://127.0.0.1:0", "--data", directory], new Dictionary<string, string?>
        {
            ["Backend__Postgres"] = $"Host=127.0.0.1;Port={port};Username=postgres;Timeout=2",
            ["Backend__DatabaseWait"] = "00:00:02",
        });

        Assert.Equal(2, await backend.ExitCodeAsync());
        // Blank lines are passed over, and exactly one line with text may remain. It has to name
        // the setting that limited the wait.
        var error = Assert.Single(backend.Errors, text => text.Length > 0);
        Assert.Contains("Backend:DatabaseWait", error, StringComparison.Ordinal);
        // The waiting line shows that the program did try again before giving up.
        Assert.Contains(backend.Output, text => WaitingLine().IsMatch(text));
    }

    /// <summary>The first schema of the store, holding users each with a settled won spin.</summary>
    private static async Task WriteFirstSchemaAsync(TestData data)
    {
        if (data.Postgres is { } postgres)
        {
            // Opened at version 1, the database gets the first schema only, which leaves the later
            // migrations to the program under test.
            await using var database = PostgresDatabase.Open(postgres, poolSize: 1, version: 1);
            await database.WriteAsync(async db =>
            {
                // generate_series gives one row for each number from 1 to Users. The device id is
                // that number in hexadecimal, padded to 32 digits: 255 becomes 30 zeros followed
                // by ff.
                await db.ExecuteAsync(
                    """
                    INSERT INTO users (device_id, spin_id, email, first_name, last_name, birthday, gender, country_code,
                                       mobile_number, residence, facebook_id, rewards, spins, created_ms)
                    SELECT lpad(to_hex(i), 32, '0'), 'spin' || i, 'old' || i || '@example.com', 'Old', 'User', '1990-01-01', 'M',
                           '1', '5550100', 'Here', '123', '[1,2,3,4,5,6,7,8]', 9, 0
                    FROM generate_series(1, @users) AS i
                    """,
                    ("@users", Users));
                // Selecting from the users just written gives each of them exactly one spin,
                // whatever ids the database handed out.
                await db.ExecuteAsync("INSERT INTO spins (user_id, reward, settled, started_ms) SELECT id, 25, 1, 20 FROM users");
                return true;
            });
            return;
        }

        WriteFirstSqliteSchema(data.SqliteFile);
    }

    private static void WriteFirstSqliteSchema(string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        using var old = SqliteDatabase.OpenConnection(file, version: 1);
        // One transaction for all the rows spares SQLite a commit for each statement, which would
        // be far slower. The command is created after it because CreateCommand takes over the
        // connection's open transaction.
        using var transaction = old.BeginTransaction();
        using var user = old.CreateCommand();
        // Each run inserts a user and then that user's spin: last_insert_rowid() is the id the
        // first statement has just produced, so the two must stay in this order.
        user.CommandText =
            """
            INSERT INTO users (device_id, spin_id, email, first_name, last_name, birthday, gender, country_code,
                               mobile_number, residence, facebook_id, rewards, spins, created_ms)
            VALUES (printf('%032x', @i), 'spin' || @i, 'old' || @i || '@example.com', 'Old', 'User', '1990-01-01', 'M',
                    '1', '5550100', 'Here', '123', '[1,2,3,4,5,6,7,8]', 9, 0);
            INSERT INTO spins (token, user_id, reward, settled, started_ms) VALUES ('t' || @i, last_insert_rowid(), 25, 1, 20);
            """;
        // The parameter is added once, and the loop changes only its value.
        var index = user.Parameters.Add("@i", SqliteType.Integer);
        for (var i = 1; i <= Users; i++)
        {
            index.Value = i;
            user.ExecuteNonQuery();
        }

        // Without the commit, disposing the transaction would roll all the rows back.
        transaction.Commit();
    }

    [GeneratedRegex("does not answer.*trying again")]
    private static partial Regex WaitingLine();

    /// <summary>
    /// Matches only the message that announces a pause of half a second; the backslash makes the
    /// dot in 0.5 a plain dot.
    /// </summary>
    [GeneratedRegex(@"does not answer.*trying again in 0\.5 s")]
    private static partial Regex SecondTry();

    /// <summary>
    /// The address ends at white space or at a double quote, so a line that wraps the message in
    /// quotes, as JSON does, still gives a clean address.
    /// </summary>
    [GeneratedRegex(@"Now listening on: (http://[^\s""]+)")]
    private static partial Regex Listening();

    /// <summary>
    /// A loopback port in front of the test's PostgreSQL that refuses connections until it is opened, as a
    /// database server that is still starting does.
    /// </summary>
    private sealed class PortGate : IDisposable
    {
        private readonly TcpListener listener;
        private readonly string target;
        /// <summary>
        /// Cancelled on disposal, it ends the accept loop and the relays that are still copying.
        /// </summary>
        private readonly CancellationTokenSource stop = new();
        private readonly int port;

        public PortGate(string connectionString)
        {
            target = connectionString;
            // The probe binds to port 0 to learn a free port and lets go of it again. The listener
            // kept for later is created but not started, so the port refuses connections until
            // Open, while its number can already go into the connection string.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            listener = new TcpListener(IPAddress.Loopback, port);
        }

        public string ConnectionString
        {
            get
            {
                // Everything but host, port and timeout is kept from the real connection string,
                // so the program signs in to the same database with the same user, only by way of
                // the gate.
                var builder = new Npgsql.NpgsqlConnectionStringBuilder(target) { Host = "127.0.0.1", Port = port, Timeout = 2 };
                return builder.ConnectionString;
            }
        }

        public void Open()
        {
            listener.Start();
            // The listener has to be started before the loop can accept. The loop runs on its own,
            // and Open returns at once.
            _ = Task.Run(AcceptAsync);
        }

        public void Dispose()
        {
            // Cancelling comes first, so that a pending accept and the running copies end before
            // the listener is stopped and the source disposed.
            stop.Cancel();
            listener.Stop();
            stop.Dispose();
        }

        private async Task AcceptAsync()
        {
            var server = new Npgsql.NpgsqlConnectionStringBuilder(target);
            while (!stop.IsCancellationRequested)
            {
                Socket client;
                try
                {
                    // Cancellation, a socket error and a disposed listener all leave the loop
                    // quietly, because no one awaits this task to see an exception.
                    client = await listener.AcceptSocketAsync(stop.Token);
                }
                catch (Exception exception) when (exception is OperationCanceledException or SocketException or ObjectDisposedException)
                {
                    return;
                }

                // Each connection gets its own task, so the loop can accept the next one while
                // earlier ones are still open.
                _ = Task.Run(() => RelayAsync(client, server));
            }
        }

        private async Task RelayAsync(Socket client, Npgsql.NpgsqlConnectionStringBuilder server)
        {
            using (client)
            {
                // A PostgreSQL host that starts with a slash is a directory holding the server's
                // Unix socket, so the kind of socket follows from the first character.
                using var upstream = server.Host!.StartsWith('/')
                    ? new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified)
                    : new Socket(SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    if (server.Host.StartsWith('/'))
                    {
                        // The socket file's name ends in the port: directory /tmp and port 5432
                        // give /tmp/.s.PGSQL.5432.
                        await upstream.ConnectAsync(new UnixDomainSocketEndPoint(Path.Combine(server.Host, $".s.PGSQL.{server.Port}")), stop.Token);
                    }
                    else
                    {
                        await upstream.ConnectAsync(server.Host, server.Port, stop.Token);
                    }

                    // These streams do not own their sockets, so each socket is closed by its own
                    // using.
                    await using var near = new NetworkStream(client);
                    await using var far = new NetworkStream(upstream);
                    // Bytes are copied both ways at once. As soon as one direction ends, because a
                    // side closed or the gate was disposed, the method goes on to close both
                    // sockets, which ends the other direction too.
                    await Task.WhenAny(near.CopyToAsync(far, stop.Token), far.CopyToAsync(near, stop.Token));
                }
                catch (Exception exception) when (exception is OperationCanceledException or SocketException or IOException)
                {
                }
            }
        }
    }
}
