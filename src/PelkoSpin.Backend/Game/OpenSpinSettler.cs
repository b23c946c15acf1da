using PelkoSpin.Backend.Operations;
using PelkoSpin.Backend.Sessions;
using PelkoSpin.Backend.Storage;

namespace PelkoSpin.Backend.Game;

/// <summary>A won spin the server settled itself: its reward went to the user's balance.</summary>
internal readonly record struct SettledWin(long Spin, long User, double Reward, long StartedMs);

/// <summary>Losing spins of one user that the server closed itself, the newest of them started at <c>NewestStartMs</c>.</summary>
internal readonly record struct ClosedLosses(long User, int Count, long NewestStartMs);

/// <summary>What one transaction settled on the server's own initiative.</summary>
internal sealed record Settlement(IReadOnlyList<SettledWin> Wins, IReadOnlyList<ClosedLosses> Losses)
{
    public static readonly Settlement None = new([], []);
}

/// <summary>
/// Settles the spins whose end never came (the app was killed, crashed or lost the network during the turn)
/// once the grace time <see cref="GameRules.SettleWonSpinAfter"/> has passed since their start: a won spin
/// is credited exactly as its end would have credited it, and a user's open losing spins are closed. Every
/// change is a conditional update inside the caller's transaction, so an end, a request of the user and the
/// sweep of any instance settle a spin once between them, whichever comes first; an end that comes later
/// finds the spin settled and is refused like a replay.
/// </summary>
internal sealed class OpenSpinSettler(GameRules rules, GameMetrics metrics, ILogger<OpenSpinSettler> log)
{
    /// <summary>How the sweep's settlements are named in the log.</summary>
    public const string BySweep = "by the sweep";

    /// <summary>How settlements made before a request of the user runs are named in the log.</summary>
    public const string OnUsersRequest = "on the user's next request";

    /// <summary>
    /// Settles what the user of <paramref name="unit"/> left open past the grace time, before a request of theirs
    /// runs: the won spins are marked settled here and the user's row takes their rewards and fewer open spins
    /// (written with the request's other changes). The won spins are looked for only when the oldest one open is
    /// past the grace time. The row is locked, so the losses read are the losses closed.
    /// </summary>
    public async ValueTask<Settlement> SettleUserAsync(UserTransaction unit)
    {
        var cutoff = Cutoff(unit.Now);
        var user = unit.User;
        var winsDue = unit.OldestOpenWinMs is { } oldest && oldest <= cutoff;
        var lossesDue = user.OpenLosses > 0 && user.LastLossMs <= cutoff;
        if (!winsDue && !lossesDue)
        {
            return Settlement.None;
        }

        var wins = !winsDue
            ? []
            : await unit.Db.ListAsync(
                """
                UPDATE spins SET settled = 1, settled_ms = @now
                WHERE user_id = @user AND settled = 0 AND started_ms <= @cutoff
                RETURNING id, user_id, reward, started_ms
                """,
                ReadWin,
                ("@now", unit.NowMs), ("@user", user.Id), ("@cutoff", cutoff)).ConfigureAwait(false);
        List<ClosedLosses> losses = lossesDue ? [new ClosedLosses(user.Id, user.OpenLosses, user.LastLossMs)] : [];
        if (wins.Count + losses.Count == 0)
        {
            return Settlement.None;
        }

        foreach (var win in wins)
        {
            unit.CreditBalance(win.Reward);
        }

        unit.User = user with { OpenWins = user.OpenWins - wins.Count, OpenLosses = losses.Count > 0 ? 0 : user.OpenLosses };
        return new Settlement(wins, losses);
    }

