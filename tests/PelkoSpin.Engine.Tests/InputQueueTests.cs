/*
 * Checks that pointer and keyboard events queued between frames come out of InputQueue in order
 * and act on real widgets. A test fills the queue first, then Run alternates Deliver, which feeds
 * the game's input, with Step, which lets the widgets react. Results are read from click lists,
 * scroll position or field text once enough frames have passed to empty the queue.
 */
using System.Numerics;

namespace PelkoSpin.Engine.Tests;

/// <summary>Input that a host read between two frames reaches the widgets through hit testing, none of it lost.</summary>
public class InputQueueTests
{
    private static readonly Vector2 OnA = new(100, 150);
    private static readonly Vector2 OnB = new(400, 150);
    private static readonly Vector2 Nowhere = new(270, 800);

    /// <summary>
    /// A click needs the press and the release on the same button. Sliding from A to B before the
    /// release gives nothing, while leaving A and coming back still clicks A.
    /// </summary>
    public static TheoryData<string, string> PointerSequences => new()
    {
        // What happened between two frames → the clicks that follow.
        { "press A, release A", "A" },
        { "move B, press A, release A", "A" },
        { "press A, release A, press B, release B", "A B" },
        { "press A, move B, release B", "" },
        { "press A, move nowhere, move A, release A", "A" },
        { "press nowhere, release A", "" },
    };

    [Theory]
    [MemberData(nameof(PointerSequences))]
    public void Edges_read_between_frames_click_the_widget_under_the_pointer_at_the_press(string sequence, string clicks)
    {
        var (game, clicked) = TwoButtons();
        var queue = new InputQueue();
        foreach (var step in sequence.Split(", "))
        {
            var parts = step.Split(' ');
            // Any target other than A or B means the empty spot, and any verb other than press or
            // release means a move, so a typo in a row would not be caught here.
            var at = parts[1] switch { "A" => OnA, "B" => OnB, _ => Nowhere };
            Action<Vector2> read = parts[0] switch
            {
                "press" => queue.PressPointer,
                "release" => queue.ReleasePointer,
                _ => queue.MovePointer,
            };
            read(at);
        }

        // The longest rows hold four events, so six frames leave room even at one event per frame.
        // The Pending check below proves the queue drained.
        Run(game, queue, frames: 6);

        Assert.Equal(clicks, string.Join(' ', clicked));
        Assert.Equal(0, queue.Pending);
    }

    [Fact]
    public void A_press_and_its_release_arrive_on_consecutive_frames()
    {
        var (game, _) = TwoButtons();
        var queue = new InputQueue();
        queue.PressPointer(OnA);
        queue.ReleasePointer(OnA);
        var seen = new List<string>();

        // The flags are read after Deliver and before Step, when they describe the coming frame.
        // Had both edges arrived together, "down" would hide "up" and the second entry would be
        // "-".
        for (var frame = 0; frame < 3; frame++)
        {
            queue.Deliver(game.Input);
            seen.Add(game.Input.PointerPressed ? "down" : game.Input.PointerReleased ? "up" : "-");
            game.Step(EngineFixture.Frame);
        }

        Assert.Equal(["down", "up", "-"], seen);
    }

    [Fact]
    public void A_drag_read_between_frames_moves_the_scroll_view_and_ends_it()
    {
        ScrollView? view = null;
        var (game, _) = EngineFixture.NewScene(s =>
        {
            var viewport = s.CreateObject("View");
            viewport.Transform.SetRect(0, 0, 400, 300);
            viewport.AddComponent<Image>();
            view = viewport.AddComponent<ScrollView>();
            var content = viewport.CreateChild("Content");
            content.Transform.Size = new Vector2(800, 300);
            view.Content = content;
        });
        var ended = 0;
        view!.OnEndDrag.AddListener(() => ended++);
        view.HorizontalNormalizedPosition = 1f;
        var queue = new InputQueue();

        queue.PressPointer(new Vector2(300, 150));
        queue.MovePointer(new Vector2(350, 150));
        Run(game, queue, frames: 1);
        queue.MovePointer(new Vector2(400, 150));
        queue.ReleasePointer(new Vector2(400, 150));
        Run(game, queue, frames: 3);

        // Content is 800 wide in a 400 wide view, leaving 400 to scroll. The pointer travels from
        // 300 to 400, so the position drops by 100 / 400 = 0.25 from 1.
        Assert.Equal(0.75f, view.HorizontalNormalizedPosition, 3);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void Keys_and_typing_read_together_reach_the_field_in_their_order()
    {
        InputField? field = null;
        var (game, _) = EngineFixture.NewScene(s =>
        {
            var obj = s.CreateObject("Field");
            obj.Transform.SetRect(0, 0, 300, 60);
            obj.AddComponent<Image>();
            field = obj.AddComponent<InputField>();
        });
        var ended = new List<string>();
        field!.EndEdit += ended.Add;
        game.EventSystem.Focus(field);
        var queue = new InputQueue();
        foreach (var character in "abc")
        {
            queue.Type(character);
        }

        // Order matters: "abc" loses two characters to become "a", then gains "d". Handling all
        // the typing before the keys would leave "ab" instead.
        queue.PressKey(KeyCode.Backspace);
        queue.PressKey(KeyCode.Backspace);
        queue.Type('d');
        queue.PressKey(KeyCode.Enter);

        Run(game, queue, frames: 6);

        Assert.Equal("ad", field.Text);
        Assert.Equal(["ad"], ended);
    }

    /// <summary>
    /// Deliver must come before Step, or the frame would run without the input meant for it.
    /// </summary>
    private static void Run(Game game, InputQueue queue, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            queue.Deliver(game.Input);
            game.Step(EngineFixture.Frame);
        }
    }

    /// <summary>
    /// A covers x 0 to 200 and B x 300 to 500, both at y 100 to 200, so OnA and OnB fall inside
    /// them and Nowhere misses both. The loop variable is fresh per pass, so each listener records
    /// its own button's name.
    /// </summary>
    private static (Game Game, List<string> Clicked) TwoButtons()
    {
        var clicked = new List<string>();
        var (game, _) = EngineFixture.NewScene(s =>
        {
            foreach (var (name, x) in new[] { ("A", 0f), ("B", 300f) })
            {
                var obj = s.CreateObject(name);
                obj.Transform.SetRect(x, 100, 200, 100);
                obj.AddComponent<Image>();
                obj.AddComponent<Button>().OnClick.AddListener(() => clicked.Add(name));
            }
        });
        return (game, clicked);
    }
}
