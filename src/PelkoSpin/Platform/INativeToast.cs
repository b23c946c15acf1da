namespace PelkoSpin.Platform;

/// <summary>The phone's native toast.</summary>
public interface INativeToast
{
    void Show(string text, bool longDuration);
}
