namespace PelkoSpin.Platform;

/// <summary>
/// The video ad network (rewarded videos and interstitials by placement name). Its listener hears on the
/// main thread, after the call that caused it has returned.
/// </summary>
public interface IVideoAdNetwork
{
    void Initialize(string gameId, bool testMode);

    /// <summary>Registers the one listener of the network; a later one replaces it.</summary>
    void SetListener(IVideoAdListener listener);

    /// <summary>Whether the network has an advert loaded.</summary>
    bool IsReady();

    void Show(string placement);
}

/// <summary>How a show ended.</summary>
public enum VideoShowResult
{
    Failed = 0,
    Skipped = 1,
    Finished = 2,
}

/// <summary>What the video ad network reports.</summary>
public interface IVideoAdListener
{
    void OnReady(string placement);

    void OnStart(string placement);

    void OnFinish(string placement, VideoShowResult result);

    void OnError(string message);
}
