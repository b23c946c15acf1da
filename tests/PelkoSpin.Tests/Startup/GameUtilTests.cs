/*
 * Exercises GameUtil against a FakePhone: parsing the device file, checking for an installed app,
 * comparing preferences, opening links and reading reachability. A test shapes the phone, builds
 * the utility with NewGameUtil and checks the returned value, the exception or the links the phone
 * recorded. ReadPhone and ReadDeviceId are covered separately because they treat bad content
 * differently: the first throws, the second returns null.
 */
using PelkoSpin.Foundation;
using PelkoSpin.Startup;

namespace PelkoSpin.Tests.Startup;

public sealed class GameUtilTests
{
    private static readonly App MainApp = new(BuildConfig.Type.PRODUCTION, FakePhone.MainApp, "https://pelko.example/get");

    /// <summary>
    /// Text after the second underscore is ignored, so pk_DEVICE42_2026_x gives DEVICE42. A leading
    /// underscore counts as the first, so _abc_ gives abc. ReadPhone accepts an empty or blank
    /// identifier; rejecting those is left to ReadDeviceId.
    /// </summary>
    [Theory]
    [InlineData("""{"generated":"pk_DEVICE42_2026_x"}""", "DEVICE42")]
    [InlineData("""{"generated":"_abc_"}""", "abc")]
    [InlineData("""{"generated":"pk__2026"}""", "")]
    [InlineData("""{"generated":"pk_ _2026"}""", " ")]
    [InlineData("""{"other":1,"generated":"a_b_c"}""", "b")]
    public void ReadPhone_takes_the_text_between_the_first_two_underscores(string file, string expected)
    {
        var phone = new FakePhone { DeviceFileText = file };

        Assert.Equal(expected, phone.NewGameUtil().ReadPhone().Generated);
    }

    /// <summary>
    /// The rows cover one underscore or none, an absent property, a number in place of text, a root
    /// that is not an object, and text that is not JSON. They must all surface as the same
    /// DeviceFileException.
    /// </summary>
    [Theory]
    [InlineData("""{"generated":"pk_only"}""")]
    [InlineData("""{"generated":"nounderscore"}""")]
    [InlineData("""{"generated":""}""")]
    [InlineData("""{"device":"pk_a_b"}""")]
    [InlineData("""{"generated":42}""")]
    [InlineData("""["pk_a_b"]""")]
    [InlineData("null")]
    [InlineData("pk_a_b")]
    [InlineData("")]
    public void ReadPhone_fails_on_a_file_without_a_usable_generated(string file)
    {
        var phone = new FakePhone { DeviceFileText = file };

        Assert.Throws<DeviceFileException>(() => phone.NewGameUtil().ReadPhone());
    }

    [Fact]
    public void ReadPhone_fails_when_the_file_cannot_be_read()
    {
        // The content is valid and would give b, so the failure can come only from the refused
        // read, whose UnauthorizedAccessException must reach the caller as DeviceFileException.
        var phone = new FakePhone { DeviceFileText = """{"generated":"a_b_c"}""", FileUnreadable = true };

        Assert.Throws<DeviceFileException>(() => phone.NewGameUtil().ReadPhone());
    }

    /// <summary>
    /// In the third row the raw string keeps the backslash, so the JSON parser turns \t into a tab
    /// and the identifier is a tab and a space, which counts as blank. The null row removes the
    /// file altogether.
    /// </summary>
    [Theory]
    [InlineData("""{"generated":"pk_DEVICE42_2026"}""", "DEVICE42")]
    [InlineData("""{"generated":"pk__2026"}""", null)]
    [InlineData("""{"generated":"pk_\t _2026"}""", null)]
    [InlineData("""{"generated":"pk_2026"}""", null)]
    [InlineData("{", null)]
    [InlineData(null, null)]
    public void ReadDeviceId_accepts_only_a_non_blank_identifier(string? file, string? expected)
    {
        var phone = new FakePhone { DeviceFileText = file };

        Assert.Equal(expected, phone.NewGameUtil().ReadDeviceId());
    }

