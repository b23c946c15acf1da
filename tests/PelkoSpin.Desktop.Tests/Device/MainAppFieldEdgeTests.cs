/*
 * Drives the sign-up form of the simulated main app in a headless game and reads border colours
 * straight from the scene objects. Scripts run one after another on a single host, so what one
 * types or taps is still there for the next. The test goes from untouched fields to an empty
 * submission, a partial correction and a trip to the sign-in form and back. The device folder is
 * temporary and is deleted afterwards.
 */
using Microsoft.Extensions.Logging.Abstractions;
using PelkoSpin.Desktop.Automation;
using PelkoSpin.Desktop.Hosting;
using PelkoSpin.Engine;
using PelkoSpin.Scenes;

namespace PelkoSpin.Desktop.Tests.Device;

/// <summary>The main app's sign-up form marks each field with a problem in red, as its message says, until the field is corrected.</summary>
[Collection(ProgramRunCollection.Name)]
public sealed class MainAppFieldEdgeTests : IDisposable
{
    private static readonly string[] Fields =
        ["firstName", "lastName", "email", "birthday", "gender", "countryCode", "mobileNumber", "residence", "password"];

    private static readonly Color ProblemRed = Color.FromHex("#B3261E");

    private readonly string device = Directory.CreateTempSubdirectory("pelko-edges-").FullName;

    public void Dispose() => Directory.Delete(device, recursive: true);

    [Fact]
    public void A_field_with_a_problem_has_a_red_edge_until_it_is_corrected_or_the_form_is_left()
    {
        var configuration = ProgramConfiguration.Build(CommandLine.Parse(["--headless", "--device", device]), AppContext.BaseDirectory);
        using var app = AppComposition.Compose(ProgramSettings.From(configuration), configuration, NullLoggerFactory.Instance);
        var host = new HeadlessHost(app.Game);
        // A non-zero exit code fails the test with the script's own error text as the message.
        void Run(string script)
        {
            var errors = new StringWriter();
            Assert.True(new ScriptRunner(host, TextWriter.Null, errors).Run(new StringReader(script)) == 0, errors.ToString());
        }

        // Single throws unless exactly one active object with this name carries an InputField, so
        // a hidden or duplicated field cannot pass unnoticed.
        Color Edge(string field)
            => app.Game.SystemLayer.AllObjects().Single(o => o.Name == "MainApp." + field && o.ActiveInHierarchy && o.GetComponent<InputField>() is not null)
                .GetComponent<Image>()!.BorderColor;

        Run("""
            timeout 10
            until Get the Pelko app first
            tap VerificationMessage.buttonAction
            until INSTALL
            tap Store.install
            tap Store.open
            until Create your Pelko account
            """);
        Assert.All(Fields, field => Assert.Equal(Palette.FieldEdge, Edge(field)));

        Run("tap MainApp.signUp\nuntil Please correct the fields marked in red.");
        Assert.All(Fields, field => Assert.Equal(ProblemRed, Edge(field)));

        // The address still lacks its ending, so typing alone does not clear an edge: firstName
        // turns normal, email stays red, and the untouched lastName keeps its mark.
        Run("type MainApp.firstName Grace\ntype MainApp.email grace@example");
        Assert.Equal(Palette.FieldEdge, Edge("firstName"));
        Assert.Equal(ProblemRed, Edge("email"));
        Assert.Equal(ProblemRed, Edge("lastName"));

        // Most fields were never corrected here, so the normal edges come from leaving the form.
        Run("tap MainApp.showSignIn\ntap MainApp.showSignUp\nwait 0.1");
        Assert.All(Fields, field => Assert.Equal(Palette.FieldEdge, Edge(field)));
    }
}
