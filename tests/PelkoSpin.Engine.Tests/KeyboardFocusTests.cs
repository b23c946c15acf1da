/*
 * Checks how the keyboard focus moves between buttons and when Enter presses one. Add builds
 * buttons that log their names when clicked; a test then sends a key, runs one frame so the event
 * system handles it, and reads FocusedButton.
 */
using System.Numerics;

namespace PelkoSpin.Engine.Tests;

public class KeyboardFocusTests
{
    [Fact]
    public void Tab_walks_only_the_controls_a_tap_would_reach_and_enter_presses_the_focused_button()
    {
        var pressed = new List<string>();
        var (game, _) = EngineFixture.NewScene(s =>
        {
            Add(s, "A", 0, 0, pressed);
            Add(s, "Covered", 0, 300, pressed);
            // Locked lies clear of the backdrop, which spans y 250 to 550, so only its
            // Interactable flag keeps it out of the walk.
            var locked = Add(s, "Locked", 0, 600, pressed);
            locked.Interactable = false;

            // A backdrop over the second button, and a popup button over the backdrop.
            var backdrop = s.CreateObject("Backdrop");
            // Creation order decides what is on top: the backdrop hides Covered, made earlier, but
            // not Popup, made later.
            backdrop.Transform.SetRect(0, 250, 540, 300);
            backdrop.AddComponent<Image>();
            Add(s, "Popup", 300, 300, pressed);
        });
        var walk = new List<string?>();

        foreach (var key in new[] { KeyCode.Tab, KeyCode.Tab, KeyCode.Tab, KeyCode.BackTab })
        {
            game.Input.PressKey(key);
            game.Frames(1);
            walk.Add(game.EventSystem.FocusedButton?.GameObject.Name);
        }

        game.Input.PressKey(KeyCode.Enter);
        game.Frames(1);

        // With two reachable buttons the third Tab wraps from Popup to A, and BackTab wraps the
        // other way to Popup, which Enter then presses.
        Assert.Equal(["A", "Popup", "A", "Popup"], walk);
        Assert.Equal(["Popup"], pressed);
    }

    [Fact]
    public void A_tap_takes_the_focus_back_from_the_keyboard()
    {
        var pressed = new List<string>();
        var (game, _) = EngineFixture.NewScene(s => Add(s, "A", 0, 0, pressed));
        game.Input.PressKey(KeyCode.Tab);
        game.Frames(1);
        Assert.NotNull(game.EventSystem.FocusedButton);

        // The point is outside A, which ends at 200 by 100. The press alone clears the focus; no
        // release is sent.
        game.Input.PressPointer(new Vector2(500, 900));
        game.Frames(1);
        game.Input.PressKey(KeyCode.Enter);
        game.Frames(1);

        Assert.Null(game.EventSystem.FocusedButton);
        Assert.Empty(pressed);
    }

    private static Button Add(Scene scene, string name, float x, float y, List<string> pressed)
    {
        var obj = scene.CreateObject(name);
        obj.Transform.SetRect(x, y, 200, 100);
        obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        button.OnClick.AddListener(() => pressed.Add(name));
        return button;
    }
}
