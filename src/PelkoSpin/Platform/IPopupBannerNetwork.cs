namespace PelkoSpin.Platform;

/// <summary>The popup-banner ad network.</summary>
public interface IPopupBannerNetwork
{
    void Initialize(string accountId);

    IPopupBanner CreateBanner(string placementId, int width, int height, PopupBannerPosition position);
}

/// <summary>Screen positions of the popup-banner network.</summary>
public enum PopupBannerPosition
{
    TopLeft = 0,
    TopCenter = 1,
    TopRight = 2,
    Centered = 3,
    BottomLeft = 4,
    BottomCenter = 5,
    BottomRight = 6,
}

/// <summary>One banner of the popup-banner network; after <see cref="Destroy"/> it raises nothing more.</summary>
public interface IPopupBanner
{
    event Action? LoadSucceeded;

    /// <summary>The banner could not load; the network's error text.</summary>
    event Action<string>? LoadFailed;

    event Action? Displayed;

    event Action? Dismissed;

    /// <summary>The user interacted with the banner; the network's message.</summary>
    event Action<string>? Interaction;

    /// <summary>The user followed the banner out of the app.</summary>
    event Action? UserLeftApplication;

    void Load();

    void Destroy();
}