    [Fact]
    public void The_device_file_lies_under_the_storage_root()
    {
        Assert.Equal(FakePhone.DeviceFile, new FakePhone().NewGameUtil().DeviceFilePath);
    }

    /// <summary>
    /// The last row has an installed, launchable package but a lookup that throws; the check must
    /// answer false and not let the exception out.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, true)]
    [InlineData(false, false, false, false)]
    [InlineData(true, true, false, false)]
    [InlineData(true, false, true, false)]
    public void IsAppInstalled_needs_a_launch_intent(bool installed, bool notLaunchable, bool fails, bool expected)
    {
        var phone = new FakePhone { PackageManagerFails = fails };
        if (installed)
        {
            phone.Installed.Add(FakePhone.MainApp);
        }

        if (notLaunchable)
        {
            phone.NotLaunchable.Add(FakePhone.MainApp);
        }

        Assert.Equal(expected, phone.NewGameUtil().IsAppInstalled(MainApp, false));
        // With the fallback argument false, a negative answer must not open a link either.
        Assert.Empty(phone.OpenedUrls);
    }

    [Fact]
    public void IsAppInstalled_with_the_fallback_opens_the_web_link_once_per_check()
    {
        // A new phone has no packages installed, so both checks fail. Each opens the app's own web
        // link, not a market address, and the earlier opening is not remembered.
        var phone = new FakePhone();
        var util = phone.NewGameUtil();

        Assert.False(util.IsAppInstalled(MainApp, true));
        Assert.False(util.IsAppInstalled(MainApp, true));

        Assert.Equal(["https://pelko.example/get", "https://pelko.example/get"], phone.OpenedUrls);
    }

    [Fact]
    public void IsAppInstalled_is_false_in_the_authoring_environment_without_asking_the_phone()
    {
        // The package is installed and the fallback is requested, yet the answer is false and no
        // link opens: editor mode overrides both.
        var phone = new FakePhone { IsEditor = true, PackageManagerFails = true };
        phone.Installed.Add(FakePhone.MainApp);

        Assert.False(phone.NewGameUtil().IsAppInstalled(MainApp, true));
        Assert.Empty(phone.OpenedUrls);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("false", true)]
    [InlineData("False", false)]
    [InlineData("", false)]
    public void IsPrefsIsEqualTo_compares_ordinally_and_reads_absent_as_empty(string? stored, bool expected)
    {
        var phone = new FakePhone();
        // Null means the key is not written at all, which differs from the row that stores an
        // empty text, although both compare as unequal to FALSE.
        if (stored is not null)
        {
            phone.SetString(Helper.Prefs.FIRST_OPEN, stored);
        }

        Assert.Equal(expected, phone.NewGameUtil().IsPrefsIsEqualTo(Helper.Prefs.FIRST_OPEN, Helper.Code.FALSE));
    }

    [Fact]
    public void An_absent_preference_equals_the_empty_text()
    {
        Assert.True(new FakePhone().NewGameUtil().IsPrefsIsEqualTo("Never", string.Empty));
    }

    [Fact]
    public void UpdateToStore_opens_this_apps_store_page()
    {
        var phone = new FakePhone();

        phone.NewGameUtil().UpdateToStore();

        // The address is built from the phone's PackageName, the running app, and not from
        // FakePhone.MainApp, the app it looks for.
        Assert.Equal(["market://details?id=com.pelko.spin"], phone.OpenedUrls);
    }

    [Theory]
    [InlineData(PelkoSpin.Platform.NetworkReachability.NotReachable, false)]
    [InlineData(PelkoSpin.Platform.NetworkReachability.ReachableViaCarrierDataNetwork, true)]
    [InlineData(PelkoSpin.Platform.NetworkReachability.ReachableViaLocalAreaNetwork, true)]
    public void HasInternet_follows_the_reported_reachability(PelkoSpin.Platform.NetworkReachability state, bool expected)
    {
        Assert.Equal(expected, new FakePhone { InternetReachability = state }.NewGameUtil().HasInternet);
    }
}
