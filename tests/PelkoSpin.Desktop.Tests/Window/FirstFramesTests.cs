using PelkoSpin.Desktop.Hosting;

namespace PelkoSpin.Desktop.Tests.Window;

/// <summary>
/// The window's earliest frames, read off the X screen as a player sees them, from before the window opens
/// until the hub: every frame in between is the branded loading look (the game's purple, its logo, the
/// gold ring), with no black or white flash and no pale card.
/// </summary>
[Collection(ProgramRunCollection.Name)]
public sealed class FirstFramesTests : IDisposable
{
    private readonly string device = Directory.CreateTempSubdirectory("pelko-first-frames-").FullName;

    public void Dispose() => Directory.Delete(device, recursive: true);

    [SkippableFact]
    public async Task From_the_first_frame_to_the_hub_the_window_shows_the_branded_loading_look()
    {
        Skip.If(WindowProgram.SkipReason is not null, WindowProgram.SkipReason);
        // A player who has been through the first start: the next start goes from the loading look to the hub.
        var walk = SpinFlowScriptTests.ToTheGame + "\ntimeout 40\nuntil CLAIM\\nNOW!\nquit\n";
        var errors = new StringWriter();
        Assert.True(DesktopProgram.Run(["--headless", "--script", "-", "--device", device], new StringReader(walk), TextWriter.Null, errors, _ => null) == 0, errors.ToString());

        using var recorder = new FrameRecorder();
        IReadOnlyList<FrameRecorder.Frame> frames;
        await using (var window = await WindowProgram.StartAsync(device, recorder))
        {
            await window.DumpAfterAsync("timeout 40\nuntil SPIN\nwait 0.5");

            // The program has drawn the hub; on a busy machine the recorder may read it a little later.
            var empty = recorder.Earliest!;
            var seen = SpinWait.SpinUntil(
                () => recorder.Latest is { } latest && Judge(latest, empty, WindowBox(empty, latest, recorder.Grid)) == "hub",
                TimeSpan.FromSeconds(30));
            frames = recorder.Stop();
            Assert.True(seen, "the hub the program drew was not read off the screen within 30 s; the screen last showed: " + Judge(frames[^1], empty, WindowBox(empty, frames[^1], recorder.Grid)));
        }

        var box = WindowBox(frames[0], frames[^1], recorder.Grid);
        var looks = frames.Select(frame => (frame.At, Look: Judge(frame, frames[0], box))).ToList();
        var shown = looks.FindIndex(look => look.Look != "empty");
        var hub = looks.FindIndex(look => look.Look == "hub");
        Assert.True(shown > 0 && hub > shown, "the window never showed the hub: " + string.Join(", ", looks.Select(look => look.Look).Distinct()));
        var between = looks.Skip(shown).Take(hub - shown).ToList();
        var wrong = between.Where(look => look.Look != "branded").Select(look => $"{look.At.TotalMilliseconds:0} ms: {look.Look}").ToList();
        Assert.True(wrong.Count == 0, "frames before the hub that are not the loading look:\n" + string.Join('\n', wrong));
        Assert.True(between.Count >= 3, $"only {between.Count} loading frames were seen before the hub");
    }

    /// <summary>Where the window lies on the grid: the cells of the hub's frame that differ from the empty screen.</summary>
    private static (int Left, int Top, int Right, int Bottom) WindowBox(FrameRecorder.Frame empty, FrameRecorder.Frame last, (int Width, int Height) grid)
    {
        var (left, top, right, bottom) = (grid.Width, grid.Height, -1, -1);
        for (var y = 0; y < grid.Height; y++)
        {
            for (var x = 0; x < grid.Width; x++)
            {
                if (last[x, y] != empty[x, y])
                {
                    (left, top, right, bottom) = (Math.Min(left, x), Math.Min(top, y), Math.Max(right, x), Math.Max(bottom, y));
                }
            }
        }

        // The window is the game's 540 x 960 screen; a box much smaller is not it.
        Assert.True(right - left >= 500 / FrameRecorder.Step && bottom - top >= 900 / FrameRecorder.Step, $"the window was not found on the screen ({left},{top})-({right},{bottom})");
        return (left, top, right, bottom);
    }

    /// <summary>
    /// What a frame shows inside the window: "empty" (nothing drawn: the display's weave), "hub" (SPIN's
    /// warm orange where SPIN is), "branded" (mostly the game's purple, little white or black), else its shares.
    /// </summary>
    private static string Judge(FrameRecorder.Frame frame, FrameRecorder.Frame empty, (int Left, int Top, int Right, int Bottom) box)
    {
        int cells = 0, unchanged = 0, purple = 0, white = 0, black = 0, pureWhite = 0, pureBlack = 0, spinCells = 0, orange = 0;
        var scale = (box.Right - box.Left + 1) / (540f / FrameRecorder.Step);
        for (var y = box.Top; y <= box.Bottom; y++)
        {
            for (var x = box.Left; x <= box.Right; x++)
            {
                var (r, g, b) = frame[x, y];
                cells++;
                unchanged += frame[x, y] == empty[x, y] ? 1 : 0;
                purple += b > r && b > g && r + g + b < 400 ? 1 : 0;
                white += Math.Min(r, Math.Min(g, b)) > 220 ? 1 : 0;
                black += Math.Max(r, Math.Max(g, b)) < 20 ? 1 : 0;
                pureWhite += r == 255 && g == 255 && b == 255 ? 1 : 0;
                pureBlack += r == 0 && g == 0 && b == 0 ? 1 : 0;

                // SPIN's face, in the game's units.
                var (gx, gy) = ((x - box.Left) * FrameRecorder.Step / scale, (y - box.Top) * FrameRecorder.Step / scale);
                if (gx is >= 200 and <= 340 && gy is >= 705 and <= 765)
                {
                    spinCells++;
                    // Warm: strong red, less green, less blue still (the button's shading runs from pale to deep).
                    orange += r > 180 && g < r - 40 && b < g ? 1 : 0;
                }
            }
        }

        // Nothing drawn yet: the screen as it was, or the window mapped and showing the weave too.
        if (unchanged >= cells * 0.98 || (pureWhite + pureBlack >= cells * 0.98 && pureWhite >= cells * 0.2 && pureBlack >= cells * 0.2))
        {
            return "empty";
        }

        if (orange >= spinCells * 0.5)
        {
            return "hub";
        }

        return purple >= cells * 0.6 && white <= cells * 0.05 && black <= cells * 0.05
            ? "branded"
            : $"purple {purple * 100 / cells}%, white {white * 100 / cells}%, black {black * 100 / cells}%, unchanged {unchanged * 100 / cells}%";
    }
}
