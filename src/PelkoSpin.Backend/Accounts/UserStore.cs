using System.Collections.Concurrent;
using System.Text.Json;
using System.Data.Common;
using PelkoSpin.Backend.Sessions;
using PelkoSpin.Backend.Storage;

namespace PelkoSpin.Backend.Accounts;

/// <summary>
/// One user's game as a request reads it: wheel and counters; <c>OpenWins</c> won and <c>OpenLosses</c> losing
/// spins wait for their end, the newest of the losing ones started at <c>LastLossMs</c>; <c>EndSpinCount</c>
/// spins have ended. What the user signed up with is read apart (<see cref="UserProfile"/>), only where it is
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
    long EndSpinCount);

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
        "u.last_version_rated, u.open_wins, u.open_losses, u.last_loss_ms, u.end_spin_count";

    private const int ColumnCount = 13;

    private const string ProfileColumns =
        "u.device_id, u.spin_id, u.email, u.password_hash, u.first_name, u.last_name, u.birthday, u.gender, " +
        "u.country_code, u.mobile_number, u.residence, u.facebook_id";


    /// <summary>Selects the row of the user of <c>@device</c>, to lock it.</summary>
    private const string LockDevice = "SELECT id FROM users WHERE device_id = @device";

    /// <summary>
    /// The user of a device, whose row stays locked until the transaction ends: one user's logins and
    /// requests, which read their session rows and then write them, run one after another on every instance.
    /// </summary>
    public static UserRow? FindByDevice(Db connection, string deviceId)
    {
        using var reader = connection.ReaderAfterLocking(
            LockDevice, $"SELECT {Columns} FROM users u WHERE u.device_id = @device", ("@device", deviceId));
        return reader.Read() ? Read(reader) : null;
    }

    public static UserProfile? FindByEmail(Db connection, string email)
    {
        using var reader = connection.Reader($"SELECT {ProfileColumns} FROM users u WHERE u.email = @v", ("@v", email));
        return reader.Read() ? ReadProfile(reader, 0) : null;
    }

    public static UserRow? FindBySpinId(Db connection, string spinId) =>
        FindOne(connection, $"SELECT {Columns} FROM users u WHERE u.spin_id = @v", spinId);

    /// <summary>
    /// The user of a device as a request reads it once the user's row is locked (see <see cref="FindByDevice"/>):
    /// the row with the user's session tokens, and the start of the user's oldest won spin still open. One
    /// lookup by device and one by the user's key, however many users there are.
    /// </summary>
    public static FoundUser? FindForRequest(Db connection, string deviceId)
    {
        using var reader = connection.ReaderAfterLocking(LockDevice, RequestRead, ("@device", deviceId));
        return reader.Read() ? Found(reader, profile: false) : null;
    }

    /// <summary><see cref="FindForRequest"/> for a login, which shows the user's profile too.</summary>
    public static FoundUser? FindForLogin(Db connection, string deviceId)
    {
        using var reader = connection.ReaderAfterLocking(LockDevice, LoginRead, ("@device", deviceId));
        return reader.Read() ? Found(reader, profile: true) : null;
    }

    /// <summary>A request's read: the user's game, session tokens and oldest open won spin.</summary>
    internal const string RequestRead = $"SELECT {Columns}, {SessionsAndOldestWin} FROM users u WHERE u.device_id = @device";

    /// <summary>A login's read: a request's and the profile.</summary>
    internal const string LoginRead = $"SELECT {Columns}, {SessionsAndOldestWin}, {ProfileColumns} FROM users u WHERE u.device_id = @device";

    private const string SessionsAndOldestWin =
        "u.sessions, (SELECT MIN(w.started_ms) FROM spins w WHERE w.user_id = u.id AND w.settled = 0)";

    private static FoundUser Found(DbDataReader reader, bool profile) =>
        new(
            Read(reader),
            reader.IsDBNull(ColumnCount) ? SessionRing.Empty() : SessionRing.Parse((byte[])reader.GetValue(ColumnCount)),
            reader.IsDBNull(ColumnCount + 1) ? null : reader.GetInt64(ColumnCount + 1),
            profile ? ReadProfile(reader, ColumnCount + 2) : null);

    /// <summary>
    /// Creates a user with a fresh device identifier, spin identifier and picture id; null when the e-mail
    /// address (or the given device identifier) already belongs to a user.
    /// </summary>
    public static UserProfile? Create(
        Db connection, SignUpForm form, string? passwordHash, IReadOnlyList<double> wheel, int spins, DateTimeOffset now,
        string? deviceId = null)
    {
        var id = connection.ScalarInt64(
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
            ("@facebook", DeviceIdentifiers.NewPictureId()),
            ("@rewards", JsonSerializer.Serialize(wheel)),
            ("@spins", spins),
            ("@now", now.ToUnixTimeMilliseconds()));
        if (id is not { } created)
        {
            return null;
        }

        using var reader = connection.Reader($"SELECT {ProfileColumns} FROM users u WHERE u.id = @v", ("@v", created));
        return reader.Read() ? ReadProfile(reader, 0) : null;
    }

    private static UserRow? FindOne(Db connection, string sql, object value)
    {
        using var reader = connection.Reader(sql, ("@v", value));
        return reader.Read() ? Read(reader) : null;
    }

    private static UserRow Read(DbDataReader reader) =>
        new(
            Id: reader.GetInt64(0),
            SpinId: reader.GetString(1),
            Rewards: Wheels.Parse(reader.GetString(2)),
            Spins: reader.GetInt32(3),
            LastCheckInMs: reader.IsDBNull(4) ? null : reader.GetInt64(4),
            VideoDay: reader.NullableString(5),
            VideoCount: reader.GetInt32(6),
            HasRated: reader.GetInt64(7) != 0,
            LastVersionRated: reader.NullableString(8),
            OpenWins: reader.GetInt32(9),
            OpenLosses: reader.GetInt32(10),
            LastLossMs: reader.GetInt64(11),
            EndSpinCount: reader.GetInt64(12));

    private static UserProfile ReadProfile(DbDataReader reader, int first) =>
        new(
            DeviceId: reader.GetString(first),
            SpinId: reader.GetString(first + 1),
            Email: reader.GetString(first + 2),
            PasswordHash: reader.NullableString(first + 3),
            FirstName: reader.GetString(first + 4),
            LastName: reader.GetString(first + 5),
            Birthday: reader.GetString(first + 6),
            Gender: reader.GetString(first + 7),
            CountryCode: reader.GetString(first + 8),
            MobileNumber: reader.GetString(first + 9),
            Residence: reader.GetString(first + 10),
            FacebookId: reader.GetString(first + 11));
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
