using System.Text.Json;
using System.Data.Common;
using PelkoSpin.Backend.Sessions;
using PelkoSpin.Backend.Storage;

namespace PelkoSpin.Backend.Accounts;

/// <summary>
/// One user as stored: profile, wheel and counters; <c>OpenWins</c> won and <c>OpenLosses</c> losing spins
/// wait for their end, the newest of the losing ones started at <c>LastLossMs</c>.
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
    double[] Rewards,
    int Spins,
    long? LastCheckInMs,
    string? VideoDay,
    int VideoCount,
    bool HasRated,
    string? LastVersionRated,
    int OpenWins,
    int OpenLosses,
    long LastLossMs);

/// <summary>Reads and creates users; every method runs on the connection of the caller's transaction.</summary>
internal static class UserStore
{
    private const string Columns =
        "u.id, u.device_id, u.spin_id, u.email, u.password_hash, u.first_name, u.last_name, u.birthday, u.gender, " +
        "u.country_code, u.mobile_number, u.residence, u.facebook_id, u.rewards, u.spins, u.last_check_in_ms, " +
        "u.video_day, u.video_count, u.has_rated, u.last_version_rated, u.open_wins, u.open_losses, u.last_loss_ms";

    private const int ColumnCount = 23;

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
    /// The user of a device together with the row of the presented session token (number 0 for none, as a
    /// login presents), the user's newest live token and the highest token number the user's rows hold, read
    /// in one query once the user's row is locked (see <see cref="FindByDevice"/>). The session rows are read
    /// by correlated lookups on the user's key, so the cost stays that of one user's eight rows however many
    /// users there are (joins on the sessions table let a planner scan all of it).
    /// </summary>
    public static (UserRow? User, SessionRows Sessions) FindWithSession(Db connection, string deviceId, long tokenNumber, DateTimeOffset now)
    {
        using var reader = connection.ReaderAfterLocking(
            LockDevice,
            $"""
            SELECT {Columns},
                (SELECT s.nonce FROM sessions s
                    WHERE s.user_id = u.id AND s.slot = @slot AND s.seq = @seq AND s.valid_until_ms > @now),
                (SELECT n.seq FROM sessions n WHERE n.user_id = u.id AND n.valid_until_ms > @now
                    AND n.seq = (SELECT MAX(m.seq) FROM sessions m WHERE m.user_id = u.id)),
                (SELECT n.nonce FROM sessions n WHERE n.user_id = u.id AND n.valid_until_ms > @now
                    AND n.seq = (SELECT MAX(m.seq) FROM sessions m WHERE m.user_id = u.id)),
                (SELECT MAX(l.seq) FROM sessions l WHERE l.user_id = u.id)
            FROM users u
            WHERE u.device_id = @device
            """,
            ("@slot", SessionTokens.SlotOf(tokenNumber)), ("@seq", tokenNumber), ("@now", now.ToUnixTimeMilliseconds()), ("@device", deviceId));
        if (!reader.Read())
        {
            return (null, default);
        }

        var user = Read(reader);
        var presented = reader.IsDBNull(ColumnCount) ? null : (byte[])reader.GetValue(ColumnCount);
        var newest = reader.IsDBNull(ColumnCount + 1) ? 0 : reader.GetInt64(ColumnCount + 1);
        var newestNonce = reader.IsDBNull(ColumnCount + 2) ? null : (byte[])reader.GetValue(ColumnCount + 2);
        var last = reader.IsDBNull(ColumnCount + 3) ? 0 : reader.GetInt64(ColumnCount + 3);
        return (user, new SessionRows(presented, newest, newestNonce, last));
    }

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
            Rewards: JsonSerializer.Deserialize<double[]>(reader.GetString(13)) ?? [],
            Spins: reader.GetInt32(14),
            LastCheckInMs: reader.IsDBNull(15) ? null : reader.GetInt64(15),
            VideoDay: reader.NullableString(16),
            VideoCount: reader.GetInt32(17),
            HasRated: reader.GetInt64(18) != 0,
            LastVersionRated: reader.NullableString(19),
            OpenWins: reader.GetInt32(20),
            OpenLosses: reader.GetInt32(21),
            LastLossMs: reader.GetInt64(22));
}
