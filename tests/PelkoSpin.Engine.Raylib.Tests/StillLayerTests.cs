/*
 * Draws real frames in the shared window and compares captured pictures and the renderer's
 * counters, to show that skipping work never alters the screen. Each test passes its work to
 * window.Run, which gives back the pictures and counts, and asserts on them afterwards. Load
 * builds a scene under a fresh name, Find fetches objects to change, and Capture runs one more
 * frame and returns its picture, so a capture also counts as a frame. The host outlives a single
 * test, so a renderer setting changed in one must be put back.
 */
using System.Numerics;

namespace PelkoSpin.Engine.Raylib.Tests;

/// <summary>What is kept in the still layer, what is hidden and what is skipped must never show on screen.</summary>
[Collection(WindowCollection.Name)]
public sealed class StillLayerTests(WindowFixture window)
{
    private static readonly Color Navy = new(0.1f, 0.12f, 0.3f);
    /// <summary>
    /// Static because xunit makes a new instance for each test while the game behind the window is
    /// shared, and scene names must not repeat there.
    /// </summary>
    private static int sceneNumber;

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Frames_drawn_over_the_still_layer_match_frames_drawn_item_by_item(bool popup)
    {
        Skip.If(window.SkipReason is not null, window.SkipReason);
        var (layered, direct, settled, draws) = window.Run(host =>
        {
            Load(host.Game, scene => Hub(scene, popup));
            var spinButton = Find(host.Game, "SpinButton");
            var wheel = Find(host.Game, "Wheel");

            // Breathing and turning for a while: the layer is drawn without them, and they are drawn live.
            for (var i = 0; i < 20; i++)
            {
                // The scale cycles from 1.00 to 1.04 and the wheel turns by 7.3 degrees, so both
                // differ from the frame before every time and stay out of the layer.
                spinButton.Transform.LocalScale = new Vector2(1f + (0.01f * (i % 5)));
                wheel.Transform.LocalRotation = i * 7.3f;
                host.RunFrame();
            }

            // Taken once the layer has been redrawn without the moving items, so that only their
            // return is counted.
            var drawsBefore = host.Renderer.StillLayerDraws;
            var withLayer = Capture(host);
            // Nothing moves between the two captures, so any difference comes from the way of
            // drawing. This picture is the reference for both others.
            host.Renderer.KeepsStillLayer = false;
            var itemByItem = Capture(host);
            host.Renderer.KeepsStillLayer = true;

            // Quiet long enough, the spin button and the wheel join the layer; the picture stays the same.
            for (var i = 0; i < FramePlan.QuietFrames + 2; i++)
            {
                host.RunFrame();
            }

            // The tuple is evaluated from left to right, so the last capture has run before the
            // draws are subtracted. The button and the wheel last moved in the same frame, so they
            // go quiet together and cost one redraw, not two.
            return (withLayer, itemByItem, Capture(host), host.Renderer.StillLayerDraws - drawsBefore);
        });

        AssertSame(direct, layered);
        AssertSame(direct, settled);
        Assert.Equal(1, draws);
    }

    [SkippableFact]
    public void Items_under_an_opaque_panel_or_off_the_screen_are_not_drawn_and_not_missed()
    {
        Skip.If(window.SkipReason is not null, window.SkipReason);
        var (shown, withoutThem, hidden) = window.Run(host =>
        {
            Load(host.Game, scene =>
            {
                Add(scene, "Backdrop", 0, 0, 540, 960, Navy);
                // Lies at 100 to 300 by 300 to 400, wholly inside the opaque panel at 50 to 490 by
                // 200 to 700. The side panel below ends exactly at x = 0, so it shows no pixel
                // either. These are the two hidden items expected.
                Add(scene, "UnderPanel", 100, 300, 200, 100, Color.White);
                Add(scene, "ClosedSidePanel", -440, 0, 440, 960, Color.White);
                Add(scene, "Panel", 50, 200, 440, 500, new Color(0.9f, 0.5f, 0.1f));
            });
            var picture = Capture(host);
            // Read before the two objects are switched off, because it must describe the frame in
            // which they were active but hidden.
            var counts = host.Renderer.LastFrame;
            Find(host.Game, "UnderPanel").SetActive(false);
            Find(host.Game, "ClosedSidePanel").SetActive(false);
            return (picture, Capture(host), counts.Hidden);
        });

        Assert.Equal(2, hidden);
        AssertSame(withoutThem, shown);
    }

    [SkippableFact]
    public void A_screen_that_does_not_change_is_not_drawn_again_until_it_changes()
    {
        Skip.If(window.SkipReason is not null, window.SkipReason);
        var (still, changed, captured) = window.Run(host =>
        {
            Load(host.Game, scene =>
            {
                Add(scene, "Backdrop", 0, 0, 540, 960, Navy);
                Add(scene, "Chest", 100, 100, 100, 100, Color.White);
            });
            // The first frames after loading show the new scene and let it settle; counting starts
            // after them, so the load is not taken for a change.
            host.RunFrame();
            host.RunFrame();
            var before = host.FramesShown;
            for (var i = 0; i < 10; i++)
            {
                host.RunFrame();
            }

            var whileStill = host.FramesShown - before;
            Find(host.Game, "Chest").GetComponent<Image>()!.Color = new Color(0f, 1f, 0f);
            host.RunFrame();
            var afterChange = host.FramesShown - before - whileStill;
            // The counts are already fixed here, so the extra frame that Capture runs does not add
            // to them.
            return (whileStill, afterChange, Capture(host));
        });

        Assert.Equal(0, still);
        Assert.Equal(1, changed);
        // The byte offset of pixel (150, 150), the middle of the chest: (150 · 540 + 150) · 4 =
        // 324600, in a picture 540 wide with four bytes a pixel.
        var at = ((150 * 540) + 150) * 4;
        Assert.Equal((0, 255, 0), (captured.Pixels[at], captured.Pixels[at + 1], captured.Pixels[at + 2]));
    }

