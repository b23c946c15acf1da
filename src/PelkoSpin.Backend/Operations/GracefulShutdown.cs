using PelkoSpin.Backend.Hosting;

namespace PelkoSpin.Backend.Operations;

/// <summary>
/// The first step of stopping (SIGTERM, or the game quitting): readiness turns 503 at once, and the instance
/// goes on serving for <see cref="BackendSettings.ShutdownDrain"/> so that a load balancer's health checks
/// take it out of rotation while it still answers. Then the server stops accepting, lets the requests in
/// flight finish, and the store commits its last batch and checkpoints as it is disposed, all within
/// <see cref="BackendSettings.ShutdownTimeout"/>.
/// </summary>
internal sealed class GracefulShutdown(Readiness readiness, BackendSettings settings, ILogger<GracefulShutdown> log) : IHostedLifecycleService
{
    public Task StartingAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StartedAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public async Task StoppingAsync(CancellationToken cancellationToken)
    {
        readiness.Stop();
        if (settings.ShutdownDrain <= TimeSpan.Zero)
        {
            log.LogInformation("Stopping: finishing the requests in flight");
            return;
        }

        log.LogInformation("Stopping: reporting not ready and serving for {Drain} more before finishing the requests in flight", settings.ShutdownDrain);
        try
        {
            await Task.Delay(settings.ShutdownDrain, cancellationToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // The shutdown timeout ran out first: stop now.
        }
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StoppedAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
