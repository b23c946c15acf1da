/*
 * Checks which build settings are refused and what the static BuildConfig and the values built on
 * it return after Configure: backend address, ad identifiers and support texts. Some tests
 * configure the static state and read it back, some call Validate on a settings object alone, and
 * the last one makes HTTP clients from settings. Configure replaces state shared by the whole
 * process, so Dispose puts default settings back after each case.
 */
using PelkoSpin.Desktop.Http;
using PelkoSpin.Foundation;
using PelkoSpin.Platform;
using PelkoSpin.Tests.Api.Support;

namespace PelkoSpin.Tests.Foundation;

/// <summary>
/// xUnit runs the classes of one collection one after another, so the others in it do not meet the
/// settings configured here.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class BuildConfigTests : IDisposable
{
    private const string Dev = "https://dev.pelko.test";
    private const string Staging = "https://staging.pelko.test";
    private const string Prod = "https://api.pelko.test";

    public void Dispose() => BuildConfig.Configure(new BuildSettings());

    /// <summary>
    /// A trial build already talks to the production backend. The cast numbers 4 and -1 fall back
    /// to the development address, yet BuildType returns them unchanged.
    /// </summary>
    [Theory]
    [InlineData(BuildConfig.Type.DEVELOPMENT, Dev)]
    [InlineData(BuildConfig.Type.STAGING, Staging)]
    [InlineData(BuildConfig.Type.PRODUCTION_TRIAL, Prod)]
    [InlineData(BuildConfig.Type.PRODUCTION, Prod)]
    [InlineData((BuildConfig.Type)4, Dev)]
    [InlineData((BuildConfig.Type)(-1), Dev)]
    public void BaseUri_follows_the_build_type(BuildConfig.Type type, string expected)
    {
        BuildConfig.Configure(Settings(type));

        Assert.Equal(expected, BuildConfig.BaseUri);
        Assert.Equal(type, BuildConfig.BuildType);
    }

    /// <summary>
    /// The trial build differs here from its backend address: it uses the production server but
    /// keeps development ad identifiers.
    /// </summary>
    [Theory]
    [InlineData(BuildConfig.Type.DEVELOPMENT, false)]
    [InlineData(BuildConfig.Type.STAGING, false)]
    [InlineData(BuildConfig.Type.PRODUCTION_TRIAL, false)]
    [InlineData(BuildConfig.Type.PRODUCTION, true)]
    public void Ad_identifiers_take_production_values_only_in_a_production_build(BuildConfig.Type type, bool production)
    {
        // Each PerBuild holds a development and a production value, and the build type picks one.
        // AccountId is a single string, so it must read the same in both kinds of build.
        var settings = Settings(type) with
        {
            Ads = new AdSettings
            {
                Tapjoy = new TapjoyAdSettings { SdkKey = new PerBuild("tj-dev", "tj-prod") },
                Inmobi = new InmobiAdSettings { AccountId = "acct", BannerPlacementId = new PerBuild("im-dev", "im-prod") },
                Admob = new AdmobAdSettings { AppId = new PerBuild("am-dev", "am-prod") },
                Mintegral = new MintegralAdSettings { PopupUnitId = new PerBuild("mt-dev", "mt-prod") },
            },
        };
        BuildConfig.Configure(settings);

        var suffix = production ? "prod" : "dev";
        Assert.Equal("tj-" + suffix, AdNetwork.Tapjoy.SDK_Key);
        Assert.Equal("im-" + suffix, AdNetwork.Inmobi.Banner_Placement_Id);
        Assert.Equal("am-" + suffix, AdNetwork.Admob.App_Id);
        Assert.Equal("mt-" + suffix, AdNetwork.Mintegral.PopupUnitId);
        Assert.Equal("acct", AdNetwork.Inmobi.Account_Id);
    }

    [Fact]
    public void Support_address_ends_both_contact_messages()
    {
        // Both messages have to take the address from the current settings, so it is configured
        // before they are read.
        BuildConfig.Configure(new BuildSettings { SupportEmail = "help@pelko.test" });

        Assert.Equal("Oops! There's something wrong.\nPlease email us at help@pelko.test", Helper.Message.WENT_WRONG);
        Assert.Equal(
            "An unexpected error has occurred.\nTry this action again if the problem persists, please email us at help@pelko.test",
            Helper.Message.UNEXPECTED_ERROR);
    }

    /// <summary>
    /// An origin here is an http or https scheme and a host with nothing after it, so even a lone
    /// trailing slash is refused.
    /// </summary>
    [Theory]
    [InlineData("https://api.pelko.test/")]
    [InlineData("https://api.pelko.test/v1")]
    [InlineData("api.pelko.test")]
    [InlineData("ftp://api.pelko.test")]
    [InlineData("")]
    public void A_backend_address_that_is_not_an_origin_is_refused_and_the_old_settings_stay(string address)
    {
        BuildConfig.Configure(Settings(BuildConfig.Type.STAGING));

        // Configure must check the new settings before it replaces the old ones; otherwise the
        // staging address set above would be gone after the exception. The message names the full
        // settings key, so the wrong entry can be found.
        var error = Assert.Throws<ArgumentException>(() => BuildConfig.Configure(
            new BuildSettings { Backend = new BackendSettings { Production = address } }));

        Assert.Contains("PelkoSpin:Backend:Production", error.Message, StringComparison.Ordinal);
        Assert.Equal(Staging, BuildConfig.BaseUri);
    }

    /// <summary>
    /// One fault per case: capital letters, 15 digits instead of 16, and a last character that is
    /// not hex.
    /// </summary>
    [Theory]
    [InlineData("0123456789ABCDEF")]
    [InlineData("0123456789abcde")]
    [InlineData("0123456789abcdeg")]
    public void A_development_device_id_that_is_not_16_lowercase_hex_digits_is_refused(string id)
    {
        var error = Assert.Throws<ArgumentException>(() => new BuildSettings { DevelopmentDeviceId = id }.Validate());

        Assert.Contains("DevelopmentDeviceId", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// NaN needs care because every ordered comparison with it is false, so a check that only looks
    /// for values outside the range lets it through. 1e20 seconds do not even fit a TimeSpan, so
    /// the check has to come before any conversion.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(BuildSettings.MaxHttpTimeoutSeconds + 1)]
    [InlineData(1e20)]
    public void An_http_timeout_no_client_can_take_is_refused(double seconds)
    {
        var error = Assert.Throws<ArgumentException>(() => new BuildSettings { HttpTimeoutSeconds = seconds }.Validate());

        Assert.Contains("HttpTimeoutSeconds", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Zero is refused along with negative caps; the smallest cap accepted in these tests is the 8
    /// bytes used further down.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void An_answer_cap_of_no_bytes_is_refused(int bytes)
    {
        var error = Assert.Throws<ArgumentException>(() => new BuildSettings { MaxAnswerBytes = bytes }.Validate());

        Assert.Contains("MaxAnswerBytes", error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void A_picture_cap_of_no_pixels_is_refused(long pixels)
    {
        var error = Assert.Throws<ArgumentException>(() => new BuildSettings { MaxPicturePixels = pixels }.Validate());

        Assert.Contains("MaxPicturePixels", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Clients_made_from_the_settings_take_the_longest_timeout_and_keep_the_answer_cap()
    {
        // The longest timeout is itself allowed: Validate and the making of both clients must
        // accept it without throwing.
        var settings = new BuildSettings { HttpTimeoutSeconds = BuildSettings.MaxHttpTimeoutSeconds, MaxAnswerBytes = 8 };
        settings.Validate();
        // This answer is 17 bytes long, over the cap of 8.
        using var server = new StubHandler { Respond = _ => StubHandler.Answer("{\"spins\":1234567}") };
        using var requests = HttpWebRequests.FromSettings(settings, server);
        // No picture is fetched; making the client with the longest timeout is the check.
        using var images = new HttpImageDownloads(TimeSpan.FromSeconds(settings.HttpTimeoutSeconds), Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance, server, settings.MaxPicturePixels);

        using var call = requests.Create(WebMethod.Get, new Uri("http://backend.test/spin"));
        await call.Send();

        Assert.True(call.IsDone);
        // Going over the cap ends the call as a network error instead of throwing from Send. The
        // server has seen the call, so it is the answer that is refused, not the sending.
        Assert.True(call.IsNetworkError, "an answer over the configured cap is refused");
        Assert.Single(server.Seen);
    }

    /// <summary>
    /// Gives each backend a different address, so the BaseUri read back tells which one was chosen.
    /// </summary>
    private static BuildSettings Settings(BuildConfig.Type type) => new()
    {
        BuildType = type,
        Backend = new BackendSettings { Development = Dev, Staging = Staging, Production = Prod },
    };
}
