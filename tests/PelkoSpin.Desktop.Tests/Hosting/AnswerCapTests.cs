/*
 * Runs the whole program headless with a very small answer cap, so that the login fails, then
 * reads the resulting popup from the JSON dump the script prints.
 */
using System.Text.Json;
using PelkoSpin.Desktop.Hosting;

namespace PelkoSpin.Desktop.Tests.Hosting;

/// <summary>The program's web client takes its answer cap from the settings.</summary>
[Collection(ProgramRunCollection.Name)]
public sealed class AnswerCapTests : IDisposable
{
    private readonly string device = Directory.CreateTempSubdirectory("pelko-cap-").FullName;

    public void Dispose() => Directory.Delete(device, recursive: true);

    [Fact]
    public void A_login_answer_over_the_configured_cap_fails_as_a_transfer_and_says_so()
    {
        var output = new StringWriter();
        var errors = new StringWriter();

        // With the cap at 64 bytes the login answer is too long to be accepted; the script waits
        // until the popup's title appears and dumps the screen.
        var code = DesktopProgram.Run(
            ["--headless", "--editor", "--script", "-", "--device", device, "--PelkoSpin:MaxAnswerBytes=64"],
            new StringReader("timeout 10\nuntil SNAP!\ndump\n"),
            output,
            errors,
            _ => null);

        Assert.True(code == 0, errors.ToString());
        using var dump = JsonDocument.Parse(output.ToString().Trim());
        // Building a dictionary throws on a repeated key, so widgets with text must have distinct
        // names on this screen.
        var texts = dump.RootElement.GetProperty("widgets").EnumerateArray()
            .Where(w => w.TryGetProperty("text", out _))
            .ToDictionary(w => w.GetProperty("name").GetString()!, w => w.GetProperty("text").GetString(), StringComparer.Ordinal);
        Assert.Equal("SNAP!", texts["PopupPanel.title"]);
        Assert.StartsWith("An unexpected error has occurred.", texts["PopupPanel.information"], StringComparison.Ordinal);
    }
}
