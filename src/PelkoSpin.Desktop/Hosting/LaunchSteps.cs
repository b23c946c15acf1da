using Microsoft.Extensions.Logging;
using PelkoSpin.Engine;
using PelkoSpin.GameSession;

namespace PelkoSpin.Desktop.Hosting;

/// <summary>
/// Logs the last steps from launch to a usable hub, each once, as time since the process started: the
/// first frame of the game drawn, then the first login answered (the hub shows the player's figures).
/// </summary>
internal sealed class LaunchSteps : IGameHost, IDisposable
{
    private readonly IGameHost inner;
    private readonly ILogger log;
    private readonly Func<TimeSpan> sinceStart;
    private bool framed;
    private int answered;

    public LaunchSteps(IGameHost inner, ILogger log, Func<TimeSpan> sinceStart)
    {
        this.inner = inner;
        this.log = log;
        this.sinceStart = sinceStart;
        LoginController.LoggedInSucess += OnLoggedIn;
    }

    public Game Game => inner.Game;

    public bool IsClosing => inner.IsClosing;

    public float FrameSeconds => inner.FrameSeconds;

    public void RunFrame()
    {
        inner.RunFrame();
        LogFirstFrame();
    }

    public void RunIdleFrame()
    {
        inner.RunIdleFrame();
        LogFirstFrame();
    }

    public void Wake() => inner.Wake();

    public bool SaveScreenshot(string path) => inner.SaveScreenshot(path);

    public void Dispose() => LoginController.LoggedInSucess -= OnLoggedIn;

    private void LogFirstFrame()
    {
        if (!framed)
        {
            framed = true;
            log.LogInformation("First game frame drawn {Milliseconds:0} ms after start", sinceStart().TotalMilliseconds);
        }
    }

    private void OnLoggedIn()
    {
        if (Interlocked.Exchange(ref answered, 1) == 0)
        {
            log.LogInformation("Hub usable: first login answered {Milliseconds:0} ms after start", sinceStart().TotalMilliseconds);
            LoginController.LoggedInSucess -= OnLoggedIn;
        }
    }
}
