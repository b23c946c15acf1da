/*
 * Runs the game frame by frame and checks where a toast lands on a 540 by 960 screen. Tests lay
 * out blocks with Read, ShowToast requests a toast and runs one frame, and the resulting screen
 * bounds are compared with the free space. The fixture is new for each test, so no layout leaks
 * into the next.
 */
using PelkoSpin.Engine;
using PelkoSpin.Platform;

namespace PelkoSpin.Desktop.Tests.Device;

/// <summary>Where the phone's toast goes over a screen whose read content is laid out by the test.</summary>
public sealed class DeviceToastPlaceTests : IDisposable
{
    private readonly DeviceFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Bounds are limits, not the exact place, and include a distance of 8 to read blocks. The gap
    /// from 700 to 776 thus leaves 708 to 768, which is 60 high and too low for the usual strip of
    /// 64. In the last row the gap is only 40 high, so the toast has to overlap and the bounds
    /// reach into both blocks.
    /// </summary>
    public static TheoryData<string, float[][], float[]> Layouts() => new()
    {
        // name, the read blocks (x, y, w, h), the bounds the toast must lie in (left, top, right, bottom).
        { "nothing read: the strip near the bottom", [], [50f, 830f, 490f, 894f] },
        { "the lower half read: the strip above it", [[0f, 480f, 540f, 480f]], [50f, 0f, 490f, 472f] },
        { "a narrow gap between two blocks: the slimmer strip in it", [[0f, 0f, 540f, 700f], [0f, 776f, 540f, 184f]], [50f, 708f, 490f, 768f] },
        { "only a middle column free: a card in it", [[0f, 0f, 170f, 960f], [390f, 0f, 150f, 960f]], [178f, 0f, 382f, 894f] },
        { "no free place: across the gap between two blocks", [[0f, 0f, 540f, 600f], [0f, 640f, 540f, 320f]], [0f, 548f, 540f, 692f] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void A_toast_takes_the_place_that_covers_the_least_of_what_is_read(string layout, float[][] blocks, float[] bounds)
    {
        foreach (var block in blocks)
        {
            Read(block[0], block[1], block[2], block[3]);
        }

        var place = ShowToast();

        Assert.True(
            place.X >= bounds[0] && place.Y >= bounds[1] && place.X + place.Width <= bounds[2] && place.Y + place.Height <= bounds[3],
            $"{layout}: the toast is at {place}");
    }

    [Fact]
    public void Content_under_a_cover_that_takes_taps_is_not_being_read_so_the_toast_may_lie_over_it()
    {
        Read(0f, 0f, 540f, 960f);
        var cover = fixture.Game.Scenes.ActiveScene!.CreateObject("Dim");
        cover.Transform.SetRect(0f, 0f, 540f, 960f);
        // The dim is half transparent, so the content stays visible; what counts is that this
        // image, unlike the one in Read, keeps its default RaycastTarget. The expected place is
        // that of an empty screen.
        cover.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.5f);

        var place = ShowToast();

        Assert.Equal((50f, 830f, 440f, 64f), place);
    }

    [Fact]
    public void An_empty_text_marked_as_read_is_not_being_read()
    {
        // The block has the same marker and size as a read one; only the Text without content sets
        // it apart.
        Read(0f, 0f, 540f, 960f).AddComponent<Text>();

        var place = ShowToast();

        Assert.Equal((50f, 830f, 440f, 64f), place);
    }

    [Fact]
    public void The_toast_moves_when_read_content_appears_under_it()
    {
        var first = ShowToast();
        // The block spans 700 to 960 and so lies under the toast, which stands at 830 to 894. The
        // toast must end by 692, 8 above the block, after a single frame.
        Read(0f, 700f, 540f, 260f);
        fixture.Frames(1);

        var (_, y, _, height) = fixture.Widget("Toast").Transform.ScreenBounds();
        Assert.Equal(830f, first.Y);
        Assert.True(y + height <= 692f, $"the toast's bottom is at {y + height}");
    }

    [Fact]
    public void Placing_a_showing_toast_again_and_again_allocates_nothing()
    {
        Read(0f, 480f, 540f, 480f);
        var button = fixture.Game.Scenes.ActiveScene!.CreateObject("Button");
        button.Transform.SetRect(100f, 200f, 200f, 80f);
        button.AddComponent<Image>();
        button.AddComponent<Button>();
        ShowToast();
        // These frames let first-time allocations happen before the measurement starts. The
        // counter covers the current thread only, so the frames must run on it.
        fixture.Frames(30);

        // A second of frames with the toast showing: a few placements again.
        var before = GC.GetAllocatedBytesForCurrentThread();
        fixture.Frames(60);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    private GameObject Read(float x, float y, float width, float height)
    {
        var block = fixture.Game.Scenes.ActiveScene!.CreateObject("Read");
        block.Transform.SetRect(x, y, width, height);
        block.AddComponent<ReadableContent>();
        // Without this the block would take taps itself and act as a cover, like the dim above.
        block.AddComponent<Image>().RaycastTarget = false;
        return block;
    }

    private (float X, float Y, float Width, float Height) ShowToast()
    {
        fixture.Game.Services.Get<INativeToast>().Show("A message", false);
        // The toast is placed while frames run, so its bounds are read only after one.
        fixture.Frames(1);
        return fixture.Widget("Toast").Transform.ScreenBounds();
    }
}
