/*
 * Checks how configuration keys become settings: that a key reaches its property, that a bad value
 * is refused with a precise message, that lists can be written in two ways, and that unknown keys
 * are warned about. The tests of reading alone call SettingsBinding.Read with a validator on an
 * in-memory configuration built by the Configuration helper. Those about refusal and warnings
 * start a whole backend, because the exception and the log lines have to appear at its start.
 */
using Microsoft.Extensions.Configuration;
using PelkoSpin.Backend.Game;
using PelkoSpin.Backend.Hosting;
using PelkoSpin.Backend.Tests.Support;
using PelkoSpin.Settings;

namespace PelkoSpin.Backend.Tests.Hosting;

public sealed class SettingsTests
{
    /// <summary>
    /// Maps a key to the property it should end up in. A key listed in Keys needs an entry here
    /// too, or the lookup in the test throws.
    /// </summary>
    private static readonly Dictionary<string, Func<BackendSettings, object?>> Readers = new()
    {
        ["Backend:DataDirectory"] = s => s.DataDirectory,
        ["Backend:Postgres"] = s => s.Postgres,
        ["Backend:PostgresConnections"] = s => s.PostgresConnections,
        ["Backend:TrustedProxies"] = s => s.TrustedProxyAddresses().Count,
        ["Backend:Offerwall:SharedKey"] = s => s.OfferwallKey?.Length,
        ["Backend:MinimumBuildNumber"] = s => s.ForcedUpdateBuild,
        ["Backend:LatestBuildNumber"] = s => s.ForcedUpdateBuild,
        ["Backend:DevelopmentDeviceId"] = s => s.DevelopmentDeviceId,
        ["Backend:PublicBaseAddress"] = s => s.PublicBaseAddress,
        ["Backend:Sessions:Lifetime"] = s => s.Sessions.Lifetime,
        ["Backend:Sessions:Overlap"] = s => s.Sessions.Overlap,
        ["Backend:Limits:MaxBodyBytes"] = s => s.Limits.MaxBodyBytes,
        ["Backend:SignIn:AllowEmailOnly"] = s => s.SignIn.AllowEmailOnly,
        ["Backend:Limits:LoginsPerDevicePerMinute"] = s => s.Limits.LoginsPerDevicePerMinute,
        ["Backend:Limits:LoginsPerAddressPerMinute"] = s => s.Limits.LoginsPerAddressPerMinute,
        ["Backend:Limits:SignInPerAddressPerMinute"] = s => s.Limits.SignInPerAddressPerMinute,
    };

    /// <summary>
    /// Columns are the key, its text and the value expected after parsing. The value is compared as
    /// an object, so its type must match the property's as well: 4 and not "4".
    /// </summary>
    public static TheoryData<string, string, object> Keys => new()
    {
        { "Backend:DataDirectory", "/srv/pelko", "/srv/pelko" },
        { "Backend:Postgres", "Host=db", "Host=db" },
        { "Backend:PostgresConnections", "4", 4 },
        { "Backend:TrustedProxies", "10.0.0.1, 10.0.0.2", 2 },
        { "Backend:Offerwall:SharedKey", TestBackend.OfferwallKey, TestBackend.OfferwallKey.Length },
        { "Backend:MinimumBuildNumber", "40", 40 },
        { "Backend:LatestBuildNumber", "50", 50 },
        { "Backend:DevelopmentDeviceId", "5e1f0c0de0a1b2c3", "5e1f0c0de0a1b2c3" },
        { "Backend:PublicBaseAddress", "https://pelko.example", new Uri("https://pelko.example") },
        { "Backend:Sessions:Lifetime", "01:00:00", TimeSpan.FromHours(1) },
        { "Backend:Sessions:Overlap", "00:00:30", TimeSpan.FromSeconds(30) },
        { "Backend:Limits:MaxBodyBytes", "4096", 4096 },
        { "Backend:SignIn:AllowEmailOnly", "true", true },
        { "Backend:Limits:LoginsPerDevicePerMinute", "0", 0 },
        { "Backend:Limits:LoginsPerAddressPerMinute", "7", 7 },
        { "Backend:Limits:SignInPerAddressPerMinute", "3", 3 },
    };

    /// <summary>
    /// One key is set at a time, so a value that shows up in the property can only have come from
    /// that key.
    /// </summary>
    [Theory]
    [MemberData(nameof(Keys))]
    public void Every_key_reaches_the_setting_of_its_name(string key, string value, object expected)
    {
        var settings = SettingsBinding.Read(Configuration((key, value)), new BackendSettingsValidator());

        Assert.Equal(expected, Readers[key](settings));
    }

