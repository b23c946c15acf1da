using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Time.Testing;
using Npgsql;
using PelkoSpin.Backend.Hosting;

namespace PelkoSpin.Backend.Tests.Support;

/// <summary>The stores a backend keeps its data in; store and API tests run over each.</summary>
public enum StoreKind
{
    Sqlite,
    Postgres,
}

/// <summary>
/// Where a test backend's data lives: a data folder and, on PostgreSQL, a schema of its own. A test that
/// restarts a backend on the same data starts both on one of these.
/// </summary>
internal sealed class TestData : IDisposable
{
    private TestData(StoreKind store, string directory, string? postgres)
    {
        Store = store;
        Directory = directory;
        Postgres = postgres;
    }

    public StoreKind Store { get; }

    public string Directory { get; }

    /// <summary>The connection string of the schema on PostgreSQL; null on SQLite.</summary>
    public string? Postgres { get; }

    public string SqliteFile => Path.Combine(Directory, "pelko-spin.db");

    /// <summary>Fresh data; on PostgreSQL a test is skipped when no server can be had.</summary>
    public static async Task<TestData> CreateAsync(StoreKind store, string? directory = null) =>
        new(store, directory ?? NewDirectory(), store == StoreKind.Postgres ? await TestPostgres.NewSchemaAsync() : null);

    /// <summary>Data in the PostgreSQL database that <paramref name="connectionString"/> names (a test's own cluster).</summary>
    public static TestData OnPostgres(string connectionString) => new(StoreKind.Postgres, NewDirectory(), connectionString);

    /// <summary>The first column of the first row of a query on this data, read beside the backends running on it.</summary>
    public async Task<object?> ScalarAsync(string sql, params (string Name, object Value)[] parameters)
    {
        if (Postgres is { } postgres)
        {
            await using var connection = new NpgsqlConnection(postgres);
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand(sql, connection);
            foreach (var (name, value) in parameters)
            {
                command.Parameters.AddWithValue(name, value);
            }

            return await command.ExecuteScalarAsync();
        }

        await using var file = new SqliteConnection($"Data Source={SqliteFile};Mode=ReadOnly;Pooling=False");
        await file.OpenAsync();
        await using var query = file.CreateCommand();
        query.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            query.Parameters.AddWithValue(name, value);
        }

        return await query.ExecuteScalarAsync();
    }

    public void Dispose() => TestBackend.TryDelete(Directory);

    private static string NewDirectory() => Path.Combine(Path.GetTempPath(), "pelko-backend-tests", Guid.NewGuid().ToString("N"));
}

/// <summary>A real backend on 127.0.0.1 over its own SQLite file or PostgreSQL schema, a manual clock, captured logs and a fixed reward source.</summary>
internal sealed class TestBackend : BackendClient, IAsyncDisposable
{
    public const string SigningKey = "test-signing-key-0123456789abcdef-0123456789";
    public const string OfferwallKey = "test-offerwall-key-0123456789abcdef-01234567";
    public static readonly DateTimeOffset Start = new(2026, 3, 14, 9, 30, 0, TimeSpan.Zero);

    private readonly IRunningBackend backend;
    private readonly bool ownsData;

    private TestBackend(IRunningBackend backend, TestData data, bool ownsData, FakeTimeProvider clock, CapturedLogs logs, FixedPicker picker)
        : base(new HttpClient { BaseAddress = backend.BaseAddress, Timeout = TimeSpan.FromSeconds(30) })
    {
        this.backend = backend;
        this.ownsData = ownsData;
        Data = data;
        Clock = clock;
        Logs = logs;
        Picker = picker;
    }

    public FakeTimeProvider Clock { get; }

    public CapturedLogs Logs { get; }

    /// <summary>The wheel index every spin wins; null makes every spin lose.</summary>
    public FixedPicker Picker { get; }

    public TestData Data { get; }

    public string DataDirectory => Data.Directory;

    /// <summary>Set by a test that provokes a server fault on purpose; otherwise any error the backend logs fails the test.</summary>
    public bool ExpectServerErrors { get; set; }

