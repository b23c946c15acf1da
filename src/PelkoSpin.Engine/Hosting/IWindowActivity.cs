namespace PelkoSpin.Engine;

/// <summary>Receives the window's trips to the background and back, and its focus changes.</summary>
public interface IWindowActivity
{
    /// <summary>The window was minimised (true) or restored (false).</summary>
    void Minimized(bool minimized, bool focused);

    /// <summary>The window lost (false) or gained (true) the keyboard focus while not minimised.</summary>
    void Focused(bool focused);
}
