/*
 * Tests the start screen that checks the phone before letting the user on: main app, storage
 * permission, then device file. Prepare puts a fake phone into a state that fails at a chosen
 * check, and Start loads the verification scene and runs one frame. Tests then read the message or
 * press its single button, and look at what the phone was asked to do. LeaveAndReturn plays a trip
 * to the background, which makes the screen check again. When everything passes, RunUntil steps
 * frames until the next scene is active.
 */
using System.Numerics;
using PelkoSpin.Api;
using PelkoSpin.Desktop.Http;
using PelkoSpin.Engine;
using PelkoSpin.Engine.Raylib;
using PelkoSpin.Foundation;
using PelkoSpin.Platform;
using PelkoSpin.Scenes;
using PelkoSpin.Startup;
using PelkoSpin.Tests.Api.Support;
using EngineGame = PelkoSpin.Engine.Game;

namespace PelkoSpin.Tests.Startup;

public sealed class VerificationGateTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The first three values go one check further each. The last two get as far as the device file
    /// but give it content that is not accepted.
    /// </summary>
    public enum Setup
    {
        Empty,
        MainAppOnly,
        NoFile,
        AdjacentUnderscores,
        BrokenFile,
    }

    [Theory]
    [InlineData(Setup.Empty, AuthAction.INSTALL_PELKO)]
    [InlineData(Setup.MainAppOnly, AuthAction.PERMISSION_DECLINED)]
    [InlineData(Setup.NoFile, AuthAction.LOGIN_SIGNUP)]
    [InlineData(Setup.AdjacentUnderscores, AuthAction.UNKOWN_ERROR)]
    [InlineData(Setup.BrokenFile, AuthAction.UNKOWN_ERROR)]
    public void The_first_failing_check_shows_its_message_with_one_action(Setup setup, AuthAction expected)
    {
        var phone = Prepare(setup);
        var game = Start(phone);

        // The expected texts come from the game's own content, so rewording a message does not
        // break the test.
        var auth = game.Services.Get<StartupContent>().Messages.First(m => m.Action == expected);
        Assert.Equal(auth.AuthenticationTitle, TextOf(game, "VerificationMessage.titleText"));
        Assert.Equal(auth.AuthenticationInfo, TextOf(game, "VerificationMessage.infoText"));
        Assert.Equal(auth.AuthenticationAction, TextOf(game, "VerificationMessage.actionText"));
        Assert.Null(Find(game, "VerificationMessage.loadingText"));
        // More than one listener would make a single press run several actions.
        Assert.Equal(1, ActionButton(game).OnClick.ListenerCount);
        Assert.Equal(SceneCatalog.Verification, game.Scenes.ActiveScene!.Name);
    }

    [Theory]
    [InlineData(Setup.Empty, "url:market://details?id=com.pelko.app")]
    [InlineData(Setup.MainAppOnly, "permission:android.permission.READ_EXTERNAL_STORAGE")]
    [InlineData(Setup.NoFile, "start:com.pelko.app")]
    [InlineData(Setup.AdjacentUnderscores, "start:com.pelko.app")]
    public void The_action_fixes_what_is_missing(Setup setup, string expected)
    {
        var phone = Prepare(setup);
        var game = Start(phone);

        FakePhone.Tap(game, "VerificationMessage.buttonAction");

        // The three records are joined and compared with one entry, so an extra request of another
        // kind fails as well as a missing one.
        var asked = phone.OpenedUrls.Select(u => "url:" + u)
            .Concat(phone.PermissionRequests.Select(p => "permission:" + p))
            .Concat(phone.Started.Select(s => "start:" + s));
        Assert.Equal([expected], asked);
    }

    [Fact]
    public void A_main_app_without_a_launchable_activity_is_offered_its_store_page()
    {
        var phone = Prepare(Setup.Empty);
        // Being installed is not enough: an app that cannot be launched gets the same message as a
        // missing one.
        phone.Installed.Add(FakePhone.MainApp);
        phone.NotLaunchable.Add(FakePhone.MainApp);
        var game = Start(phone);

        Assert.Equal(Message(game, AuthAction.INSTALL_PELKO).AuthenticationTitle, TextOf(game, "VerificationMessage.titleText"));
    }

    [Fact]
    public void A_missing_device_file_deletes_FirstOpen()
    {
        var phone = Prepare(Setup.NoFile);
        phone.SetString(Helper.Prefs.FIRST_OPEN, Helper.Code.FALSE);

        Start(phone);

        Assert.False(phone.HasKey(Helper.Prefs.FIRST_OPEN));
    }

    /// <summary>
    /// Only the exact text "false" leads to the game. A missing value, "true" and the upper-case
    /// "FALSE" lead to onboarding.
    /// </summary>
    [Theory]
    [InlineData("false", SceneCatalog.Game)]
    [InlineData(null, SceneCatalog.Onboarding)]
    [InlineData("true", SceneCatalog.Onboarding)]
    [InlineData("FALSE", SceneCatalog.Onboarding)]
    public void A_valid_device_file_routes_by_FirstOpen(string? firstOpen, string expected)
    {
        var phone = new FakePhone().Ready();
        if (firstOpen is not null)
        {
            phone.SetString(Helper.Prefs.FIRST_OPEN, firstOpen);
        }

        var game = Start(phone);
        RunUntil(game, () => game.Scenes.ActiveScene!.Name != SceneCatalog.Verification);

        Assert.Equal(expected, game.Scenes.ActiveScene!.Name);
    }

    [Theory]
    [InlineData("false", true)]
    [InlineData("true", false)]
    public void On_the_way_to_the_game_the_verified_devices_login_goes_out_before_the_game_scene_is_built(string firstOpen, bool sent)
    {
        var phone = new FakePhone().Ready();
        phone.SetString(Helper.Prefs.FIRST_OPEN, firstOpen);
        // Holds back the server's answer until SetResult, so the checks below see the login while
        // it is still on its way.
        var held = new TaskCompletionSource();
        var server = new StubHandler { Gate = held.Task };
        using var web = new HttpWebRequests(TimeSpan.FromSeconds(10), server);
        var game = phone.NewGame();
        game.Services.Register<IWebRequests>(web);
        game.Services.Register(new RequestsAhead(web));
        var built = new List<string>();
        // Subscribed before the load, so the verification scene itself is recorded too.
        game.Scenes.SceneLoaded += scene => built.Add(scene.Name);

        game.Scenes.LoadSceneImmediate(SceneCatalog.Verification);

        // The expected call gets up to ten seconds because it arrives from other threads. Where
        // none is expected the whole wait is spent, so it is kept to 0.2 seconds.
        Assert.Equal(sent, server.WaitForCalls(1, TimeSpan.FromSeconds(sent ? 10 : 0.2)));
        // No frame has been stepped yet, so the login went out during the verification scene's own
        // load.
        Assert.Equal([SceneCatalog.Verification], built);
        Assert.Equal(sent, game.HasPendingWork);
        // Lets the held request finish before the web object is disposed at the end of the test.
        held.SetResult();
        if (sent)
        {
            var login = Assert.Single(server.Seen);
            Assert.Equal(("/spin/login-using-device-id", "0123456789abcdef"), (login.Uri.AbsolutePath, login.Header("device_id")));
        }
    }

    [Fact]
    public void A_denied_permission_is_asked_again_with_a_single_action()
    {
        var phone = Prepare(Setup.MainAppOnly);
        var game = Start(phone);

        FakePhone.Tap(game, "VerificationMessage.buttonAction");
        // Nothing is added to Granted in between, which is how a refusal looks to the check that
        // runs on return.
        LeaveAndReturn(game);
        FakePhone.Tap(game, "VerificationMessage.buttonAction");

        Assert.Equal(Message(game, AuthAction.PERMISSION_DECLINED).AuthenticationTitle, TextOf(game, "VerificationMessage.titleText"));
        Assert.Equal(1, ActionButton(game).OnClick.ListenerCount);
        Assert.Equal(2, phone.PermissionRequests.Count);
    }

    [Fact]
    public void Each_return_to_the_app_checks_again_and_carries_only_the_new_action()
    {
        var phone = Prepare(Setup.Empty);
        var game = Start(phone);

        // From here each step clears one obstacle and returns to the app: install, permission,
        // then device file. The message has to move on by one each time.
        phone.Installed.Add(FakePhone.MainApp);
        LeaveAndReturn(game);
        Assert.Equal(Message(game, AuthAction.PERMISSION_DECLINED).AuthenticationTitle, TextOf(game, "VerificationMessage.titleText"));

        phone.Granted.Add(GameUtil.STORAGE_PERMISSION);
        LeaveAndReturn(game);
        Assert.Equal(Message(game, AuthAction.LOGIN_SIGNUP).AuthenticationTitle, TextOf(game, "VerificationMessage.titleText"));
        FakePhone.Tap(game, "VerificationMessage.buttonAction");
        // Only the newest action has run. Had the install action stayed attached, the store page
        // would have been opened as well.
        Assert.Equal([FakePhone.MainApp], phone.Started);
        Assert.Empty(phone.OpenedUrls);

        // The last obstacle is gone and FIRST_OPEN was never set, so the way leads to onboarding.
        phone.DeviceFileText = """{"generated":"pk_feedface_1"}""";
        LeaveAndReturn(game);
        RunUntil(game, () => game.Scenes.ActiveScene!.Name != SceneCatalog.Verification);
        Assert.Equal(SceneCatalog.Onboarding, game.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void A_ready_device_sees_only_the_loading_look_from_the_check_to_the_next_scene()
    {
        var phone = new FakePhone().Ready();
        phone.SetString(Helper.Prefs.FIRST_OPEN, Helper.Code.FALSE);
        var game = phone.NewGame();
        game.Scenes.LoadSceneImmediate(SceneCatalog.Verification);

        var frames = 0;
        // The look is checked before every step, including the first. The limit of 120 frames
        // keeps a stuck screen from looping forever.
        for (; frames < 120 && game.Scenes.ActiveScene!.Name == SceneCatalog.Verification; frames++)
        {
            Assert.Null(Find(game, "Panel"));
            Assert.NotNull(Find(game, "VerificationMessage.loader"));
            Assert.Equal(Color.White, Find(game, "VerificationMessage.loadingText")!.GetComponent<Text>()!.Color);
            game.Step(Frame);
        }

        Assert.True(frames > 1, "the loading look was shown for some frames");
        Assert.Equal(SceneCatalog.Game, game.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void The_windows_loading_frames_draw_the_logo_and_the_ring_where_this_screen_does()
    {
        // After the one frame Start runs, a ready phone is still on the verification scene, so its
        // objects can be measured.
        var game = Start(new FakePhone().Ready());

        Assert.Equal(Bounds(LoadingLook.Logo), Find(game, "Logo")!.Transform.ScreenBounds());
        Assert.Equal(Bounds(LoadingLook.Screen), Find(game, "Background")!.Transform.ScreenBounds());
        var (x, y, width, height) = Find(game, "VerificationMessage.loader")!.Transform.ScreenBounds();
        // Bounds give a corner and a size, so the centre is the corner plus half the size: x 10
        // and width 40 give 30.
        Assert.Equal(LoadingLook.BusyCentre, new Vector2(x + (width / 2f), y + (height / 2f)));
    }

    [Fact]
    public void A_message_brings_its_card_and_the_fixed_device_goes_back_to_the_loading_look()
    {
        var phone = Prepare(Setup.Empty);
        var game = Start(phone);
        Assert.NotNull(Find(game, "Panel"));
        Assert.Null(Find(game, "VerificationMessage.loader"));

        // Clears all three obstacles at once, so a single return goes from the message straight to
        // success.
        phone.Installed.Add(FakePhone.MainApp);
        phone.Granted.Add(GameUtil.STORAGE_PERMISSION);
        phone.DeviceFileText = """{"generated":"pk_feedface_1"}""";
        LeaveAndReturn(game);

        // The next scene is not active yet, which leaves frames where the card must be gone and
        // the loader back.
        Assert.Equal(SceneCatalog.Verification, game.Scenes.ActiveScene!.Name);
        Assert.Null(Find(game, "Panel"));
        Assert.NotNull(Find(game, "VerificationMessage.loader"));
        RunUntil(game, () => game.Scenes.ActiveScene!.Name != SceneCatalog.Verification);
    }

    [Fact]
    public void An_outcome_without_a_message_leaves_the_screen_as_it_was_but_attaches_its_action()
    {
        var phone = Prepare(Setup.Empty);
        var game = Start(phone);
        // Kept before the state changes, to prove later that the title was not replaced.
        var shown = TextOf(game, "VerificationMessage.titleText");
        var messages = Find(game, "VerificationMessageController")!.GetComponent<VerificationMessageController>()!.VerificationText;
        // Edits the controller's own list, so the next check reaches an outcome for which no text
        // is found.
        messages.RemoveAll(m => m.Action == AuthAction.PERMISSION_DECLINED);

        phone.Installed.Add(FakePhone.MainApp);
        LeaveAndReturn(game);
        FakePhone.Tap(game, "VerificationMessage.buttonAction");

        Assert.Equal(shown, TextOf(game, "VerificationMessage.titleText"));
        Assert.Equal(1, ActionButton(game).OnClick.ListenerCount);
        // The title still speaks of installing, but the button already asks for the permission:
        // the action changes even when the text cannot.
        Assert.Equal([GameUtil.STORAGE_PERMISSION], phone.PermissionRequests);
    }

    [Fact]
    public void Focus_regained_without_a_pause_does_not_check_again()
    {
        var phone = Prepare(Setup.Empty);
        var game = Start(phone);
        // A new check would now show the permission message, so the unchanged install title proves
        // that none ran.
        phone.Installed.Add(FakePhone.MainApp);

        game.SetFocus(false);
        game.SetFocus(true);

        Assert.Equal(Message(game, AuthAction.INSTALL_PELKO).AuthenticationTitle, TextOf(game, "VerificationMessage.titleText"));
    }

    [Fact]
    public void The_version_line_names_the_installed_version()
    {
        var game = Start(Prepare(Setup.Empty));

        Assert.Equal("Version: 3.1.4", TextOf(game, "VerificationMessage.buildVersionText"));
    }

    [Fact]
    public void The_authoring_environment_makes_no_checks()
    {
        var phone = new FakePhone { IsEditor = true };
        var game = Start(phone);

        Assert.NotNull(Find(game, "VerificationMessage.loadingText"));
        Assert.Null(Find(game, "VerificationMessage.buttonAction"));
        // The sum is zero only if the phone was asked for nothing of any kind.
        Assert.True(phone.Started.Count + phone.OpenedUrls.Count + phone.PermissionRequests.Count == 0);
        Assert.Equal(SceneCatalog.Game, SceneCatalog.StartScene(isEditor: true));
    }

    /// <summary>
    /// Builds the state step by step and returns at the first thing that should be missing. Later
    /// setups therefore include all that earlier ones have.
    /// </summary>
    internal static FakePhone Prepare(Setup setup)
    {
        var phone = new FakePhone();
        if (setup == Setup.Empty)
        {
            return phone;
        }

        phone.Installed.Add(FakePhone.MainApp);
        if (setup == Setup.MainAppOnly)
        {
            return phone;
        }

        phone.Granted.Add(GameUtil.STORAGE_PERMISSION);
        // NoFile falls to the last arm and gets null, which stands for no file; the other two have
        // text that fails when it is read.
        phone.DeviceFileText = setup switch
        {
            Setup.AdjacentUnderscores => """{"generated":"pk__2026"}""",
            Setup.BrokenFile => "{ not json",
            _ => null,
        };
        return phone;
    }

    /// <summary>
    /// The one frame is enough for the first check's message to be on the screen.
    /// </summary>
    private static EngineGame Start(FakePhone phone)
    {
        var game = phone.NewGame();
        game.Scenes.LoadSceneImmediate(SceneCatalog.Verification);
        game.Step(Frame);
        return game;
    }

    /// <summary>Goes to the background and back as the phone reports it: focus lost, paused; focus gained, resumed.</summary>
    private static void LeaveAndReturn(EngineGame game)
    {
        game.SetFocus(false);
        game.SetPaused(true);
        // A frame runs while the game is paused, so leaving and returning are not folded into the
        // same frame.
        game.Step(Frame);
        game.SetFocus(true);
        game.SetPaused(false);
        game.Step(Frame);
    }

    private static void RunUntil(EngineGame game, Func<bool> condition)
    {
        // The condition is tested before each step, so one that already holds costs no frame.
        // After 120 frames, two seconds of game time, the assertion below fails the test.
        for (var i = 0; i < 120 && !condition(); i++)
        {
            game.Step(Frame);
        }

        Assert.True(condition());
    }

    private static Auth Message(EngineGame game, AuthAction action)
        => game.Services.Get<StartupContent>().Messages.First(m => m.Action == action);

    /// <summary>
    /// Turns the rectangle into the same tuple shape that ScreenBounds gives, so the two can be
    /// compared by value.
    /// </summary>
    private static (float X, float Y, float Width, float Height) Bounds(Raylib_cs.Rectangle area)
        => (area.X, area.Y, area.Width, area.Height);

    private static GameObject? Find(EngineGame game, string name) => game.Scenes.ActiveScene!.FindByName(name);

    private static string TextOf(EngineGame game, string name) => Find(game, name)!.GetComponent<Text>()!.Content;

    /// <summary>
    /// Usable only while a message is shown; in the loading look the button is not found and this
    /// throws.
    /// </summary>
    private static Button ActionButton(EngineGame game) => Find(game, "VerificationMessage.buttonAction")!.GetComponent<Button>()!;
}
