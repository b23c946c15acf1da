/*
 * Checks which backend address the program ends up using. The first class looks at the settings
 * derived for a backend at one origin, which fill only the addresses the configuration leaves
 * open. The second starts three loopback servers, runs the whole program against them and looks at
 * which one received the login call.
 */
using Microsoft.Extensions.Configuration;
using PelkoSpin.Desktop.Hosting;
using PelkoSpin.Desktop.Tests.Http;

namespace PelkoSpin.Desktop.Tests.Hosting;

public sealed class BackendCompositionTests
{
    [Fact]
    public void The_backend_serves_every_build_type_the_site_and_the_host_not_set_on_its_own()
    {
        // The graph host and the staging backend are set, so neither may appear in the result.
        // Production holds only a space, which counts as not set, so it is filled with the
        // backend's origin like the missing entries.
        var configuration = new ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["PelkoSpin:GraphHost"] = "https://graph.example",
                ["PelkoSpin:Backend:Staging"] = "https://staging.example",
                ["PelkoSpin:Backend:Production"] = " ",
            })
            .Build();

        var settings = BackendComposition.AddressSettings(configuration, "http://127.0.0.1:4000");

        Assert.Equal(
            new Dictionary<string, string?>
            {
                ["PelkoSpin:Backend:Development"] = "http://127.0.0.1:4000",
                ["PelkoSpin:Backend:Production"] = "http://127.0.0.1:4000",
                ["PelkoSpin:RandomPeopleHost"] = "http://127.0.0.1:4000",
                ["PelkoSpin:ProductSite"] = "http://127.0.0.1:4000",
            },
            settings);
    }
}

/// <summary>The program run with its backends set per build type: each build logs in at its own backend.</summary>
[Collection(ProgramRunCollection.Name)]
public sealed class BuildTypeBackendTests : IDisposable
{
    private const string LoginPath = "/spin/login-using-device-id";
    private readonly string device = Directory.CreateTempSubdirectory("pelko-build-type-").FullName;
    /// <summary>
    /// Stands for the address passed with --backend; the other two are set through the
    /// per-build-type settings.
    /// </summary>
    private readonly LoopbackServer given = new();
    private readonly LoopbackServer staging = new();
    private readonly LoopbackServer production = new();

    public void Dispose()
    {
        given.Dispose();
        staging.Dispose();
        production.Dispose();
        Directory.Delete(device, recursive: true);
    }

    /// <summary>
    /// A backend set for the build type wins over --backend: STAGING reaches the staging server
    /// with or without the option. DEVELOPMENT has no address of its own here, so it falls back to
    /// the given one, and PRODUCTION_TRIAL shares the production address.
    /// </summary>
    [Theory]
    [InlineData("STAGING", true, "staging")]
    [InlineData("PRODUCTION_TRIAL", true, "production")]
    [InlineData("PRODUCTION", true, "production")]
    [InlineData("DEVELOPMENT", true, "given")]
    [InlineData("STAGING", false, "staging")]
    [InlineData("PRODUCTION", false, "production")]
    public void Each_build_type_logs_in_at_the_backend_set_for_it(string buildType, bool withBackendOption, string expected)
    {
        // The device files must exist before the program starts, because the script only waits and
        // taps nothing that would lead to a login.
        SignedInDevice();
        List<string> args =
        [
            "--headless", "--script", "-", "--device", device,
            $"--PelkoSpin:BuildType={buildType}",
            $"--PelkoSpin:Backend:Staging={staging.Origin}",
            $"--PelkoSpin:Backend:Production={production.Origin}",
        ];
        if (withBackendOption)
        {
            args.AddRange(["--backend", given.Origin]);
        }

        var errors = new StringWriter();
        var code = DesktopProgram.Run([.. args], new StringReader("wait 2\n"), new StringWriter(), errors, _ => null);

        Assert.True(code == 0, errors.ToString());
        var servers = new Dictionary<string, LoopbackServer> { ["given"] = given, ["staging"] = staging, ["production"] = production };
        // Comparing all three servers, not just the expected one, also fails the test when a login
        // reaches a second server. Both sequences walk the same dictionary, so their order
        // matches.
        Assert.Equal(
            servers.Keys.Select(name => (name, name == expected)),
            servers.Select(s => (s.Key, s.Value.Calls.Any(c => c.Target.StartsWith(LoginPath, StringComparison.Ordinal)))));
    }

    /// <summary>A phone with the main app, the permission and the device file: the game logs in at once.</summary>
    private void SignedInDevice()
    {
        File.WriteAllText(Path.Combine(device, "packages.json"), """["com.pelko.app"]""");
        File.WriteAllText(Path.Combine(device, "permissions.json"), """["android.permission.READ_EXTERNAL_STORAGE"]""");
        File.WriteAllText(Path.Combine(device, "prefs.json"), """{"FirstOpen":"false"}""");
        // The notes file lies in a folder that must be created first, since writing a file doesn't
        // create its parents.
        Directory.CreateDirectory(Path.Combine(device, "storage", "Pelko"));
        File.WriteAllText(Path.Combine(device, "storage", "Pelko", "notes.txt"), """{"generated":"pk_build_type_1"}""");
    }
}
