/*
 * Drives the phone's system screens with key presses and checks which widget has the focus and
 * what the keys set off. The event system reports a focused field and a focused button separately,
 * so the tests ask for the one they expect. Press and Type hand over the input and then run one
 * frame, in which the game acts on it.
 */
using PelkoSpin.Engine;
using PelkoSpin.Platform;

namespace PelkoSpin.Desktop.Tests.Device;

/// <summary>The phone's own screens work from the keyboard: Tab and Shift+Tab move the focus, Enter sends.</summary>
public sealed class KeyboardFocusTests : IDisposable
{
    private readonly DeviceFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void Tab_and_shift_tab_walk_the_main_apps_fields_and_typing_goes_to_the_focused_one()
    {
        OpenMainApp();

        Press(KeyCode.Tab);
        Assert.Equal("MainApp.firstName", Focused());
        Press(KeyCode.Tab);
        Assert.Equal("MainApp.lastName", Focused());
        Type("Lovelace");
        // One step back from lastName, so the text typed second must land in the field that comes
        // first.
        Press(KeyCode.BackTab);
        Assert.Equal("MainApp.firstName", Focused());
        Type("Ada");
        // This step leaves the first field backwards. The control it reaches may be a button, for
        // which Focused gives null, so the check below falls back to the focused button's name.
        Press(KeyCode.BackTab);

        // Before the first field comes the last control of the screen, round the ring.
        Assert.NotEqual("MainApp.firstName", Focused() ?? fixture.Game.EventSystem.FocusedButton?.GameObject.Name);
        Assert.Equal("Ada", Field("MainApp.firstName").Text);
        Assert.Equal("Lovelace", Field("MainApp.lastName").Text);
    }

    [Fact]
    public void Enter_in_a_field_sends_the_form_as_its_button_would()
    {
        OpenMainApp();
        // The focus is set directly, so the test does not depend on how many fields come before
        // the password.
        fixture.Game.EventSystem.Focus(Field("MainApp.password"));
        Type("short");

        Press(KeyCode.Enter);

        // The 5 characters of "short" are too few, so the sign-up's own complaint proves that
        // Enter sent the form. Only the start of the text is compared, which leaves the required
        // length open.
        Assert.Contains(
            fixture.Game.SystemLayer.AllObjects(),
            o => o.ActiveInHierarchy && o.GetComponent<Text>()?.Content.StartsWith("Please choose a password of at least", StringComparison.Ordinal) == true);
    }

    [Fact]
    public void On_a_screen_without_fields_tab_reaches_the_buttons_and_enter_presses_the_focused_one()
    {
        fixture.Game.Services.Get<IUrlOpener>().OpenUrl("market://details?id=com.pelko.app");

        // Tabs until the install button has the focus, at most 6 times. The limit turns an
        // unreachable button into a failed assertion below instead of an endless loop, and the
        // button's exact place in the ring stays open.
        for (var i = 0; i < 6 && fixture.Game.EventSystem.FocusedButton?.GameObject.Name != "Store.install"; i++)
        {
            Press(KeyCode.Tab);
        }

        Assert.Equal("Store.install", fixture.Game.EventSystem.FocusedButton?.GameObject.Name);
        Press(KeyCode.Enter);
        // A launch intent exists only once the package is installed, so it shows that Enter really
        // pressed the button.
        Assert.NotNull(fixture.Game.Services.Get<IPackageManager>().GetLaunchIntentForPackage("com.pelko.app"));
    }

    /// <summary>
    /// Takes the user's way in: the store link opens the page, installing makes the open button
    /// appear, and that one brings up the main app. It works only while the package is not yet
    /// installed, since the page otherwise has no install button.
    /// </summary>
    private void OpenMainApp()
    {
        fixture.Game.Services.Get<IUrlOpener>().OpenUrl("market://details?id=com.pelko.app");
        fixture.Tap("Store.install");
        fixture.Tap("Store.open");
        Assert.Contains("main app", fixture.Phone.SystemShown);
    }

    private string? Focused() => fixture.Game.EventSystem.FocusedField?.GameObject.Name;

    private InputField Field(string name) => fixture.Widget(name).GetComponent<InputField>()!;

    private void Press(KeyCode key)
    {
        fixture.Game.Input.PressKey(key);
        fixture.Frames(1);
    }

    private void Type(string text)
    {
        fixture.Game.Input.Type(text);
        fixture.Frames(1);
    }
}
