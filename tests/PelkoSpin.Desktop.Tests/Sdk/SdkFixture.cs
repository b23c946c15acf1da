/*
 * Puts the video, banner, popup banner and offerwall networks on one DeviceFixture, so they share
 * its game, phone and frames. Tests move time on with Seconds or Frames, act with Tap, and read
 * the result through members such as Shows, TextOf and AppHooks. Offerwall requests end in
 * CreditBackend, an HTTP handler that records each one and returns a prepared answer.
 */
using System.Net;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using PelkoSpin.Desktop.Automation;
using PelkoSpin.Desktop.Device;
using PelkoSpin.Desktop.Sdk;
using PelkoSpin.Desktop.Tests.Device;
using PelkoSpin.Engine;
using PelkoSpin.Platform;
using PelkoSpin.Scenes;

namespace PelkoSpin.Desktop.Tests.Sdk;

/// <summary>
/// The simulated networks on a simulated phone, on the virtual clock, with settings given as "Sdk" keys;
/// every callback they make is recorded in order as one line.
/// </summary>
internal sealed class SdkFixture : IDisposable
{
    /// <summary>
    /// Field and property initialisers run before the constructor's body, so the device, Heard and
    /// Backend exist when the networks are built on them.
    /// </summary>
    private readonly DeviceFixture device = new();

    public SdkFixture(params (string Key, string Value)[] settings)
    {
        var configuration = new ConfigurationBuilder()
            .AddInMemoryCollection(settings.Select(s => new KeyValuePair<string, string?>("Sdk:" + s.Key, s.Value)))
            .Build();
        var ui = new UiFactory(ContentStore.Locate());
        var foreground = Game.Services.Get<Foreground>();
        var toasts = Game.Services.Get<INativeToast>();
        Runtime = new SdkRuntime(Game, SdkSettings.From(configuration), device.Logs.CreateLogger("Sdk"));
        Video = new VideoAdNetwork(Runtime, ui, foreground);
        Banners = new BottomBannerNetwork(Runtime, ui, toasts);
        PopupBanners = new PopupBannerNetwork(Runtime, ui, toasts);
        // The base address only gives requests a host: Backend answers them itself and no
        // connection is opened.
        Offerwall = new OfferwallNetwork(Runtime, ui, foreground, new HttpClient(Backend) { BaseAddress = new Uri("http://127.0.0.1:9") }, SharedKey);
        Video.SetListener(new VideoListener(Heard));
    }

    public const string SharedKey = "offerwall-shared-key-for-the-tests-0123456789";

    public Game Game => device.Game;

    public IDeviceAutomation Phone => device.Phone;

    /// <summary>What the app heard of pause and focus.</summary>
    public List<string> AppHooks => device.AppHooks;

    /// <summary>
    /// Filled by VideoListener alone. Tests of the other networks subscribe to the events with
    /// lists of their own.
    /// </summary>
    public List<string> Heard { get; } = [];

    public SdkRuntime Runtime { get; }

    public VideoAdNetwork Video { get; }

    public BottomBannerNetwork Banners { get; }

    public PopupBannerNetwork PopupBanners { get; }

    public OfferwallNetwork Offerwall { get; }

    public CreditBackend Backend { get; } = new();

    /// <summary>
    /// Rounds up to whole frames at 60 a second, so 0.45 seconds is 27 frames and 0.01 seconds is
    /// still one.
    /// </summary>
    public void Seconds(double seconds) => device.Frames((int)Math.Ceiling(seconds * 60));

    public void Frames(int count) => device.Frames(count);

    public bool Shows(string name) => device.Shows(name);

    public void Tap(string name) => device.Tap(name);

    /// <summary>The colour the named button is drawn in: its picture's colour under its current tint.</summary>
    public Color DrawnColor(string name)
    {
        var widget = device.Widget(name);
        var (color, tint) = (widget.GetComponent<Image>()!.Color, widget.GetComponent<Button>()!.CurrentTint);
        // Each channel is multiplied on its own: 0.8 under a tint of 0.5 is drawn as 0.4.
        return new Color(color.R * tint.R, color.G * tint.G, color.B * tint.B, color.A * tint.A);
    }

    /// <summary>
    /// Takes the widget's own text, or else the first one among its children, so a button's name
    /// gives its label. A widget with neither fails the test with a null reference.
    /// </summary>
    public string TextOf(string name) => device.Widget(name).GetComponent<Text>()?.Content
        ?? device.Widget(name).GetComponentInChildren<Text>()!.Content;

    public void Dispose()
    {
        // The offerwall goes first, while the game it runs on still exists.
        Offerwall.Dispose();
        device.Dispose();
    }

    private sealed class VideoListener(List<string> heard) : IVideoAdListener
    {
        public void OnReady(string placement) => heard.Add("ready " + placement);

        public void OnStart(string placement) => heard.Add("start " + placement);

        public void OnFinish(string placement, VideoShowResult result) => heard.Add($"finish {placement} {result}");

        public void OnError(string message) => heard.Add("error " + message);
    }
}

/// <summary>Answers offerwall credits as the backend would, keeping what it was sent.</summary>
internal sealed class CreditBackend : HttpMessageHandler
{
    public List<(string Path, string? Signature, string Body)> Seen { get; } = [];

    public string Answer { get; set; } = """{"transaction_id":"t","credited":5,"remaining_spins":10}""";

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        // Read before the lock is taken, because C# does not allow an await inside a lock.
        var body = await request.Content!.ReadAsStringAsync(cancellationToken);
        lock (Seen)
        {
            // A request without the header is kept with a null signature; a header with several
            // values makes Single throw.
            Seen.Add((request.RequestUri!.AbsolutePath, request.Headers.TryGetValues("X-Offerwall-Signature", out var values) ? values.Single() : null, body));
        }

        // The status is 200 whatever Answer holds, so a test chooses between success and refusal
        // by the body alone.
        return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(Answer) };
    }
}
