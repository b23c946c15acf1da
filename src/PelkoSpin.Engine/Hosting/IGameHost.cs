namespace PelkoSpin.Engine;

/// <summary>What runs a game's frames: a window or the headless loop. Automation drives either through this.</summary>
public interface IGameHost
{
    Game Game { get; }

    /// <summary>The user (or the system) asked the program to end.</summary>
    bool IsClosing { get; }

    /// <summary>Seconds one frame advances the game.</summary>
    float FrameSeconds { get; }

    /// <summary>Reads input, runs one frame of the game and draws it (when there is a screen).</summary>
    void RunFrame();

    /// <summary>
    /// Runs one frame like <see cref="RunFrame"/> when nothing but the player is waiting on the frames (the
    /// program's own loop, a script between its lines): a host may then rest while the screen is still,
    /// until input, the next thing the game knows is due, or <see cref="Wake"/>.
    /// </summary>
    void RunIdleFrame() => RunFrame();

    /// <summary>Ends a rest of <see cref="RunIdleFrame"/> at once; callable from any thread.</summary>
    void Wake()
    {
    }

    /// <summary>Saves a PNG of the screen after the next drawn frame; false when this host draws nothing.</summary>
    bool SaveScreenshot(string path);
}
