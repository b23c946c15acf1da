namespace PelkoSpin.Ads;

/// <summary>The kinds of ad listener the coordinator keeps, and how a show can fail.</summary>
public static class AdCallback
{
    /// <summary>The listener slot a registration goes to.</summary>
    public enum ListenTo
    {
        RewardedVideo = 0,
        Interstitial = 1,
        Banner = 2,
    }

    /// <summary>Why an advert was not watched to the end; only a skip is ever reported.</summary>
    public enum AdFailed
    {
        SKIPPED = 0,
        UNKNOWN = 1,
    }

    /// <summary>Hears the results of the rewarded-video placement.</summary>
    public interface IRewardedVideo : IAdListener
    {
    }

    /// <summary>Hears the results of the interstitial placement.</summary>
    public interface IInterstitial : IAdListener
    {
        void Shown();
    }

    /// <summary>Hears the results of the banner placement.</summary>
    public interface IBanner : IAdListener
    {
    }
}

/// <summary>Hears how a show of one placement ended.</summary>
public interface IAdListener
{
    /// <summary>The advert was watched to the end.</summary>
    void AdCompleted();

    /// <summary>The user skipped the advert.</summary>
    void AdFailed(AdCallback.AdFailed adFailed);

    /// <summary>The network could not show the advert.</summary>
    void AdError();
}

/// <summary>A placement whose loading and showing can be followed.</summary>
public interface IAdTraceable
{
    /// <summary>The network has an advert loaded for this placement.</summary>
    bool AdReady { get; }

    /// <summary>A show was requested.</summary>
    bool AdClicked { get; }

    void ShowAd();
}
