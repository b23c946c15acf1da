/*
 * Checks how the keyboard focus moves between buttons, how keys and taps press them, and how input
 * is consumed. The tests build a scene through EngineFixture, feed Game.Input and run a frame so
 * that the event system acts on it, then read FocusedButton and the list of pressed names. Add
 * makes the buttons, and each one writes its own name to that shared list when clicked. The order
 * of input and frames matters: a key or pointer change is followed by its own frame before the
 * next one.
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
            var locked = Add(s, "Locked", 0, 600, pressed);
            // Locked lies below the backdrop's lower edge at 550, so nothing covers it and only
            // this flag keeps it out of the walk.
            locked.Interactable = false;

            // A backdrop over the second button, and a popup button over the backdrop.
            var backdrop = s.CreateObject("Backdrop");
            // Spans y from 250 to 550 and so hides Covered, at 300 to 400. Popup shares that band
            // but is created later, which puts it on top and keeps it reachable.
            backdrop.Transform.SetRect(0, 250, 540, 300);
            backdrop.AddComponent<Image>();
            Add(s, "Popup", 300, 300, pressed);
        });
        var walk = new List<string?>();

        // With only A and Popup in the ring, the third Tab wraps round to A, and BackTab from A
        // wraps the other way to Popup.
        foreach (var key in new[] { KeyCode.Tab, KeyCode.Tab, KeyCode.Tab, KeyCode.BackTab })
        {
            game.Input.PressKey(key);
            game.Frames(1);
            walk.Add(game.EventSystem.FocusedButton?.GameObject.Name);
        }

        game.Input.PressKey(KeyCode.Enter);
        game.Frames(1);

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

        // The point is outside A, which ends at 200 by 100. The press alone drops the focus, with
        // no release and no button hit, so the Enter that follows has nothing to press.
        game.Input.PressPointer(new Vector2(500, 900));
        game.Frames(1);
        game.Input.PressKey(KeyCode.Enter);
        game.Frames(1);

        Assert.Null(game.EventSystem.FocusedButton);
        Assert.Empty(pressed);
    }

    [Fact]
    public void The_first_tab_reaches_the_main_action_then_reading_order_and_the_system_layer_last()
    {
        var pressed = new List<string>();
        var (game, _) = EngineFixture.NewScene(s =>
        {
            // Drawn in an order unlike the screen's: the ring must follow the places, not the drawing.
            Add(s, "Middle", 170, 500, pressed);
            Add(s, "TopRight", 330, 100, pressed);
            Add(s, "Main", 170, 700, pressed).GameObject.AddComponent<PrimaryAction>();
            // TopLeft is 10 units lower than TopRight yet comes first. Places that close in height
            // count as one row, read from left to right.
            Add(s, "TopLeft", 10, 110, pressed);
        });
        // The system layer is a scene of its own, and its buttons join the same ring after those
        // of the active scene.
        Add(game.SystemLayer, "Banner", 170, 860, pressed);
        var walk = new List<string?>();

        // Five buttons and six Tabs: the last one shows the ring closing on Main again.
        for (var i = 0; i < 6; i++)
        {
            game.Input.PressKey(KeyCode.Tab);
            game.Frames(1);
            walk.Add(game.EventSystem.FocusedButton?.GameObject.Name);
        }

        Assert.Equal(["Main", "TopLeft", "TopRight", "Middle", "Banner", "Main"], walk);
        Assert.Empty(pressed);
    }

    [Theory]
    [InlineData(KeyCode.Enter)]
    [InlineData(KeyCode.Space)]
    public void Enter_and_space_press_the_focused_button(KeyCode key)
    {
        var pressed = new List<string>();
        var (game, _) = EngineFixture.NewScene(s => Add(s, "A", 0, 0, pressed));
        // Without a focus the key must do nothing, so the press counted at the end can only come
        // from the second try.
        game.Input.PressKey(key);
        game.Frames(1);
        Assert.Empty(pressed);

        game.Input.PressKey(KeyCode.Tab);
        game.Frames(1);
        game.Input.PressKey(key);
        game.Frames(1);

        Assert.Equal(["A"], pressed);
    }

    [Fact]
    public void The_focus_goes_when_its_screen_is_covered_and_the_next_tab_starts_on_the_cover()
    {
        var pressed = new List<string>();
        GameObject? cover = null;
        var (game, _) = EngineFixture.NewScene(s =>
        {
            // Under is a main action too, so the last Tab would land on it if covered buttons were
            // still candidates.
            Add(s, "Under", 0, 0, pressed).GameObject.AddComponent<PrimaryAction>();
            cover = s.CreateObject("Cover");
            cover.Transform.SetRect(0, 0, 540, 960);
            cover.AddComponent<Image>();
            var ok = s.CreateObject("Ok", cover);
            ok.Transform.SetRect(100, 400, 200, 100);
            ok.AddComponent<Image>();
            ok.AddComponent<Button>().OnClick.AddListener(() => pressed.Add("Ok"));
            ok.AddComponent<PrimaryAction>();
            // The cover starts inactive so that Under can take the focus first. Activating it
            // later stands for a dialog opening over a focused button.
            cover.SetActive(false);
        });
        game.Input.PressKey(KeyCode.Tab);
        game.Frames(1);
        Assert.Equal("Under", game.EventSystem.FocusedButton?.GameObject.Name);

        cover!.SetActive(true);
        // No key is sent in this frame: the focus is checked again each frame and dropped once its
        // button can't be reached.
        game.Frames(1);
        Assert.Null(game.EventSystem.FocusedButton);
        // Enter right after the cover appears must press neither Under, which has lost the focus,
        // nor Ok, which hasn't gained it.
        game.Input.PressKey(KeyCode.Enter);
        game.Frames(1);
        game.Input.PressKey(KeyCode.Tab);
        game.Frames(1);

        Assert.Equal("Ok", game.EventSystem.FocusedButton?.GameObject.Name);
        Assert.Empty(pressed);
    }

    [Fact]
    public void A_tap_clicks_as_the_button_goes_down_and_acts_as_it_comes_up_and_a_locked_one_stays_silent()
    {
        var pressed = new List<string>();
        var heard = new List<string>();
        Button? open = null;
        Button? locked = null;
        var (game, _) = EngineFixture.NewScene(s =>
        {
            open = Add(s, "Open", 0, 0, pressed);
            locked = Add(s, "Locked", 0, 300, pressed);
            locked.Interactable = false;
            // Both buttons share the clip, so the silence of the locked one comes from its state
            // and not from a missing sound.
            open.PressSound = locked.PressSound = new AudioClip("click", []);
        });
        game.Audio = new Recording(heard);

        game.Input.PressPointer(new Vector2(100, 50));
        game.Frames(1);
        // After the press alone the sound has played but the listener hasn't run; the action waits
        // for the release over the button.
        Assert.Equal(["click"], heard);
        Assert.Empty(pressed);
        game.Input.ReleasePointer(new Vector2(100, 50));
        game.Frames(1);
        Assert.Equal(["Open"], pressed);

        game.Input.PressPointer(new Vector2(100, 350));
        game.Frames(1);
        game.Input.ReleasePointer(new Vector2(100, 350));
        game.Frames(1);
        Assert.Equal(["click"], heard);
        Assert.Equal(["Open"], pressed);
    }

    [Fact]
    public void A_key_taken_by_one_reader_is_not_seen_by_the_next()
    {
        // A bare InputState is enough, as key presses can be read without a game or a frame. Using
        // up one key must leave the others of the same frame in place.
        var input = new InputState();
        input.PressKey(KeyCode.Back);
        input.PressKey(KeyCode.Tab);

        input.UseKey(KeyCode.Back);

        Assert.False(input.GetKeyDown(KeyCode.Back));
        Assert.True(input.GetKeyDown(KeyCode.Tab));
    }

    /// <summary>
    /// Makes a 200 by 100 button that logs its name when clicked. The Image gives it something for
    /// a tap to hit, and buttons added later are drawn above earlier ones.
    /// </summary>
    private static Button Add(Scene scene, string name, float x, float y, List<string> pressed)
    {
        var obj = scene.CreateObject(name);
        obj.Transform.SetRect(x, y, 200, 100);
        obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        button.OnClick.AddListener(() => pressed.Add(name));
        return button;
    }

    private sealed class Recording(List<string> heard) : IAudioDevice
    {
        /// <summary>
        /// Notes the clip's name in place of playing it, so tests can compare sounds in the order
        /// they were asked for.
        /// </summary>
        public void Play(AudioClip clip, float volume) => heard.Add(clip.Name);
    }
}
