/*
 * Drives logins, sign-ins and sign-ups past their per-minute limits and checks who is refused, who
 * is spared, and what is counted and logged. Each test starts its own SQLite backend, so no count
 * carries over from one to another. Limits are set through configuration keys, and the expected
 * numbers depend on how many requests the setup has already spent. The requests come from one
 * local address, so only a forwarded header from a trusted proxy can make them look like different
 * clients.
 */
using System.Text.Json;
using PelkoSpin.Backend.Tests.Support;

namespace PelkoSpin.Backend.Tests.Hosting;

public sealed class RequestLimitTests
{
    [Theory]
    [InlineData("Backend:Limits:LoginsPerDevicePerMinute", true)]
    [InlineData("Backend:Limits:LoginsPerAddressPerMinute", false)]
    public async Task Logins_over_a_limit_answer_429_with_an_error_object_and_spare_the_rest(string setting, bool oneDevice)
    {
        await using var backend = await TestBackend.StartAsync(StoreKind.Sqlite, new Dictionary<string, string?> { [setting] = "5" });
        var player = await backend.NewPlayerAsync();
        var devices = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            // Either the player's own device five times over, or five devices that have nothing in
            // common but their address.
            devices.Add(oneDevice ? player.DeviceId : await backend.SignUpAsync());
        }

        var answers = new List<(int Status, JsonElement Body)>();
        foreach (var device in devices)
        {
            answers.Add(await backend.LoginRawAsync(device));
        }

        // The limit is 5 but only four of these logins pass, because the one made for the player
        // by NewPlayerAsync has already been counted.
        Assert.All(answers.Take(4), a => Assert.Equal(200, a.Status));
        var (status, body) = answers[4];
        Assert.Equal(429, status);
        JsonAssert.Error(body, "too_many_requests");

