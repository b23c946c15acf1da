using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using PelkoSpin.Backend.Hosting;

namespace PelkoSpin.Backend.Tests.Support;

/// <summary>A real backend on 127.0.0.1 with its own SQLite file, a manual clock, captured logs and a fixed reward source.</summary>
internal sealed class TestBackend : IAsyncDisposable
{
    public const string SigningKey = "test-signing-key-0123456789abcdef-0123456789";
    public const string OfferwallKey = "test-offerwall-key-0123456789abcdef-01234567";
    public static readonly DateTimeOffset Start = new(2026, 3, 14, 9, 30, 0, TimeSpan.Zero);

    private readonly IRunningBackend backend;
    private readonly bool ownsDirectory;

    private TestBackend(IRunningBackend backend, string dataDirectory, bool ownsDirectory, ManualClock clock, CapturedLogs logs, FixedPicker picker)
    {
        this.backend = backend;
        this.ownsDirectory = ownsDirectory;
        DataDirectory = dataDirectory;
        Clock = clock;
        Logs = logs;
        Picker = picker;
        Http = new HttpClient { BaseAddress = backend.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
    }

    public HttpClient Http { get; }

    public ManualClock Clock { get; }

    public CapturedLogs Logs { get; }

    /// <summary>The wheel index every spin wins; null makes every spin lose.</summary>
    public FixedPicker Picker { get; }

    public string DataDirectory { get; }

    /// <summary>Set by a test that provokes a server fault on purpose; otherwise any error the backend logs fails the test.</summary>
    public bool ExpectServerErrors { get; set; }

    public static async Task<TestBackend> StartAsync(
        IReadOnlyDictionary<string, string?>? settings = null, string? dataDirectory = null, ManualClock? clock = null)
    {
        var all = new Dictionary<string, string?>
        {
            ["Backend:SigningKey"] = SigningKey,
            ["Backend:Offerwall:SharedKey"] = OfferwallKey,
        };
        foreach (var (key, value) in settings ?? new Dictionary<string, string?>())
        {
            all[key] = value;
        }

        var ownsDirectory = dataDirectory is null;
        dataDirectory ??= Path.Combine(Path.GetTempPath(), "pelko-backend-tests", Guid.NewGuid().ToString("N"));
        clock ??= new ManualClock(Start);
        var logs = new CapturedLogs();
        var picker = new FixedPicker(null);
        var backend = await BackendHost.StartEmbeddedAsync(
            new EmbeddedOptions(dataDirectory, all) { Clock = clock, LogSink = logs, Picker = picker, AllowEphemeralKey = false },
            CancellationToken.None);
        return new TestBackend(backend, dataDirectory, ownsDirectory, clock, logs, picker);
    }

    public static object Profile(string email) => new
    {
        first_name = "Ana Maria",
        last_name = "Dela Cruz",
        email,
        birthday = "1990-04-21",
        gender = "F",
        country_code = "63",
        mobile_number = "9171234567",
        residence = "Quezon City",
    };

    public async Task<(int Status, JsonElement Body)> PostJsonAsync(string path, object body)
    {
        using var response = await Http.PostAsJsonAsync(path, body);
        return ((int)response.StatusCode, await ReadAsync(response));
    }

    public async Task<(int Status, JsonElement Body)> SendAsync(HttpRequestMessage request)
    {
        using var response = await Http.SendAsync(request);
        return ((int)response.StatusCode, await ReadAsync(response));
    }

    /// <summary>Signs up a new user through the main app's route and returns its device identifier.</summary>
    public async Task<string> SignUpAsync(string? email = null)
    {
        var (_, body) = await PostJsonAsync("/main/signup", Profile(email ?? $"user-{Guid.NewGuid():N}@example.com"));
        return body.GetProperty("device_id").GetString()!;
    }

    public async Task<(int Status, JsonElement Body)> LoginRawAsync(string? deviceId, string build = "45")
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, $"/spin/login-using-device-id?build_number={build}&version=1.0.0");
        if (deviceId is not null)
        {
            request.Headers.TryAddWithoutValidation("device_id", deviceId);
        }

