using PelkoSpin.Backend.Game;
using PelkoSpin.Backend.Hosting;
using PelkoSpin.Backend.Http;
using PelkoSpin.Backend.Operations;
using PelkoSpin.Backend.Storage;

namespace PelkoSpin.Backend.Accounts;

/// <summary>
/// The main app's side: sign-up and sign-in issue the device identifier and the text of the device file
/// that the main app writes for this app to read.
/// </summary>
internal static class MainAppApi
{
    public static IEndpointRouteBuilder MapMainAppApi(this IEndpointRouteBuilder app)
    {
        var main = app.MapGroup("/main");
        main.MapPost("/signup", SignUpAsync).LimitedAs(RequestLimits.Kind.SignUp);
        main.MapPost("/signin", SignInAsync).LimitedAs(RequestLimits.Kind.SignIn);
        return app;
    }

    private static async Task<IResult> SignUpAsync(
        HttpRequest request, Database database, GameRules rules, BackendSettings settings, TimeProvider clock,
        ServerCalendar calendar, Draws draws, ILoggerFactory loggers, CancellationToken cancellationToken)
    {
        var body = await JsonBody.ReadObjectAsync(request, settings.Limits.MaxBodyBytes, cancellationToken);
        if (body.Failure is { } refused)
        {
            return refused;
        }

        var (form, error) = SignUpForm.Parse(body.Root, calendar.Today());
        if (form is null)
        {
            return BackendJson.Error(error!);
        }

        // The address is looked up before any password is hashed. Either way exactly one hash is computed
        // when a password is given (checking it against the existing account, or hashing it for the new
        // one), so the answer's timing does not tell whether the address is taken.
        var existing = await database.WriteAsync(db => UserStore.FindSignUpAsync(db, form.Email), cancellationToken);
        if (existing is not null)
        {
            return Repeated(form, existing);
        }

        var passwordHash = form.Password is null ? null : PasswordHasher.Hash(form.Password);
        var now = clock.GetUtcNow();
        var pictureId = DeviceIdentifiers.NewPictureId(draws.Pictures);
        var (user, raced) = await database.WriteAsync(
            async db => await UserStore.CreateAsync(db, form, passwordHash, rules.WheelValues, rules.NewUserSpins, now, pictureId).ConfigureAwait(false) is { } made
                ? (made, null)
                : ((UserProfile?)null, await UserStore.FindSignUpAsync(db, form.Email).ConfigureAwait(false)),
            cancellationToken);
        if (user is null)
        {
            // Made by a request at the same moment: the same sign-up sent twice at once gets the same answer.
            return raced is not null ? Repeated(form, raced) : BackendJson.Error(ApiError.EmailTaken);
        }

        loggers.CreateLogger(typeof(MainAppApi)).LogInformation("Signed up user {SpinId}", user.SpinId);
        return BackendJson.Ok(new DeviceAnswer(user.DeviceId, DeviceFile.Text(user.DeviceId, now)));
    }

    /// <summary>
    /// A sign-up for an address that already has an account. When it repeats that account's sign-up (the
    /// same details and the same password: the main app retrying after its answer was lost) it is answered
    /// as the first one was, with the same device identifier and device file; otherwise the address is taken.
    /// </summary>
    private static IResult Repeated(SignUpForm form, SignedUp account)
    {
        var profile = account.Profile;
        var passwordMatches = form.Password is { } password
            && PasswordHasher.Verify(password, profile.PasswordHash ?? PasswordHasher.Dummy)
            && profile.PasswordHash is not null;
        return passwordMatches && SameDetails(form, profile)
            ? BackendJson.Ok(new DeviceAnswer(profile.DeviceId, DeviceFile.Text(profile.DeviceId, account.CreatedAt)))
            : BackendJson.Error(ApiError.EmailTaken);
    }

    private static bool SameDetails(SignUpForm form, UserProfile profile) =>
        form.FirstName == profile.FirstName
        && form.LastName == profile.LastName
        && form.Birthday == profile.Birthday
        && form.Gender == profile.Gender
        && form.CountryCode == profile.CountryCode
        && form.MobileNumber == profile.MobileNumber
        && form.Residence == profile.Residence;

    private static async Task<IResult> SignInAsync(
        HttpRequest request, Database database, BackendSettings settings, TimeProvider clock, GameMetrics metrics,
        CancellationToken cancellationToken)
    {
        var body = await JsonBody.ReadObjectAsync(request, settings.Limits.MaxBodyBytes, cancellationToken);
        if (body.Failure is { } refused)
        {
            return refused;
        }

        var email = SignUpForm.NormalizeEmail(body.Root.String("email"));
        if (email is null)
        {
            return BackendJson.Error(ApiError.InvalidField("Please enter a valid e-mail address."));
        }

        var password = body.Root.String("password") ?? string.Empty;
        var now = clock.GetUtcNow();
        var (user, lockedUntil) = await database.WriteAsync(
            async db => (await UserStore.FindByEmailAsync(db, email).ConfigureAwait(false),
                await SignInAttempts.CountAsync(db, email, now).ConfigureAwait(false)),
            cancellationToken);
        if (lockedUntil is { } until)
        {
            metrics.SignIn(SignInOutcome.Locked);
            request.HttpContext.Response.Headers.RetryAfter =
                Math.Max(1, (int)Math.Ceiling((until - now).TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            return BackendJson.Error(ApiError.TooManyAttempts, StatusCodes.Status429TooManyRequests);
        }

        // Every attempt costs one full password hash, whether the account exists, has a password or not, so
        // the answer's timing tells nothing. An account made without a password signs in by its e-mail alone
        // only where that is allowed.
        var matched = PasswordHasher.Verify(password, user?.PasswordHash ?? PasswordHasher.Dummy);
        var accepted = user is not null && (user.PasswordHash is null ? settings.SignIn.AllowEmailOnly : matched);
        if (!accepted)
        {
            metrics.SignIn(SignInOutcome.Wrong);
            return BackendJson.Error(ApiError.SignInFailed);
        }

        await database.WriteAsync(db => SignInAttempts.ClearAsync(db, email), cancellationToken);
        metrics.SignIn(SignInOutcome.Ok);
        return BackendJson.Ok(new DeviceAnswer(user!.DeviceId, DeviceFile.Text(user.DeviceId, now)));
    }

    /// <summary>Keeps the development device identifier signed up, so the app's authoring mode can log in; whether it was created now.</summary>
    public static async ValueTask<bool> EnsureDevelopmentUserAsync(Db db, string deviceId, GameRules rules, DateTimeOffset now, NumberSource pictures)
    {
        if (await UserStore.FindByDeviceAsync(db, deviceId).ConfigureAwait(false) is not null)
        {
            return false;
        }

        var form = new SignUpForm(
            "Dev", "Player", $"dev-{deviceId}@pelko.invalid", "1990-01-01", "M", "1", "5550100", "Development", null);
        // Another instance starting at the same moment may create it first; then this one creates nothing.
        return await UserStore.CreateAsync(db, form, null, rules.WheelValues, rules.NewUserSpins, now, DeviceIdentifiers.NewPictureId(pictures), deviceId).ConfigureAwait(false) is not null;
    }

    private sealed record DeviceAnswer(string DeviceId, string DeviceFile);
}
