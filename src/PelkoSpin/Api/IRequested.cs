namespace PelkoSpin.Api;

/// <summary>Implemented by the controllers that own requests; bound to a failure popup's retry button.</summary>
public interface IRequested
{
    void Retry();
}
