using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;

namespace PelkoSpin.Backend.Bench;

/// <summary>One simulated app: signs up, logs in, then sends start+end pairs one after another.</summary>
internal sealed class SpinClient(HttpClient http, int index)
{
    private const string NoHash = "\"\"";

    private string deviceId = string.Empty;
    private string spinId = string.Empty;
    private string token = string.Empty;

    public List<double> RequestMilliseconds { get; } = new(100_000);

    public List<double> PairMilliseconds { get; } = new(50_000);

    public int Starts { get; private set; }

    public int Errors { get; private set; }

    public int InitialSpins { get; private set; }

    public int Logins { get; private set; }

    public int Refused { get; private set; }

    public async Task SignUpAsync(CancellationToken cancellationToken)
    {
        using var signUp = await http.PostAsJsonAsync(
            "/main/signup",
            new
            {
                first_name = "Bench",
                last_name = "Client",
                email = $"bench-{index}-{Guid.NewGuid():N}@example.com",
                birthday = "1990-01-01",
                gender = "F",
                country_code = "63",
                mobile_number = "9170000000",
                residence = "Loopback",
            },
            cancellationToken);
        deviceId = (await ReadAsync(signUp)).GetProperty("device_id").GetString()!;
        var login = await LoginAsync(cancellationToken);
        spinId = login.GetProperty("spin_id").GetString()!;
        InitialSpins = login.GetProperty("remaining_spins").GetInt32();
    }

    public async Task<JsonElement> LoginAsync(CancellationToken cancellationToken)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/spin/login-using-device-id?build_number=45&version=bench");
        request.Headers.TryAddWithoutValidation("device_id", deviceId);
        using var response = await http.SendAsync(request, cancellationToken);
        var body = await ReadAsync(response);
        token = body.GetProperty("authentication").GetString()!;
        return body;
    }

    /// <summary>Forgets the timings and counts of an earlier run.</summary>
    public void ResetFigures()
    {
        RequestMilliseconds.Clear();
        PairMilliseconds.Clear();
        Errors = 0;
    }

    /// <summary>Logs in again and again until <paramref name="until"/>, timing each login from <paramref name="recordFrom"/> on.</summary>
    public async Task RunLoginsAsync(Stopwatch clock, TimeSpan recordFrom, TimeSpan until, CancellationToken cancellationToken)
    {
        while (clock.Elapsed < until)
        {
            var record = clock.Elapsed >= recordFrom;
            var sent = clock.Elapsed;
            await LoginAsync(cancellationToken);
            if (record)
            {
                Logins++;
                RequestMilliseconds.Add((clock.Elapsed - sent).TotalMilliseconds);
            }
        }
    }

    /// <summary>An abusive copy of this app: logins of its device as fast as one connection allows, refused or not.</summary>
    public async Task FloodLoginsAsync(Stopwatch clock, TimeSpan until, CancellationToken cancellationToken)
    {
        while (clock.Elapsed < until)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "/spin/login-using-device-id?build_number=45&version=bench");
            request.Headers.TryAddWithoutValidation("device_id", deviceId);
            using var response = await http.SendAsync(request, cancellationToken);
            await response.Content.CopyToAsync(Stream.Null, cancellationToken);
            if ((int)response.StatusCode == 429)
            {
                Refused++;
            }
            else
            {
                Logins++;
            }
        }
    }

    /// <summary>Runs pairs until <paramref name="until"/> or until the shared pair budget is spent.</summary>
    public async Task RunAsync(Stopwatch clock, TimeSpan recordFrom, TimeSpan until, PairBudget budget, CancellationToken cancellationToken)
    {
        while (clock.Elapsed < until && budget.TryTake())
        {
            var record = clock.Elapsed >= recordFrom;
            var pairStart = clock.Elapsed;
            var start = await TimedAsync(HttpMethod.Get, "/spin/start", null, clock, record, cancellationToken);
            if (start.TryGetProperty("error", out _))
            {
                Errors++;
                continue;
            }

            Starts++;
            var hash = start.TryGetProperty("winning_reward_hash", out var h) ? h.GetString()! : NoHash;
            var end = await TimedAsync(HttpMethod.Post, "/spin/end", hash, clock, record, cancellationToken);
            if (end.TryGetProperty("error", out _))
            {
                Errors++;
            }

            if (record)
            {
                PairMilliseconds.Add((clock.Elapsed - pairStart).TotalMilliseconds);
            }
        }
    }

    private async Task<JsonElement> TimedAsync(HttpMethod method, string path, string? hash, Stopwatch clock, bool record, CancellationToken cancellationToken)
    {
        using var request = new HttpRequestMessage(method, path);
        request.Headers.TryAddWithoutValidation("device_id", deviceId);
        request.Headers.TryAddWithoutValidation("spin_id", spinId);
        request.Headers.TryAddWithoutValidation("authentication", token);
        if (hash is not null)
        {
            request.Headers.TryAddWithoutValidation("winning_reward_hash", hash);
        }

        var sent = clock.Elapsed;
        using var response = await http.SendAsync(request, cancellationToken);
        var body = await ReadAsync(response, serverErrors: true);
        if (record)
        {
            RequestMilliseconds.Add((clock.Elapsed - sent).TotalMilliseconds);
        }

        if (body.TryGetProperty("authentication", out var next) && next.GetString() is { Length: > 0 } fresh)
        {
            token = fresh;
        }

        return body;
    }

    /// <summary>
    /// The answer's JSON. With <paramref name="serverErrors"/> a 5xx answer (the load balancer's own, with the JSON
    /// error, when an instance is down or too slow for its health check) counts as an error of the run instead of
    /// ending it.
    /// </summary>
    private static async Task<JsonElement> ReadAsync(HttpResponseMessage response, bool serverErrors = false)
    {
        if (!serverErrors || (int)response.StatusCode < 500)
        {
            response.EnsureSuccessStatusCode();
        }

        using var document = JsonDocument.Parse(await response.Content.ReadAsStreamAsync());
        return document.RootElement.Clone();
    }
}

/// <summary>A bound on the total number of pairs, so a run always stops by itself.</summary>
internal sealed class PairBudget(int pairs)
{
    private int left = pairs;

    /// <summary>
    /// Decrement returns the new value atomically, so a budget of 2 yields 1, 0, -1: two callers
    /// get true and the third gets false, whatever the thread.
    /// </summary>
    public bool TryTake() => Interlocked.Decrement(ref left) >= 0;
}
