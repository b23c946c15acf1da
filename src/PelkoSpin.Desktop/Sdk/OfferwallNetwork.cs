/*
 * Simulates the network with due times: Connect and RequestContent only note when an outcome falls
 * due, and a later Tick settles it and posts the matching event through the runtime. A placement
 * has to be connected, requested and loaded before ShowContent opens the shared screen, which
 * reports back through Complete and Dismissed. Complete starts at most one HTTP credit at a time.
 * Tick picks up its result and hands it to Credited, so the asynchronous part never touches the
 * screen or the fields here.
 */
using System.Text.Json;
using Microsoft.Extensions.Logging;
using PelkoSpin.Backend.Offerwall;
using PelkoSpin.Desktop.Device;
using PelkoSpin.Platform;
using PelkoSpin.Scenes;

namespace PelkoSpin.Desktop.Sdk;

/// <summary>
/// The simulated offerwall network: it connects after a delay (or fails to), loads a placement's content
/// after a delay (or fails to), and shows it as a full-screen task list. A completed task is credited by
/// the network's own server to the backend through the signed server-to-server callback, under the user id
/// the app set; the app hears only that a reward happened and learns the new total from its next login.
/// </summary>
public sealed class OfferwallNetwork : IOfferwallNetwork, IOfferwallUser, ISimulatedNetwork, IDisposable
{
    private readonly SdkRuntime runtime;
    private readonly OfferwallScreen screen;
    private readonly HttpClient backend;
    private readonly string? sharedKey;
    private readonly List<Placement> placements = [];
    /// <summary>
    /// Positive infinity means no connection attempt is waiting, so the comparison in Tick stays
    /// false until Connect sets a time.
    /// </summary>
    private double connectAt = double.PositiveInfinity;
    /// <summary>
    /// Set together with crediting in Complete and cleared together in Tick; while it is non-null,
    /// another completed task is ignored.
    /// </summary>
    private Task<CreditOutcome>? credit;
    private OfferwallTask? crediting;

    /// <param name="backend">A client whose base address is the backend's; this network owns it.</param>
    /// <param name="sharedKey">The key credits are signed with; null when credits are not configured.</param>
    public OfferwallNetwork(SdkRuntime runtime, UiFactory ui, Foreground foreground, HttpClient backend, string? sharedKey)
    {
        this.runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        this.backend = backend ?? throw new ArgumentNullException(nameof(backend));
        // A blank key becomes null, so the single null check in Complete covers both a missing and
        // an empty setting.
        this.sharedKey = string.IsNullOrWhiteSpace(sharedKey) ? null : sharedKey;
        screen = new OfferwallScreen(runtime, ui, foreground, Complete, Dismissed);
        runtime.Add(this);
    }

    public event Action? ConnectSucceeded;

    public event Action? ConnectFailed;

    public event Action<IOfferwallPlacement>? RequestSucceeded;

    public event Action<IOfferwallPlacement, string>? RequestFailed;

    public event Action<IOfferwallPlacement>? ContentReady;

    public event Action<IOfferwallPlacement>? ContentShown;

    public event Action<IOfferwallPlacement>? ContentDismissed;

    public event Action<IOfferwallPlacement, string, int>? RewardRequest;

    public bool IsConnected { get; private set; }

    /// <summary>The user the network credits completed tasks to; set by the app after each login.</summary>
    public string? UserId { get; private set; }

