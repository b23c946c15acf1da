/*
 * Drives the shared raylib window with small scenes and checks what comes out: pixels, texture
 * counts, allocations, refusals and sound starts. A picture test passes a build callback to Shoot,
 * which loads it as a new scene on the raylib thread; ShootCurrent then runs frames, saves a PNG
 * through WaitForShot and decodes it, and the test probes it with Pixel, AssertNear, DarkBounds or
 * CountLuminance. Coordinates are logical pixels in a 540 by 960 frame, with y growing downwards.
 * The window, its game and its error list outlive each test, so a test that changes the window
 * size, a renderer setting or an event subscription has to put it back.
 */
using System.Numerics;

namespace PelkoSpin.Engine.Raylib.Tests;

/// <summary>
/// Tests in one xUnit collection share the fixture and do not run in parallel with each other,
/// which the single window and game depend on.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests(WindowFixture window)
{
    /// <summary>
    /// The usual background. It is far from the other colours probed here (2.48 from white by
    /// AssertNear's measure, against a tolerance of 0.12), so a probe cannot mistake one for the
    /// other.
    /// </summary>
    private static readonly Color Navy = new(0.1f, 0.12f, 0.3f);
    /// <summary>
    /// Numbers the scene names, because the scenes of all these tests are registered in the same
    /// game. Only Load changes it.
    /// </summary>
    private static int sceneNumber;

    [SkippableFact]
    public void Screenshot_shows_pictures_fills_panels_and_text_where_they_are()
    {
        // When the fixture has a skip reason it creates no host, and Host would throw. The skip
        // therefore has to come before the first use of the window.
        Skip.If(window.SkipReason is not null, window.SkipReason);
        var wheel = window.Content.Texture("pictures/wheel_rim.png");
        var shot = Shoot(scene =>
        {
            Add(scene, "Background", 0, 0, 540, 960, Navy);
            var panel = Add(scene, "Panel", 40, 60, 460, 200, Color.White);
            // With radius 40 the corner circle is centred on (80, 100). The probe at (41, 61) is
            // about 55 away, so it shows background, while (45, 160) lies on the straight left
            // side, clear of the title.
            panel.GetComponent<Image>()!.CornerRadius = 40f;
            var title = scene.CreateObject("Title", panel);
            title.Transform.Stretch();
            var text = title.AddComponent<Text>();
            text.Content = "PELKO Spin";
            text.FontSize = 64f;
            text.Bold = true;
            text.Color = Color.Black;

            var rim = Add(scene, "Wheel", 120, 330, 300, 300, Color.White);
            rim.GetComponent<Image>()!.Sprite = wheel;
            rim.Transform.LocalRotation = 30f;

            // The wedge's circle is centred on (270, 480) with radius 120. The probes below sit 60
            // across and 60 up or down from the centre, about 85 away, so they would all be red if
            // the whole circle were filled.
            var wedge = Add(scene, "Wedge", 150, 360, 240, 240, new Color(0.9f, 0.1f, 0.1f));
            var fill = wedge.GetComponent<Image>()!;
            fill.Ellipse = true;
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Radial360;
            fill.FillOrigin = FillOrigin.Top;
            fill.FillClockwise = true;
            fill.FillAmount = 0.25f;

            // The bar turns about its centre (270, 700). A point 80 along its right half moves to
            // 270 + 80·cos 30° = 339 and 700 - 80·sin 30° = 660, the first probe below; (339, 740)
            // is where a clockwise turn would put it.
            var bar = Add(scene, "Bar", 170, 690, 200, 20, new Color(0.1f, 0.8f, 0.2f));
            bar.Transform.LocalRotation = 30f;

            // The mask covers x 40 to 140. Its child starts at the same left edge and would reach
            // x 340, so (250, 890) is inside the child but outside the mask, and shows yellow if
            // clipping fails.
            var mask = Add(scene, "Mask", 40, 860, 100, 60, Navy);
            mask.AddComponent<RectMask>();
            var inside = scene.CreateObject("Inside", mask);
            inside.Transform.SetRect(0f, 10f, 300f, 40f);
            inside.AddComponent<Image>().Color = new Color(1f, 0.9f, 0.1f);
        });

        Assert.Equal((540, 960), (shot.Width, shot.Height));
        Assert.True(DistinctColours(shot) > 100, "the frame has too few colours to be a drawn scene");

        // The label: dark glyphs on the light panel.
        var (dark, light) = CountLuminance(shot, 120, 110, 300, 100);
        // The counted region is 30,000 pixels wholly inside the panel, so the navy background,
        // which is dark too, adds nothing to the count.
        Assert.True(dark > 500, $"only {dark} dark pixels where the title is");
        Assert.True(light > 5000, $"only {light} light pixels around the title");

        // Rounded corner: the very corner stays background, just inside it is panel.
        AssertNear(Navy, Pixel(shot, 41, 61));
        AssertNear(Color.White, Pixel(shot, 45, 160));

        // A quarter sweep from the top, clockwise: the upper right quarter only.
        AssertNear(new Color(0.9f, 0.1f, 0.1f), Pixel(shot, 330, 420));
        // NotEqual compares exactly, and a channel stored as a byte comes back as 0.898 or 0.902
        // rather than 0.9. Without rounding to tenths these two checks would pass even on a red
        // pixel.
        Assert.NotEqual(new Color(0.9f, 0.1f, 0.1f), Rounded(Pixel(shot, 210, 540)));
        Assert.NotEqual(new Color(0.9f, 0.1f, 0.1f), Rounded(Pixel(shot, 210, 420)));

        // Positive rotation turns counter-clockwise on screen: the bar's right end rises.
        AssertNear(new Color(0.1f, 0.8f, 0.2f), Pixel(shot, 339, 660));
        AssertNear(Navy, Pixel(shot, 339, 740));

        // The mask clips its child.
        AssertNear(new Color(1f, 0.9f, 0.1f), Pixel(shot, 90, 890));
        AssertNear(Navy, Pixel(shot, 250, 890));
        // The fixture adds each exception the game reports to this list, and nothing here empties
        // it, so an exception reported during an earlier test fails this check as well.
        Assert.Empty(window.Errors);
    }

    /// <summary>
    /// Covers the crop of a wide picture inside a round image: scaled to the circle's height of 200
    /// it is 400 wide, and the middle 200 show.
    /// </summary>
    [SkippableFact]
    public void A_round_picture_is_cut_to_its_circle_and_fills_it_with_its_own_aspect()
    {
        Skip.If(window.SkipReason is not null, window.SkipReason);
        // Four upright bands, red, green, blue, white, in a picture twice as wide as high: in a square circle
        // only its middle half (green and blue) shows, unsqueezed.
        Color[] bands = [new(1f, 0f, 0f), new(0f, 1f, 0f), new(0f, 0f, 1f), Color.White];
        var rgba = new byte[64 * 32 * 4];
        for (var i = 0; i < 64 * 32; i++)
        {
            // The remainder gives the column and the division its 16-pixel band. For i = 100 the
            // column is 36 and the band is 2, blue.
            var band = bands[i % 64 / 16];
            (rgba[i * 4], rgba[(i * 4) + 1], rgba[(i * 4) + 2], rgba[(i * 4) + 3]) = ((byte)(band.R * 255), (byte)(band.G * 255), (byte)(band.B * 255), 255);
        }

        var shot = Shoot(scene =>
        {
            Add(scene, "Background", 0, 0, 540, 960, Navy);
            var avatar = Add(scene, "Avatar", 170, 380, 200, 200, Color.White).GetComponent<Image>()!;
            avatar.Sprite = new Texture2D(64, 32, rgba);
            avatar.Ellipse = true;
        });

        // Green has to fill the left half and blue the right. Were the picture squeezed into the
        // square, each band would be 50 wide, making x = 180 red and x = 360 white.
        AssertNear(new Color(0f, 1f, 0f), Pixel(shot, 180, 480));
        AssertNear(new Color(0f, 1f, 0f), Pixel(shot, 260, 480));
        AssertNear(new Color(0f, 0f, 1f), Pixel(shot, 280, 480));
        AssertNear(new Color(0f, 0f, 1f), Pixel(shot, 360, 480));
        // Each of these points is 96 across and 96 down or up from the centre, about 136 away, so
        // it lies inside the square box but outside the circle of radius 100.
        foreach (var (x, y) in new[] { (174, 384), (366, 384), (174, 576), (366, 576) })
        {
            AssertNear(Navy, Pixel(shot, x, y));
        }

        // At about 85 from the centre this point is inside the circle, near its edge on the
        // diagonal, so a cut that is too tight fails here.
        AssertNear(new Color(0f, 1f, 0f), Pixel(shot, 270 - 60, 480 - 60));
        Assert.Empty(window.Errors);
    }

    [SkippableFact]
    public void Changed_picture_pixels_are_uploaded_again()
    {
        Skip.If(window.SkipReason is not null, window.SkipReason);
        var picture = Texture2D.Solid(8, 8, new Color(1f, 0f, 0f));
        Vector2 centre = new(270f, 480f);
        // The sprite is the captured picture object itself, so changing its pixels later affects
        // the loaded scene without building it again.
        void Build(Scene scene) => Add(scene, "Picture", 170, 380, 200, 200, Color.White).GetComponent<Image>()!.Sprite = picture;

        var before = Shoot(Build);
        AssertNear(new Color(1f, 0f, 0f), Pixel(before, (int)centre.X, (int)centre.Y));

        // Replaces the pixels within the same Texture2D. ShootCurrent then draws the scene already
        // loaded, so the centre changes only if the renderer notices new pixels in a texture it
        // has already uploaded.
        picture.LoadImage(File.ReadAllBytes(window.Content.PathOf("pictures/icon_close.png")));
        var after = ShootCurrent();
        Assert.NotEqual(Pixel(before, (int)centre.X, (int)centre.Y), Pixel(after, (int)centre.X, (int)centre.Y));
    }

    /// <summary>
    /// Half of 64 is 32. Boxes of 64 and 40 stay at or above it, 20 falls below, and 64 under a
    /// parent scaled by 0.25 is drawn at 16, which shows that the size on screen decides and not
    /// the box alone.
    /// </summary>
    [SkippableTheory]
    // A 64-pixel picture drawn in a box of this many logical pixels, scaled by its parent.
    [InlineData(64f, 1f, false)]
    [InlineData(40f, 1f, false)]
    [InlineData(20f, 1f, true)]
    [InlineData(64f, 0.25f, true)]
    public void Only_pictures_drawn_at_less_than_half_their_size_get_mipmaps(float size, float parentScale, bool mipmapped)
    {
        Skip.If(window.SkipReason is not null, window.SkipReason);
        var (before, after, scale) = window.Run(host =>
        {
            // The mipmap count belongs to the renderer, which other tests use too, so a scene
            // without pictures is drawn first to give a baseline.
            Load(host.Game, scene => Add(scene, "Plain", 0, 0, 540, 960, Navy));
            host.RunFrame();
            var usual = host.Renderer.MipmappedTextures;
            Load(host.Game, scene =>
            {
                var parent = Add(scene, "Parent", 0, 0, 540, 960, Navy);
                parent.Transform.LocalScale = new System.Numerics.Vector2(parentScale, parentScale);
                var picture = parent.CreateChild("Picture");
                picture.Transform.SetRect(100, 100, size, size);
                picture.AddComponent<Image>().Sprite = Texture2D.Solid(64, 64, new Color(0.9f, 0.2f, 0.2f));
            });
            host.RunFrame();
            // The pixel scale goes back with the counts because the size that matters is in window
            // pixels: at a scale of 0.75 a 40-pixel box is drawn at 30, below the limit of 32.
            return (usual, host.Renderer.MipmappedTextures, host.PixelScale);
        });

        // The window may be shrunk to fit the display, which shrinks every picture with it.
        Skip.If(!mipmapped && size * scale < 32f, $"the window draws {scale} pixels per logical pixel");
        // The second scene holds one object with a sprite, so the count grows by exactly one or
        // not at all.
        Assert.Equal(mipmapped ? before + 1 : before, after);
    }

    [SkippableFact]
    public void A_fine_pattern_drawn_at_an_eighth_of_its_size_is_sampled_from_all_its_mipmaps()
    {
        Skip.If(window.SkipReason is not null, window.SkipReason);

        // One-pixel black and white squares: every mipmap level below the first is mid grey, while one level
        // sampled this small gives whatever black or white squares the samples happen to meet.
        const int side = 256;
        // The pattern is 256 pixels a side and is shown in a box of 32, one eighth of its size.
        var pixels = new byte[side * side * 4];
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
            {
                var at = ((y * side) + x) * 4;
                // The lowest bit of x + y alternates between neighbours in both directions: (0, 0)
                // is black, (1, 0) and (0, 1) are white, (1, 1) is black.
                var value = (byte)(((x + y) & 1) == 0 ? 0 : 255);
                (pixels[at], pixels[at + 1], pixels[at + 2], pixels[at + 3]) = (value, value, value, 255);
            }
        }

        var shot = Shoot(scene =>
        {
            Add(scene, "Background", 0, 0, 540, 960, Navy);
            Add(scene, "Pattern", 238, 448, 32, 32, Color.White).GetComponent<Image>()!.Sprite = new Texture2D(side, side, pixels);
        });

        // Probes a 7 by 7 grid that stays a few pixels inside the box, so the navy around it
        // cannot blend into a sample.
        for (var y = 452; y < 477; y += 4)
        {
            for (var x = 242; x < 267; x += 4)
            {
                // Pure black or pure white is 1.5 away from this grey, so a single unaveraged
                // sample fails.
                AssertNear(new Color(0.5f, 0.5f, 0.5f), Pixel(shot, x, y));
            }
        }
    }

    [SkippableFact]
    public void A_second_window_is_refused_while_one_is_open_and_the_first_keeps_drawing()
    {
        Skip.If(window.SkipReason is not null, window.SkipReason);
        var (refused, frame) = window.Run(host =>
        {
            // Record.Exception hands the exception back instead of letting it escape, so the same
            // call can go on to draw with the first window.
            var error = Record.Exception(() => RaylibWindow.Open(new RaylibHostOptions { Content = window.Content, Audio = false }));
            Load(host.Game, scene => Add(scene, "Plain", 0, 0, 540, 960, Navy));
            Texture2D? captured = null;
            // The callback is registered before RunFrame, which is what delivers the picture.
            // Reading captured before that frame would give null.
            host.Game.Capture.Request(picture => captured = picture);
            host.RunFrame();
            return (error, captured);
        });

        // IsType wants exactly this type; a derived exception would fail the test.
        Assert.IsType<InvalidOperationException>(refused);
        Assert.NotNull(frame);
        AssertNear(Navy, Pixel(frame, 270, 480));
    }

    [SkippableFact]
    public void Pictures_no_longer_drawn_are_released_from_the_gpu()
    {
        Skip.If(window.SkipReason is not null, window.SkipReason);
        var (shown, afterwards) = window.Run(host =>
        {
            Load(host.Game, scene =>
            {
                // Each pass creates its own texture object, so the three pictures count as three
                // uploads.
                for (var i = 0; i < 3; i++)
                {
                    Add(scene, "Picture" + i, i * 100, 0, 100, 100, Color.White).GetComponent<Image>()!.Sprite = Texture2D.Solid(4, 4, new Color(i / 3f, 0.5f, 0.5f));
                }
            });
            host.RunFrame();
            var whileShown = host.Renderer.UploadedTextures;
            Load(host.Game, scene => Add(scene, "Plain", 0, 0, 540, 960, Navy));
            var usual = host.Renderer.ReleaseAfterFrames;
            // The limit is lowered to 20 so that the 50 frames below pass it comfortably. The
            // finally block restores the old value because the renderer is shared with the other
            // tests.
            host.Renderer.ReleaseAfterFrames = 20;
            try
            {
                for (var i = 0; i < 50; i++)
                {
                    host.RunFrame();
                }
            }
            finally
            {
                host.Renderer.ReleaseAfterFrames = usual;
            }

            return (whileShown, host.Renderer.UploadedTextures);
        });

        Assert.True(shown >= 3, $"only {shown} pictures were uploaded");
        // The check is relative because the renderer may hold textures besides these three: with 5
        // shown, at most 2 may remain.
        Assert.True(afterwards <= shown - 3, $"{afterwards} of {shown} pictures are still on the GPU");
    }

    [SkippableFact]
    public void Capture_requests_receive_the_drawn_frame_at_the_logical_size()
    {
        Skip.If(window.SkipReason is not null, window.SkipReason);
        Texture2D? captured = null;
        // Kept apart from captured so that a callback that never came can be told from one that
        // brought no picture.
        var answered = false;
        window.Run(host =>
        {
            Load(host.Game, scene => Add(scene, "Green", 0, 0, 540, 960, new Color(0f, 1f, 0f)));
            host.RunFrame();
            host.Game.Capture.Request(frame =>
            {
                captured = frame;
                answered = true;
            });
            host.RunFrame();
        });

        Assert.True(answered);
        Assert.NotNull(captured);
        Assert.Equal((540, 960), (captured.Width, captured.Height));
        // A probe near the bottom edge fails if the capture covers only the upper part of the
        // frame.
        AssertNear(new Color(0f, 1f, 0f), Pixel(captured, 10, 950));
    }

    [SkippableFact]
    public void A_resized_window_draws_at_its_new_pixel_size_and_captures_stay_at_the_logical_size()
    {
        Skip.If(window.SkipReason is not null, window.SkipReason);
        var scales = window.Run(host =>
        {
            Load(host.Game, scene =>
            {
                Add(scene, "Background", 0, 0, 540, 960, Navy);
                Add(scene, "Corner", 0, 0, 54, 96, new Color(1f, 0.9f, 0.1f));
            });
            host.RunFrame();
            var before = host.PixelScale;
            // Fitting 540 by 960 into 300 by 480 allows 0.556 by width and 0.5 by height; the
            // smaller one wins, hence the exact 0.5 awaited below. The new scale is not assumed at
            // once, so frames run until it shows.
            Raylib_cs.Raylib.SetWindowSize(300, 480);
            RunUntil(host, () => host.PixelScale == 0.5f);
            return (before, after: host.PixelScale);
        });

        try
        {
            // If the window already started at half size, the resize would prove nothing.
            Assert.True(scales.before > 0.5f, $"the window started at {scales.before} pixels per logical pixel");
            Assert.Equal(0.5f, scales.after);
            var shot = ShootCurrent();
            Assert.Equal((540, 960), (shot.Width, shot.Height));
            // The yellow corner is 54 by 96 logical pixels, so (27, 48) is its middle and (80, 48)
            // lies just to its right. This holds only if the capture is scaled back up to logical
            // size.
            AssertNear(new Color(1f, 0.9f, 0.1f), Pixel(shot, 27, 48));
            AssertNear(Navy, Pixel(shot, 80, 48));
        }
        finally
        {
            // Later tests share the window, so its size is restored even after a failed assertion.
            // The wait asks for more than 0.5 rather than for 1, since the display may not have
            // room for the full size.
            window.Run(host =>
            {
                Raylib_cs.Raylib.SetWindowSize(540, 960);
                RunUntil(host, () => host.PixelScale > 0.5f);
            });
        }
    }

    /// <summary>
    /// Runs frames until the condition holds, for at most ten seconds. It calls RunFrame directly,
    /// so it has to be called inside window.Run, on the raylib thread.
    /// </summary>
    private static void RunUntil(RaylibHost host, Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition() && DateTime.UtcNow < deadline)
        {
            host.RunFrame();
        }

        // The condition is asked again here, so one that became true in the last frame before the
        // deadline still passes.
        Assert.True(condition(), "the window did not change in time");
    }

    [SkippableFact]
    public void Failing_capture_and_screenshot_listeners_do_not_stop_the_frames()
    {
        Skip.If(window.SkipReason is not null, window.SkipReason);
        var path = Path.Combine(Path.GetTempPath(), $"pelko-shot-{Guid.NewGuid():N}.png");
        static void Throw(string written, Exception? error) => throw new InvalidOperationException("listener fault");
        try
        {
            var error = window.Run(host =>
            {
                Load(host.Game, scene => Add(scene, "Plain", 0, 0, 540, 960, Navy));
                // Subscribed before WaitForShot adds its own listener. The wait can therefore end
                // well only if a listener that throws does not keep the next one from being
                // called.
                host.ScreenshotFinished += Throw;
                try
                {
                    // The requester throws when its picture arrives, during the RunFrame that
                    // follows, and that frame has to return normally for the test to go on.
                    host.Game.Capture.Request(_ => throw new InvalidOperationException("requester fault"));
                    host.RunFrame();
                    return WaitForShot(host, path);
                }
                finally
                {
                    // The host outlives the test; left subscribed, this listener would throw at
                    // every later screenshot.
                    host.ScreenshotFinished -= Throw;
                }
            });

            Assert.Null(error);
            Assert.True(File.Exists(path));
        }
        finally
        {
            // File.Delete does nothing when the file is absent, so this also works when the
            // screenshot was never written.
            File.Delete(path);
        }
    }

    [SkippableFact]
    public void Screenshot_to_a_folder_that_cannot_exist_reports_the_failure_and_writes_nothing()
    {
        Skip.If(window.SkipReason is not null, window.SkipReason);
        // An ordinary file stands where the path needs a folder, so creating anything below it
        // fails whatever rights the user has.
        var blocker = Path.Combine(Path.GetTempPath(), $"pelko-blocker-{Guid.NewGuid():N}");
        File.WriteAllText(blocker, "a file, not a folder");
        try
        {
            var path = Path.Combine(blocker, "shot.png");
            var error = window.Run(host => WaitForShot(host, path));
            // WaitForShot also asserts that the request was accepted, so the failure has to arrive
            // through ScreenshotFinished and not as a refusal or an exception from SaveScreenshot.
            Assert.NotNull(error);
            Assert.False(File.Exists(path));
        }
        finally
        {
            File.Delete(blocker);
        }
    }

    [SkippableFact]
    public void Labels_follow_their_alignment_wrapping_and_rotation()
    {
        Skip.If(window.SkipReason is not null, window.SkipReason);
        // The labels are placed so that each region measured below contains the dark pixels of one
        // label only.
        var shot = Shoot(scene =>
        {
            Add(scene, "Background", 0, 0, 540, 960, Color.White);
            Label(scene, "Left", 20, 20, 500, 60, "Left", TextAlignment.TopLeft);
            Label(scene, "Right", 20, 100, 500, 60, "Right", TextAlignment.Right);
            Label(scene, "Rotated", 120, 470, 300, 60, "ROTATED", TextAlignment.Center).Transform.LocalRotation = 90f;
            Label(scene, "Wrapped", 20, 680, 100, 200, "one two three four five six", TextAlignment.TopLeft).GetComponent<Text>()!.FontSize = 30f;
            Label(scene, "Missing", 380, 200, 150, 60, "\u20BF", TextAlignment.Center);
            var field = Add(scene, "Field", 20, 890, 300, 50, new Color(0.9f, 0.9f, 0.9f));
            var input = field.AddComponent<InputField>();
            input.Placeholder = "Your name";
            input.TextColor = Color.Black;
        });

        // The region spans the whole width of the frame, so text that strays from its box is
        // measured too. The box starts at 20, and up to 10 pixels are allowed for the space before
        // the first glyph.
        var left = DarkBounds(shot, 0, 20, 540, 60);
        Assert.InRange(left.MinX, 20, 30);
        Assert.True(left.MaxX < 200);
        var right = DarkBounds(shot, 0, 100, 540, 60);
        // The box ends at 20 + 500 = 520, and the last glyph has to end within 20 pixels of that.
        Assert.InRange(right.MaxX, 500, 520);
        Assert.True(right.MinX > 350);

        // Turned a quarter counter-clockwise, the label reads bottom to top: taller than wide.
        var rotated = DarkBounds(shot, 170, 300, 200, 400);
        Assert.True(rotated.Height > 2 * rotated.Width, $"the turned label is {rotated.Width}x{rotated.Height}");

        var wrapped = DarkBounds(shot, 0, 680, 540, 210);
        Assert.True(wrapped.MaxX <= 120, "the wrapped label passed its width");
        Assert.True(wrapped.Height > 80, $"the wrapped label is {wrapped.Height} high, not three lines");

        // A character the font lacks still shows (as the fallback mark), so the gap is visible.
        Assert.True(DarkBounds(shot, 380, 200, 150, 60).Width > 5, "a character missing from the font vanished");

        // The placeholder is dimmed: grey on the field, never black.
        var placeholder = DarkBounds(shot, 20, 890, 300, 50, threshold: 0.75f);
        Assert.True(placeholder.Width > 60, "the placeholder is not drawn");
        // A width of 0 is DarkBounds' answer for no pixel found. The field's own brightness is
        // 0.9, above both thresholds, so only the text can be counted.
        Assert.Equal(0, DarkBounds(shot, 20, 890, 300, 50, threshold: 0.2f).Width);
        Assert.Empty(window.Errors);
    }

    /// <summary>
    /// Runs the same scene through RunFrame and through RunIdleFrame. The scene mixes a filled
    /// ellipse, a picture, a shrinking label, a button and an input field, so that their drawing
    /// paths are all measured.
    /// </summary>
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Frames_of_a_steady_scene_allocate_nothing(bool resting)
    {
        Skip.If(window.SkipReason is not null, window.SkipReason);
        var allocated = window.Run(host =>
        {
            Load(host.Game, scene =>
            {
                Add(scene, "Background", 0, 0, 540, 960, Navy);
                var wedge = Add(scene, "Wedge", 100, 100, 300, 300, Color.White).GetComponent<Image>()!;
                wedge.Ellipse = true;
                wedge.Type = ImageType.Filled;
                wedge.FillAmount = 0.4f;
                Add(scene, "Picture", 100, 450, 100, 100, Color.White).GetComponent<Image>()!.Sprite = window.Content.Texture("pictures/icon_coin.png");
                var label = Label(scene, "Label", 20, 600, 300, 40, "A label that shrinks to fit its box", TextAlignment.Center).GetComponent<Text>()!;
                label.ShrinkToFit = true;
                label.Wrap = false;
                var button = Add(scene, "Button", 20, 700, 200, 60, Color.White);
                button.AddComponent<Button>().Interactable = false;
                Add(scene, "Field", 20, 800, 300, 50, Color.White).AddComponent<InputField>().Text = "Ana";
            });
            void Frames(int count)
            {
                for (var i = 0; i < count; i++)
                {
                    if (resting)
                    {
                        host.RunIdleFrame();
                    }
                    else
                    {
                        host.RunFrame();
                    }
                }
            }

            // The runtime may allocate once when a path first runs (a type's first use, a list's first growth),
            // and on a slow machine that first run can fall after the warm-up; what allocates on every frame
            // allocates in every window.
            Frames(10);
            // One clean window out of three is enough: 4096, 0, 0 passes as a one-time cost, while
            // 64, 64, 64 fails as a cost that comes back.
            var windows = new long[3];
            for (var i = 0; i < windows.Length; i++)
            {
                // This counter covers the calling thread alone, so both readings and the frames
                // between them have to stay in this one call on the raylib thread.
                var before = GC.GetAllocatedBytesForCurrentThread();
                Frames(30);
                windows[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            }

            return windows;
        });

        Assert.True(allocated.Contains(0), $"every window of 30 frames allocated: {string.Join(", ", allocated)} B");
    }

    [SkippableFact]
    public void A_second_window_and_frames_from_another_thread_are_refused()
    {
        Skip.If(window.SkipReason is not null, window.SkipReason);
        var second = window.Run(_ => Record.Exception(() => new RaylibHost(new Game(), new RaylibHostOptions { Content = window.Content })));
        // Goes to the host directly instead of through window.Run, so the frame is asked for on
        // the test's own thread.
        var elsewhere = Record.Exception(() => window.Host.RunFrame());

        Assert.IsType<InvalidOperationException>(second);
        Assert.IsType<InvalidOperationException>(elsewhere);
        // Runs one more frame on the right thread, to check that the two refusals left the first
        // window usable.
        window.Run(host => host.RunFrame());
    }

    /// <summary>
    /// A plain Fact, since no window is needed: RunWithoutWindow does not touch Host, so this also
    /// runs where there is no display.
    /// </summary>
    [Fact]
    public void Audio_device_without_a_usable_clip_or_sound_card_stays_silent_and_never_throws()
    {
        var clip = window.Content.Audio("sounds/tick.wav");
        // Four bytes are too few for a WAV header, so this clip cannot be decoded.
        var broken = new AudioClip("broken", [1, 2, 3, 4], "wav");
        var result = window.RunWithoutWindow(() =>
        {
            using var audio = new RaylibAudioDevice();
            for (var i = 0; i < 10; i++)
            {
                audio.Play(clip, 0f);
            }

            audio.Play(broken, 1f);
            // The second call covers a clip that has already failed once.
            audio.Play(broken, 1f);
            // Twelve plays were asked for, but the two of the broken clip must not count, which
            // leaves 10 with a device.
            return (audio.IsReady, audio.StartedCount);
        });

        // With a device every tick starts (several overlap); without one nothing does.
        Assert.Equal(result.IsReady ? 10 : 0, result.StartedCount);
    }

    [SkippableFact]
    public void A_plain_shape_s_border_is_drawn_inside_its_outline_with_the_fill_inset_by_its_width()
    {
        Skip.If(window.SkipReason is not null, window.SkipReason);
        var edge = new Color(0.9f, 0.1f, 0.1f);
        var shot = Shoot(scene =>
        {
            Add(scene, "Background", 0, 0, 540, 960, Navy);
            var field = Add(scene, "Field", 100, 300, 300, 100, Color.White).GetComponent<Image>()!;
            field.CornerRadius = 20f;
            field.BorderColor = edge;
            field.BorderWidth = 6f;
        });

        // The field covers x 100 to 400 and y 300 to 400, so a border of 6 takes y 300 to 306 at
        // the top and x 394 to 400 at the right. The probes at y = 310 and y = 296 fall just
        // inside and just outside it.
        AssertNear(edge, Pixel(shot, 250, 302));
        AssertNear(edge, Pixel(shot, 397, 350));
        AssertNear(Color.White, Pixel(shot, 250, 310));
        AssertNear(Color.White, Pixel(shot, 250, 350));
        AssertNear(Navy, Pixel(shot, 250, 296));

        // The rounded corner stays rounded, the edge following it.
        AssertNear(Navy, Pixel(shot, 101, 301));
        Assert.Empty(window.Errors);
    }

    [SkippableFact]
    public void The_focus_ring_follows_a_pill_s_outline_and_goes_when_the_pill_is_covered()
    {
        Skip.If(window.SkipReason is not null, window.SkipReason);
        // Declared out here because one call on the raylib thread creates the cover and a later
        // one switches it on.
        GameObject? cover = null;
        window.Run(host => Load(host.Game, scene =>
        {
            Add(scene, "Background", 0, 0, 540, 960, Navy);
            var pill = Add(scene, "Pill", 100, 400, 300, 80, Color.White);
            // A radius of half the height makes both ends semicircles, the left one centred on
            // (140, 440).
            pill.GetComponent<Image>()!.CornerRadius = 40f;
            pill.AddComponent<Button>();
            // Added last and as large as the frame, but inactive, so the first picture shows the
            // pill and the second has it hidden.
            cover = Add(scene, "Cover", 0, 0, 540, 960, Navy);
            cover.SetActive(false);
        }));
        window.Run(host =>
        {
            host.Game.Input.PressKey(KeyCode.Tab);
            host.RunFrame();
        });
        var focused = ShootCurrent();
        window.Run(host => cover!.SetActive(true));
        var covered = ShootCurrent();

        // The ring's white band runs 1 to 3 px and its blue band 3 to 6 px outside the pill: along its
        // straight top edge, and round its ends, not out to the corners of its box.
        var ring = new Color(0.1f, 0.45f, 0.91f);
        // The pill's top edge is at y = 400 and its left end at x = 100, so a probe 5 pixels out
        // hits the blue band and one 2 pixels out the white band.
        AssertNear(ring, Pixel(focused, 250, 395));
        AssertNear(Color.White, Pixel(focused, 250, 398));
        AssertNear(ring, Pixel(focused, 95, 440));
        AssertNear(Color.White, Pixel(focused, 98, 440));
        // About 62 from the centre of the left end, this point is 22 outside the outline, yet only
        // 4 from the corner of the pill's box. A ring drawn round the box would colour it.
        AssertNear(Navy, Pixel(focused, 96, 396));
        AssertNear(Navy, Pixel(covered, 250, 395));
    }

    [Fact]
    public void Audio_opened_in_the_background_is_silent_until_open_then_plays()
    {
        var clip = window.Content.Audio("sounds/tick.wav");
        var (ready, started) = window.RunWithoutWindow(() =>
        {
            using var audio = new BackgroundAudio();

            // Played while the device may still be opening: not heard, never an error.
            audio.Play(clip, 0f);
            var deadline = DateTime.UtcNow.AddSeconds(20);
            // Device stays null until opening has finished. The loop only sleeps and runs no
            // frames, and gives up after 20 seconds.
            while (audio.Device is null && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(5);
            }

            var device = audio.Device ?? throw new TimeoutException("the audio device never finished opening");
            // The early play may or may not have been counted, so only the difference made by the
            // next play is checked.
            var before = device.StartedCount;
            audio.Play(clip, 0f);
            return (device.IsReady, device.StartedCount - before);
        });

        Assert.Equal(ready ? 1 : 0, started);
    }

    /// <summary>
    /// Adds a top-level object with a plain image. Callers rely on the Image being there when they
    /// fetch it again, and pass white when they set a sprite so that the picture keeps its own
    /// colours.
    /// </summary>
    internal static GameObject Add(Scene scene, string name, float x, float y, float width, float height, Color color)
    {
        var node = scene.CreateObject(name);
        node.Transform.SetRect(x, y, width, height);
        node.AddComponent<Image>().Color = color;
        return node;
    }

    /// <summary>
    /// The text counterpart of Add, with black text of size 40; callers change the returned object
    /// where they need another size or a rotation.
    /// </summary>
    private static GameObject Label(Scene scene, string name, float x, float y, float width, float height, string content, TextAlignment alignment)
    {
        var node = scene.CreateObject(name);
        node.Transform.SetRect(x, y, width, height);
        var text = node.AddComponent<Text>();
        text.Content = content;
        text.FontSize = 40f;
        text.Color = Color.Black;
        text.Alignment = alignment;
        return node;
    }

    /// <summary>The bounds of the pixels darker than <paramref name="threshold"/> in a region (zero size when none).</summary>
    private static (int MinX, int MaxX, int Width, int Height) DarkBounds(Texture2D picture, int x0, int y0, int width, int height, float threshold = 0.5f)
    {
        // The starting values lose against any real coordinate, and maxX is still -1 at the end
        // only if no pixel was dark enough.
        int minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1;
        for (var y = y0; y < y0 + height; y++)
        {
            for (var x = x0; x < x0 + width; x++)
            {
                var c = Pixel(picture, x, y);
                if ((0.3f * c.R) + (0.59f * c.G) + (0.11f * c.B) < threshold)
                {
                    minX = Math.Min(minX, x);
                    maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y);
                    maxY = Math.Max(maxY, y);
                }
            }
        }

        // Both ends are included, hence the + 1: a single dark column at x = 20 gives a width of
        // 1.
        return maxX < 0 ? (0, 0, 0, 0) : (minX, maxX, maxX - minX + 1, maxY - minY + 1);
    }

    /// <summary>
    /// Builds a scene under a name not used before and makes it current. The game belongs to the
    /// raylib thread, so callers run this inside window.Run.
    /// </summary>
    internal static void Load(Game game, Action<Scene> build)
    {
        var name = $"Scene{Interlocked.Increment(ref sceneNumber)}";
        game.Scenes.Register(name, build);
        game.Scenes.LoadSceneImmediate(name);
    }

    private Texture2D Shoot(Action<Scene> build)
    {
        window.Run(host => Load(host.Game, build));
        return ShootCurrent();
    }

    /// <summary>
    /// Takes a picture of whatever scene is loaded, which lets a test change something and shoot
    /// again without a rebuild. The file has a random name, is read fully into memory and is
    /// deleted even when an assertion fails.
    /// </summary>
    private Texture2D ShootCurrent()
    {
        var path = Path.Combine(Path.GetTempPath(), $"pelko-shot-{Guid.NewGuid():N}.png");
        try
        {
            var error = window.Run(host =>
            {
                // Three frames pass before the request, so the picture is not of the very first
                // frame after a load or a change.
                for (var i = 0; i < 3; i++)
                {
                    host.RunFrame();
                }

                return WaitForShot(host, path);
            });
            Assert.Null(error);
            return Texture2D.Decode(File.ReadAllBytes(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>Asks for a screenshot and runs frames until the host reports it written (or failed).</summary>
    private static Exception? WaitForShot(RaylibHost host, string path)
    {
        var finished = false;
        Exception? failure = null;
        void OnFinished(string written, Exception? error)
        {
            // The event is raised for any screenshot of the shared host, so others are ignored.
            // The host reports a full path, and the requested one is expanded the same way before
            // comparing.
            if (written == Path.GetFullPath(path))
            {
                finished = true;
                failure = error;
            }
        }

        // Subscribed before the request, so a result reported early is not missed, and removed in
        // the finally block because the host lives on.
        host.ScreenshotFinished += OnFinished;
        try
        {
            Assert.True(host.SaveScreenshot(path));
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (!finished && DateTime.UtcNow < deadline)
            {
                // The report comes while frames are running, so the loop keeps drawing instead of
                // sleeping.
                host.RunFrame();
            }

            Assert.True(finished, "the screenshot was never reported");
            return failure;
        }
        finally
        {
            host.ScreenshotFinished -= OnFinished;
        }
    }

    private static Color Pixel(Texture2D picture, int x, int y)
    {
        // Pixels are rows of four bytes, top row first: (10, 950) in a picture 540 wide starts at
        // (950 · 540 + 10) · 4 = 2,052,040. The range is not checked, and an x past the width
        // reads from the next row.
        var at = ((y * picture.Width) + x) * 4;
        var p = picture.Pixels;
        return Color.FromBytes(p[at], p[at + 1], p[at + 2], p[at + 3]);
    }

    /// <summary>
    /// Makes a colour read from bytes comparable with one written in tenths: 0.902 becomes 0.9.
    /// Alpha is not carried over.
    /// </summary>
    private static Color Rounded(Color color) => new(MathF.Round(color.R, 1), MathF.Round(color.G, 1), MathF.Round(color.B, 1));

    private static void AssertNear(Color expected, Color actual)
    {
        // Adds up the differences of the three channels, so the tolerance of 0.12 is shared
        // between them, about 30 byte steps in all. Alpha is not compared.
        var distance = MathF.Abs(expected.R - actual.R) + MathF.Abs(expected.G - actual.G) + MathF.Abs(expected.B - actual.B);
        Assert.True(distance < 0.12f, $"expected about {expected}, found {actual}");
    }

    private static int DistinctColours(Texture2D picture)
    {
        var seen = new HashSet<int>();
        var p = picture.Pixels;
        for (var i = 0; i < p.Length; i += 4)
        {
            // Packs the three bytes into one number, so pure red becomes 0xFF0000. Alpha is left
            // out, and pixels that differ only there count as one colour.
            seen.Add((p[i] << 16) | (p[i + 1] << 8) | p[i + 2]);
        }

        return seen.Count;
    }

    private static (int Dark, int Light) CountLuminance(Texture2D picture, int x0, int y0, int width, int height)
    {
        int dark = 0, light = 0;
        for (var y = y0; y < y0 + height; y++)
        {
            for (var x = x0; x < x0 + width; x++)
            {
                var c = Pixel(picture, x, y);
                var luminance = (0.3f * c.R) + (0.59f * c.G) + (0.11f * c.B);
                // Values from 0.3 to 0.8 count as neither, which keeps the blended edges of glyphs
                // out of both totals.
                if (luminance < 0.3f)
                {
                    dark++;
                }
                else if (luminance > 0.8f)
                {
                    light++;
                }
            }
        }

        return (dark, light);
    }
}