        // Spins are never counted; a device's limit leaves the others alone, an address's covers all its devices.
        Assert.False((await player.StartAsync()).TryGetProperty("error", out _));
        // A device not seen before has its own count under the device limit and gets 200, but
        // under the address limit it meets the count already used up and gets 429.
        var (otherStatus, _) = await backend.LoginRawAsync(await backend.SignUpAsync());
        Assert.Equal(oneDevice ? 200 : 429, otherStatus);
    }

    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("", false)]
    [InlineData("192.0.2.7", false)]
    public async Task Behind_a_trusted_proxy_the_address_limit_counts_each_forwarded_client_and_no_one_else_can_name_one(
        string trustedProxies, bool forwardedCounts)
    {
        await using var backend = await TestBackend.StartAsync(StoreKind.Sqlite, new Dictionary<string, string?>
        {
            ["Backend:Limits:LoginsPerAddressPerMinute"] = "2",
            ["Backend:TrustedProxies"] = trustedProxies,
        });
        var devices = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            devices.Add(await backend.SignUpAsync());
        }

        // Each call uses a different device, so a refusal can only come from the address limit.
        // The headers are added without validation so that they are sent as written.
        async Task<int> LoginFromAsync(string device, string client)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "/spin/login-using-device-id?build_number=45&version=1.0.0");
            request.Headers.TryAddWithoutValidation("device_id", device);
            request.Headers.TryAddWithoutValidation("X-Forwarded-For", client);
            return (await backend.SendAsync(request)).Status;
        }

        var fromOne = new[]
        {
            await LoginFromAsync(devices[0], "203.0.113.1"),
            await LoginFromAsync(devices[1], "203.0.113.1"),
            await LoginFromAsync(devices[2], "203.0.113.1"),
        };
        var fromAnother = await LoginFromAsync(devices[3], "203.0.113.2");

        Assert.Equal([200, 200, 429], fromOne);
        // With a limit of 2, the second client starts a count of its own if the header is
        // believed. If it is not, this is the fourth login from one address and is refused like
        // the third.
        Assert.Equal(forwardedCounts ? 200 : 429, fromAnother);
    }

    [Fact]
    public async Task An_in_process_backend_limits_no_logins_sign_ins_or_sign_ups_unless_told()
    {
        await using var backend = await TestBackend.StartAsync(StoreKind.Sqlite);
        var device = await backend.SignUpAsync();

        // A hundred logins at once for one device, so a per-device or per-address limit left on by
        // default would have to be above that to go unnoticed.
        var logins = await Task.WhenAll(Enumerable.Range(0, 100).Select(_ => backend.LoginRawAsync(device)));
        var signIns = new List<int>();
        var signUps = new List<int>();
        for (var i = 0; i < 40; i++)
        {
            signIns.Add((await backend.PostJsonAsync("/main/signin", new { email = $"user{i}@example.com", password = "x" })).Status);
            signUps.Add((await backend.PostJsonAsync("/main/signup", TestBackend.Profile($"new{i}@example.com"))).Status);
        }

        Assert.All(logins, a => Assert.Equal(200, a.Status));
        // Only 429 is ruled out; these sign-ins use addresses that were not signed up beforehand,
        // and how they are otherwise answered does not matter here.
        Assert.DoesNotContain(429, signIns);
        Assert.DoesNotContain(429, signUps);
    }

    [Fact]
    public async Task A_limit_of_zero_turns_it_off()
    {
        await using var backend = await TestBackend.StartAsync(StoreKind.Sqlite, new Dictionary<string, string?>
        {
            ["Backend:Limits:LoginsPerDevicePerMinute"] = "0",
        });
        var device = await backend.SignUpAsync();

        var answers = await Task.WhenAll(Enumerable.Range(0, 100).Select(_ => backend.LoginRawAsync(device)));

        Assert.All(answers, a => Assert.Equal(200, a.Status));
    }

    [Fact]
    public async Task Refusals_are_counted_by_their_limit_and_logged_once_a_minute_per_limit_not_per_request()
    {
        await using var backend = await TestBackend.StartAsync(StoreKind.Sqlite, new Dictionary<string, string?>
        {
            ["Backend:Limits:LoginsPerDevicePerMinute"] = "2",
            ["Backend:Limits:SignInPerAddressPerMinute"] = "1",
            ["Backend:Metrics:Enabled"] = "true",
        });
        var device = await backend.SignUpAsync();
        // Twelve logins against a limit of 2 leave 10 refusals. The sign-up before them uses up no
        // login.
        for (var i = 0; i < 12; i++)
        {
            await backend.LoginRawAsync(device);
        }

        // This sign-in uses up the limit of 1, so the next is the one refusal counted for
        // sign-ins.
        await backend.PostJsonAsync("/main/signin", new { email = "a@example.com" });
        var (status, _) = await backend.PostJsonAsync("/main/signin", new { email = "a@example.com" });
        var scrape = await Scrape.OfAsync(backend.Http);
        // Counted before the clock moves, to show that refusals are held back for a summary and
        // not logged as they happen.
        var beforeTheMinute = backend.Logs.Lines.Count(IsRefusalLine);
        // The test clock is moved on by a minute, which brings the summaries due without real
        // waiting. They are written in the background, hence the wait for two lines.
        backend.Clock.Advance(TimeSpan.FromMinutes(1));
        var lines = await backend.Logs.WaitForAsync(IsRefusalLine, count: 2);

        Assert.Equal(429, status);
        Assert.Equal(10, scrape.Sum("pelko_rate_limit_refusals_total", ("limit", "logins_per_device")));
        Assert.Equal(1, scrape.Sum("pelko_rate_limit_refusals_total", ("limit", "sign_ins_per_address")));
        Assert.Equal(0, beforeTheMinute);
        Assert.Contains(lines, line => line.Contains("logins_per_device refused 10 request(s)", StringComparison.Ordinal));
        Assert.Contains(lines, line => line.Contains("sign_ins_per_address refused 1 request(s)", StringComparison.Ordinal));
        // Counted again over the whole log, because the wait asks for two lines and this requires
        // exactly two: one for each limit that refused something, however many requests it
        // refused.
        Assert.Equal(2, backend.Logs.Lines.Count(IsRefusalLine));
    }

    private static bool IsRefusalLine(string line) => line.Contains("in the last minute", StringComparison.Ordinal);
}
