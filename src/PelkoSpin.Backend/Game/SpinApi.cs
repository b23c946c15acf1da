using PelkoSpin.Backend.Http;
using PelkoSpin.Backend.Operations;
using PelkoSpin.Backend.Sessions;

namespace PelkoSpin.Backend.Game;

/// <summary>
/// One spin: the start consumes a spin and picks its reward; the end settles it exactly once,
/// crediting a won reward only against its signed hash.
/// </summary>
internal static class SpinApi
{
    /// <summary>The text the app sends as the hash of a spin that won nothing (two double quotation marks).</summary>
    public const string NoHash = "\"\"";

    public static IEndpointRouteBuilder MapSpinApi(this IEndpointRouteBuilder app)
    {
        app.MapGet("/start", StartAsync);
        app.MapPost("/end", EndAsync);
        return app;
    }

    private static Task<IResult> StartAsync(
        HttpRequest request, SessionGuard guard, GameRules rules, IRewardPicker picker, WinningHashSigner signer,
        GameMetrics metrics, CancellationToken cancellationToken)
    {
        // Drawn before the request queues for the store, so the draw costs the store's transaction nothing.
        var prize = picker.Pick(rules);
        return guard.AnswerAsync(
            request,
            AnsweredRoute.Start,
            detail: null,
            unit => StartSpinAsync(unit, prize, signer),
            (started, token) => new StartAnswer(started.Spins, started.Reward, started.Hash, token, started.Error),
            cancellationToken,
            committed: started =>
            {
                if (started.Error is null)
                {
                    metrics.SpinStarted(won: started.Hash is not null);
                }
            });
    }

    private static Task<IResult> EndAsync(
        HttpRequest request, SessionGuard guard, GameRules rules, WinningHashSigner signer, GameMetrics metrics,
        CancellationToken cancellationToken)
    {
        var hash = request.Headers[RequestHeaders.WinningHash].ToString();
        return guard.AnswerAsync(
            request,
            AnsweredRoute.End,
            hash,
            unit => EndSpinAsync(unit, hash, rules, signer),
            (ended, token) => new EndAnswer(ended.Spins, token, ended.ShowInterstitial, ended.Error),
            cancellationToken,
            committed: ended =>
            {
                if (ended.Error is null)
                {
                    var won = !IsLosing(hash);
                    metrics.SpinEnded(won);
                    metrics.WonSpinsSettled(won ? 1 : 0, SettledBy.End);
                }
            });
    }

    /// <summary>
    /// Commits, with the request's transaction: one spin fewer and one more open spin of its kind on the user's
    /// row; a won spin's row in <c>spins</c>, whose key the winning hash signs. Each kind sets only its own
    /// columns: a losing start notes its time as the newest open loss, a won one leaves that alone.
    /// </summary>
    private static async ValueTask<(int Spins, double Reward, string? Hash, ApiError? Error)> StartSpinAsync(
        UserTransaction unit, int? prize, WinningHashSigner signer)
    {
        var user = unit.User;
        if (user.Spins <= 0)
        {
            return (0, 0, null, ApiError.NoSpinsLeft);
        }

        var reward = prize is { } index && index < user.Rewards.Count ? user.Rewards[index] : 0;
        if (reward <= 0)
        {
            // The first loss the sweep does not know of yet asks it to look from the loss's start on; later ones
            // leave that time alone, so the user's row keeps its indexed columns and its updates stay cheap.
            unit.User = user with
            {
                Spins = user.Spins - 1,
                OpenLosses = user.OpenLosses + 1,
                LastLossMs = unit.NowMs,
                LossCheckMs = user.LossCheckMs ?? unit.NowMs,
            };
            return (user.Spins - 1, 0, null, null);
        }

        unit.User = user with { Spins = user.Spins - 1, OpenWins = user.OpenWins + 1 };
        var spin = await unit.Db.InsertAsync(
            "INSERT INTO spins (user_id, reward, started_ms) VALUES (@user, @reward, @now)",
            ("@user", user.Id), ("@reward", reward), ("@now", unit.NowMs)).ConfigureAwait(false);
        return (user.Spins - 1, reward, signer.Sign(spin, user.SpinId, reward), null);
    }

    /// <summary>
    /// Commits, with the request's transaction: one open spin fewer and one more ended spin on the user's row; for
    /// a won spin, its reward on the balance and the spin's row marked settled.
    /// </summary>
    private static async ValueTask<(int Spins, bool ShowInterstitial, ApiError? Error)> EndSpinAsync(
        UserTransaction unit, string hash, GameRules rules, WinningHashSigner signer)
    {
        var user = unit.User;
        var losing = IsLosing(hash);
        var reward = losing ? 0 : await SettleWinningSpinAsync(unit, hash, signer).ConfigureAwait(false);
        if (reward is null || (losing && user.OpenLosses <= 0))
        {
            return (user.Spins, false, ApiError.SpinNotFound);
        }

        if (losing)
        {
            unit.User = user with { OpenLosses = user.OpenLosses - 1, EndSpinCount = user.EndSpinCount + 1 };
        }
        else
        {
            unit.User = user with { OpenWins = user.OpenWins - 1, EndSpinCount = user.EndSpinCount + 1 };
            unit.CreditBalance(reward.Value);
        }

        var ends = user.EndSpinCount + 1;
        return (user.Spins, rules.InterstitialEvery > 0 && ends % rules.InterstitialEvery == 0, null);
    }

    /// <summary>Absent, blank or the two-quote text: a spin that won nothing. Anything else must be a valid winning hash.</summary>
    private static bool IsLosing(string hash) => string.IsNullOrWhiteSpace(hash) || hash == NoHash;

    /// <summary>Settles the won spin the hash names, once, after checking its signature; null when refused.</summary>
    private static async ValueTask<double?> SettleWinningSpinAsync(UserTransaction unit, string hash, WinningHashSigner signer)
    {
        if (WinningHashSigner.SpinOf(hash) is not { } spin)
        {
            return null;
        }

        // The user's row is locked, and every transaction that settles a spin locks its user's row first, so the
        // spin read here stays open until this transaction ends: the update cannot miss, and travels with the
        // next statement or the commit. A hash that fails the check settles nothing, so a forgery burns nothing.
        var user = unit.User;
        if (await unit.Db.FirstAsync(
                "SELECT reward FROM spins WHERE id = @spin AND user_id = @user AND settled = 0 AND reward > 0",
                row => new OpenSpin(row.Double("reward")),
                ("@spin", spin), ("@user", user.Id)).ConfigureAwait(false) is not { } open ||
            !signer.Verify(hash, spin, user.SpinId, open.Reward))
        {
            return null;
        }

        unit.Db.ExecuteLater(
            "UPDATE spins SET settled = 1, settled_ms = @now WHERE id = @spin AND settled = 0",
            ("@now", unit.NowMs), ("@spin", spin));
        return open.Reward;
    }

    private sealed record OpenSpin(double Reward);

    private sealed record StartAnswer(int RemainingSpins, double Reward, string? WinningRewardHash, string Authentication, ApiError? Error);

    private sealed record EndAnswer(int RemainingSpins, string Authentication, bool ShowInterstitialAds, ApiError? Error);
}