    /// <summary>
    /// The cases cover text of the wrong kind as well as numbers just outside the range, such as 0
    /// where 1 is the least. A bad list item is reported under its own indexed key.
    /// </summary>
    [Theory]
    [InlineData("Backend:Limits:MaxBodyBytes", "big", "Backend:Limits:MaxBodyBytes must be a whole number from 256 to 2147483647, not \"big\"")]
    [InlineData("Backend:Limits:MaxBodyBytes", "100", "Backend:Limits:MaxBodyBytes must be a whole number from 256 to 2147483647, not \"100\"")]
    [InlineData("Backend:SignIn:AllowEmailOnly", "yes", "Backend:SignIn:AllowEmailOnly must be true or false, not \"yes\"")]
    [InlineData("Backend:Sessions:Lifetime", "-00:01:00", "Backend:Sessions:Lifetime must be a positive time span such as 00:01:30, not \"-00:01:00\"")]
    [InlineData("Backend:LatestBuildNumber", "0", "Backend:LatestBuildNumber must be a whole number from 1 to 2147483647, not \"0\"")]
    [InlineData("Backend:Rules:PrizeWeights:3", "heavy", "Backend:Rules:PrizeWeights:3 must be a list of whole numbers separated by commas; \"heavy\" is not one")]
    [InlineData("Backend:Metrics:Port", "metrics", "Backend:Metrics:Port must be a whole number from 1 to 65535, not \"metrics\"")]
    [InlineData("Backend:Metrics:Port", "70000", "Backend:Metrics:Port must be a whole number from 1 to 65535, not \"70000\"")]
    [InlineData("Backend:Rules:LoseChance", "2", "Backend:Rules:LoseChance must be a number from 0 to 1, not \"2\"")]
    public async Task A_refused_setting_is_one_line_naming_it_and_what_it_may_be(string key, string value, string message)
    {
        var failure = await Assert.ThrowsAsync<BackendConfigurationException>(() => TestBackend.StartAsync(StoreKind.Sqlite,
            new Dictionary<string, string?> { [key] = value }));

        // The expected texts are kept without their full stop, which is added here.
        Assert.Equal(message + ".", failure.Message);
    }

    /// <summary>
    /// Blanks around an item are dropped, so both texts give the same eight numbers.
    /// </summary>
    [Theory]
    [InlineData("1,2,3,4,5,6,7,8")]
    [InlineData(" 1, 2 ,3,4,5,6,7, 8 ")]
    public void A_list_given_as_one_text_is_read_item_by_item(string text)
    {
        var rules = SettingsBinding.Read(Configuration(("Backend:Rules:WheelValues", text)), new GameRulesValidator());

        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8], rules.WheelValues);
    }

    /// <summary>
    /// Children are the keys ending in :0 to :7. The usual configuration binder adds such items to
    /// a list that already has defaults, which would give the defaults followed by 1 to 8; the
    /// exact comparison below rules that out.
    /// </summary>
    [Fact]
    public void A_list_given_as_children_replaces_the_default_list_instead_of_following_it()
    {
        var items = Enumerable.Range(0, 8).Select(i => ($"Backend:Rules:PrizeWeights:{i}", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)));

        var rules = SettingsBinding.Read(Configuration([.. items]), new GameRulesValidator());

        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8], rules.PrizeWeights);
        // A list that was not configured keeps its default, so replacing one leaves the other
        // alone.
        Assert.Equal(new GameRules().WheelValues, rules.WheelValues);
    }

    /// <summary>
    /// Two of the three keys are near misses of real ones, SignIns for SignIn and NewUserSpin for
    /// NewUserSpins. The third is real and must cause no warning, which makes two in all.
    /// </summary>
    [Fact]
    public async Task A_key_that_names_no_setting_is_warned_about_once_at_start()
    {
        await using var backend = await TestBackend.StartAsync(StoreKind.Sqlite, new Dictionary<string, string?>
        {
            ["Backend:Limits:SignInsPerAddressPerMinute"] = "3",
            ["Backend:Rules:NewUserSpin"] = "9",
            ["Backend:Rules:NewUserSpins"] = "9",
        });

        var warnings = backend.Logs.Lines.Where(line => line.Contains("not one the backend knows", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, warnings.Length);
        Assert.Contains(warnings, w => w.Contains("Backend:Limits:SignInsPerAddressPerMinute", StringComparison.Ordinal));
        // The trailing space in the search text keeps NewUserSpins from matching in place of
        // NewUserSpin.
        Assert.Contains(warnings, w => w.Contains("Backend:Rules:NewUserSpin ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Adds the signing key to whatever the test gives, so that a test names only the keys it is
    /// about.
    /// </summary>
    private static IConfiguration Configuration(params (string Key, string Value)[] values) =>
        new ConfigurationBuilder()
            .AddInMemoryCollection(values.Select(v => new KeyValuePair<string, string?>(v.Key, v.Value)).Append(new("Backend:SigningKey", TestBackend.SigningKey)))
            .Build();
}
