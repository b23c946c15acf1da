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
            devices.Add(oneDevice ? player.DeviceId : await backend.SignUpAsync());
        }

        var answers = new List<(int Status, JsonElement Body)>();
        foreach (var device in devices)
        {
            answers.Add(await backend.LoginRawAsync(device));
        }

        Assert.All(answers.Take(4), a => Assert.Equal(200, a.Status));
        var (status, body) = answers[4];
        Assert.Equal(429, status);
        JsonAssert.Error(body, "too_many_requests");

        // Spins are never counted; a device's limit leaves the others alone, an address's covers all its devices.
        Assert.False((await player.StartAsync()).TryGetProperty("error", out _));
        var (otherStatus, _) = await backend.LoginRawAsync(await backend.SignUpAsync());
        Assert.Equal(oneDevice ? 200 : 429, otherStatus);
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
}