    /// <summary>Settles up to <paramref name="limit"/> won spins and as many users' losses, of any user, left open past the grace time.</summary>
    public async ValueTask<Settlement> SettleDueAsync(Db db, DateTimeOffset now, int limit)
    {
        var cutoff = Cutoff(now);
        var due = await db.ListAsync(
            "SELECT id, user_id FROM spins WHERE settled = 0 AND started_ms <= @cutoff ORDER BY started_ms LIMIT @limit",
            row => (Spin: row.Int64("id"), User: row.Int64("user_id")),
            ("@cutoff", cutoff), ("@limit", limit)).ConfigureAwait(false);
        var losses = await db.ListAsync(
            "SELECT id, open_losses, last_loss_ms FROM users WHERE loss_check_ms <= @cutoff ORDER BY loss_check_ms LIMIT @limit",
            row => new ClosedLosses(row.Int64("id"), row.Int32("open_losses"), row.Int64("last_loss_ms")),
            ("@cutoff", cutoff), ("@limit", limit)).ConfigureAwait(false);

        // Every request locks its user's row before it touches the user's spins; so does the sweep, taking
        // the rows in one order, so that neither requests nor the sweeps of other instances wait on it in a circle.
        foreach (var user in due.Select(d => d.User).Concat(losses.Select(l => l.User)).Distinct().Order())
        {
            await db.LockRowsAsync("SELECT id FROM users WHERE id = @user", ("@user", user)).ConfigureAwait(false);
        }

        var wins = new List<SettledWin>(due.Count);
        foreach (var (spin, _) in due)
        {
            wins.AddRange(await db.ListAsync(
                "UPDATE spins SET settled = 1, settled_ms = @now WHERE id = @spin AND settled = 0 RETURNING id, user_id, reward, started_ms",
                ReadWin,
                ("@now", now.ToUnixTimeMilliseconds()), ("@spin", spin)).ConfigureAwait(false));
        }

        foreach (var win in wins)
        {
            await db.ExecuteAsync(
                "UPDATE users SET pelko_balance = pelko_balance + @reward, open_wins = open_wins - 1 WHERE id = @user",
                ("@reward", win.Reward), ("@user", win.User)).ConfigureAwait(false);
        }

        var closed = await CloseLossesAsync(db, losses, cutoff).ConfigureAwait(false);
        return wins.Count + closed.Count == 0 ? Settlement.None : new Settlement(wins, closed);
    }

    /// <summary>
    /// Writes one line per settled spin and per user's closed losses, naming the spin and the user by their
    /// row numbers only; called once the settlement is committed.
    /// </summary>
    public void Report(Settlement settlement, string occasion)
    {
        metrics.WonSpinsSettled(settlement.Wins.Count, occasion == BySweep ? SettledBy.Sweep : SettledBy.NextRequest);
        foreach (var win in settlement.Wins)
        {
            log.LogInformation(
                "Settled won spin {Spin} of user {User} {Occasion}: not ended within {Grace} of its start at {Started:O}; {Reward} credited",
                win.Spin, win.User, occasion, rules.SettleWonSpinAfter, DateTimeOffset.FromUnixTimeMilliseconds(win.StartedMs), win.Reward);
        }

        foreach (var loss in settlement.Losses)
        {
            log.LogInformation(
                "Closed {Count} losing spin(s) of user {User} {Occasion}: not ended within {Grace} of the newest start at {Started:O}",
                loss.Count, loss.User, occasion, rules.SettleWonSpinAfter, DateTimeOffset.FromUnixTimeMilliseconds(loss.NewestStartMs));
        }
    }

    private long Cutoff(DateTimeOffset now) => (now - rules.SettleWonSpinAfter).ToUnixTimeMilliseconds();

    private static SettledWin ReadWin(Row row) =>
        new(row.Int64("id"), row.Int64("user_id"), row.Double("reward"), row.Int64("started_ms"));

    /// <summary>
    /// Closes the losses read that are past the grace, each only if neither an end nor a new losing start has
    /// touched them since. Every other user read (still playing, nothing open any more, or changed in between)
    /// is looked at again once the newest losing spin left open would pass the grace, or never when none is.
    /// </summary>
    /// <remarks>
    /// A user's own requests leave the time alone (but for the first losing start the sweep does not know of), so
    /// the sweep writes it about once a grace time for a user who keeps playing.
    /// </remarks>
    private static async ValueTask<List<ClosedLosses>> CloseLossesAsync(Db db, List<ClosedLosses> found, long cutoff)
    {
        var closed = new List<ClosedLosses>(found.Count);
        foreach (var loss in found)
        {
            var due = loss.Count > 0 && loss.NewestStartMs <= cutoff;
            if (due && await db.ExecuteAsync(
                    "UPDATE users SET open_losses = 0, loss_check_ms = NULL WHERE id = @user AND open_losses = @count AND last_loss_ms = @since",
                    ("@user", loss.User), ("@count", loss.Count), ("@since", loss.NewestStartMs)).ConfigureAwait(false) == 1)
            {
                closed.Add(loss);
                continue;
            }

            await db.ExecuteAsync(
                "UPDATE users SET loss_check_ms = CASE WHEN open_losses > 0 THEN last_loss_ms END WHERE id = @user",
                ("@user", loss.User)).ConfigureAwait(false);
        }

        return closed;
    }
}
