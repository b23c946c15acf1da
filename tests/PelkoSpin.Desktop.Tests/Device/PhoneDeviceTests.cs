/*
 * Tests the simulated phone around the game: its system screens, permissions, packages,
 * preferences, storage, toasts, links, network and window events. A test acts through the platform
 * services the game uses or through the phone itself, then compares the stack of system screens,
 * the toasts and the recorded app hooks. Input and timed effects take hold as frames run, so tests
 * advance frames before looking. Restart starts the phone again on the same folder, which is how
 * saved state is checked.
 */
using Microsoft.Extensions.Logging;
using PelkoSpin.Desktop.Device;
using PelkoSpin.Engine;
using PelkoSpin.Engine.Raylib;
using PelkoSpin.Platform;

namespace PelkoSpin.Desktop.Tests.Device;

public sealed class PhoneDeviceTests : IDisposable
{
    private const string Permission = "android.permission.READ_EXTERNAL_STORAGE";
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case sees another's
    /// device folder.
    /// </summary>
    private readonly DeviceFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Looks the service up in the fixture's current game on every call. After a Restart, call it
    /// again instead of keeping an earlier reference.
    /// </summary>
    private T Service<T>()
        where T : class => fixture.Game.Services.Get<T>();

    [Fact]
    public void Leaving_the_app_takes_focus_then_pauses_and_coming_back_gives_focus_then_resumes()
    {
        // The store page opens over the app, which sends the game to the background at once,
        // without a frame in between.
        Service<IUrlOpener>().OpenUrl("market://details?id=com.pelko.app");
        Assert.True(fixture.Game.IsPaused);
        Assert.Equal(["store com.pelko.app"], fixture.Phone.SystemShown);

        fixture.Tap("Store.back");

        // Comparing the whole list fixes the order, focus changing before the pause state in both
        // directions, and also shows that no hook ran twice.
        Assert.Equal(["unfocus", "paused", "focus", "resumed"], fixture.AppHooks);
        Assert.Empty(fixture.Phone.SystemShown);
        Assert.False(fixture.Game.IsPaused);
    }

    [Fact]
    public void The_back_key_closes_the_top_screen_and_home_keeps_only_the_home_screen()
    {
        Service<IUrlOpener>().OpenUrl("market://details?id=com.pelko.app");
        fixture.Tap("Store.install");
        fixture.Tap("Store.open");
        Assert.Equal(["store com.pelko.app", "main app"], fixture.Phone.SystemShown);

        // The key press is queued as input, so a frame has to run before the top screen closes.
        fixture.Game.Input.PressKey(Engine.KeyCode.Back);
        fixture.Frames(1);
        Assert.Equal(["store com.pelko.app"], fixture.Phone.SystemShown);

        // Home replaces the whole stack, so the store page that was still open does not come back
        // later.
        fixture.Phone.GoHome();
        Assert.Equal(["home"], fixture.Phone.SystemShown);
        Assert.True(fixture.Shows("Home.pelko"));

        fixture.Tap("Home.spin");
        Assert.Empty(fixture.Phone.SystemShown);
        // Several device screens came and went, yet the app left once and returned once: moving
        // between device screens raises no hooks.
        Assert.Equal(["unfocus", "paused", "focus", "resumed"], fixture.AppHooks);
    }

    [Theory]
    [InlineData("Consent.allow", true)]
    [InlineData("Consent.deny", false)]
    public void A_permission_request_shows_the_consent_dialog_and_keeps_the_answer(string button, bool granted)
    {
        Service<IPermissions>().RequestUserPermission(Permission);
        Assert.Equal(["consent " + Permission], fixture.Phone.SystemShown);
        Assert.True(fixture.Game.IsPaused);

        fixture.Tap(button);

        Assert.Equal(granted, Service<IPermissions>().HasUserAuthorizedPermission(Permission));
        Assert.Empty(fixture.Phone.SystemShown);
        // A refusal is explained by a toast, while a grant shows nothing.
        Assert.Equal(granted ? [] : ["PELKO Spin was not allowed to access your files."], fixture.Phone.Toasts);
        // The restart shows that the answer was saved and not just held in memory.
        fixture.Restart();
        Assert.Equal(granted, Service<IPermissions>().HasUserAuthorizedPermission(Permission));
    }

