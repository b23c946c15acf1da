using PelkoSpin.Engine;

namespace PelkoSpin.Desktop.Device;

/// <summary>Something the device shows over the app: a dialog, the store, the main app, the home screen.</summary>
public abstract class SystemScreen
{
    protected SystemScreen(GameObject root)
    {
        Root = root ?? throw new ArgumentNullException(nameof(root));
        root.SetActive(false);
    }

    public GameObject Root { get; }

    /// <summary>How the screen is listed in the screen description of automation ("store com.pelko.app").</summary>
    public abstract string Description { get; }

    /// <summary>The screen came to the top; bring its contents up to date.</summary>
    public virtual void Refresh()
    {
    }
}