    /// <summary>Starts a backend on fresh data of <paramref name="store"/>, or on <paramref name="data"/> that outlives it.</summary>
    public static async Task<TestBackend> StartAsync(
        StoreKind store, IReadOnlyDictionary<string, string?>? settings = null, TestData? data = null, FakeTimeProvider? clock = null)
    {
        var ownsData = data is null;
        data ??= await TestData.CreateAsync(store);
        var all = new Dictionary<string, string?>
        {
            ["Backend:SigningKey"] = SigningKey,
            ["Backend:Offerwall:SharedKey"] = OfferwallKey,
            ["Backend:Postgres"] = data.Postgres,
            ["Backend:PostgresConnections"] = "4",
        };
        foreach (var (key, value) in settings ?? new Dictionary<string, string?>())
        {
            all[key] = value;
        }

        clock ??= new FakeTimeProvider(Start);
        var logs = new CapturedLogs();
        var picker = new FixedPicker(null);
        try
        {
            var backend = await BackendHost.StartEmbeddedAsync(
                new EmbeddedOptions(data.Directory, all)
                {
                    Clock = clock,
                    LogSink = logs,
                    Picker = picker,
                    AllowEphemeralKey = false,
                    MeterName = "PelkoSpin.Backend.Test." + Guid.NewGuid().ToString("N"),
                },
                CancellationToken.None);
            return new TestBackend(backend, data, ownsData, clock, logs, picker);
        }
        catch when (ownsData)
        {
            data.Dispose();
            throw;
        }
    }

