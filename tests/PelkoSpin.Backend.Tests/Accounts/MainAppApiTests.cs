using System.Text.Json;
using PelkoSpin.Backend.Tests.Support;

namespace PelkoSpin.Backend.Tests.Accounts;

public abstract class MainAppApiTests(StoreKind store)
{
    [SkippableFact]
    public async Task The_device_file_carries_the_identifier_between_the_first_two_underscores()
    {
        await using var backend = await TestBackend.StartAsync(store);

        var (_, answer) = await backend.PostJsonAsync("/main/signup", TestBackend.Profile("file@example.com"));

        var deviceId = answer.GetProperty("device_id").GetString()!;
        using var file = JsonDocument.Parse(answer.GetProperty("device_file").GetString()!);
        var generated = file.RootElement.GetProperty("generated").GetString()!;
        var a = generated.IndexOf('_', StringComparison.Ordinal);
        var b = generated.IndexOf('_', a + 1);
        Assert.Equal(deviceId, generated.Substring(a + 1, b - a - 1));
        Assert.False(string.IsNullOrWhiteSpace(deviceId));
    }

    public static TheoryData<string, object?> BadFields => new()
    {
        { "first_name", "" },
        { "first_name", "R2-D2" },
        { "last_name", null },
        { "last_name", new string('x', 51) },
        { "email", "not-an-email" },
        { "email", "a@b" },
        { "email", "two@@example.com" },
        { "birthday", "21/04/1990" },
        { "birthday", "2020-01-01" },
        { "birthday", "1990-02-30" },
        { "gender", "X" },
        { "gender", "m" },
        { "country_code", "0063" },
        { "country_code", "ab" },
        { "mobile_number", "12" },
        { "mobile_number", "917-CALL-NOW" },
        { "residence", "" },
        { "residence", 42 },
        { "password", "short" },
    };

    [SkippableTheory]
    [MemberData(nameof(BadFields))]
    public async Task Sign_up_refuses_an_invalid_field_and_creates_nobody(string field, object? value)
    {
        await using var backend = await TestBackend.StartAsync(store);
        var profile = JsonSerializer.SerializeToNode(TestBackend.Profile("bad@example.com"))!.AsObject();
        profile[field] = JsonSerializer.SerializeToNode(value);

        var (status, answer) = await backend.PostJsonAsync("/main/signup", profile);

        Assert.Equal(200, status);
        JsonAssert.Error(answer, "invalid_field");
        var (_, signIn) = await backend.PostJsonAsync("/main/signin", new { email = "bad@example.com" });
        JsonAssert.Error(signIn, "sign_in_failed");
    }

    [SkippableFact]
    public async Task Sign_in_returns_the_same_device_and_an_e_mail_signs_up_once()
    {
        await using var backend = await TestBackend.StartAsync(store);
        var deviceId = await backend.SignUpAsync("Ana@Example.com");

        var (_, again) = await backend.PostJsonAsync("/main/signup", TestBackend.Profile("ana@example.com "));
        var (_, signIn) = await backend.PostJsonAsync("/main/signin", new { email = " ANA@example.com" });

        JsonAssert.Error(again, "email_taken");
        Assert.Equal(deviceId, signIn.GetProperty("device_id").GetString());
        Assert.Contains(deviceId, signIn.GetProperty("device_file").GetString(), StringComparison.Ordinal);
    }

    [SkippableTheory]
    [InlineData(null, false)]
    [InlineData("wrong password", false)]
    [InlineData("correct horse battery", true)]
    public async Task An_account_with_a_password_signs_in_only_with_it(string? password, bool accepted)
    {
        await using var backend = await TestBackend.StartAsync(store);
        var profile = JsonSerializer.SerializeToNode(TestBackend.Profile("pw@example.com"))!.AsObject();
        profile["password"] = "correct horse battery";
        await backend.PostJsonAsync("/main/signup", profile);

        var (_, signIn) = await backend.PostJsonAsync("/main/signin", new { email = "pw@example.com", password });

        Assert.Equal(accepted, signIn.TryGetProperty("device_id", out _));
        if (!accepted)
        {
            JsonAssert.Error(signIn, "sign_in_failed");
        }
    }

    [SkippableFact]
    public async Task Concurrent_sign_ups_of_one_address_create_one_account_and_spoil_no_other()
    {
        await using var backend = await TestBackend.StartAsync(store);
        var emails = Enumerable.Range(0, 12).Select(i => $"racer{i}@example.com").ToArray();

        // Each address twice, all at once: the duplicates fail inside the same write batches as the others.
        var answers = await Task.WhenAll(emails.Concat(emails).Select(e => backend.PostJsonAsync("/main/signup", TestBackend.Profile(e))));

        var devices = answers.Where(a => a.Body.TryGetProperty("device_id", out _)).Select(a => a.Body.GetProperty("device_id").GetString()!).ToArray();
        Assert.Equal(emails.Length, devices.Length);
        Assert.All(answers.Where(a => !a.Body.TryGetProperty("device_id", out _)), a => JsonAssert.Error(a.Body, "email_taken"));
        foreach (var device in devices)
        {
            Assert.Equal(5, (await backend.LoginRawAsync(device)).Body.GetProperty("remaining_spins").GetInt32());
        }
    }

    [SkippableFact]
    public async Task The_development_device_is_signed_up_on_start()
    {
        await using var backend = await TestBackend.StartAsync(store, new Dictionary<string, string?>
        {
            ["Backend:DevelopmentDeviceId"] = "0123456789abcdef",
        });

        var (_, login) = await backend.LoginRawAsync("0123456789abcdef");

        Assert.Equal(5, login.GetProperty("remaining_spins").GetInt32());
    }
}

public sealed class MainAppApiTestsOnSqlite() : MainAppApiTests(StoreKind.Sqlite);

public sealed class MainAppApiTestsOnPostgres() : MainAppApiTests(StoreKind.Postgres);
