using System.Globalization;
using System.Numerics;
using PelkoSpin.Desktop.Device;
using PelkoSpin.Engine;
using PelkoSpin.Platform;
using PelkoSpin.Scenes;

namespace PelkoSpin.Desktop.Sdk;

/// <summary>
/// A video advert over the whole screen: a drawn advert with a progress bar and a countdown; Skip once the
/// skip time has passed, Close at the end. Leaving it by the back or home key counts as a skip.
/// </summary>
public sealed class VideoScreen : SystemScreen
{
    private const float BarWidth = 460f;
    private static readonly string[] Adverts =
    [
        "PELKO QUIZ\nAnswer, win, repeat.",
        "PELKO CASHBACK\nMoney back on every purchase.",
        "PELKO PLAY\nNew games every week.",
    ];

    private static readonly string[] Seconds = Enumerable.Range(0, 3601).Select(s => s.ToString(CultureInfo.InvariantCulture)).ToArray();

    private readonly SdkRuntime runtime;
    private readonly Foreground foreground;
    private readonly Action<string, VideoShowResult> ended;
    private readonly Text advert;
    private readonly Text countdown;
    private readonly Text caption;
    private readonly Image bar;
    private readonly Button skip;
    private readonly Button close;
    private readonly Vector2 barStart;
    private double startedAt;
    private double length;
    private int shownSecond = -1;
    private bool closing;

    public VideoScreen(SdkRuntime runtime, UiFactory ui, Foreground foreground, Action<string, VideoShowResult> ended)
        : base(ui.Layer(runtime.Game.SystemLayer, "VideoAd", 250))
    {
        this.runtime = runtime;
        this.foreground = foreground;
        this.ended = ended;
        ui.Panel(Root, "VideoBackground", 0, 0, 540, 960, Color.FromHex("#101014"));
        ui.Panel(Root, "VideoStage", 20, 220, 500, 420, Palette.Purple, 24);
        advert = ui.Label(Root, "Video.advert", 40, 320, 460, 220, string.Empty, 34, Color.White, bold: true);
        ui.Label(Root, "VideoBadge", 20, 30, 80, 40, "AD", 22, Palette.Gold, bold: true);
        caption = ui.Label(Root, "Video.caption", 110, 30, 300, 40, string.Empty, 20, Color.White, alignment: TextAlignment.Left);
        countdown = ui.Label(Root, "Video.countdown", 420, 30, 100, 40, string.Empty, 26, Color.White, bold: true);
        // The track is light enough to show on the black screen, and the gold bar shows on it.
        ui.Panel(Root, "VideoTrack", 40, 680, BarWidth, 10, Color.FromHex("#6E6090"), 5).Meaningful = true;
        bar = ui.Panel(Root, "Video.progress", 40, 680, 0, 10, Palette.Gold, 5);
        bar.Meaningful = true;
        barStart = bar.Transform.LocalPosition;
        skip = ui.Button(Root, "Video.skip", 340, 860, 180, 64, null, Palette.InkSoft, "SKIP", 26);
        close = ui.Button(Root, "Video.close", 340, 860, 180, 64, null, Palette.Green, "CLOSE", 26);
        skip.OnClick.AddListener(() => Finish(VideoShowResult.Skipped, leave: true));
        close.OnClick.AddListener(() => Finish(VideoShowResult.Finished, leave: true));
        Root.AddComponent(new LeaveWatch(this));
    }

    /// <summary>The placement being shown, or null.</summary>
    public string? Placement { get; private set; }

    public override string Description => "video " + Placement;

    public void Play(string placement, double seconds, bool rewarded)
    {
        Placement = placement;
        length = seconds;
        startedAt = runtime.Now;
        shownSecond = -1;
        closing = false;
        advert.Content = Adverts[runtime.Next(Adverts.Length)];
        caption.Content = rewarded ? "Watch to the end to earn spins" : "Advertisement";
        skip.GameObject.SetActive(false);
        close.GameObject.SetActive(false);
        foreground.Show(this);
        Tick(startedAt);
    }

    /// <summary>Moves the countdown and the bar on; text changes only when the second does.</summary>
    public void Tick(double now)
    {
        if (Placement is null || closing)
        {
            return;
        }

        var played = Math.Clamp(now - startedAt, 0, length);
        var left = (int)Math.Ceiling(length - played);
        if (left != shownSecond)
        {
            shownSecond = left;
            countdown.Content = Seconds[Math.Clamp(left, 0, Seconds.Length - 1)];
        }

        // The bar grows from its left end: its centre moves by half of its width.
        var width = (float)(BarWidth * (length <= 0 ? 1 : played / length));
        bar.Transform.Size = new Vector2(width, 10f);
        bar.Transform.LocalPosition = new Vector2(barStart.X + (width / 2f), barStart.Y);
        var done = played >= length;
        close.GameObject.SetActive(done);
        skip.GameObject.SetActive(!done && played >= runtime.Settings.Video.SkipAfterSeconds);
    }

    /// <summary>Ends the show; <paramref name="leave"/> takes the screen away, which the device has done itself otherwise.</summary>
    private void Finish(VideoShowResult result, bool leave)
    {
        if (Placement is not { } placement || closing)
        {
            return;
        }

        closing = true;
        if (leave && foreground.Top == this)
        {
            foreground.Back();
        }

        Placement = null;
        ended(placement, result);
    }

    /// <summary>Notices the screen being taken away by the device (back or home key) while a video plays.</summary>
    private sealed class LeaveWatch(VideoScreen screen) : Component
    {
        protected override void OnDisable() => screen.Finish(VideoShowResult.Skipped, leave: false);
    }
}
