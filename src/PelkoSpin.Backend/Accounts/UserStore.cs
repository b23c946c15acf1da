using System.Collections.Concurrent;
using System.Text.Json;
using PelkoSpin.Backend.Sessions;
using PelkoSpin.Backend.Storage;

namespace PelkoSpin.Backend.Accounts;

/// <summary>
/// One user's game as a request reads it: wheel and counters; <c>OpenWins</c> won and <c>OpenLosses</c> losing
/// spins wait for their end, the newest of the losing ones started at <c>LastLossMs</c>; <c>EndSpinCount</c>
/// spins have ended. From <c>LossCheckMs</c> on the sweep looks whether losing spins were left open (null: none
/// may be). What the user signed up with is read apart (<see cref="UserProfile"/>), only where it is
/// shown or checked, so that a request reads the few columns it uses.
/// </summary>
internal sealed record UserRow(
    long Id,
    string SpinId,
    IReadOnlyList<double> Rewards,
    int Spins,
    long? LastCheckInMs,
    string? VideoDay,
    int VideoCount,
    bool HasRated,
    string? LastVersionRated,
    int OpenWins,
    int OpenLosses,
    long LastLossMs,
    long EndSpinCount,
    long? LossCheckMs);

/// <summary>What a user signed up with and signs in by; a login shows it, the main app's sign-in checks it.</summary>
internal sealed record UserProfile(
    string DeviceId,
    string SpinId,
    string Email,
    string? PasswordHash,
    string FirstName,
    string LastName,
    string Birthday,
    string Gender,
    string CountryCode,
    string MobileNumber,
    string Residence,
    string FacebookId);

/// <summary>An account as its sign-up made it, and when.</summary>
internal sealed record SignedUp(UserProfile Profile, DateTimeOffset CreatedAt);

/// <summary>
/// A user as a request or login finds them: the game, the session tokens, when the oldest won spin still open
/// started, and (for a login) the profile.
/// </summary>
internal sealed record FoundUser(UserRow User, SessionRing Sessions, long? OldestOpenWinMs, UserProfile? Profile);

/// <summary>Reads and creates users; every method runs on the connection of the caller's transaction.</summary>
internal static class UserStore
{
    private const string Columns =
        "u.id, u.spin_id, u.rewards, u.spins, u.last_check_in_ms, u.video_day, u.video_count, u.has_rated, " +
        "u.last_version_rated, u.open_wins, u.open_losses, u.last_loss_ms, u.end_spin_count, u.loss_check_ms";

    private const string ProfileColumns =
        "u.device_id, u.spin_id, u.email, u.password_hash, u.first_name, u.last_name, u.birthday, u.gender, " +
        "u.country_code, u.mobile_number, u.residence, u.facebook_id";

    /// <summary>Selects the row of the user of <c>@device</c>, to lock it.</summary>
    private const string LockDevice = "SELECT id FROM users WHERE device_id = @device";

    /// <summary>A request's read: the user's game, session tokens and the start of the oldest open won spin.</summary>
    internal const string RequestRead = $"SELECT {Columns}, {SessionsAndOldestWin} FROM users u WHERE u.device_id = @device";

    /// <summary>A login's read: a request's and the profile.</summary>
    internal const string LoginRead = $"SELECT {Columns}, {SessionsAndOldestWin}, {ProfileColumns} FROM users u WHERE u.device_id = @device";

    private const string SessionsAndOldestWin =
        "u.sessions, (SELECT MIN(w.started_ms) FROM spins w WHERE w.user_id = u.id AND w.settled = 0) AS oldest_open_win_ms";

    /// <summary>
    /// The user of a device, whose row stays locked until the transaction ends: one user's logins and
    /// requests, which read their row and then write it, run one after another on every instance.
    /// </summary>
    public static ValueTask<UserRow?> FindByDeviceAsync(Db connection, string deviceId) =>
        connection.FirstAfterLockingAsync(
            LockDevice, $"SELECT {Columns} FROM users u WHERE u.device_id = @device", Read, ("@device", deviceId));

    public static ValueTask<UserProfile?> FindByEmailAsync(Db connection, string email) =>
        connection.FirstAsync($"SELECT {ProfileColumns} FROM users u WHERE u.email = @v", ReadProfile, ("@v", email));

    /// <summary>The account an e-mail address signed up, with when it was made; null when there is none.</summary>
    public static ValueTask<SignedUp?> FindSignUpAsync(Db connection, string email) =>
        connection.FirstAsync(
            $"SELECT {ProfileColumns}, u.created_ms FROM users u WHERE u.email = @v",
            row => new SignedUp(ReadProfile(row), DateTimeOffset.FromUnixTimeMilliseconds(row.Int64("created_ms"))),
            ("@v", email));

    public static ValueTask<UserRow?> FindBySpinIdAsync(Db connection, string spinId) =>
        connection.FirstAsync($"SELECT {Columns} FROM users u WHERE u.spin_id = @v", Read, ("@v", spinId));

