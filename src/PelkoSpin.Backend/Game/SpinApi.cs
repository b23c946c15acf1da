using PelkoSpin.Backend.Http;
using PelkoSpin.Backend.Sessions;
using PelkoSpin.Backend.Storage;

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
        CancellationToken cancellationToken)
    {
        // Drawn before the request queues for the store, so the draw costs the store's transaction nothing.
        var prize = picker.Pick(rules);
        return guard.AnswerAsync(
            request,
            session => Start(session, prize, signer),
            (started, token) => new StartAnswer(started.Spins, started.Reward, started.Hash, token, started.Error),
            cancellationToken);
    }

    private static Task<IResult> EndAsync(
        HttpRequest request, SessionGuard guard, GameRules rules, WinningHashSigner signer, CancellationToken cancellationToken)
    {
        // Absent, blank or the two-quote text: a spin that won nothing. Anything else must be a valid winning hash.
        var hash = request.Headers[RequestHeaders.WinningHash].ToString();
        return guard.AnswerAsync(
            request,
            session => End(session, hash, rules, signer),
            (ended, token) => new EndAnswer(ended.Spins, token, ended.ShowInterstitial, ended.Error),
            cancellationToken);
    }

    private static (int Spins, double Reward, string? Hash, ApiError? Error) Start(
        SessionContext session, int? prize, WinningHashSigner signer)
    {
        var (connection, user, now, write) = session;
        var reward = prize is { } index && index < user.Rewards.Count ? user.Rewards[index] : 0;
        // The user's row is locked and current for this transaction, so whether a spin is left is known here:
        // the counter's update cannot miss, and it travels with the next statement or the commit instead of
        // taking a round trip of its own. It stays conditional all the same. The spin is counted among the
        // user's open ones; the losing ones carry the start of the newest of them. Each kind sets only its own
        // columns, so a won start leaves the index of open losses alone.
        if (user.Spins <= 0)
        {
            return (0, 0, null, ApiError.NoSpinsLeft);
        }

        if (reward <= 0)
        {
            write.Update(
                """
                UPDATE users SET spins = spins - 1, open_losses = open_losses + 1, last_loss_ms = @now, sessions = @sessions
                WHERE id = @user AND spins > 0
                """,
                ("@now", now.ToUnixTimeMilliseconds()));
            return (user.Spins - 1, 0, null, null);
        }

        write.Update("UPDATE users SET spins = spins - 1, open_wins = open_wins + 1, sessions = @sessions WHERE id = @user AND spins > 0");
        var spin = connection.Insert(
            "INSERT INTO spins (user_id, reward, started_ms) VALUES (@user, @reward, @now)",
            ("@user", user.Id), ("@reward", reward), ("@now", now.ToUnixTimeMilliseconds()));
        return (user.Spins - 1, reward, signer.Sign(spin, user.SpinId, reward), null);
    }

    private static (int Spins, bool ShowInterstitial, ApiError? Error) End(
        SessionContext session, string hash, GameRules rules, WinningHashSigner signer)
    {
        var (_, user, _, write) = session;
        var losing = string.IsNullOrWhiteSpace(hash) || hash == NoHash;
        var reward = losing ? 0 : SettleWinningSpin(session, hash, signer);
        if (reward is null || (losing && user.OpenLosses <= 0))
        {
            return (user.Spins, false, ApiError.SpinNotFound);
        }

        // A spin that won nothing ends by taking one from the user's open ones; a won one adds its reward. As
        // at the start, the locked row says what the update does, so it needs no round trip of its own.
        if (losing)
        {
            write.Update(
                """
                UPDATE users SET open_losses = open_losses - 1, end_spin_count = end_spin_count + 1, sessions = @sessions
                WHERE id = @user AND open_losses > 0
                """);
        }
        else
        {
            write.Update(
                """
                UPDATE users SET pelko_balance = pelko_balance + @reward, open_wins = open_wins - 1, end_spin_count = end_spin_count + 1,
                    sessions = @sessions
                WHERE id = @user
                """,
                ("@reward", reward));
        }

        var ends = user.EndSpinCount + 1;
        return (user.Spins, rules.InterstitialEvery > 0 && ends % rules.InterstitialEvery == 0, null);
    }

    /// <summary>Settles the won spin the hash names, once, after checking its signature; null when refused.</summary>
    private static double? SettleWinningSpin(SessionContext session, string hash, WinningHashSigner signer)
    {
        if (WinningHashSigner.SpinOf(hash) is not { } spin)
        {
            return null;
        }

        // The user's row is locked, and every transaction that settles a spin locks its user's row first, so the
        // spin read here stays open until this transaction ends: the update cannot miss, and travels with the
        // next statement or the commit. A hash that fails the check settles nothing, so a forgery burns nothing.
        var (connection, user, now, _) = session;
        if (connection.Scalar(
                "SELECT reward FROM spins WHERE id = @spin AND user_id = @user AND settled = 0 AND reward > 0",
                ("@spin", spin), ("@user", user.Id)) is not double reward ||
            !signer.Verify(hash, spin, user.SpinId, reward))
        {
            return null;
        }

        connection.ExecuteLater(
            "UPDATE spins SET settled = 1, settled_ms = @now WHERE id = @spin AND settled = 0",
            ("@now", now.ToUnixTimeMilliseconds()), ("@spin", spin));
        return reward;
    }

    private sealed record StartAnswer(int RemainingSpins, double Reward, string? WinningRewardHash, string Authentication, ApiError? Error);

    private sealed record EndAnswer(int RemainingSpins, string Authentication, bool ShowInterstitialAds, ApiError? Error);
}
