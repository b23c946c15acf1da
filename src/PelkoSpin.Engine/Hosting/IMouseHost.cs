namespace PelkoSpin.Engine;

/// <summary>A host with a real mouse, which automation may take the pointer from or hand it back to.</summary>
public interface IMouseHost
{
    /// <summary>Whether the mouse moves and presses the pointer.</summary>
    bool ReadsMouse { get; set; }
}