    /// <summary>A hub-like screen: backdrop, logo, a wheel with labels, a breathing button with its caption, and optionally a popup.</summary>
    private void Hub(Scene scene, bool popup)
    {
        Add(scene, "Backdrop", 0, 0, 540, 960, Navy).GetComponent<Image>()!.Sprite = window.Content.Texture("pictures/background.png");
        Add(scene, "Logo", 120, 20, 300, 96, Color.White).GetComponent<Image>()!.Sprite = window.Content.Texture("pictures/logo.png");
        var wheel = Add(scene, "Wheel", 40, 210, 460, 460, Color.White);
        wheel.GetComponent<Image>()!.Sprite = window.Content.Texture("pictures/wheel_rim.png");
        for (var i = 0; i < 12; i++)
        {
            // Labels are children of the wheel, so turning it moves all twelve and they must be
            // live along with it. They stand 30 degrees apart on a circle of radius 150.
            var label = scene.CreateObject("Sector" + i, wheel);
            label.Transform.LocalPosition = new Vector2(MathF.Cos(i * MathF.Tau / 12f), MathF.Sin(i * MathF.Tau / 12f)) * 150f;
            label.Transform.Size = new Vector2(80f, 40f);
            label.Transform.LocalRotation = i * -30f;
            var text = label.AddComponent<Text>();
            text.Content = (i * 5).ToString(System.Globalization.CultureInfo.InvariantCulture);
            text.Bold = true;
            text.FontSize = 34f;
        }

        var button = Add(scene, "SpinButton", 140, 700, 260, 96, Color.White);
        button.GetComponent<Image>()!.Sprite = window.Content.Texture("pictures/spin_button.png");
        var caption = scene.CreateObject("Caption", button);
        caption.Transform.Stretch();
        caption.AddComponent<Text>().Content = "SPIN";
        Add(scene, "Banner", 110, 910, 320, 50, new Color(0.12f, 0.12f, 0.12f));
        if (popup)
        {
            // Covers the whole screen but lets it show through, so it hides nothing. It lies over
            // the moving wheel and button, so in this case the popup has to be drawn live on top
            // of them.
            Add(scene, "Dim", 0, 0, 540, 960, new Color(0f, 0f, 0f, 0.6f));
            var panel = Add(scene, "Panel", 30, 200, 480, 560, Color.White);
            panel.GetComponent<Image>()!.Sprite = window.Content.Texture("pictures/panel.png");
            var title = scene.CreateObject("Title", panel);
            title.Transform.SetRect(0f, 20f, 480f, 60f);
            title.AddComponent<Text>().Content = "CONGRATULATIONS!";
        }
    }

    private static Texture2D Capture(RaylibHost host)
    {
        Texture2D? frame = null;
        host.Game.Capture.Request(captured => frame = captured);
        host.RunFrame();
        // The request is answered during RunFrame; a null here means that the frame ended without
        // delivering its picture.
        Assert.NotNull(frame);
        return frame;
    }

    /// <summary>
    /// The same picture: the software renderer may round a blended, sampled channel a step or two
    /// differently in a picture than in the window, so a few channels may be off by as much, never more.
    /// </summary>
    private static void AssertSame(Texture2D expected, Texture2D actual)
    {
        Assert.Equal((expected.Width, expected.Height), (actual.Width, actual.Height));
        var differing = 0;
        var worst = 0;
        var worstAt = -1;
        for (var i = 0; i < expected.Pixels.Length; i++)
        {
            var difference = Math.Abs(expected.Pixels[i] - actual.Pixels[i]);
            differing += difference > 0 ? 1 : 0;
            if (difference > worst)
            {
                worst = difference;
                // Four channels make a pixel, so dividing by 4 gives the pixel index, which the
                // message turns into x and y.
                worstAt = i / 4;
            }
        }

        Assert.True(worst <= 2, $"a channel differs by {worst} at pixel ({worstAt % expected.Width}, {worstAt / expected.Width})");
        // Two limits work together: no channel may be off by more than 2, and few may be off at
        // all. At 540 by 960 the second is 518400 / 1000 = 518, so at most 517 of about two
        // million channels.
        Assert.True(differing < expected.Width * expected.Height / 1000, $"{differing} channels differ");
    }

    private static GameObject Find(Game game, string name)
    {
        static IEnumerable<GameObject> All(GameObject node) => node.Children.SelectMany(All).Prepend(node);
        // Searches depth first, so labels and captions below other objects are found too, and
        // throws when the name is absent.
        return game.Scenes.ActiveScene!.RootObjects.SelectMany(All).First(o => o.Name == name);
    }

    private static void Load(Game game, Action<Scene> build)
    {
        var name = $"StillScene{Interlocked.Increment(ref sceneNumber)}";
        game.Scenes.Register(name, build);
        game.Scenes.LoadSceneImmediate(name);
    }

    private static GameObject Add(Scene scene, string name, float x, float y, float width, float height, Color color)
    {
        var node = scene.CreateObject(name);
        node.Transform.SetRect(x, y, width, height);
        node.AddComponent<Image>().Color = color;
        return node;
    }
}
