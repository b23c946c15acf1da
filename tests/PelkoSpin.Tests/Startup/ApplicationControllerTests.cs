/*
 * Checks which app entry the controller picks for a build type and what Launch does with it on
 * phones in different states. A FakePhone records started packages and opened addresses instead of
 * performing them. NewController registers that phone's services, then loads a one-object scene
 * whose builder creates the controller, so the tests call it without stepping a frame.
 */
using PelkoSpin.Foundation;
using PelkoSpin.Startup;
using EngineGame = PelkoSpin.Engine.Game;

namespace PelkoSpin.Tests.Startup;

public sealed class ApplicationControllerTests
{
    /// <summary>
    /// Each value sets up one condition on the fake phone; Launchable leaves the app installed with
    /// no obstacle.
    /// </summary>
    public enum Phone
    {
        Launchable,
        NotInstalled,
        NotLaunchable,
        StartRefused,
        LookupFails,
        Editor,
    }

    [Theory]
    [InlineData(Phone.Launchable, "start:com.pelko.app")]
    [InlineData(Phone.NotInstalled, "url:market://details?id=com.pelko.app")]
    [InlineData(Phone.NotLaunchable, "url:market://details?id=com.pelko.app")]
    [InlineData(Phone.StartRefused, "url:market://details?id=com.pelko.app")]
    [InlineData(Phone.LookupFails, "url:market://details?id=com.pelko.app")]
    [InlineData(Phone.Editor, "url:market://details?id=com.pelko.app")]
    public void Launch_starts_the_main_app_or_falls_back_to_its_store_page(Phone state, string expected)
    {
        var phone = new FakePhone
        {
            IsEditor = state == Phone.Editor,
            StartFails = state == Phone.StartRefused,
            PackageManagerFails = state == Phone.LookupFails,
        };
        // The app is installed for the Editor state too, so that row shows the editor flag alone
        // is enough to lead to the store page.
        if (state != Phone.NotInstalled)
        {
            phone.Installed.Add(FakePhone.MainApp);
        }

        if (state == Phone.NotLaunchable)
        {
            phone.NotLaunchable.Add(FakePhone.MainApp);
        }

        NewController(phone).Launch();

        // Both records are joined into one list, so a launch that starts the app and also opens
        // the store page fails, as does one that does neither.
        Assert.Equal([expected], phone.Started.Select(s => "start:" + s).Concat(phone.OpenedUrls.Select(u => "url:" + u)));
    }

    [Fact]
    public void App_is_the_first_entry_of_the_running_build_type()
    {
        var phone = new FakePhone();
        var controller = NewController(phone);
        // NewController has already added an entry for the running build type, which would
        // otherwise be the first match.
        controller.PelkoBuildList.Clear();
        // Stands ahead of the matches so that list position alone cannot decide. The test relies
        // on the running build type not being DEVELOPMENT.
        controller.PelkoBuildList.Add(new App(BuildConfig.Type.DEVELOPMENT, "dev.app", "https://pelko.example/dev"));
        controller.PelkoBuildList.Add(new App(BuildConfig.BuildType, "first.app", "https://pelko.example/1"));
        controller.PelkoBuildList.Add(new App(BuildConfig.BuildType, "second.app", "https://pelko.example/2"));

        Assert.Equal("first.app", controller.App.ApplicationId);
        Assert.Equal("ApplicationId: first.app, ApplicationLink: https://pelko.example/1", controller.App.ToString());
    }

    /// <summary>
    /// Values 4 and -1 are no named type and take the development entry. PRODUCTION is a known type
    /// with no entry in the list, so it gives null rather than the fallback.
    /// </summary>
    [Theory]
    [InlineData(BuildConfig.Type.STAGING, "staging.app")]
    [InlineData(BuildConfig.Type.DEVELOPMENT, "dev.app")]
    [InlineData((BuildConfig.Type)4, "dev.app")]
    [InlineData((BuildConfig.Type)(-1), "dev.app")]
    [InlineData(BuildConfig.Type.PRODUCTION, null)]
    public void A_build_type_outside_the_known_ones_takes_the_development_entry(BuildConfig.Type buildType, string? expected)
    {
        App[] apps =
        [
            new(BuildConfig.Type.STAGING, "staging.app", "https://pelko.example/s"),
            new(BuildConfig.Type.DEVELOPMENT, "dev.app", "https://pelko.example/d"),
        ];

        Assert.Equal(expected, ApplicationController.For(apps, buildType)?.ApplicationId);
    }

    private static ApplicationController NewController(FakePhone phone)
    {
        var game = new EngineGame();
        phone.RegisterIn(game.Services);
        // The same fake fills both parameters of the bridge, so everything asked through it ends
        // up in one record.
        game.Services.Register(new AndroidBridge(phone, phone));
        ApplicationController? controller = null;
        game.Scenes.Register("S", scene =>
        {
            controller = scene.CreateObject("Controller").AddComponent<ApplicationController>();
            controller.PelkoBuildList.Add(new App(BuildConfig.BuildType, FakePhone.MainApp, "https://pelko.example/get"));
        });
        // Runs the builder above, which assigns the controller; before this call it is still null.
        // The services must be registered by now.
        game.Scenes.LoadSceneImmediate("S");
        return controller!;
    }
}
