namespace PelkoSpin.Platform;

/// <summary>How the phone reaches the network, as it reports it (no request is made).</summary>
public interface IReachability
{
    NetworkReachability InternetReachability { get; }
}