        request.Headers.TryAddWithoutValidation("spin_version", build);
        return await SendAsync(request);
    }

    public async Task<Session> LoginAsync(string deviceId)
    {
        var (_, body) = await LoginRawAsync(deviceId);
        return new Session(this, deviceId, body.GetProperty("spin_id").GetString()!, body.GetProperty("authentication").GetString()!);
    }

    public async Task<Session> NewPlayerAsync() => await LoginAsync(await SignUpAsync());

    /// <summary>The Prepaid Rewards balance of the user with this spin identifier, read from the backend's file.</summary>
    public double PelkoBalance(string spinId) =>
        Convert.ToDouble(ReadUser("pelko_balance", spinId), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>How many losing spins of the user with this spin identifier are waiting for their end.</summary>
    public long OpenLosses(string spinId) =>
        Convert.ToInt64(ReadUser("open_losses", spinId), System.Globalization.CultureInfo.InvariantCulture);

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await backend.DisposeAsync();
        if (ownsDirectory)
        {
            TryDelete(DataDirectory);
        }

        var errors = Logs.Lines.Where(line => line.StartsWith("Error", StringComparison.Ordinal) || line.StartsWith("Critical", StringComparison.Ordinal)).ToArray();
        if (!ExpectServerErrors && errors.Length > 0)
        {
            Assert.Fail("The backend logged errors:\n" + string.Join("\n", errors));
        }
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

    private object? ReadUser(string column, string spinId)
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection(
            $"Data Source={Path.Combine(DataDirectory, "pelko-spin.db")};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = $"SELECT {column} FROM users WHERE spin_id = @s";
        command.Parameters.AddWithValue("@s", spinId);
        return command.ExecuteScalar();
    }

    private static async Task<JsonElement> ReadAsync(HttpResponseMessage response)
    {
        var text = await response.Content.ReadAsStringAsync();
        if (text.Length == 0)
        {
            return default;
        }

        using var document = JsonDocument.Parse(text);
        return document.RootElement.Clone();
    }
}

/// <summary>One logged-in app: sends the game's requests with its headers and keeps the token each answer hands back.</summary>
internal sealed class Session(TestBackend backend, string deviceId, string spinId, string token)
{
    public string DeviceId { get; } = deviceId;

    public string SpinId { get; } = spinId;

    public string Token { get; set; } = token;

    public Task<JsonElement> StartAsync() => SendAsync(HttpMethod.Get, "/spin/start");

    public Task<JsonElement> EndAsync(string hash) => SendAsync(HttpMethod.Post, "/spin/end", hash: hash);

    public Task<JsonElement> CheckInAsync() => SendAsync(HttpMethod.Post, "/spin/check-in");

    public Task<JsonElement> RewardedVideoAsync() => SendAsync(HttpMethod.Post, "/spin/rewarded-videos");

    public Task<JsonElement> RateAsync(string json) => SendAsync(HttpMethod.Post, "/spin/rate", json);

    public Task<JsonElement> TrackAsync(string engagement) =>
        SendAsync(HttpMethod.Post, "/spin/engagement/track", JsonSerializer.Serialize(new { engagement }));

    public async Task<JsonElement> LoginAsync() => Keep((await backend.LoginRawAsync(DeviceId)).Body);

    /// <summary>The app's two-quote text that it sends as the hash of a spin that won nothing.</summary>
    public const string NoHash = "\"\"";

    /// <summary>A won spin's hash, or <see cref="NoHash"/> for a spin that won nothing.</summary>
    public static string HashOf(JsonElement startAnswer) =>
        startAnswer.TryGetProperty("winning_reward_hash", out var hash) ? hash.GetString()! : NoHash;

    public async Task<JsonElement> SendAsync(HttpMethod method, string path, string? json = null, string? hash = null, string? tokenOverride = null)
    {
        using var request = new HttpRequestMessage(method, path);
        request.Headers.TryAddWithoutValidation("device_id", DeviceId);
        request.Headers.TryAddWithoutValidation("spin_id", SpinId);
        request.Headers.TryAddWithoutValidation("authentication", tokenOverride ?? Token);
        if (hash is not null)
        {
            request.Headers.TryAddWithoutValidation("winning_reward_hash", hash);
        }

        request.Content = new ByteArrayContent(json is null ? [] : Encoding.UTF8.GetBytes(json));
        request.Content.Headers.TryAddWithoutValidation("content-Type", "application/json");
        var (status, body) = await backend.SendAsync(request);
        Assert.Equal(200, status);
        return Keep(body);
    }

    private JsonElement Keep(JsonElement body)
    {
        if (body.ValueKind == JsonValueKind.Object && body.TryGetProperty("authentication", out var auth) && auth.GetString() is { Length: > 0 } next)
        {
            Token = next;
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
