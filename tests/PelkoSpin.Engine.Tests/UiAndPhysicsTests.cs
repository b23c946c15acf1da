/*
 * Checks pointer input, visibility, scrolling, trigger contacts and screen capture through whole
 * games. The interface tests build a scene, send taps or drags through Game.Input with a frame
 * after each change, and compare clicks with what the event system reports from Reaches and
 * InSight. Objects created later lie above earlier ones, so the order of creation inside the
 * builders is part of each case. The capture tests need no scene: they queue receivers and serve
 * them a frame directly.
 */
using System.Numerics;
using PelkoSpin.Engine;

namespace PelkoSpin.Engine.Tests;

public class UiAndPhysicsTests
{
    [Fact]
    public void Tap_reaches_the_topmost_raycast_target_and_skips_locked_and_non_target_graphics()
    {
        Button? below = null;
        Button? above = null;
        var (game, scene) = EngineFixture.NewScene(s =>
        {
            below = AddButton(s, "Below", 100, 100, 200, 100);
            above = AddButton(s, "Above", 150, 100, 200, 100);
            var label = s.CreateObject("Label");
            label.Transform.SetRect(0, 0, 540, 960);
            label.AddComponent<Text>().Content = "over everything, not a raycast target";
        });
        var clicks = new List<string>();
        below!.OnClick.AddListener(() => clicks.Add("below"));
        above!.OnClick.AddListener(() => clicks.Add("above"));

        // The buttons overlap from x 150 to 300, so 170 hits both and the upper one wins, while
        // 120 hits only Below.
        Tap(game, new Vector2(170, 150));
        Tap(game, new Vector2(120, 150));
        above.Interactable = false;
        // Above is locked now but still takes the tap: Below lies under the same point and gets no
        // second click.
        Tap(game, new Vector2(170, 150));

        Assert.Equal(["above", "below"], clicks);
    }

    /// <summary>
    /// An image that takes no taps still blocks them when it is fully opaque and unrotated. At
    /// alpha 0.9, or turned by 5, it doesn't count as a cover and the tap goes through.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, false)]
    [InlineData(0.9f, 0f, true)]
    [InlineData(1f, 5f, true)]
    public void A_tap_does_not_reach_a_button_hidden_under_an_opaque_cover_that_takes_no_taps(float coverAlpha, float coverRotation, bool reaches)
    {
        Button? button = null;
        var (game, _) = EngineFixture.NewScene(s =>
        {
            button = AddButton(s, "Hidden", 100, 100, 200, 100);
            var cover = s.CreateObject("Cover");
            cover.Transform.SetRect(50, 50, 300, 200);
            cover.Transform.LocalRotation = coverRotation;
            var image = cover.AddComponent<Image>();
            image.Color = new Color(0f, 0f, 0f, coverAlpha);
            image.RaycastTarget = false;
        });
        var clicks = 0;
        button!.OnClick.AddListener(() => clicks++);

        Tap(game, new Vector2(200, 150));

        Assert.Equal(reaches ? 1 : 0, clicks);
        // Reaches must agree with what a real tap did, since the two answer the same question.
        Assert.Equal(reaches, game.EventSystem.Reaches(button));
    }

    /// <summary>
    /// Content counts as in sight when it draws something, lies on the screen and has nothing
    /// foreign over it that takes taps or is opaque. At x -400 its 300 units end at -100, off the
    /// screen. A backdrop made before the content lies beneath it and does no harm.
    /// </summary>
    [Theory]
    [InlineData("nothing", 100f, true)]
    [InlineData("a translucent panel that takes taps", 100f, false)]
    [InlineData("an opaque picture that takes no taps", 100f, false)]
    [InlineData("a translucent text that takes no taps", 100f, true)]
    [InlineData("a button of its own", 100f, true)]
    [InlineData("nothing", -400f, false)]
    [InlineData("nothing, with an opaque backdrop below it", 100f, true)]
    [InlineData("nothing drawn in it", 100f, false)]
    public void Content_is_in_sight_unless_something_that_takes_taps_or_covers_lies_over_it(string above, float x, bool inSight)
    {
        GameObject? content = null;
        var (game, _) = EngineFixture.NewScene(s =>
        {
            if (above == "nothing, with an opaque backdrop below it")
            {
                var backdrop = s.CreateObject("Backdrop");
                backdrop.Transform.SetRect(0, 0, 540, 960);
                backdrop.AddComponent<Image>().RaycastTarget = false;
            }

            // The content's text lies in its corner, so that its centre shows what is drawn below and above.
            content = s.CreateObject("Content");
            content.Transform.SetRect(x, 100, 300, 200);
            if (above != "nothing drawn in it")
            {
                var label = content.CreateChild("Label");
                label.Transform.SetRect(0, 0, 120, 30);
                label.AddComponent<Text>().Content = "read here";
            }

            // The button of its own is a child of the content, so it must not count as something
            // covering it. In the other cases the cover is a separate object made last, and so on
            // top.
            var cover = above == "a button of its own" ? content.CreateChild("Own") : s.CreateObject("Cover");
            cover.Transform.SetRect(0, 0, 540, 960);
            // Texts without a case of their own leave the cover as a bare object with no graphic,
            // which hides nothing.
            switch (above)
            {
                case "a translucent panel that takes taps":
                    cover.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.5f);
                    break;
                case "an opaque picture that takes no taps":
                    cover.AddComponent<Image>().RaycastTarget = false;
                    break;
                case "a translucent text that takes no taps":
                    cover.AddComponent<Text>().Color = new Color(1f, 1f, 1f, 0.5f);
                    break;
                case "a button of its own":
                    cover.Transform.SetRect(0, 0, 300, 200);
                    cover.AddComponent<Image>();
                    cover.AddComponent<Button>();
                    break;
            }
        });

