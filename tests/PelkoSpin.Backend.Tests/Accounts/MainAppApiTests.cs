/*
 * Exercises account sign-up and sign-in over HTTP, from field checks through passwords and
 * lockouts to limits and races. Each test starts a backend of its own on the store it is given,
 * posts to /main/signup and /main/signin, and reads the JSON answer. Most refusals arrive with
 * status 200 and an error code in the body, so the tests look at the body; only the lockout and
 * the request limit answer 429. The tests live in an abstract base that two small classes at the
 * end run on SQLite and on PostgreSQL.
 */
using System.Net.Http.Json;
using System.Text.Json;
using PelkoSpin.Backend.Tests.Support;

namespace PelkoSpin.Backend.Tests.Accounts;

/// <summary>
/// Abstract, so the test runner executes the tests only through the derived classes, which fix the
/// store.
/// </summary>
public abstract class MainAppApiTests(StoreKind store)
{
    [SkippableFact]
    public async Task The_device_file_carries_the_identifier_between_the_first_two_underscores()
    {
        await using var backend = await TestBackend.StartAsync(store);

        var (_, answer) = await backend.PostJsonAsync("/main/signup", TestBackend.Profile("file@example.com"));

        var deviceId = answer.GetProperty("device_id").GetString()!;
        // The device file is a string holding JSON inside the JSON answer, so it needs a second
        // parse.
        using var file = JsonDocument.Parse(answer.GetProperty("device_file").GetString()!);
        var generated = file.RootElement.GetProperty("generated").GetString()!;
        // For "x_ab12_y", a is 1 and b is 6, so the substring starts at 2, has length 4 and gives
        // "ab12". With fewer than two underscores the length turns negative and Substring throws,
        // which fails the test.
        var a = generated.IndexOf('_', StringComparison.Ordinal);
        var b = generated.IndexOf('_', a + 1);
        Assert.Equal(deviceId, generated.Substring(a + 1, b - a - 1));
        Assert.False(string.IsNullOrWhiteSpace(deviceId));
    }

    /// <summary>
    /// Each row spoils one field of an otherwise valid profile. The value is an object so that null
    /// and the number 42 can be sent as such. Some rows are well formed and still refused:
    /// 1990-02-30 matches the date pattern but is no calendar day, and "m" differs from an accepted
    /// gender only by case.
    /// </summary>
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
        // A null value stays in the object as an explicit JSON null; the field is not left out.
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
        // The account made here has no password, so its sign-in works only with this setting on.
        await using var backend = await TestBackend.StartAsync(store, new Dictionary<string, string?> { ["Backend:SignIn:AllowEmailOnly"] = "true" });
        var deviceId = await backend.SignUpAsync("Ana@Example.com");

        // Both spellings differ from the first sign-up in case and outer spaces, yet must reach
        // the same account: trimming and case folding apply to sign-up and sign-in alike.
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

