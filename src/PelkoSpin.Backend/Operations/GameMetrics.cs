using System.Diagnostics;
using System.Diagnostics.Metrics;

namespace PelkoSpin.Backend.Operations;

/// <summary>How a won spin came to be settled.</summary>
internal enum SettledBy
{
    /// <summary>The app's own end of the spin.</summary>
    End,

    /// <summary>The next request of the same user, once the grace time had passed.</summary>
    NextRequest,

    /// <summary>The background sweep.</summary>
    Sweep,
}

/// <summary>What a sign-in attempt came to.</summary>
internal enum SignInOutcome
{
    Ok,
    Wrong,
    Locked,
}

/// <summary>
/// The game's own figures, on the backend's meter and named <c>pelko_…</c> on <c>/metrics</c>. Every tag has
/// a handful of values at most: nothing here is ever labelled by user, device or address. The counters
/// cost an interlocked add when something listens and nothing when not, so the request paths call them freely.
/// </summary>
internal sealed class GameMetrics
{
    /// <summary>The meter's name, which the exporter listens to.</summary>
    public const string MeterName = "PelkoSpin.Backend";

    private static readonly KeyValuePair<string, object?> Won = new("outcome", "won");
    private static readonly KeyValuePair<string, object?> Lost = new("outcome", "lost");

    private static readonly KeyValuePair<string, object?>[] SettledTags =
    [
        new("by", "end"),
        new("by", "next_request"),
        new("by", "sweep"),
    ];

    private static readonly KeyValuePair<string, object?>[] SignInTags =
    [
        new("result", "ok"),
        new("result", "wrong"),
        new("result", "locked"),
    ];

    private readonly Meter meter;
    private readonly Counter<long> spinsStarted;
    private readonly Counter<long> spinsEnded;
    private readonly Counter<long> wonSpinsSettled;
    private readonly Counter<long> checkIns;
    private readonly Counter<long> videos;
    private readonly Counter<long> offerwallCredits;
    private readonly Counter<long> logins;
    private readonly Counter<long> signIns;
    private readonly Counter<long> rateLimitRefusals;
    private readonly Counter<long> spinsDeleted;
    private readonly Counter<long> retentionRounds;

    /// <param name="meters">The host's meter factory.</param>
    /// <param name="name">The meter's name: <see cref="MeterName"/>, or one of its own for a backend beside others in one process (tests).</param>
    public GameMetrics(IMeterFactory meters, string name = MeterName)
    {
        meter = meters.Create(name);
        spinsStarted = meter.CreateCounter<long>("pelko.spins.started", "{spin}", "Spins started, by what the draw gave (won, lost).");
        spinsEnded = meter.CreateCounter<long>("pelko.spins.ended", "{spin}", "Spins the app ended, by outcome (won, lost).");
        wonSpinsSettled = meter.CreateCounter<long>(
            "pelko.spins.won.settled", "{spin}", "Won spins credited, by what settled them (end, next_request, sweep).");
        checkIns = meter.CreateCounter<long>("pelko.check_ins", "{check-in}", "Hourly check-ins granted.");
        videos = meter.CreateCounter<long>("pelko.rewarded_videos", "{video}", "Rewarded videos granted.");
        offerwallCredits = meter.CreateCounter<long>(
            "pelko.offerwall.credits", "{credit}", "Offerwall credits, accepted or refused (with the reason).");
        logins = meter.CreateCounter<long>("pelko.logins", "{login}", "Logins by device identifier that opened a session.");
        signIns = meter.CreateCounter<long>("pelko.sign_ins", "{sign-in}", "Main-app sign-ins, by result (ok, wrong, locked).");
        rateLimitRefusals = meter.CreateCounter<long>(
            "pelko.rate_limit.refusals", "{request}", "Requests refused by a rate limit, by the limit.");
        spinsDeleted = meter.CreateCounter<long>(
            "pelko.retention.spins.deleted", "{spin}", "Settled spins the retention job deleted, being older than the retention.");
        retentionRounds = meter.CreateCounter<long>(
            "pelko.retention.rounds", "{round}", "Rounds of the retention job, by result (done, failed).");
    }

    /// <summary>Publishes the figures of the store: what it is doing, and what this start migrated.</summary>
    public void Observe(Storage.Database database)
    {
        database.Measure(meter);
        meter.CreateObservableCounter(
            "pelko.migrations.applied", () => (long)database.MigrationsApplied, "{step}", "Schema steps this start applied.");
    }

    public void SpinStarted(bool won) => spinsStarted.Add(1, won ? Won : Lost);

    public void SpinEnded(bool won) => spinsEnded.Add(1, won ? Won : Lost);

    public void WonSpinsSettled(int count, SettledBy by)
    {
        if (count > 0)
        {
            wonSpinsSettled.Add(count, SettledTags[(int)by]);
        }
    }

    public void CheckIn() => checkIns.Add(1);

    public void Video() => videos.Add(1);

    public void Login() => logins.Add(1);

    public void SignIn(SignInOutcome outcome) => signIns.Add(1, SignInTags[(int)outcome]);

    /// <summary>Counts an offerwall credit; <paramref name="refusedBecause"/> is the error code of a refused one, null for an accepted one.</summary>
    public void OfferwallCredit(string? refusedBecause)
    {
        var tags = new TagList { { "result", refusedBecause is null ? "accepted" : "refused" } };
        if (refusedBecause is not null)
        {
            tags.Add("reason", refusedBecause);
        }

        offerwallCredits.Add(1, tags);
    }

    /// <summary>Counts the spins one transaction of the retention job deleted.</summary>
    public void SpinsDeleted(int count)
    {
        if (count > 0)
        {
            spinsDeleted.Add(count);
        }
    }

    public void RetentionRound(bool done) => retentionRounds.Add(1, new KeyValuePair<string, object?>("result", done ? "done" : "failed"));

    public void RateLimitRefused(string limit) => rateLimitRefusals.Add(1, new KeyValuePair<string, object?>("limit", limit));
}
