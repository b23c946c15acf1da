namespace PelkoSpin.Desktop.Automation;

/// <summary>What a script runner does while the script's next line has not arrived.</summary>
public enum LineWait
{
    /// <summary>
    /// It waits in the read and no frame runs: game time passes only on the lines that ask for it, as a
    /// headless run needs to be deterministic.
    /// </summary>
    Blocking,

    /// <summary>
    /// Lines are read on a thread of their own and frames go on until the next one arrives, so a window keeps
    /// drawing and taking input while a pipe holds a line back.
    /// </summary>
    RunningFrames,
}