        // A device_id in the answer is the mark of success, because the status does not tell the
        // outcomes apart.
        Assert.Equal(accepted, signIn.TryGetProperty("device_id", out _));
        if (!accepted)
        {
            JsonAssert.Error(signIn, "sign_in_failed");
        }
    }

    /// <summary>
    /// A missing setting must act like "false". The third row shows that sending some password does
    /// not open an account that has none.
    /// </summary>
    [SkippableTheory]
    [InlineData(null, null, false)]
    [InlineData("false", null, false)]
    [InlineData("false", "any password at all", false)]
    [InlineData("true", null, true)]
    public async Task An_account_without_a_password_signs_in_by_e_mail_alone_only_where_allowed(string? allow, string? password, bool accepted)
    {
        await using var backend = await TestBackend.StartAsync(store, new Dictionary<string, string?> { ["Backend:SignIn:AllowEmailOnly"] = allow });
        var deviceId = await backend.SignUpAsync("nopass@example.com");

        var (status, signIn) = await backend.PostJsonAsync("/main/signin", new { email = "nopass@example.com", password });

        Assert.Equal(200, status);
        if (accepted)
        {
            Assert.Equal(deviceId, signIn.GetProperty("device_id").GetString());
        }
        else
        {
            JsonAssert.Error(signIn, "sign_in_failed");
        }
    }

    /// <summary>
    /// The row without an account expects the same failures and the same lock, so neither answer
    /// tells whether an address is registered.
    /// </summary>
    [SkippableTheory]
    [InlineData("pw@example.com")]
    [InlineData("nobody@example.com")]
    public async Task Ten_failed_sign_ins_lock_the_address_for_fifteen_minutes_whether_it_has_an_account_or_not(string email)
    {
        await using var backend = await TestBackend.StartAsync(store);
        var profile = JsonSerializer.SerializeToNode(TestBackend.Profile("pw@example.com"))!.AsObject();
        profile["password"] = "correct horse battery";
        await backend.PostJsonAsync("/main/signup", profile);

        // The tenth failure still gets the ordinary error; the lock shows from the next attempt
        // on.
        for (var i = 0; i < 10; i++)
        {
            var (status, failed) = await backend.PostJsonAsync("/main/signin", new { email, password = $"guess {i}" });
            Assert.Equal(200, status);
            JsonAssert.Error(failed, "sign_in_failed");
        }

        // The test moves the backend's clock, so no real time passes. At 14 minutes even the right
        // password is refused; one minute later the lock is over, which also shows that the
        // attempt made during it did not extend it.
        backend.Clock.Advance(TimeSpan.FromMinutes(14));
        // Posted through the raw client because the Retry-After header is checked below, not just
        // status and body.
        using var locked = await backend.Http.PostAsJsonAsync("/main/signin", new { email, password = "correct horse battery" });
        // A different address tried during the lock must get the ordinary answer, as the lock
        // belongs to one address.
        using var other = await backend.Http.PostAsJsonAsync("/main/signin", new { email = "other@example.com", password = "x" });
        backend.Clock.Advance(TimeSpan.FromMinutes(1));
        var (_, after) = await backend.PostJsonAsync("/main/signin", new { email, password = "correct horse battery" });

        Assert.Equal(429, (int)locked.StatusCode);
        // A missing header makes the comparison with null false, so this also asserts that the
        // header is there.
        Assert.True(locked.Headers.RetryAfter?.Delta > TimeSpan.Zero);
        using (var lockedBody = JsonDocument.Parse(await locked.Content.ReadAsStringAsync()))
        {
            JsonAssert.Error(lockedBody.RootElement, "too_many_attempts");
        }

        Assert.Equal(200, (int)other.StatusCode);
        // After the lock only the registered address gets in; the other goes back to failing.
        Assert.Equal(email == "pw@example.com", after.TryGetProperty("device_id", out _));
    }

    [SkippableFact]
    public async Task A_successful_sign_in_clears_the_failures_before_it()
    {
        await using var backend = await TestBackend.StartAsync(store);
        var profile = JsonSerializer.SerializeToNode(TestBackend.Profile("pw@example.com"))!.AsObject();
        profile["password"] = "correct horse battery";
        await backend.PostJsonAsync("/main/signup", profile);

        // Nine failures stay one below the lock. Two rounds are needed: if the success between
        // them cleared nothing, the second round's first failure would be the tenth and its next
        // attempt would be locked out.
        for (var round = 0; round < 2; round++)
        {
            for (var i = 0; i < 9; i++)
            {
                JsonAssert.Error((await backend.PostJsonAsync("/main/signin", new { email = "pw@example.com", password = "wrong" })).Body, "sign_in_failed");
            }

            var (_, signIn) = await backend.PostJsonAsync("/main/signin", new { email = "pw@example.com", password = "correct horse battery" });
            Assert.True(signIn.TryGetProperty("device_id", out _), signIn.ToString());
        }
    }

    [SkippableFact]
    public async Task Sign_ins_from_one_address_over_the_limit_answer_429()
    {
        await using var backend = await TestBackend.StartAsync(store, new Dictionary<string, string?> { ["Backend:Limits:SignInPerAddressPerMinute"] = "3" });

        var answers = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            // Every request names a different e-mail, so the limit of 3 must be counting the
            // caller, and the lock on a single e-mail plays no part.
            answers.Add((await backend.PostJsonAsync("/main/signin", new { email = $"user{i}@example.com", password = "x" })).Status);
        }

        Assert.Equal([200, 200, 200, 429], answers);
    }

    [SkippableFact]
    public async Task Concurrent_sign_ups_of_one_address_create_one_account_and_spoil_no_other()
    {
        await using var backend = await TestBackend.StartAsync(store);
        var emails = Enumerable.Range(0, 12).Select(i => $"racer{i}@example.com").ToArray();

        // Each address twice, all at once: the duplicates fail inside the same write batches as the others.
        var answers = await Task.WhenAll(emails.Concat(emails).Select(e => backend.PostJsonAsync("/main/signup", TestBackend.Profile(e))));

        var devices = answers.Where(a => a.Body.TryGetProperty("device_id", out _)).Select(a => a.Body.GetProperty("device_id").GetString()!).ToArray();
        // Of 24 requests for 12 addresses exactly 12 may succeed, one for each address.
        Assert.Equal(emails.Length, devices.Length);
        Assert.All(answers.Where(a => !a.Body.TryGetProperty("device_id", out _)), a => JsonAssert.Error(a.Body, "email_taken"));
        foreach (var device in devices)
        {
            // Logging in with each device shows that the account was really stored, with a new
            // user's 5 spins, and was not undone by a duplicate failing beside it.
            Assert.Equal(5, (await backend.LoginRawAsync(device)).Body.GetProperty("remaining_spins").GetInt32());
        }
    }

    /// <summary>
    /// No sign-up is sent here: the login can only succeed if starting the backend created the
    /// account for the configured device.
    /// </summary>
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
