/*
 * Drives the sign-up and sign-in endpoints over HTTP and checks the answers they give, down to the
 * number of rows in the users table. Each test starts a backend of its own, with settings where it
 * needs them, so accounts, failure counts and limits do not carry over between tests. The usual
 * path is to sign up a profile, sign in or sign up again with something changed, and compare the
 * device_id or the error code. An ordinary refusal has status 200 and an error in its body, while
 * lockouts and rate limits answer 429. The two classes at the end run the tests once per store.
 */
using System.Net.Http.Json;
using System.Text.Json;
using PelkoSpin.Backend.Tests.Support;

namespace PelkoSpin.Backend.Tests.Accounts;

/// <summary>
/// xUnit runs no tests on an abstract class itself, only through the classes derived from it, which
/// choose the store. A test added here therefore has to hold for both stores, including any SQL it
/// sends.
/// </summary>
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
        // For example, "x_abc_y" gives a = 1 and b = 5, so the part taken starts at 2 and is 5 - 1
        // - 1 = 3 long: "abc". With no second underscore b is -1, the length is negative and
        // Substring throws, which fails the test too.
        var a = generated.IndexOf('_', StringComparison.Ordinal);
        var b = generated.IndexOf('_', a + 1);
        Assert.Equal(deviceId, generated.Substring(a + 1, b - a - 1));
        // Two underscores side by side would match an empty device_id in the check above, so
        // emptiness is ruled out separately.
        Assert.False(string.IsNullOrWhiteSpace(deviceId));
    }

    /// <summary>
    /// Each row spoils one field of a profile that is otherwise left as it was, so a refusal can be
    /// put down to that field. The values are typed as object so that null and the number 42 can be
    /// sent as well as text. Some rows have the right shape and fail on meaning: 1990-02-30 is
    /// written like a date, but February has no such day.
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
        // A null value stays in the object as a JSON null, so the field is sent empty rather than
        // left out.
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
        // The profile has no password, and such an account signs in only where e-mail alone is
        // allowed; without this setting the sign-in below would be refused.
        await using var backend = await TestBackend.StartAsync(store, new Dictionary<string, string?> { ["Backend:SignIn:AllowEmailOnly"] = "true" });
        var deviceId = await backend.SignUpAsync("Ana@Example.com");

        // Differs from the first address only in capitals and a trailing space, so it has to count
        // as the same one. The sign-in below does the same with a leading space.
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

        // The presence of device_id is what tells a successful sign-in from a refused one, as a
        // refusal carries only an error.
        Assert.Equal(accepted, signIn.TryGetProperty("device_id", out _));
        if (!accepted)
        {
            JsonAssert.Error(signIn, "sign_in_failed");
        }
    }

    /// <summary>
    /// A null setting checks the default, which is to refuse. The third row shows that sending some
    /// password does not help an account that has none.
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
    /// One address has an account and the other has none. Both must be locked alike, so that the
    /// lock does not reveal which addresses are signed up.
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

        // The tenth failure is still answered as an ordinary one; the lock shows from the next
        // attempt on.
        for (var i = 0; i < 10; i++)
        {
            var (status, failed) = await backend.PostJsonAsync("/main/signin", new { email, password = $"guess {i}" });
            Assert.Equal(200, status);
            JsonAssert.Error(failed, "sign_in_failed");
        }

        // At 14 minutes even the right password is turned away; one more minute makes 15 and ends
        // the lock. The requests have to stay between the two clock steps, which is why their
        // answers are kept and checked afterwards.
        backend.Clock.Advance(TimeSpan.FromMinutes(14));
        // Sent through the plain HTTP client because the Retry-After header is checked too, and
        // the helper's result is used only for status and body.
        using var locked = await backend.Http.PostAsJsonAsync("/main/signin", new { email, password = "correct horse battery" });
        // A different e-mail from the same client still gets the ordinary 200, so the lock belongs
        // to the e-mail address and not to the caller.
        using var other = await backend.Http.PostAsJsonAsync("/main/signin", new { email = "other@example.com", password = "x" });
        backend.Clock.Advance(TimeSpan.FromMinutes(1));
        var (_, after) = await backend.PostJsonAsync("/main/signin", new { email, password = "correct horse battery" });

        Assert.Equal(429, (int)locked.StatusCode);
        // A missing header fails here as well, since comparing null with a time span gives false.
        Assert.True(locked.Headers.RetryAfter?.Delta > TimeSpan.Zero);
        using (var lockedBody = JsonDocument.Parse(await locked.Content.ReadAsStringAsync()))
        {
            JsonAssert.Error(lockedBody.RootElement, "too_many_attempts");
        }

        Assert.Equal(200, (int)other.StatusCode);
        // Once the lock has ended, the password opens the account that exists, while the unknown
        // address is refused as before.
        Assert.Equal(email == "pw@example.com", after.TryGetProperty("device_id", out _));
    }

    [SkippableFact]
    public async Task A_successful_sign_in_clears_the_failures_before_it()
    {
        await using var backend = await TestBackend.StartAsync(store);
        var profile = JsonSerializer.SerializeToNode(TestBackend.Profile("pw@example.com"))!.AsObject();
        profile["password"] = "correct horse battery";
        await backend.PostJsonAsync("/main/signup", profile);

        // Nine failures stay one short of the lock. If the success in between did not clear them,
        // the second round would bring the count to ten at its first guess, and its second guess
        // would answer too_many_attempts instead of sign_in_failed.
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
        // The address limited here is the caller's network address. Every attempt uses another
        // e-mail, so the lock on a single e-mail cannot be what stops the fourth.
        await using var backend = await TestBackend.StartAsync(store, new Dictionary<string, string?> { ["Backend:Limits:SignInPerAddressPerMinute"] = "3" });

        var answers = new List<int>();
        for (var i = 0; i < 4; i++)
        {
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

        // Of the 24 requests 12 must create an account and the other 12 must answer email_taken;
        // which of each pair wins is left open.
        var devices = answers.Where(a => a.Body.TryGetProperty("device_id", out _)).Select(a => a.Body.GetProperty("device_id").GetString()!).ToArray();
        Assert.Equal(emails.Length, devices.Length);
        Assert.All(answers.Where(a => !a.Body.TryGetProperty("device_id", out _)), a => JsonAssert.Error(a.Body, "email_taken"));
        // Logging in with every device shows that the accounts were stored whole, each with its 5
        // starting spins, although duplicates failed beside them.
        foreach (var device in devices)
        {
            Assert.Equal(5, (await backend.LoginRawAsync(device)).Body.GetProperty("remaining_spins").GetInt32());
        }
    }

    [SkippableFact]
    public async Task A_sign_up_flood_from_one_address_is_answered_429_while_an_ordinary_player_plays_on()
    {
        await using var backend = await TestBackend.StartAsync(store, new Dictionary<string, string?> { ["Backend:Limits:SignUpPerAddressPerMinute"] = "5" });
        // Made before the flood because this sign-up uses one of the five allowed per minute,
        // which leaves four for the flood: 4 of 40 get through and 36 are refused.
        var player = await backend.NewPlayerAsync();

        var flood = Task.WhenAll(Enumerable.Range(0, 40).Select(i =>
            backend.PostJsonAsync("/main/signup", WithPassword(TestBackend.Profile($"flood{i}@example.com"), "correct horse battery"))));
        // The flood has been started but not awaited, so this spin is sent while sign-ups may
        // still be in progress.
        var spin = await player.StartAsync();
        var answers = await flood;

        Assert.False(spin.TryGetProperty("error", out _), spin.ToString());
        Assert.Equal(4, answers.Count(a => a.Body.TryGetProperty("device_id", out _)));
        var refused = answers.Where(a => a.Status == 429).ToList();
        Assert.Equal(36, refused.Count);
        Assert.All(refused, a => JsonAssert.Error(a.Body, "too_many_requests"));
        // The player and the four accepted sign-ups make five rows; a refused request leaves none.
        Assert.Equal(5L, Convert.ToInt64(await backend.ScalarAsync("SELECT COUNT(*) FROM users"), System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The first row changes nothing and stands for a client repeating a sign-up whose answer it
    /// lost. Each other row changes one detail, and one is enough to turn the repeat into a claim
    /// on a taken address.
    /// </summary>
    [SkippableTheory]
    [InlineData(null, null, true)]
    [InlineData("password", "another password", false)]
    [InlineData("mobile_number", "9170000000", false)]
    [InlineData("first_name", "Anna Maria", false)]
    [InlineData("birthday", "1990-04-22", false)]
    public async Task A_sign_up_sent_again_with_the_same_details_and_password_answers_the_same_device(string? field, string? value, bool same)
    {
        await using var backend = await TestBackend.StartAsync(store);
        var first = WithPassword(TestBackend.Profile("retry@example.com"), "correct horse battery");
        var (_, made) = await backend.PostJsonAsync("/main/signup", first);
        // The address is written differently on purpose: capitals and a trailing space must not
        // make the repeat look like another person.
        var again = WithPassword(TestBackend.Profile("Retry@Example.com "), "correct horse battery");
        if (field is not null)
        {
            again[field] = value;
        }

        backend.Clock.Advance(TimeSpan.FromMinutes(3));
        var (status, retried) = await backend.PostJsonAsync("/main/signup", again);

        Assert.Equal(200, status);
        if (same)
        {
            Assert.Equal(made.GetProperty("device_id").GetString(), retried.GetProperty("device_id").GetString());
            Assert.Equal(made.GetProperty("device_file").GetString(), retried.GetProperty("device_file").GetString());
        }
        else
        {
            JsonAssert.Error(retried, "email_taken");
        }

        Assert.Equal(1L, Convert.ToInt64(await backend.ScalarAsync("SELECT COUNT(*) FROM users"), System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Without a password nothing shows that the second sender is the first one, so the device is
    /// not handed out again as it is for a repeat that carries the password.
    /// </summary>
    [SkippableFact]
    public async Task A_sign_up_without_a_password_sent_again_keeps_the_address_taken()
    {
        await using var backend = await TestBackend.StartAsync(store);
        await backend.SignUpAsync("nopass@example.com");

        var (_, again) = await backend.PostJsonAsync("/main/signup", TestBackend.Profile("nopass@example.com"));

        JsonAssert.Error(again, "email_taken");
    }

    [SkippableFact]
    public async Task The_same_sign_up_sent_several_times_at_once_makes_one_account_and_answers_it_to_each()
    {
        await using var backend = await TestBackend.StartAsync(store);
        var form = WithPassword(TestBackend.Profile("twice@example.com"), "correct horse battery");

        var answers = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => backend.PostJsonAsync("/main/signup", form)));

        // GetProperty throws when device_id is missing, so an email_taken answer to any of the
        // four fails the test before the devices are compared.
        var devices = answers.Select(a => a.Body.GetProperty("device_id").GetString()).Distinct().ToList();
        Assert.Single(devices);
        Assert.Single(answers.Select(a => a.Body.GetProperty("device_file").GetString()).Distinct());
    }

    /// <summary>
    /// Each row puts one character that does not show, such as the zero width space U+200B, into an
    /// ordinary address or name. Two values could then look alike and still differ.
    /// </summary>
    [SkippableTheory]
    [InlineData("email", "ana\u200b@example.com")]
    [InlineData("email", "\u200eana@example.com")]
    [InlineData("email", "ana@exam\u202eelpmoc.com")]
    [InlineData("email", "ana@example.com\u2066")]
    [InlineData("email", "\ufeffana@example.com")]
    [InlineData("email", "an\u00ada@example.com")]
    [InlineData("first_name", "Ana\u200b")]
    [InlineData("last_name", "Dela\u202eCruz")]
    public async Task Invisible_format_and_direction_characters_are_refused_in_addresses_and_names(string field, string escaped)
    {
        await using var backend = await TestBackend.StartAsync(store);
        // The ordinary address is taken first, so a backend that quietly dropped the hidden
        // character would answer email_taken in rows such as the first, not the invalid_field
        // expected here.
        await backend.SignUpAsync("ana@example.com");
        var profile = JsonSerializer.SerializeToNode(TestBackend.Profile("other@example.com"))!.AsObject();
        profile[field] = System.Text.RegularExpressions.Regex.Unescape(escaped);

        var (_, answer) = await backend.PostJsonAsync("/main/signup", profile);

        JsonAssert.Error(answer, "invalid_field");
        Assert.Equal(1L, Convert.ToInt64(await backend.ScalarAsync("SELECT COUNT(*) FROM users"), System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Full-width and circled letters are compatibility forms that Unicode's NFKC normalisation
    /// turns into plain ones. Unlike the hidden characters above they are not refused, but lead to
    /// the account of the plain address.
    /// </summary>
    [SkippableTheory]
    [InlineData("\uff41na@example.com")]
    [InlineData("ANA@EXAMPLE.COM")]
    [InlineData("ana@\uff45xample.com")]
    [InlineData("\u24d0na@example.com")]
    public async Task Addresses_that_look_the_same_are_the_same_account(string escaped)
    {
        await using var backend = await TestBackend.StartAsync(store);
        await backend.PostJsonAsync("/main/signup", WithPassword(TestBackend.Profile("ana@example.com"), "correct horse battery"));
        var (_, made) = await backend.PostJsonAsync("/main/signin", new { email = "ana@example.com", password = "correct horse battery" });
        var lookalike = System.Text.RegularExpressions.Regex.Unescape(escaped);

        // Uses another password so that this cannot pass as a repeat of the first sign-up, which
        // would answer the device instead of email_taken.
        var (_, again) = await backend.PostJsonAsync("/main/signup", WithPassword(TestBackend.Profile(lookalike), "another password"));
        var (_, signIn) = await backend.PostJsonAsync("/main/signin", new { email = lookalike, password = "correct horse battery" });

        JsonAssert.Error(again, "email_taken");
        Assert.Equal(made.GetProperty("device_id").GetString(), signIn.GetProperty("device_id").GetString());
    }

    /// <summary>
    /// Works on a JSON copy, so the profile passed in stays unchanged. The result can still be
    /// edited, which lets a test overwrite further fields before sending it.
    /// </summary>
    private static System.Text.Json.Nodes.JsonObject WithPassword(object profile, string password)
    {
        var node = JsonSerializer.SerializeToNode(profile)!.AsObject();
        node["password"] = password;
        return node;
    }

    [SkippableFact]
    public async Task The_development_device_is_signed_up_on_start()
    {
        await using var backend = await TestBackend.StartAsync(store, new Dictionary<string, string?>
        {
            ["Backend:DevelopmentDeviceId"] = "0123456789abcdef",
        });

        // No sign-up is sent in this test, so a login that succeeds shows that the account was
        // made from the setting during the start.
        var (_, login) = await backend.LoginRawAsync("0123456789abcdef");

        Assert.Equal(5, login.GetProperty("remaining_spins").GetInt32());
    }
}

/// <summary>
/// The inherited tests are found again under this class name, so a failure shows which store it
/// belongs to.
/// </summary>
public sealed class MainAppApiTestsOnSqlite() : MainAppApiTests(StoreKind.Sqlite);

public sealed class MainAppApiTestsOnPostgres() : MainAppApiTests(StoreKind.Postgres);
