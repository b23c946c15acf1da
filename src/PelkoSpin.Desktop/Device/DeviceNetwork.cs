using System.Net.NetworkInformation;
using PelkoSpin.Platform;

namespace PelkoSpin.Desktop.Device;

/// <summary>
/// The phone's reachability: the computer's network state, an airplane-mode switch that cuts every
/// connection the device makes, and the loopback backend, which stays reachable without any network.
/// </summary>
public sealed class DeviceNetwork(JsonFileStore<DeviceNetwork.Switches> store, bool backendOnLoopback) : IReachability
{
    private readonly Switches switches = store.Load(() => new Switches());

    public bool AirplaneMode => switches.Airplane;

    public NetworkReachability InternetReachability
        => switches.Airplane ? NetworkReachability.NotReachable
            : backendOnLoopback || NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ReachableViaLocalAreaNetwork
            : NetworkReachability.NotReachable;

    public void SetAirplaneMode(bool on)
    {
        if (switches.Airplane == on)
        {
            return;
        }

        switches.Airplane = on;
        store.Save(new Switches { Airplane = on });
    }

    /// <summary>An HTTP handler that refuses every call while airplane mode is on, as a phone's radio would.</summary>
    public HttpMessageHandler CreateHandler(HttpMessageHandler inner) => new AirplaneHandler(this, inner);

    /// <summary>The device's stored switches.</summary>
    public sealed class Switches
    {
        public bool Airplane { get; set; }
    }

    private sealed class AirplaneHandler(DeviceNetwork network, HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
            => network.AirplaneMode
                ? Task.FromException<HttpResponseMessage>(new HttpRequestException("The phone is in airplane mode."))
                : base.SendAsync(request, cancellationToken);
    }
}