    /// <summary>
    /// The user of a device as a request reads it once the user's row is locked (see <see cref="FindByDeviceAsync"/>):
    /// the row with the user's session tokens, and the start of the user's oldest won spin still open. One
    /// lookup by device and one by the user's key, however many users there are.
    /// </summary>
    public static ValueTask<FoundUser?> FindForRequestAsync(Db connection, string deviceId) =>
        connection.FirstAfterLockingAsync(LockDevice, RequestRead, ReadFound, ("@device", deviceId));

    /// <summary><see cref="FindForRequestAsync"/> for a login, which shows the user's profile too.</summary>
    public static ValueTask<FoundUser?> FindForLoginAsync(Db connection, string deviceId) =>
        connection.FirstAfterLockingAsync(LockDevice, LoginRead, ReadFoundWithProfile, ("@device", deviceId));

    /// <summary>
    /// Creates a user with a fresh device identifier, spin identifier and picture id; null when the e-mail
    /// address (or the given device identifier) already belongs to a user.
    /// </summary>
    public static async ValueTask<UserProfile?> CreateAsync(
        Db connection, SignUpForm form, string? passwordHash, IReadOnlyList<double> wheel, int spins, DateTimeOffset now,
        string pictureId, string? deviceId = null)
    {
        var id = await connection.ScalarInt64Async(
            """
            INSERT INTO users (device_id, spin_id, email, password_hash, first_name, last_name, birthday, gender,
                               country_code, mobile_number, residence, facebook_id, rewards, spins, created_ms)
            VALUES (@device, @spin, @email, @password, @first, @last, @birthday, @gender,
                    @country, @mobile, @residence, @facebook, @rewards, @spins, @now)
            ON CONFLICT DO NOTHING
            RETURNING id
            """,
            ("@device", deviceId ?? DeviceIdentifiers.NewDeviceId()),
            ("@spin", DeviceIdentifiers.NewSpinId()),
            ("@email", form.Email),
            ("@password", passwordHash),
            ("@first", form.FirstName),
            ("@last", form.LastName),
            ("@birthday", form.Birthday),
            ("@gender", form.Gender),
            ("@country", form.CountryCode),
            ("@mobile", form.MobileNumber),
            ("@residence", form.Residence),
            ("@facebook", pictureId),
            ("@rewards", JsonSerializer.Serialize(wheel)),
            ("@spins", spins),
            ("@now", now.ToUnixTimeMilliseconds())).ConfigureAwait(false);
        return id is { } created
            ? await connection.FirstAsync($"SELECT {ProfileColumns} FROM users u WHERE u.id = @v", ReadProfile, ("@v", created)).ConfigureAwait(false)
            : null;
    }

    private static FoundUser ReadFound(Row row) => Found(row, profile: null);

    private static FoundUser ReadFoundWithProfile(Row row) => Found(row, ReadProfile(row));

    private static FoundUser Found(Row row, UserProfile? profile) =>
        new(
            Read(row),
            row.NullableBytes("sessions") is { } stored ? SessionRing.Parse(stored) : SessionRing.Empty(),
            row.NullableInt64("oldest_open_win_ms"),
            profile);

    private static UserRow Read(Row row) =>
        new(
            Id: row.Int64("id"),
            SpinId: row.String("spin_id"),
            Rewards: Wheels.Parse(row.String("rewards")),
            Spins: row.Int32("spins"),
            LastCheckInMs: row.NullableInt64("last_check_in_ms"),
            VideoDay: row.NullableString("video_day"),
            VideoCount: row.Int32("video_count"),
            HasRated: row.Boolean("has_rated"),
            LastVersionRated: row.NullableString("last_version_rated"),
            OpenWins: row.Int32("open_wins"),
            OpenLosses: row.Int32("open_losses"),
            LastLossMs: row.Int64("last_loss_ms"),
            EndSpinCount: row.Int64("end_spin_count"),
            LossCheckMs: row.NullableInt64("loss_check_ms"));

    private static UserProfile ReadProfile(Row row) =>
        new(
            DeviceId: row.String("device_id"),
            SpinId: row.String("spin_id"),
            Email: row.String("email"),
            PasswordHash: row.NullableString("password_hash"),
            FirstName: row.String("first_name"),
            LastName: row.String("last_name"),
            Birthday: row.String("birthday"),
            Gender: row.String("gender"),
            CountryCode: row.String("country_code"),
            MobileNumber: row.String("mobile_number"),
            Residence: row.String("residence"),
            FacebookId: row.String("facebook_id"));
}

/// <summary>
/// Wheels as stored (JSON arrays of rewards). Users share the few wheels the rules hand out, so each stored
/// text is parsed once and its read-only list shared; the cache stops growing past a bound.
/// </summary>
internal static class Wheels
{
    private const int MaxKnown = 256;

    private static readonly ConcurrentDictionary<string, IReadOnlyList<double>> Known = new(StringComparer.Ordinal);

    public static IReadOnlyList<double> Parse(string json)
    {
        if (Known.TryGetValue(json, out var wheel))
        {
            return wheel;
        }

        wheel = Array.AsReadOnly(JsonSerializer.Deserialize<double[]>(json) ?? []);
        if (Known.Count < MaxKnown)
        {
            Known.TryAdd(json, wheel);
        }

        return wheel;
    }
}