        Assert.Equal(inSight, game.EventSystem.InSight(content!));
    }

    [Fact]
    public void Dragging_a_scroll_view_moves_its_position_and_reports_the_end_of_the_drag()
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
        // Starts at the far right, where the hidden 800 - 400 = 400 units are all scrolled past.
        view.HorizontalNormalizedPosition = 1f;

        game.Input.PressPointer(new Vector2(300, 150));
        game.Frames(1);
        game.Input.MovePointer(new Vector2(400, 150));
        game.Frames(1);
        game.Input.ReleasePointer(new Vector2(400, 150));
        game.Frames(1);

        // Dragging 100 to the right brings back 100 of the 400 units: (400 - 100) / 400 = 0.75.
        Assert.Equal(0.75f, view.HorizontalNormalizedPosition, 3);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void Trigger_contact_begins_once_per_new_overlap_while_an_object_rotates()
    {
        Counter? counter = null;
        GameObject? wheel = null;
        var (game, _) = EngineFixture.NewScene(s =>
        {
            wheel = s.CreateObject("Wheel");
            wheel.Transform.LocalPosition = new Vector2(270, 480);
            for (var i = 0; i < 4; i++)
            {
                var peg = wheel.CreateChild($"Peg{i}");
                var angle = i * MathF.PI / 2f;
                // Puts the four pegs a quarter turn apart, 100 units from the hub. Peg0 starts at
                // (370, 480), exactly where the pointer is.
                peg.Transform.LocalPosition = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 100f;
                peg.AddComponent<PolygonCollider2D>().SetPoints([new(-5, -5), new(5, -5), new(5, 5), new(-5, 5)]);
            }

            var pointer = s.CreateObject("Pointer");
            pointer.Transform.LocalPosition = new Vector2(370, 480);
            pointer.AddComponent<CircleCollider2D>().Radius = 4f;
            counter = pointer.AddComponent<Counter>();
        });

        game.Frames(1);
        Assert.Equal(1, counter!.Enters);
        // One step moves a peg by about 1.7 units, far less than its 10 unit width, so none can
        // jump past the pointer. Each contact lasts for several frames and must still count once.
        for (var step = 0; step < 360; step++)
        {
            wheel!.Transform.LocalRotation += 1f;
            game.Frames(1);
        }

        // One contact from the start, three as the other pegs come round, and one more as Peg0
        // returns at the end of the full turn.
        Assert.Equal(5, counter.Enters);
    }

    private static Button AddButton(Scene scene, string name, float x, float y, float w, float h)
    {
        var obj = scene.CreateObject(name);
        obj.Transform.SetRect(x, y, w, h);
        obj.AddComponent<Image>();
        return obj.AddComponent<Button>();
    }

    /// <summary>
    /// Press and release each need their own frame, because a click is made of both and acts on the
    /// release.
    /// </summary>
    private static void Tap(Game game, Vector2 at)
    {
        game.Input.PressPointer(at);
        game.Frames(1);
        game.Input.ReleasePointer(at);
        game.Frames(1);
    }

    private sealed class Counter : Component
    {
        public int Enters { get; private set; }

        protected override void OnTriggerEnter2D(Collider2D other) => Enters++;
    }
}

public class ScreenCaptureTests
{
    [Fact]
    public void A_receiver_that_throws_is_reported_and_the_other_receivers_still_get_the_frame()
    {
        var game = new Game();
        var reported = new List<string>();
        game.ExceptionReported += (_, where) => reported.Add(where);
        var received = 0;
        game.Capture.Request(_ => throw new InvalidOperationException("bad receiver"));
        // Adds 1 for a null frame and 2 for a real one, so a total of 1 proves both a single call
        // and that the null was passed on.
        game.Capture.Request(frame => received += frame is null ? 1 : 2);

        game.Capture.Serve(null);

        Assert.Equal(1, received);
        Assert.Single(reported);
        // The request whose receiver threw is used up as well, so it isn't tried again with the
        // next frame.
        Assert.False(game.Capture.HasRequests);
    }
}