    [Fact]
    public void This_apps_own_package_is_always_installed_and_cannot_be_removed()
    {
        var packages = Service<IPackageManager>();

        // Nothing was installed on this new device, so the app's own package is known without an
        // install, while the other one is absent.
        Assert.NotNull(packages.GetLaunchIntentForPackage("com.pelko.spin"));
        Assert.Null(packages.GetLaunchIntentForPackage("com.pelko.app"));
        // The two refusals differ by kind: a well-formed name that must not be removed is an
        // invalid operation, a malformed name is a bad argument.
        Assert.Throws<InvalidOperationException>(() => fixture.Phone.Uninstall("com.pelko.spin"));
        Assert.Throws<ArgumentException>(() => fixture.Phone.Install("not a package"));
    }

    [Fact]
    public void An_installed_package_the_device_cannot_run_has_no_launch_intent()
    {
        fixture.Phone.Install("com.example.other");

        // A launch intent needs more than an install: the device must also have something to run
        // for the package. Starting such a package by a hand-made intent fails with a
        // PlatformException, so callers should check for null first.
        Assert.Null(Service<IPackageManager>().GetLaunchIntentForPackage("com.example.other"));
        Assert.Throws<PlatformException>(() => Service<IPackageManager>().StartActivity(new LaunchIntent("com.example.other")));
    }

    [Fact]
    public void The_profile_survives_a_restart()
    {
        // One change is made to each kind of saved state before a single restart, so a kind that
        // is not written to disk fails its own assertion below.
        fixture.Phone.Install("com.pelko.app");
        fixture.Phone.Grant(Permission);
        fixture.Phone.SetPreference("FirstOpen", "false");
        fixture.Phone.WriteDeviceFile("""{"generated":"pk_abc_1"}""");
        fixture.Phone.SetAirplaneMode(true);

        fixture.Restart();

        Assert.NotNull(Service<IPackageManager>().GetLaunchIntentForPackage("com.pelko.app"));
        Assert.True(Service<IPermissions>().HasUserAuthorizedPermission(Permission));
        Assert.Equal("false", Service<IPreferences>().GetString("FirstOpen"));
        var storage = Service<IExternalStorage>();
        Assert.Equal("""{"generated":"pk_abc_1"}""", storage.ReadAllText(storage.RootPath + "/Pelko/notes.txt"));
        Assert.Equal(NetworkReachability.NotReachable, Service<IReachability>().InternetReachability);
    }

    [Fact]
    public void Preferences_are_written_whole_and_a_deleted_key_stays_deleted()
    {
        var preferences = Service<IPreferences>();
        preferences.SetString("FirstOpen", "false");
        preferences.SetString("Other", "1");
        // Deleting after both values were stored shows that the removal is saved too and that it
        // leaves the other key alone.
        preferences.DeleteKey("FirstOpen");

        fixture.Restart();

        Assert.False(Service<IPreferences>().HasKey("FirstOpen"));
        Assert.Equal("1", Service<IPreferences>().GetString("Other"));
        // A finished save must leave no temporary file in the device folder.
        Assert.Empty(Directory.GetFiles(fixture.Directory, "*.tmp"));
    }

    [Theory]
    [InlineData("prefs.json")]
    [InlineData("permissions.json")]
    [InlineData("packages.json")]
    [InlineData("device.json")]
    public void A_damaged_profile_file_is_reported_once_kept_aside_and_replaced(string file)
    {
        // The phone is shut down before its file is damaged, so the next start is what finds the
        // damage.
        fixture.Phone.Dispose();
        File.WriteAllText(fixture.PathOf(file), "{ this is not json");

        // The first start reports the file and moves it aside; the second must find a usable state
        // and stay quiet, which the single warning below checks.
        fixture.Restart();
        fixture.Restart();

        Assert.Single(fixture.Logs.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(file, StringComparison.Ordinal));
        Assert.Equal("{ this is not json", File.ReadAllText(fixture.PathOf(file + ".corrupt")));
        // Lost state falls back to the cautious defaults: no permission, and an empty string for a
        // preference.
        Assert.False(Service<IPermissions>().HasUserAuthorizedPermission(Permission));
        Assert.Equal(string.Empty, Service<IPreferences>().GetString("FirstOpen"));
    }

