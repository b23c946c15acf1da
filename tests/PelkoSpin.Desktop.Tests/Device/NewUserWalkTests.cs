/*
 * Runs the whole desktop program in process, with a script as input and JSON dumps as output, to
 * follow a user across several starts. State passes between runs through the device folder alone,
 * which is why a test can finish the new user's walk, change one thing and start again. The
 * assertions read the scene, the system screens and the widget texts from the dumps, and look for
 * the device file on disk. The folder is created per test and deleted in Dispose.
 */
using System.Text.Json;
using PelkoSpin.Desktop.Hosting;
using PelkoSpin.Testing;

namespace PelkoSpin.Desktop.Tests.Device;

/// <summary>The program run by script on one device folder, as a new user and then as a returning one.</summary>
public sealed class NewUserWalkTests : IDisposable
{
    /// <summary>The new user's walk, with a look at the consent dialog on the way and at the game at its end.</summary>
    private static readonly string NewUser =
        Walks.NewUser.Replace("tap Consent.allow", "dump\ntap Consent.allow", StringComparison.Ordinal) + "\nwait 1\ndump";

    private readonly string device = Directory.CreateTempSubdirectory("pelko-walk-").FullName;

    public void Dispose() => Directory.Delete(device, recursive: true);

    [Fact]
    public void A_new_user_walks_from_an_empty_device_to_the_game_and_comes_back_straight_to_it()
    {
        // The first dump is taken while the consent dialog is open and the second one second after
        // the walk ends, so the indexes below follow the order of the script.
        var (code, dumps, errors) = Run(NewUser);

        Assert.True(code == 0, errors);
        Assert.Equal(["consent android.permission.READ_EXTERNAL_STORAGE"], Strings(dumps[0], "system"));
        Assert.Equal("Verification", dumps[0].GetProperty("scene").GetString());
        Assert.Equal("Game", dumps[1].GetProperty("scene").GetString());
        Assert.Empty(Strings(dumps[1], "system"));
        var deviceFile = File.ReadAllText(Path.Combine(device, "storage", "Pelko", "notes.txt"));
        // The file must be one object whose value has a part without underscores, a lowercase
        // hexadecimal part and a free remainder. For example, pk_abc_1 splits into pk, abc and 1.
        Assert.Matches("^\\{\"generated\":\"[^_\"]*_[0-9a-f]+_[^\"]*\"\\}$", deviceFile);

        (code, dumps, errors) = Run("wait 0.5\ndump\n");

        // This second run taps nothing, so reaching the game within half a second rests on what
        // the first run left in the folder.
        Assert.True(code == 0, errors);
        Assert.Equal("Game", Assert.Single(dumps).GetProperty("scene").GetString());
    }

    [Fact]
    public void A_signed_up_user_who_loses_the_device_file_signs_in_again_and_sees_onboarding_again()
    {
        Assert.Equal(0, Run(NewUser).Code);
        // The installed app and the granted permission stay in place, so the next start asks for a
        // sign-in and not for an install.
        File.Delete(Path.Combine(device, "storage", "Pelko", "notes.txt"));

        // The account made in the first run must still be known to the service. Since type adds to
        // a field's text, the second password can match only if the failed sign-in emptied the
        // field.
        var (code, dumps, errors) = Run("""
            timeout 10
            until Sign in with Pelko
            tap VerificationMessage.buttonAction
            until Create your Pelko account
            tap MainApp.showSignIn
            type MainApp.email grace@example.com
            type MainApp.password wrong horse
            dump
            tap MainApp.signIn
            until The e-mail address or password is not right
            type MainApp.password grace-1906
            tap MainApp.signIn
            until You're signed in as grace@example.com
            key back
            until Spin the wheel
            dump
            """);

        Assert.True(code == 0, errors);
        Assert.Equal(2, dumps.Count);
        var password = dumps[0].GetProperty("widgets").EnumerateArray().Single(w => w.GetProperty("name").GetString() == "MainApp.password");
        // One bullet stands for each character, the space included, so the eleven characters typed
        // show as eleven bullets.
        Assert.Equal(new string('\u2022', "wrong horse".Length), password.GetProperty("text").GetString());
        // Searching the raw JSON also catches the password in a property other than the widget's
        // text.
        Assert.DoesNotContain("wrong horse", dumps[0].GetRawText(), StringComparison.Ordinal);
        Assert.Equal("Onboarding", dumps[1].GetProperty("scene").GetString());
    }

    [Theory]
    [InlineData("device uninstall com.pelko.app", "Get the Pelko app first")]
    [InlineData("device nofile", "Sign in with Pelko")]
    [InlineData("device revoke android.permission.READ_EXTERNAL_STORAGE", "Allow access to storage")]
    public void Returning_to_the_game_after_losing_a_condition_leads_back_to_its_message(string change, string message)
    {
        // Each case begins with all conditions met, so the one change made below decides which
        // message appears.
        Assert.Equal(0, Run(NewUser).Code);

        // The change is made while the app is behind the home screen, so it has to be noticed on
        // resume, not at start. With "device nofile", for instance, the script then waits for
        // "Sign in with Pelko".
        var (code, dumps, errors) = Run($"""
            timeout 10
            wait 1
            key home
            {change}
            resume
            until {message}
            dump
            """);

        Assert.True(code == 0, errors);
        Assert.Equal("Verification", Assert.Single(dumps).GetProperty("scene").GetString());
    }

