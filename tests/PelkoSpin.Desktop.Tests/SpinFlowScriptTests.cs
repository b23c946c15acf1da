using System.Text.Json;
using PelkoSpin.Desktop.Hosting;

namespace PelkoSpin.Desktop.Tests;

/// <summary>
/// Runs in-process programs one at a time, apart from every other test: a program's build settings (the
/// backend's address among them) are process-wide.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProgramRunCollection
{
    /// <summary>
    /// Both the definition and the test class refer to this constant; if the names differed, the
    /// class would lose the setting that keeps it from running in parallel.
    /// </summary>
    public const string Name = "Program runs";
}

/// <summary>
/// The program run by script against its embedded backend: a new user claims the hourly chest, spins to a
/// win, rates the app, and on the next start spins to a loss. The backend's losing chance makes each
/// outcome certain.
/// </summary>
[Collection(ProgramRunCollection.Name)]
public sealed class SpinFlowScriptTests : IDisposable
{
    /// <summary>A new user's walk from the first screen to the game.</summary>
    internal static readonly string ToTheGame = PelkoSpin.Testing.Walks.NewUser;

    /// <summary>
    /// In a raw literal \n stays a backslash and an n, so each command remains on one script line.
    /// The chest's 3 spins bring the total to 8, and the spin leaves 7. The first dump catches the
    /// win popup, the second the screen after rating.
    /// </summary>
    private const string ClaimSpinAndRate = """
        timeout 40
        until CLAIM\nNOW!
        tap CheckInButton
        until You got 3 free spins!\nYou now have a total of 8 spins.
        wait 5.1
        tap PopupPanel.rightAction
        tap SpinButton
        until You have won
        dump
        wait 5.1
        tap PopupPanel.rightAction
        until RATE PELKO SPIN
        tap RateUsSubmitButton
        until THANK YOU!
        tap RateToStoreLaterButton
        wait 0.5
        dump
        """;

    /// <summary>
    /// Goes straight to the wheel, with no sign-up or introduction, because the first run completed
    /// those on the same device.
    /// </summary>
    private const string SpinToALoss = """
        timeout 40
        wait 2
        tap SpinButton
        until You did not win any Prepaid Rewards.\nPlease spin again!
        wait 5.1
        tap PopupPanel.rightAction
        wait 0.5
        dump
        """;

    private readonly string device = Directory.CreateTempSubdirectory("pelko-spin-").FullName;

    public void Dispose() => Directory.Delete(device, recursive: true);

    [Fact]
    public void A_new_user_claims_the_chest_spins_to_a_win_rates_and_next_time_spins_to_a_loss()
    {
        // A losing chance of 0 makes the spin a sure win; the second run passes 1 for a sure loss.
        var (code, dumps, errors) = Run(ToTheGame + "\n" + ClaimSpinAndRate, loseChance: 0);

        // The program's error output is the failure message, so a script that stops early explains
        // itself in the test report.
        Assert.True(code == 0, errors);
        var won = Widgets(dumps[0]);
        Assert.Equal("CONGRATULATIONS!", won["PopupPanel.title"]);
        Assert.Matches("^You have won [0-9.]+ Prepaid Rewards!$", won["PopupPanel.information"]);
        Assert.Equal("7", won["Spin.spinsLeft"]);
        var rated = Widgets(dumps[1]);
        // A widget missing from the dump counts as not shown, so these checks mean that the rating
        // panel has closed.
        Assert.False(rated.ContainsKey("RateUsPanel.starFiller"));
        Assert.False(rated.ContainsKey("RateToStoreButton"));
        Assert.False(rated.ContainsKey("RateUsButton"));
        Assert.Equal("Game", dumps[1].GetProperty("scene").GetString());

        (code, dumps, errors) = Run(SpinToALoss, loseChance: 1);

        Assert.True(code == 0, errors);
        var lost = Widgets(Assert.Single(dumps));
        // One spin was used from the 7 left on the device.
        Assert.Equal("6", lost["Spin.spinsLeft"]);
        Assert.False(lost.ContainsKey("PopupPanel.title"));
        Assert.False(lost.ContainsKey("RateUsButton"));
    }

    /// <summary>The texts of the widgets a dump lists, by name.</summary>
    private static Dictionary<string, string?> Widgets(JsonElement dump)
    {
        var widgets = new Dictionary<string, string?>();
        foreach (var widget in dump.GetProperty("widgets").EnumerateArray())
        {
            // Names can repeat in a dump, and TryAdd keeps the first where Add would throw. A
            // widget without text is stored with null, so ContainsKey tells whether it is there,
            // not whether it has text.
            widgets.TryAdd(widget.GetProperty("name").GetString()!, widget.TryGetProperty("text", out var text) ? text.GetString() : null);
        }

        return widgets;
    }

    private (int Code, List<JsonElement> Dumps, string Errors) Run(string script, double loseChance)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // The script name "-" makes the program read its commands from the reader passed as input.
        var code = DesktopProgram.Run(
            ["--headless", "--script", "-", "--device", device, $"--Backend:Rules:LoseChance={loseChance}"],
            new StringReader(script),
            output,
            errors,
            _ => null);
        // The program prints one JSON document per line. Clone gives each root element its own
        // copy of the data, so it stays usable without its JsonDocument.
        var dumps = output.ToString()
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => JsonDocument.Parse(line).RootElement.Clone())
            .ToList();
        return (code, dumps, errors.ToString());
    }
}
