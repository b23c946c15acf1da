using System.Collections.Concurrent;
using System.Text.Json;
using System.Data.Common;
using PelkoSpin.Backend.Sessions;
using PelkoSpin.Backend.Storage;

namespace PelkoSpin.Backend.Accounts;

/// <summary>
/// One user as stored: profile, wheel and counters; <c>OpenWins</c> won and <c>OpenLosses</c> losing spins
/// wait for their end, the newest of the losing ones started at <c>LastLossMs</c>; <c>EndSpinCount</c> spins
/// have ended.
/// </summary>
internal sealed record UserRow(
    long Id,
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
    string FacebookId,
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

/// <summary>Reads and creates users; every method runs on the connection of the caller's transaction.</summary>
internal static class UserStore
{
    private const string Columns =
        "u.id, u.device_id, u.spin_id, u.email, u.password_hash, u.first_name, u.last_name, u.birthday, u.gender, " +
        "u.country_code, u.mobile_number, u.residence, u.facebook_id, u.rewards, u.spins, u.last_check_in_ms, " +
        "u.video_day, u.video_count, u.has_rated, u.last_version_rated, u.open_wins, u.open_losses, u.last_loss_ms, u.end_spin_count";

    private const int ColumnCount = 24;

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

    public static UserRow? FindByEmail(Db connection, string email) =>
        FindOne(connection, $"SELECT {Columns} FROM users u WHERE u.email = @v", email);

    public static UserRow? FindBySpinId(Db connection, string spinId) =>
        FindOne(connection, $"SELECT {Columns} FROM users u WHERE u.spin_id = @v", spinId);

    /// <summary>
    /// The user of a device as a request or login reads it once the user's row is locked (see
    /// <see cref="FindByDevice"/>): the row, the user's session rows as <see cref="SessionRows"/> describes them
    /// (<paramref name="tokenNumber"/> 0 for a login, which presents none), and the start of the user's oldest
    /// won spin still open. One query reads it all in the usual case; a second looks up the newest token only
    /// for a request that presents an older one. The session rows are read by lookups on the user's key, so the
    /// cost stays that of one user's eight rows however many users there are.
    /// </summary>
    public static (UserRow? User, SessionRows Sessions, long? OldestOpenWinMs) FindWithSession(
        Db connection, string deviceId, long tokenNumber, DateTimeOffset now)
    {
        var nowMs = now.ToUnixTimeMilliseconds();
        UserRow user;
        byte[]? sought;
        long last;
        long? oldestOpenWin;
        using (var reader = tokenNumber == 0
            ? connection.ReaderAfterLocking(LockDevice, FindForLogin, ("@now", nowMs), ("@device", deviceId))
            : connection.ReaderAfterLocking(
                LockDevice, FindForRequest,
                ("@slot", SessionTokens.SlotOf(tokenNumber)), ("@seq", tokenNumber), ("@now", nowMs), ("@device", deviceId)))
        {
            if (!reader.Read())
            {
                return (null, default, null);
            }

            user = Read(reader);
            sought = reader.IsDBNull(ColumnCount) ? null : (byte[])reader.GetValue(ColumnCount);
            last = reader.IsDBNull(ColumnCount + 1) ? 0 : reader.GetInt64(ColumnCount + 1);
            oldestOpenWin = reader.IsDBNull(ColumnCount + 2) ? null : reader.GetInt64(ColumnCount + 2);
        }

        // A login's row sought is the newest one; a request's is the presented token's, which is the newest too
        // unless an older one was presented (a refused token reads no further).
        var presented = tokenNumber == 0 ? null : sought;
        if (tokenNumber == 0 || sought is null || last == tokenNumber)
        {
            return (user, new SessionRows(presented, sought is null ? 0 : last, sought, last), oldestOpenWin);
        }

        var newest = connection.Scalar(
            "SELECT nonce FROM sessions WHERE user_id = @user AND slot = @slot AND seq = @seq AND valid_until_ms > @now",
            ("@user", user.Id), ("@slot", SessionTokens.SlotOf(last)), ("@seq", last), ("@now", nowMs)) as byte[];
        return (user, new SessionRows(presented, newest is null ? 0 : last, newest, last), oldestOpenWin);
    }

    /// <summary>A request's read: the presented token's row, the highest token number, the oldest open won spin.</summary>
    internal const string FindForRequest =
        $"""
        SELECT {Columns},
            (SELECT s.nonce FROM sessions s
                WHERE s.user_id = u.id AND s.slot = @slot AND s.seq = @seq AND s.valid_until_ms > @now),
            {LastTokenAndOldestWin}
        FROM users u
        WHERE u.device_id = @device
        """;

    /// <summary>A login's read: the newest token's row in place of a presented one.</summary>
    internal const string FindForLogin =
        $"""
        SELECT {Columns},
            (SELECT n.nonce FROM sessions n
                WHERE n.user_id = u.id AND n.valid_until_ms > @now
                AND n.seq = (SELECT MAX(m.seq) FROM sessions m WHERE m.user_id = u.id)),
            {LastTokenAndOldestWin}
        FROM users u
        WHERE u.device_id = @device
        """;

    private const string LastTokenAndOldestWin =
        """
        (SELECT MAX(l.seq) FROM sessions l WHERE l.user_id = u.id),
            (SELECT MIN(w.started_ms) FROM spins w WHERE w.user_id = u.id AND w.settled = 0)
        """;

    /// <summary>
    /// Creates a user with a fresh device identifier, spin identifier and picture id; null when the e-mail
    /// address (or the given device identifier) already belongs to a user.
    /// </summary>
    public static UserRow? Create(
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
        return id is { } created ? FindOne(connection, $"SELECT {Columns} FROM users u WHERE u.id = @v", created) : null;
    }

    private static UserRow? FindOne(Db connection, string sql, object value)
    {
        using var reader = connection.Reader(sql, ("@v", value));
        return reader.Read() ? Read(reader) : null;
    }

    private static UserRow Read(DbDataReader reader) =>
        new(
            Id: reader.GetInt64(0),
            DeviceId: reader.GetString(1),
            SpinId: reader.GetString(2),
            Email: reader.GetString(3),
            PasswordHash: reader.NullableString(4),
            FirstName: reader.GetString(5),
            LastName: reader.GetString(6),
            Birthday: reader.GetString(7),
            Gender: reader.GetString(8),
            CountryCode: reader.GetString(9),
            MobileNumber: reader.GetString(10),
            Residence: reader.GetString(11),
            FacebookId: reader.GetString(12),
            Rewards: Wheels.Parse(reader.GetString(13)),
            Spins: reader.GetInt32(14),
            LastCheckInMs: reader.IsDBNull(15) ? null : reader.GetInt64(15),
            VideoDay: reader.NullableString(16),
            VideoCount: reader.GetInt32(17),
            HasRated: reader.GetInt64(18) != 0,
            LastVersionRated: reader.NullableString(19),
            OpenWins: reader.GetInt32(20),
            OpenLosses: reader.GetInt32(21),
            LastLossMs: reader.GetInt64(22),
            EndSpinCount: reader.GetInt64(23));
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
