namespace PelkoSpin.Platform;

/// <summary>
/// The offerwall network: a connection, named placements whose content is requested and shown, and the
/// events it raises for every placement on the main thread.
/// </summary>
public interface IOfferwallNetwork
{
    event Action? ConnectSucceeded;

    event Action? ConnectFailed;

    event Action<IOfferwallPlacement>? RequestSucceeded;

    /// <summary>A content request failed; the network's error text.</summary>
    event Action<IOfferwallPlacement, string>? RequestFailed;

    event Action<IOfferwallPlacement>? ContentReady;

    event Action<IOfferwallPlacement>? ContentShown;

    event Action<IOfferwallPlacement>? ContentDismissed;

    /// <summary>The network rewarded the user inside a placement (a completed task): the reward's name and amount.</summary>
    event Action<IOfferwallPlacement, string, int>? RewardRequest;

    bool IsConnected { get; }

    void Connect(string sdkKey);

    IOfferwallPlacement CreatePlacement(string name);
}

/// <summary>One placement of the offerwall network.</summary>
public interface IOfferwallPlacement
{
    string Name { get; }

    bool IsContentReady { get; }

    void RequestContent();

    void ShowContent();
}