    /// <summary>The Prepaid Rewards balance of the user with this spin identifier, read from the backend's data.</summary>
    public async Task<double> PelkoBalanceAsync(string spinId) =>
        Convert.ToDouble(await ReadUserAsync("pelko_balance", spinId), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>How many won spins of the user with this spin identifier are waiting for their end.</summary>
    public async Task<long> OpenWinsAsync(string spinId) =>
        Convert.ToInt64(await ReadUserAsync("open_wins", spinId), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>How many losing spins of the user with this spin identifier are waiting for their end.</summary>
    public async Task<long> OpenLossesAsync(string spinId) =>
        Convert.ToInt64(await ReadUserAsync("open_losses", spinId), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// When the sweep looks next at the losing spins the user with this spin identifier may have left open, once it
    /// is <paramref name="expected"/>: the sweep sets it on its own (a timer fired by the test's clock), so this
    /// waits for it up to half a minute, then fails the test.
    /// </summary>
    public async Task<long?> WaitForLossCheckAsync(string spinId, long? expected)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (true)
        {
            var value = await ReadUserAsync("loss_check_ms", spinId) is { } read and not DBNull
                ? Convert.ToInt64(read, System.Globalization.CultureInfo.InvariantCulture)
                : (long?)null;
            if (value == expected)
            {
                return value;
            }

            Assert.True(DateTime.UtcNow < deadline, $"the loss check stayed at {value?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none"}, not {expected}");
            await Task.Delay(10);
        }
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await backend.DisposeAsync();
        if (ownsData)
        {
            Data.Dispose();
        }

        var errors = Logs.Lines.Where(line => line.StartsWith("Error", StringComparison.Ordinal) || line.StartsWith("Critical", StringComparison.Ordinal)).ToArray();
        if (!ExpectServerErrors && errors.Length > 0)
        {
            Assert.Fail("The backend logged errors:\n" + string.Join("\n", errors));
        }
    }

    /// <summary>The first column of the first row of a query on the backend's data, read beside the running backend.</summary>
    public Task<object?> ScalarAsync(string sql, params (string Name, object Value)[] parameters) => Data.ScalarAsync(sql, parameters);

    /// <summary>
    /// Everything the store holds, as Latin-1 text: the SQLite file and its log byte for byte, or every value of
    /// every table of the PostgreSQL schema (binary values as their bytes).
    /// </summary>
    public async Task<string> StoredTextAsync()
    {
        if (Data.Postgres is not { } postgres)
        {
            var file = Data.SqliteFile;
            return Encoding.Latin1.GetString(
                [.. await File.ReadAllBytesAsync(file), .. File.Exists(file + "-wal") ? await File.ReadAllBytesAsync(file + "-wal") : []]);
        }

        await using var connection = new NpgsqlConnection(postgres);
        await connection.OpenAsync();
        var tables = new List<string>();
        await using (var list = new NpgsqlCommand("SELECT tablename FROM pg_tables WHERE schemaname = current_schema()", connection))
        await using (var reader = await list.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync())
            {
                tables.Add(reader.GetString(0));
            }
        }

        var text = new StringBuilder();
        foreach (var table in tables)
        {
            await using var query = new NpgsqlCommand($"SELECT * FROM {table}", connection);
            await using var rows = await query.ExecuteReaderAsync();
            while (await rows.ReadAsync())
            {
                for (var i = 0; i < rows.FieldCount; i++)
                {
                    text.Append(rows.GetValue(i) is byte[] bytes ? Encoding.Latin1.GetString(bytes) : rows.GetValue(i).ToString()).Append('\n');
                }
            }
        }

        return text.ToString();
    }

    public static void TryDelete(string directory)
    {
        try
        {
            Directory.Delete(directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private Task<object?> ReadUserAsync(string column, string spinId) =>
        ScalarAsync($"SELECT {column} FROM users WHERE spin_id = @s", ("@s", spinId));

}

/// <summary>
/// One logged-in app: sends the game's requests with its headers and keeps the token each answer hands back,
/// as the app does: only while it still holds the token the call went out with, so an answer that arrives
/// after a later call's answer never puts an older token back.
/// </summary>
internal sealed class Session(BackendClient backend, string deviceId, string spinId, string token)
{
    private string token = token;

    public string DeviceId { get; } = deviceId;

    public string SpinId { get; } = spinId;

    public string Token => Volatile.Read(ref token);

    public Task<JsonElement> StartAsync() => SendAsync(HttpMethod.Get, "/spin/start");

    public Task<JsonElement> EndAsync(string hash) => SendAsync(HttpMethod.Post, "/spin/end", hash: hash);

    public Task<JsonElement> CheckInAsync() => SendAsync(HttpMethod.Post, "/spin/check-in");

    public Task<JsonElement> RewardedVideoAsync() => SendAsync(HttpMethod.Post, "/spin/rewarded-videos");

    public Task<JsonElement> RateAsync(string json) => SendAsync(HttpMethod.Post, "/spin/rate", json);

    public Task<JsonElement> TrackAsync(string engagement) =>
        SendAsync(HttpMethod.Post, "/spin/engagement/track", JsonSerializer.Serialize(new { engagement }));

    public async Task<JsonElement> LoginAsync()
    {
        var held = Token;
        return Keep((await backend.LoginRawAsync(DeviceId)).Body, held);
    }

    /// <summary>The app's two-quote text that it sends as the hash of a spin that won nothing.</summary>
    public const string NoHash = "\"\"";

    /// <summary>A won spin's hash, or <see cref="NoHash"/> for a spin that won nothing.</summary>
    public static string HashOf(JsonElement startAnswer) =>
        startAnswer.TryGetProperty("winning_reward_hash", out var hash) ? hash.GetString()! : NoHash;

    public async Task<JsonElement> SendAsync(
        HttpMethod method, string path, string? json = null, string? hash = null, string? tokenOverride = null, BackendClient? via = null)
    {
        var (status, body) = await SendRawAsync(method, path, json, hash, tokenOverride, via);
        Assert.Equal(200, status);
        return body;
    }

    /// <summary>
    /// Sends a request of this session (to its backend, or to another instance on the same data) and answers
    /// its status and body, keeping a token it hands back.
    /// </summary>
    public async Task<(int Status, JsonElement Body)> SendRawAsync(
        HttpMethod method, string path, string? json = null, string? hash = null, string? tokenOverride = null, BackendClient? via = null)
    {
        var held = Token;
        using var request = new HttpRequestMessage(method, path);
        request.Headers.TryAddWithoutValidation("device_id", DeviceId);
        request.Headers.TryAddWithoutValidation("spin_id", SpinId);
        request.Headers.TryAddWithoutValidation("authentication", tokenOverride ?? held);
        if (hash is not null)
        {
            request.Headers.TryAddWithoutValidation("winning_reward_hash", hash);
        }

        request.Content = new ByteArrayContent(json is null ? [] : Encoding.UTF8.GetBytes(json));
        request.Content.Headers.TryAddWithoutValidation("content-Type", "application/json");
        var (status, body) = await (via ?? backend).SendAsync(request);
        return (status, Keep(body, held));
    }

    private JsonElement Keep(JsonElement body, string held)
    {
        if (body.ValueKind == JsonValueKind.Object && body.TryGetProperty("authentication", out var auth) && auth.GetString() is { Length: > 0 } next)
        {
            Interlocked.CompareExchange(ref token, next, held);
        }

        return body;
    }
}

internal static class JsonAssert
{
    /// <summary>The object's keys, in order, so a test can compare them with the exact wire shape.</summary>
    public static string[] Keys(JsonElement element) => element.EnumerateObject().Select(p => p.Name).ToArray();

    public static void Error(JsonElement body, string code)
    {
        Assert.True(body.TryGetProperty("error", out var error), $"expected an error object, got {body}");
        Assert.Equal(code, error.GetProperty("code").GetString());
        Assert.False(string.IsNullOrWhiteSpace(error.GetProperty("message").GetString()));
    }
}
