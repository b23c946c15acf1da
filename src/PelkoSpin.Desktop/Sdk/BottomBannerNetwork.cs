using Microsoft.Extensions.Logging;
using PelkoSpin.Engine;
using PelkoSpin.Platform;
using PelkoSpin.Scenes;

namespace PelkoSpin.Desktop.Sdk;

/// <summary>
/// The simulated bottom-banner network: a banner loads after a delay (or fails to), is drawn at the top or
/// the bottom of the screen over the app, and reports a tap as a click. A banner belongs to the scene that
/// was showing when it was made and goes away with it.
/// </summary>
public sealed class BottomBannerNetwork(SdkRuntime runtime, UiFactory ui, INativeToast toasts) : IBannerAdNetwork
{
    /// <summary>The last consent given: its type, whether enabled, and when (ms since 1970).</summary>
    public (string Type, bool Enabled, long Timestamp)? Consent { get; private set; }

    public void SetUserConsent(string consentType, bool enabled, long timestamp)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(consentType);
        Consent = (consentType, enabled, timestamp);
        runtime.Log.LogInformation("Banner consent {Type} set to {Enabled}", consentType, enabled);
    }

    public IBottomBanner CreateBanner() => new Banner(runtime, ui, toasts);

    private sealed class Banner : IBottomBanner, ISimulatedNetwork
    {
        private const float Width = 320f;
        private const float Height = 50f;
        private readonly SdkRuntime runtime;
        private readonly Scene? owner;
        private readonly GameObject view;
        private double loadAt = double.PositiveInfinity;

        public Banner(SdkRuntime runtime, UiFactory ui, INativeToast toasts)
        {
            this.runtime = runtime;
            owner = runtime.Game.Scenes.ActiveScene;
            view = ui.Layer(runtime.Game.SystemLayer, "BottomBanner", 40);
            var button = ui.Button(view, "Banner.bottom", (540 - Width) / 2, 960 - Height, Width, Height, null, Palette.Gold, "PELKO QUIZ · Play free now ›", 20);
            button.GetComponent<Image>()!.CornerRadius = 6;

            // Dark ink on the gold strip: white on gold would not be readable.
            button.GameObject.Find("Banner.bottomLabel")!.GetComponent<Text>()!.Color = Palette.Ink;
            button.OnClick.AddListener(() =>
            {
                toasts.Show("Opening the advertiser's page…", longDuration: false);
                runtime.Post(() => Clicked?.Invoke());
            });
            view.SetActive(false);
            runtime.Add(this);
        }

        public event Action? Shown;

        public event Action? Clicked;

        public event Action<string>? FailedToLoad;

        public void Show(BannerPosition position, string? tag)
        {
            var top = position == BannerPosition.Top;
            view.Find("Banner.bottom")!.Transform.LocalPosition = new System.Numerics.Vector2(0, top ? (-480 + (Height / 2)) : (480 - (Height / 2)));
            loadAt = runtime.Now + runtime.Settings.Banner.LoadDelaySeconds;
        }

        public bool Tick(double now)
        {
            if (owner is { IsUnloaded: true })
            {
                view.Destroy();
                return false;
            }

            if (loadAt > now)
            {
                return true;
            }

            loadAt = double.PositiveInfinity;
            if (runtime.Offline || runtime.Fails(runtime.Settings.Banner.FailRate))
            {
                var reason = runtime.Offline ? SdkRuntime.NoNetwork : "No fill";
                runtime.Post(() => FailedToLoad?.Invoke(reason));
                return true;
            }

            view.SetActive(true);
            runtime.Post(() => Shown?.Invoke());
            return true;
        }
    }
}
