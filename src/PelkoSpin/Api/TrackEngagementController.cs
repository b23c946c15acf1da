using PelkoSpin.Engine;

namespace PelkoSpin.Api;

/// <summary>The front through which components report engagements; forwards to the request on its object.</summary>
public sealed class TrackEngagementController : Component
{
    private TrackEngagementRequest? trackEngagementRequest;

    public void Track(Engagement engagement)
        => (trackEngagementRequest ?? throw new InvalidOperationException("No engagement request on this object."))
            .Track(engagement);

    protected override void Awake() => trackEngagementRequest = GetComponent<TrackEngagementRequest>();
}