    [Theory]
    [InlineData("prefs.json", false)]
    [InlineData("prefs.json", true)]
    [InlineData("permissions.json", false)]
    [InlineData("packages.json", false)]
    [InlineData("device.json", false)]
    public void A_folder_in_place_of_a_profile_file_is_moved_aside_and_saves_work_again(string file, bool asideTaken)
    {
        fixture.Phone.Dispose();
        // The folder is not empty, so it can neither be read as a file nor simply replaced by one,
        // and its content must survive the move.
        Directory.CreateDirectory(fixture.PathOf(file, "inner"));
        File.WriteAllText(fixture.PathOf(file, "inner", "kept.txt"), "someone's");
        if (asideTaken)
        {
            File.WriteAllText(fixture.PathOf(file + ".corrupt"), "an older damaged copy");
        }

        fixture.Restart();
        Service<IPreferences>().SetString("FirstOpen", "false");
        fixture.Restart();

        // A name already taken is not overwritten: with prefs.json.corrupt present, the folder
        // goes to prefs.json.corrupt.1.
        var aside = fixture.PathOf(asideTaken ? file + ".corrupt.1" : file + ".corrupt");
        Assert.Equal("someone's", File.ReadAllText(Path.Combine(aside, "inner", "kept.txt")));
        // File.Exists is false for a folder, so this shows that a real file now stands in its
        // place.
        Assert.True(File.Exists(fixture.PathOf(file)));
        Assert.Single(fixture.Logs.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(file, StringComparison.Ordinal));
        Assert.DoesNotContain(fixture.Logs.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal("false", Service<IPreferences>().GetString("FirstOpen"));
    }

    [Theory]
    [InlineData("prefs.json")]
    [InlineData("permissions.json")]
    [InlineData("device.json")]
    public void Temporary_files_left_by_a_save_that_was_cut_short_are_removed_at_start(string file)
    {
        fixture.Phone.Dispose();
        // The names follow the pattern of a dot, the file name, a Guid of 32 hexadecimal digits
        // and .tmp.
        var leftovers = Enumerable.Range(0, 3).Select(_ => fixture.PathOf($".{file}.{Guid.NewGuid():N}.tmp")).ToList();
        leftovers.ForEach(path => File.WriteAllText(path, "{ half written"));
        // Near misses that must stay: a middle part that is no Guid, another file's name, and a
        // name without the pattern. Clean-up by the .tmp ending alone would delete them.
        string[] kept = [fixture.PathOf($".{file}.notes.tmp"), fixture.PathOf($".other.json.{Guid.NewGuid():N}.tmp"), fixture.PathOf("mine.tmp")];
        kept.ToList().ForEach(path => File.WriteAllText(path, "not ours"));

        fixture.Restart();

        Assert.All(leftovers, path => Assert.False(File.Exists(path), path));
        Assert.All(kept, path => Assert.True(File.Exists(path), path));
    }

    [Fact]
    public void A_preference_stored_as_null_reads_as_never_stored()
    {
        fixture.Phone.Dispose();
        // The null entry is dropped by itself; the valid entry beside it must still load.
        File.WriteAllText(fixture.PathOf("prefs.json"), """{"FirstOpen":null,"Other":"1"}""");

        fixture.Restart();

        var preferences = Service<IPreferences>();
        Assert.False(preferences.HasKey("FirstOpen"));
        Assert.Equal(string.Empty, preferences.GetString("FirstOpen"));
        Assert.Equal("1", preferences.GetString("Other"));
    }

    [Theory]
    [InlineData("/etc/passwd")]
    [InlineData("../prefs.json")]
    public void Storage_reads_nothing_outside_the_shared_storage(string path)
    {
        var storage = Service<IExternalStorage>();
        // The relative case is joined to the storage root and climbs out through its parent, while
        // the absolute one is passed as it is.
        var target = path.StartsWith('/') ? path : storage.RootPath + "/" + path;

        // The exception is about access and not about a missing file, so the refusal depends on
        // where the path leads.
        Assert.Throws<UnauthorizedAccessException>(() => storage.ReadAllText(target));
    }

    [Theory]
    [InlineData(false, DeviceToasts.ShortSeconds)]
    [InlineData(true, DeviceToasts.LongSeconds)]
    public void A_toast_stays_for_its_duration_and_the_next_one_follows(bool longDuration, float seconds)
    {
        var toasts = Service<INativeToast>();
        toasts.Show("first", longDuration);
        // The second toast waits for the first instead of replacing it.
        toasts.Show("second", false);

        // The checks stand just before and just after the change to allow for rounding in the
        // frame times. If a duration came to 120 frames, the first toast would be checked after
        // 118 and the second after 121.
        var frames = (int)Math.Round(seconds / DeviceFixture.Frame);
        fixture.Frames(frames - 2);
        Assert.Equal(["first"], fixture.Phone.Toasts);
        fixture.Frames(3);
        Assert.Equal(["second"], fixture.Phone.Toasts);
        fixture.Frames((int)Math.Round(DeviceToasts.ShortSeconds / DeviceFixture.Frame) + 1);
        Assert.Empty(fixture.Phone.Toasts);
    }

    [Theory]
    [InlineData("https://pelko.example/help", "Open in a browser: https://pelko.example/help")]
    [InlineData("mailto:support@pelko.example", "Open in a browser: mailto:support@pelko.example")]
    [InlineData("market://details?id=../../x", "The store cannot open market://details?id=../../x")]
    public void Links_without_a_browser_show_their_address(string url, string toast)
    {
        // With no browser at hand, the address is shown to the user instead. A store link with an
        // unusable package id takes the same way out, so no screen opens and the game keeps
        // running.
        Service<IUrlOpener>().OpenUrl(url);

        Assert.Equal([toast], fixture.Phone.Toasts);
        Assert.Empty(fixture.Phone.SystemShown);
        Assert.False(fixture.Game.IsPaused);
    }

    [Fact]
    public async Task Airplane_mode_makes_the_network_unreachable_and_fails_calls()
    {
        fixture.Phone.SetAirplaneMode(true);
        using var client = new HttpClient(fixture.Phone.CreateHttpHandler(new SocketsHttpHandler()));

        Assert.Equal(NetworkReachability.NotReachable, Service<IReachability>().InternetReachability);
        var failure = await Assert.ThrowsAsync<HttpRequestException>(() => client.GetAsync(new Uri("http://127.0.0.1:9/")));
        // A refused connection to this port would raise the same exception type, so the message is
        // what shows that airplane mode stopped the call.
        Assert.Contains("airplane", failure.Message, StringComparison.Ordinal);

        fixture.Phone.SetAirplaneMode(false);
        // The kind of connection is left open; what matters is that the network counts as
        // reachable again.
        Assert.NotEqual(NetworkReachability.NotReachable, Service<IReachability>().InternetReachability);
    }

    [Fact]
    public void Minimising_the_window_sends_the_app_away_and_restoring_brings_it_back()
    {
        var window = Service<IWindowActivity>();

        window.Minimized(true, focused: false);
        window.Minimized(false, focused: true);

        Assert.Equal(["unfocus", "paused", "focus", "resumed"], fixture.AppHooks);
    }

    [Fact]
    public void A_window_restored_without_the_keyboard_focus_still_comes_back_focused_before_it_resumes()
    {
        var window = Service<IWindowActivity>();

        window.Minimized(true, focused: false);
        window.Minimized(false, focused: false);
        window.Focused(true);

        // Minimising gives unfocus and paused. Restoring without the keyboard gives focus and
        // resumed, then unfocus at once to match the real window, and the later focus event gives
        // the last focus.
        Assert.Equal(["unfocus", "paused", "focus", "resumed", "unfocus", "focus"], fixture.AppHooks);
        Assert.False(fixture.Game.IsPaused);
    }

    [Fact]
    public void The_window_leaves_an_app_behind_a_device_screen_in_the_background()
    {
        var window = Service<IWindowActivity>();
        Service<IUrlOpener>().OpenUrl("market://details?id=com.pelko.app");

        // The app is already away behind the store page, so these window events must add no hooks:
        // coming back depends on the device screen closing.
        window.Minimized(true, focused: false);
        window.Minimized(false, focused: true);
        window.Focused(true);

        Assert.Equal(["unfocus", "paused"], fixture.AppHooks);
        Assert.Equal(["store com.pelko.app"], fixture.Phone.SystemShown);
    }

    [Fact]
    public void This_apps_store_page_offers_open_and_rate_and_open_comes_back_to_the_app()
    {
        Service<IUrlOpener>().OpenUrl("market://details?id=com.pelko.spin");

        // The app's own package counts as installed from the start, so its page has nothing to
        // install.
        Assert.False(fixture.Shows("Store.install"));
        fixture.Tap("Store.rate");
        Assert.Equal(["Thank you for rating PELKO Spin!"], fixture.Phone.Toasts);
        fixture.Tap("Store.open");

        Assert.Empty(fixture.Phone.SystemShown);
        Assert.Equal(["unfocus", "paused", "focus", "resumed"], fixture.AppHooks);
    }

    [Fact]
    public void Installing_from_the_store_page_turns_install_into_open()
    {
        Service<IUrlOpener>().OpenUrl("market://details?id=com.pelko.app");
        Assert.False(fixture.Shows("Store.open"));

        fixture.Tap("Store.install");

        Assert.False(fixture.Shows("Store.install"));
        Assert.True(fixture.Shows("Store.open"));
        // Rating is not offered here even after the install, unlike on this app's own page.
        Assert.False(fixture.Shows("Store.rate"));
        Assert.NotNull(Service<IPackageManager>().GetLaunchIntentForPackage("com.pelko.app"));
    }
}
