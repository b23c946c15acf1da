/*
 * Hands out independent banners, each with its own hidden view, load timer and events. The network
 * checks the arguments and works out the position; the banner then registers with the shared
 * SdkRuntime, whose per-frame Tick completes a load once its delay has passed. Load only sets the
 * due time, so a caller can subscribe to the events before or just after it. Events go through the
 * runtime's queue and arrive in a later frame, and Destroy silences those still waiting.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using PelkoSpin.Engine;
using PelkoSpin.Platform;
using PelkoSpin.Scenes;

namespace PelkoSpin.Desktop.Sdk;

/// <summary>
/// The simulated popup-banner network: a banner of the asked size and position loads after a delay (or
/// fails to), is drawn over the app, and a tap on it takes the user "out of the app" to the advertiser.
/// A destroyed banner disappears and raises nothing more.
/// </summary>
public sealed class PopupBannerNetwork : IPopupBannerNetwork
{
    private readonly SdkRuntime runtime;
    private readonly UiFactory ui;
    private readonly INativeToast toasts;
    /// <summary>
    /// Numbers the banner layers, so the first is PopupBanner1. It counts banners made, not those
    /// still alive.
    /// </summary>
    private int created;

    public PopupBannerNetwork(SdkRuntime runtime, UiFactory ui, INativeToast toasts)
    {
        this.runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        this.ui = ui ?? throw new ArgumentNullException(nameof(ui));
        this.toasts = toasts ?? throw new ArgumentNullException(nameof(toasts));
    }

    public string? AccountId { get; private set; }

    public void Initialize(string accountId)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(accountId);
        AccountId = accountId;
    }

    public IPopupBanner CreateBanner(string placementId, int width, int height, PopupBannerPosition position)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(placementId);
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "A banner needs a positive size.");
        }

        // Must precede the constructor, which reads the counter for its layer name.
        created++;
        return new Banner(this, placementId, new Vector2(width, height), position);
    }

    /// <summary>
    /// Returns the banner's middle point, keeping it flush with the screen edges. The arithmetic
    /// depends on the numeric order of the enum: columns repeat left, middle, right, and the values
    /// up to TopRight form the top row.
    /// </summary>
    private static Vector2 Centre(Vector2 screen, Vector2 size, PopupBannerPosition position)
    {
        var column = (int)position % 3;
        // For a 320 wide banner on a 540 wide screen, column 0 gives 160, column 1 gives 160 + 110
        // = 270 and column 2 gives 160 + 220 = 380, whose right edge is 540.
        var x = position == PopupBannerPosition.Centered ? screen.X / 2 : (size.X / 2) + (column * (screen.X - size.X) / 2);
        var y = position switch
        {
            <= PopupBannerPosition.TopRight => size.Y / 2,
            PopupBannerPosition.Centered => screen.Y / 2,
            _ => screen.Y - (size.Y / 2),
        };
        return new Vector2(x, y);
    }

    private sealed class Banner : IPopupBanner, ISimulatedNetwork
    {
        private readonly PopupBannerNetwork network;
        private readonly string placementId;
        private readonly GameObject view;
        /// <summary>
        /// When the requested load is due, in runtime seconds. Infinity means no load is waiting,
        /// as no time ever reaches it.
        /// </summary>
        private double loadAt = double.PositiveInfinity;
        private bool destroyed;

        public Banner(PopupBannerNetwork network, string placementId, Vector2 size, PopupBannerPosition position)
        {
            this.network = network;
            this.placementId = placementId;
            var runtime = network.runtime;
            view = network.ui.Layer(runtime.Game.SystemLayer, "PopupBanner" + network.created, 45);
            var centre = Centre(runtime.Game.ScreenSize, size, position);
            // The button is placed by its top left corner, so half the size is taken off the
            // centre.
            var button = network.ui.Button(view, "PopupBanner.ad", centre.X - (size.X / 2), centre.Y - (size.Y / 2), size.X, size.Y, null, Palette.Blue, "PELKO CASHBACK · Get 5% back ›", 20);
            button.GetComponent<Image>()!.CornerRadius = 6;
            button.OnClick.AddListener(Follow);

            // It comes into the space the popup keeps for it (exactly its size), fading in.
            button.GameObject.AddComponent<FadeIn>();
            // Hidden until a load succeeds; Tick turns it on.
            view.SetActive(false);
            runtime.Add(this);
        }

        public event Action? LoadSucceeded;

        public event Action<string>? LoadFailed;

        public event Action? Displayed;

        public event Action? Dismissed;

        public event Action<string>? Interaction;

        public event Action? UserLeftApplication;

        public void Load()
        {
            if (!destroyed)
            {
                // A second call before the load is due restarts the delay instead of queuing
                // another load.
                loadAt = network.runtime.Now + network.runtime.Settings.PopupBanner.LoadDelaySeconds;
            }
        }

        public void Destroy()
        {
            if (destroyed)
            {
                return;
            }

            destroyed = true;
            loadAt = double.PositiveInfinity;
            view.Destroy();
        }

        /// <summary>
        /// Returns false only after Destroy, which makes the runtime drop the banner from its list.
        /// An idle or loaded banner returns true, so it can be loaded again.
        /// </summary>
        public bool Tick(double now)
        {
            if (destroyed || loadAt > now)
            {
                return !destroyed;
            }

            // Cleared first, so one Load gives one outcome and not one every frame.
            loadAt = double.PositiveInfinity;
            var runtime = network.runtime;
            // Checked before the failure draw, so an offline load takes no number from the seeded
            // random sequence.
            if (runtime.Offline)
            {
                Raise(() => LoadFailed?.Invoke(SdkRuntime.NoNetwork));
                return true;
            }

            if (runtime.Fails(runtime.Settings.PopupBanner.FailRate))
            {
                Raise(() => LoadFailed?.Invoke("No ad available for placement " + placementId));
                return true;
            }

            view.SetActive(true);
            Raise(() => LoadSucceeded?.Invoke());
            Raise(() => Displayed?.Invoke());
            return true;
        }

        /// <summary>
        /// Queues the click, the leaving and the dismissal in that order. The view itself stays up
        /// until Destroy is called.
        /// </summary>
        private void Follow()
        {
            network.runtime.Log.LogInformation("Popup banner {Placement} followed", placementId);
            network.toasts.Show("Opening the advertiser's page…", longDuration: false);
            Raise(() => Interaction?.Invoke("click"));
            Raise(() => UserLeftApplication?.Invoke());
            Raise(() => Dismissed?.Invoke());
        }

        /// <summary>Delivers an event later, unless the banner has been destroyed by then.</summary>
        private void Raise(Action raise) => network.runtime.Post(() =>
        {
            // Tested on delivery, not when queued: if a LoadSucceeded handler destroys the banner,
            // the Displayed already waiting behind it is dropped.
            if (!destroyed)
            {
                raise();
            }
        });
    }
}
