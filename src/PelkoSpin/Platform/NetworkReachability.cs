/*
 * Values that IReachability reports; NotReachable is zero, hence the enum's default.
 */
namespace PelkoSpin.Platform;

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}
