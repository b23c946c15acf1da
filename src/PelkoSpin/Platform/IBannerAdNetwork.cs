namespace PelkoSpin.Platform;

/// <summary>The bottom-banner ad network.</summary>
public interface IBannerAdNetwork
{
    /// <summary>Records the user's consent of <paramref name="consentType"/> at <paramref name="timestamp"/> (milliseconds since 1970 UTC).</summary>
    void SetUserConsent(string consentType, bool enabled, long timestamp);

    IBottomBanner CreateBanner();
}

/// <summary>Where the bottom-banner network places a banner.</summary>
public enum BannerPosition
{
    Top = 1,
    Bottom = 2,
}

/// <summary>One banner of the bottom-banner network.</summary>
public interface IBottomBanner
{
    event Action? Shown;

    event Action? Clicked;

    /// <summary>The banner could not load; the network's message.</summary>
    event Action<string>? FailedToLoad;

    void Show(BannerPosition position, string? tag);
}
