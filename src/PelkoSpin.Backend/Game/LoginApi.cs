using System.Globalization;
using PelkoSpin.Backend.Accounts;
using PelkoSpin.Backend.Hosting;
using PelkoSpin.Backend.Http;
using PelkoSpin.Backend.Operations;
using PelkoSpin.Backend.Sessions;
using PelkoSpin.Backend.Storage;

namespace PelkoSpin.Backend.Game;

/// <summary>Login by device identifier: opens a session and answers with the whole game state.</summary>
internal static class LoginApi
{
    public const string ForceUpdateAction = "force_update";

    public static IEndpointRouteBuilder MapLoginApi(this IEndpointRouteBuilder app)
    {
        app.MapGet("/login-using-device-id", LoginAsync).LimitedAs(RequestLimits.Kind.Login);
        return app;
    }

    private static async Task<IResult> LoginAsync(
        HttpRequest request, Database database, SessionTokens tokens, GameRules rules, BackendSettings settings,
        OpenSpinSettler settler, TimeProvider clock, ServerCalendar calendar, GameMetrics metrics, CancellationToken cancellationToken)
    {
        var buildText = request.Query["build_number"].Count == 1
            ? request.Query["build_number"][0]
            : request.Single(RequestHeaders.SpinVersion, 16);
        if (!int.TryParse(buildText, NumberStyles.None, CultureInfo.InvariantCulture, out var build))
        {
            return BackendJson.Error(ApiError.MissingBuildNumber);
        }

        if (build < settings.MinimumBuildNumber)
        {
            return BackendJson.Ok(new ForcedUpdateAnswer(ForceUpdateAction, settings.ForcedUpdateBuild));
        }

        var deviceId = request.Single(RequestHeaders.DeviceId, 64);
        if (deviceId is null)
        {
            return BackendJson.Error(ApiError.UnknownDevice);
        }

        var nonce = SessionTokens.NewNonce();
        var (answer, token, settled) = await database.WriteAsync<(LoginAnswer?, IssuedToken, Settlement)>(
            async db =>
            {
                var now = clock.GetUtcNow();

                // 1. Lock the user's row and read it with the session tokens and the profile.
                if (await UserStore.FindForLoginAsync(db, deviceId).ConfigureAwait(false) is not { Profile: { } profile } found)
                {
                    return (null, default, Settlement.None);
                }

                var unit = new UserTransaction(db, found, now);

                // 2. An app starting again after it was killed during a spin logs in first: what it left open is settled now.
                var settlement = await settler.SettleUserAsync(unit).ConfigureAwait(false);

                // 3. The session's token: the newest one renewed, or a new one.
                var token = tokens.Login(found.User.Id, unit.Sessions, now, nonce);

                // 4. The answer shows the game as the settlement left it.
                var user = unit.User;
                var wait = GameState.CheckInWait(user.LastCheckInMs, now, rules);
                var answer = new LoginAnswer(
                    User: ProfileAnswer.Of(profile),
                    RemainingSpins: user.Spins,
                    RewardedVideoRemaining: GameState.VideosLeft(user, calendar.DayOf(now), rules),
                    SpinId: user.SpinId,
                    Authentication: string.Empty,
                    LastVersionRated: user.LastVersionRated ?? string.Empty,
                    HasRated: user.HasRated,
                    CheckedIn: wait > TimeSpan.Zero,
                    CheckInTimeLeft: Math.Ceiling(wait.TotalMilliseconds),
                    Rewards: user.Rewards);

                // 5. The user's row, written once with the settlement and the tokens.
                unit.Save();
                return (answer, token, settlement);
            },
            cancellationToken);
        settler.Report(settled, OpenSpinSettler.OnUsersRequest);
        if (answer is null)
        {
            return BackendJson.Error(ApiError.UnknownDevice);
        }

        metrics.Login();
        // The token's text is made once the transaction has committed, outside the store's worker.
        return BackendJson.Ok(answer with { Authentication = tokens.Text(token) });
    }

    private sealed record ForcedUpdateAnswer(string Action, int ForceUpdateVersion);

    private sealed record LoginAnswer(
        ProfileAnswer User,
        int RemainingSpins,
        int RewardedVideoRemaining,
        string SpinId,
        string Authentication,
        string LastVersionRated,
        bool HasRated,
        bool CheckedIn,
        double CheckInTimeLeft,
        IReadOnlyList<double> Rewards);

    private sealed record ProfileAnswer(
        string Birthday,
        string CountryCode,
        string Gender,
        string LastName,
        string Residence,
        string FirstName,
        string Email,
        string FacebookId,
        string MobileNumber)
    {
        public static ProfileAnswer Of(UserProfile profile) => new(
            profile.Birthday, profile.CountryCode, profile.Gender, profile.LastName, profile.Residence,
            profile.FirstName, profile.Email, profile.FacebookId, profile.MobileNumber);
    }
}
