namespace PelkoSpin.Api;

/// <summary>A backend call that can be started.</summary>
public interface IRequest
{
    /// <summary>Starts one call.</summary>
    void Execute();
}