    public void SetUserId(string userId)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(userId);
        if (userId != UserId)
        {
            UserId = userId;
            runtime.Log.LogInformation("Offerwall user set");
        }
    }

    public void Connect(string sdkKey)
    {
        // Ignored while an attempt is waiting or once connected. A failed attempt leaves both
        // conditions false, so the app may call again.
        if (IsConnected || !double.IsPositiveInfinity(connectAt))
        {
            return;
        }

        if (string.IsNullOrWhiteSpace(sdkKey))
        {
            // No due time is set on this path, so a later call with a usable key can still
            // connect.
            runtime.Post(() => ConnectFailed?.Invoke());
            return;
        }

        // With Now at 10 and a delay of 2, the first Tick given 12 or more settles the attempt.
        connectAt = runtime.Now + runtime.Settings.Offerwall.ConnectDelaySeconds;
    }

    public IOfferwallPlacement CreatePlacement(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        var placement = new Placement(this, name);
        // Placements are never removed, and asking for the same name twice gives two with separate
        // load states.
        placements.Add(placement);
        return placement;
    }

    public bool Tick(double now)
    {
        if (connectAt <= now)
        {
            // Cleared before the outcome is drawn, so one Connect gives one outcome and a failure
            // can be followed by another attempt.
            connectAt = double.PositiveInfinity;
            IsConnected = !runtime.Fails(runtime.Settings.Offerwall.ConnectFailRate);
            runtime.Post(() => (IsConnected ? ConnectSucceeded : ConnectFailed)?.Invoke());
        }

        foreach (var placement in placements)
        {
            placement.Tick(now);
        }

        // Result does not block here because the task has completed. Both fields are cleared
        // before Credited runs, so the next task can be accepted.
        if (credit is { IsCompleted: true } finished && crediting is { } task)
        {
            credit = null;
            crediting = null;
            Credited(task, finished.Result);
        }

        return true;
    }

    public void Dispose() => backend.Dispose();

    /// <summary>A task of the list was done: the network's server credits it to the backend.</summary>
    private void Complete(OfferwallTask task)
    {
        if (credit is not null)
        {
            return;
        }

        // When both are missing, the message about the key wins. Either way the screen gets its
        // answer at once and no request is sent.
        if (sharedKey is null || UserId is null)
        {
            screen.ShowCredit(task, succeeded: false, sharedKey is null ? "Offerwall credits are not set up on this device." : "Sign in to the app first.");
            return;
        }

        crediting = task;
        screen.ShowPending(task);
        // The user id is passed by value now, so a later SetUserId does not redirect a credit
        // already under way.
        credit = SendCreditAsync(sharedKey, UserId, task.Spins);
        runtime.Game.TrackPendingWork(credit);
    }

    /// <summary>
    /// Runs off the caller's context after the first await, so it only returns an outcome for Tick
    /// to apply. An unreachable server or a timeout, which HttpClient reports as
    /// TaskCanceledException, becomes a failed outcome instead of an exception.
    /// </summary>
    private async Task<CreditOutcome> SendCreditAsync(string key, string userId, int spins)
    {
        try
        {
            // A fresh 32-digit hexadecimal id goes with each credit, so two completions of the
            // same task carry different ids.
            using var request = OfferwallCallback.CreateCredit(key, Guid.NewGuid().ToString("N"), userId, spins);
            using var response = await backend.SendAsync(request).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            return CreditOutcome.From(response.IsSuccessStatusCode, body);
        }
        catch (Exception exception) when (exception is HttpRequestException or TaskCanceledException or IOException)
        {
            return new CreditOutcome(false, "The offerwall server could not reach the game's server.");
        }
    }

    private void Credited(OfferwallTask task, CreditOutcome outcome)
    {
        if (!outcome.Succeeded)
        {
            runtime.Log.LogWarning("Offerwall credit failed: {Message}", outcome.Message);
            screen.ShowCredit(task, succeeded: false, outcome.Message);
            return;
        }

        runtime.Log.LogInformation("Offerwall credited {Spins} spins", task.Spins);
        screen.ShowCredit(task, succeeded: true, $"{task.Spins} spins are on their way: you will see them the next time the game checks in.");
        // The placement is captured now, so the posted event names the one on screen at this
        // moment; with none there, no reward event is posted.
        if (screen.Placement is { } placement)
        {
            runtime.Post(() => RewardRequest?.Invoke(placement, "spins", task.Spins));
        }
    }

    private void Dismissed(IOfferwallPlacement placement) => runtime.Post(() => ContentDismissed?.Invoke(placement));

    /// <summary>What the backend said to a credit.</summary>
    private sealed record CreditOutcome(bool Succeeded, string Message)
    {
        /// <summary>
        /// An error object in the body outweighs the HTTP status: a 200 with
        /// {"error":{"message":"Unknown user"}} gives a failure carrying "Unknown user". A body
        /// that is not JSON, an empty one included, fails even with a success status.
        /// </summary>
        public static CreditOutcome From(bool success, string body)
        {
            try
            {
                using var answer = JsonDocument.Parse(body);
                if (answer.RootElement.ValueKind == JsonValueKind.Object &&
                    answer.RootElement.TryGetProperty("error", out var error) && error.ValueKind == JsonValueKind.Object)
                {
                    var message = error.TryGetProperty("message", out var text) && text.ValueKind == JsonValueKind.String ? text.GetString() : null;
                    return new CreditOutcome(false, message ?? "The game's server refused the credit.");
                }
            }
            catch (Exception exception) when (exception is JsonException or InvalidOperationException)
            {
                // InvalidOperationException: a text holding half a surrogate pair, which no string can carry.
                return new CreditOutcome(false, "The game's server gave an answer that could not be read.");
            }

            // Reached only when the body parsed and held no error object, so the status alone
            // decides.
            return success ? new CreditOutcome(true, string.Empty) : new CreditOutcome(false, "The game's server refused the credit.");
        }
    }

    private sealed class Placement(OfferwallNetwork network, string name) : IOfferwallPlacement
    {
        private double loadAt = double.PositiveInfinity;

        public string Name { get; } = name;

        public bool IsContentReady { get; private set; }

        public void RequestContent()
        {
            if (!network.IsConnected)
            {
                network.runtime.Post(() => network.RequestFailed?.Invoke(this, "The offerwall is not connected."));
                return;
            }

            // Repeated requests while a load is waiting or content is ready do nothing, so they
            // neither restart the delay nor raise a second event.
            if (double.IsPositiveInfinity(loadAt) && !IsContentReady)
            {
                loadAt = network.runtime.Now + network.runtime.Settings.Offerwall.LoadDelaySeconds;
            }
        }

        public void ShowContent()
        {
            if (!IsContentReady || network.screen.Placement is not null)
            {
                return;
            }

            // Showing uses up the loaded content; RequestContent has to run again before this
            // placement can be shown once more.
            IsContentReady = false;
            network.screen.Open(this);
            network.runtime.Post(() => network.ContentShown?.Invoke(this));
        }

        public void Tick(double now)
        {
            if (loadAt > now)
            {
                return;
            }

            // Reset first, so a failed load leaves the placement idle and open to a new request.
            loadAt = double.PositiveInfinity;
            var runtime = network.runtime;
            if (runtime.Fails(runtime.Settings.Offerwall.LoadFailRate))
            {
                runtime.Post(() => network.RequestFailed?.Invoke(this, "No offers are available right now."));
                return;
            }

            IsContentReady = true;
            // One posted action keeps RequestSucceeded ahead of ContentReady. IsContentReady is
            // already true by then, so a handler can call ShowContent directly.
            runtime.Post(() =>
            {
                network.RequestSucceeded?.Invoke(this);
                network.ContentReady?.Invoke(this);
            });
        }
    }
}