    [Fact]
    public void The_main_app_shows_why_a_sign_up_failed_and_writes_no_device_file()
    {
        // Device commands set up the package and the permission without the walk, and going home
        // and resuming makes the game look at them again. The script then meets three failures in
        // turn: a refused age, a missing network and a refused sign-in. Each until line stops the
        // script with an error if its message does not appear in time.
        var (code, dumps, errors) = Run("""
            timeout 10
            device install com.pelko.app
            device grant android.permission.READ_EXTERNAL_STORAGE
            key home
            resume
            until Sign in with Pelko
            tap VerificationMessage.buttonAction
            until Create your Pelko account
            type MainApp.firstName Grace
            type MainApp.lastName Hopper
            type MainApp.email grace@example.com
            type MainApp.birthday 2024-01-01
            type MainApp.gender F
            type MainApp.countryCode 1
            type MainApp.mobileNumber 5550199
            type MainApp.residence Arlington
            type MainApp.password grace-1906
            tap MainApp.signUp
            until You must be at least 13 years old
            airplane on
            tap MainApp.showSignIn
            type MainApp.email grace@example.com
            tap MainApp.signIn
            until cannot be reached
            airplane off
            tap MainApp.signIn
            until The e-mail address or password is not right
            dump
            """);

        Assert.True(code == 0, errors);
        Assert.Equal(["main app"], Strings(Assert.Single(dumps), "system"));
        // The permission was granted, so a missing file means that none of the failed attempts
        // wrote one.
        Assert.False(File.Exists(Path.Combine(device, "storage", "Pelko", "notes.txt")));
    }

    [Fact]
    public void Each_sign_up_field_shows_its_own_problem_until_it_is_corrected()
    {
        var (code, dumps, errors) = Run("""
            timeout 10
            device install com.pelko.app
            device grant android.permission.READ_EXTERNAL_STORAGE
            key home
            resume
            until Sign in with Pelko
            tap VerificationMessage.buttonAction
            until Create your Pelko account
            tap MainApp.signUp
            dump
            type MainApp.firstName Grace
            type MainApp.email grace@example
            type MainApp.password short
            dump
            type MainApp.email .com
            type MainApp.password -and-long
            dump
            """);

        Assert.True(code == 0, errors);
        Assert.Equal(3, dumps.Count);
        string[] fields = ["firstName", "lastName", "email", "birthday", "gender", "countryCode", "mobileNumber", "residence", "password"];
        var empty = Problems(dumps[0]);
        Assert.All(fields, field => Assert.NotEqual(string.Empty, empty[field]));
        // Nine fields must give nine different texts; two fields sharing one message would make
        // the count eight.
        Assert.Equal(fields.Length, empty.Values.Distinct().Count());
        Assert.Equal("Please correct the fields marked in red.", Text(dumps[0], "MainApp.status"));

        var wrong = Problems(dumps[1]);
        Assert.Equal(string.Empty, wrong["firstName"]);
        // A malformed address and a password that is too short show the same text as an empty
        // field, so each message has to suit both cases.
        Assert.Equal(empty["email"], wrong["email"]);
        Assert.Equal(empty["password"], wrong["password"]);
        // The summary line goes away at the first edits, although other fields still have
        // problems.
        Assert.Equal(string.Empty, Text(dumps[1], "MainApp.status"));

        var corrected = Problems(dumps[2]);
        Assert.Equal(["", ""], [corrected["email"], corrected["password"]]);
        Assert.Equal(empty["lastName"], corrected["lastName"]);
        Assert.False(File.Exists(Path.Combine(device, "storage", "Pelko", "notes.txt")));
    }

    /// <summary>
    /// Maps a field to its problem text by cutting the prefix and suffix off the widget name, so
    /// MainApp.emailProblem becomes email. A null text counts as no problem, and two widgets with
    /// the same name make ToDictionary throw.
    /// </summary>
    private static Dictionary<string, string> Problems(JsonElement dump)
        => dump.GetProperty("widgets").EnumerateArray()
            .Where(w => w.GetProperty("name").GetString() is { } name && name.StartsWith("MainApp.", StringComparison.Ordinal) && name.EndsWith("Problem", StringComparison.Ordinal))
            .ToDictionary(w => w.GetProperty("name").GetString()!["MainApp.".Length..^"Problem".Length], w => w.GetProperty("text").GetString() ?? string.Empty);

    /// <summary>
    /// Throws when the widget is missing or appears twice, so a renamed widget fails the test
    /// instead of reading as empty.
    /// </summary>
    private static string? Text(JsonElement dump, string name)
        => dump.GetProperty("widgets").EnumerateArray().Single(w => w.GetProperty("name").GetString() == name).GetProperty("text").GetString();

    private static IReadOnlyList<string?> Strings(JsonElement dump, string name)
        => dump.GetProperty(name).EnumerateArray().Select(e => e.GetString()).ToList();

    /// <summary>
    /// Starts the program afresh on the test's device folder, with the script given as standard
    /// input. The exit code is returned unchecked, so callers assert it first and show the error
    /// text when it is not zero.
    /// </summary>
    private (int Code, List<JsonElement> Dumps, string Errors) Run(string script)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = DesktopProgram.Run(
            ["--headless", "--script", "-", "--device", device],
            new StringReader(script),
            output,
            errors,
            _ => null);
        // Each dump is one line of JSON. Clone detaches the element from its JsonDocument, so it
        // can be kept without the document.
        var dumps = output.ToString()
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => JsonDocument.Parse(line).RootElement.Clone())
            .ToList();
        return (code, dumps, errors.ToString());
    }
}
