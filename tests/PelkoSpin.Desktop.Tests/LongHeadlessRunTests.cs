using System.Text;
using System.Text.Json;
using PelkoSpin.Desktop.Hosting;

namespace PelkoSpin.Desktop.Tests;

/// <summary>
/// A long headless run against the embedded backend: game time runs far ahead of real time, so the game's
/// regular logins come many times a real minute, and the run still goes through.
/// </summary>
[Collection(ProgramRunCollection.Name)]
public sealed class LongHeadlessRunTests : IDisposable
{
    private const int Spins = 300;

    private readonly string device = Directory.CreateTempSubdirectory("pelko-spin-").FullName;

    public void Dispose() => Directory.Delete(device, recursive: true);

    [Fact]
    public void Three_hundred_spins_in_a_row_pass_with_the_default_limits()
    {
        var script = new StringBuilder(SpinFlowScriptTests.ToTheGame).AppendLine();
        script.AppendLine("timeout 60").AppendLine("wait 2");
        for (var i = 0; i < Spins; i++)
        {
            script.AppendLine("wait 1").AppendLine("tap SpinButton")
                .AppendLine("until You did not win any Prepaid Rewards.\\nPlease spin again!")
                .AppendLine("wait 5.1").AppendLine("tap PopupPanel.rightAction");
        }

        script.AppendLine("wait 0.5").AppendLine("dump");
        var output = new StringWriter();
        var errors = new StringWriter();

        // Every spin loses and no interstitial video covers the button, so each spin takes the same lines.
        var code = DesktopProgram.Run(
            ["--headless", "--script", "-", "--device", device, "--Backend:Rules:LoseChance=1", $"--Backend:Rules:NewUserSpins={Spins + 5}", "--Backend:Rules:InterstitialEvery=0"],
            new StringReader(script.ToString()),
            output,
            errors,
            _ => null);

        Assert.True(code == 0, errors.ToString());
        var dump = JsonDocument.Parse(output.ToString().Trim().Split('\n')[^1]).RootElement;
        var spinsLeft = dump.GetProperty("widgets").EnumerateArray()
            .First(widget => widget.GetProperty("name").GetString() == "Spin.spinsLeft").GetProperty("text").GetString();
        Assert.Equal("5", spinsLeft);
    }
}
