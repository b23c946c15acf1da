using Npgsql;
using PelkoSpin.Backend.Hosting;

namespace PelkoSpin.Backend.Storage;

/// <summary>
/// Schema versions on PostgreSQL, applied in order on start; the table <c>schema_version</c> records the
/// last one applied. Several instances may start at once: a transaction-scoped advisory lock lets one of
/// them migrate while the others wait, then find the schema up to date.
/// </summary>
internal static class PostgresMigrations
{
    /// <summary>Key of the advisory lock that serialises migrations ("PelkoSpin" in ASCII, shortened to 8 bytes).</summary>
    private const long LockKey = 0x50656C6B6F5370;

    private static readonly string[] Steps =
    [
        """
        CREATE TABLE users (
            id                  BIGINT           GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            device_id           TEXT             NOT NULL UNIQUE,
            spin_id             TEXT             NOT NULL UNIQUE,
            email               TEXT             NOT NULL UNIQUE,
            password_hash       TEXT             NULL,
            first_name          TEXT             NOT NULL,
            last_name           TEXT             NOT NULL,
            birthday            TEXT             NOT NULL,
            gender              TEXT             NOT NULL,
            country_code        TEXT             NOT NULL,
            mobile_number       TEXT             NOT NULL,
            residence           TEXT             NOT NULL,
            facebook_id         TEXT             NOT NULL,
            rewards             TEXT             NOT NULL,
            spins               INTEGER          NOT NULL CHECK (spins >= 0),
            pelko_balance       DOUBLE PRECISION NOT NULL DEFAULT 0,
            last_check_in_ms    BIGINT           NULL,
            video_day           TEXT             NULL,
            video_count         INTEGER          NOT NULL DEFAULT 0 CHECK (video_count >= 0),
            end_spin_count      BIGINT           NOT NULL DEFAULT 0,
            has_rated           INTEGER          NOT NULL DEFAULT 0,
            last_version_rated  TEXT             NULL,
            created_ms          BIGINT           NOT NULL,
            open_losses         INTEGER          NOT NULL DEFAULT 0,
            last_loss_ms        BIGINT           NOT NULL DEFAULT 0
        );
        CREATE INDEX users_with_open_losses ON users(last_loss_ms) WHERE open_losses > 0;
        CREATE TABLE sessions (
            user_id         BIGINT   NOT NULL REFERENCES users(id),
            slot            INTEGER  NOT NULL,
            seq             BIGINT   NOT NULL,
            nonce           BYTEA    NOT NULL,
            valid_until_ms  BIGINT   NOT NULL,
            PRIMARY KEY (user_id, slot)
        );
        CREATE TABLE spins (
            id          BIGINT           GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            user_id     BIGINT           NOT NULL REFERENCES users(id),
            reward      DOUBLE PRECISION NOT NULL,
            settled     INTEGER          NOT NULL DEFAULT 0,
            started_ms  BIGINT           NOT NULL,
            settled_ms  BIGINT           NULL
        );
        CREATE INDEX open_spins_by_user ON spins(user_id) WHERE settled = 0;
        CREATE INDEX open_spins_by_start ON spins(started_ms) WHERE settled = 0;
        CREATE TABLE ratings (
            id            BIGINT   GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            user_id       BIGINT   NOT NULL REFERENCES users(id),
            rating        INTEGER  NOT NULL,
            message       TEXT     NOT NULL,
            app           TEXT     NOT NULL,
            build_number  TEXT     NOT NULL,
            version       TEXT     NOT NULL,
            created_ms    BIGINT   NOT NULL
        );
        CREATE TABLE engagements (
            user_id  BIGINT   NOT NULL REFERENCES users(id),
            name     TEXT     NOT NULL,
            day      TEXT     NOT NULL,
            count    INTEGER  NOT NULL,
            PRIMARY KEY (user_id, name, day)
        );
        CREATE TABLE offerwall_credits (
            transaction_id  TEXT     PRIMARY KEY,
            user_id         BIGINT   NOT NULL REFERENCES users(id),
            amount          INTEGER  NOT NULL,
            created_ms      BIGINT   NOT NULL
        );
        """,

        // Password sign-in attempts per e-mail address (known or not) within the current 15-minute window.
        """
        CREATE TABLE sign_in_attempts (
            email            TEXT     PRIMARY KEY,
            attempts         INTEGER  NOT NULL,
            window_start_ms  BIGINT   NOT NULL
        );
        CREATE INDEX sign_in_attempts_by_start ON sign_in_attempts(window_start_ms);
        """,

        // Users count their open won spins, so a request looks for overdue ones only when there are any;
        // the open won spins, few at any time, share one index by user and start.
        """
        ALTER TABLE users ADD COLUMN open_wins INTEGER NOT NULL DEFAULT 0;
        UPDATE users SET open_wins =
            (SELECT COUNT(*) FROM spins WHERE spins.user_id = users.id AND spins.settled = 0);
        DROP INDEX open_spins_by_user;
        DROP INDEX open_spins_by_start;
        CREATE INDEX open_spins ON spins(user_id, started_ms) WHERE settled = 0;
        """,

        // A user's session tokens move into the user's row (32 bytes each: number and lifetime end as big-endian
        // integers, then the nonce), so a request reads and writes one row; the tokens already issued go on working.
        """
        ALTER TABLE users ADD COLUMN sessions BYTEA NULL;
        UPDATE users u SET sessions = t.sessions
        FROM (
            SELECT user_id,
                   decode(string_agg(lpad(to_hex(seq), 16, '0') || lpad(to_hex(valid_until_ms), 16, '0') || encode(nonce, 'hex'), ''), 'hex') AS sessions
            FROM sessions WHERE seq > 0 AND valid_until_ms >= 0 AND length(nonce) = 16
            GROUP BY user_id) t
        WHERE t.user_id = u.id;
        DROP TABLE sessions;
        """,

        EmailSpellings.Step,

        // The last answer of each route that changes state, kept with the user so that a request sent again with
        // the same session token gets that answer back instead of running a second time.
        """
        ALTER TABLE users ADD COLUMN answer_start BYTEA NULL;
        ALTER TABLE users ADD COLUMN answer_end BYTEA NULL;
        ALTER TABLE users ADD COLUMN answer_check_in BYTEA NULL;
        ALTER TABLE users ADD COLUMN answer_rate BYTEA NULL;
        ALTER TABLE users ADD COLUMN answer_rewarded_video BYTEA NULL;
        ALTER TABLE users ADD COLUMN answer_engagement BYTEA NULL;
        """,

        // One row that readiness writes to, to see that the store can still commit.
        """
        CREATE TABLE health_probe (
            id      INTEGER PRIMARY KEY,
            probes  BIGINT  NOT NULL
        );
        INSERT INTO health_probe (id, probes) VALUES (1, 0);
        """,

        // The sweep finds users whose losing spins may be left open by when it should look at them next, a time
        // that a losing start sets only when none is set, instead of by the count and newest start that every
        // losing start and end changes: an index on those made every such update write a new version of the row
        // into each of the table's indexes, where an update of unindexed columns can stay on the row's page.
        """
        ALTER TABLE users ADD COLUMN loss_check_ms BIGINT NULL;
        UPDATE users SET loss_check_ms = last_loss_ms WHERE open_losses > 0;
        DROP INDEX users_with_open_losses;
        CREATE INDEX users_by_loss_check ON users(loss_check_ms) WHERE loss_check_ms IS NOT NULL;
        """,
    ];

    public static int LatestVersion => Steps.Length;

    /// <summary>Brings the schema up to <paramref name="target"/> (tests stop early to build an old database).</summary>
    /// <returns>How many steps were applied.</returns>
    public static int Apply(NpgsqlConnection connection, int target)
    {
        using var transaction = connection.BeginTransaction();
        Execute(connection, $"SELECT pg_advisory_xact_lock({LockKey})");
        Execute(connection, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
        var version = ReadVersion(connection);
        if (version > Steps.Length)
        {
            throw new BackendConfigurationException(
                $"The database schema is version {version}, newer than this backend understands ({Steps.Length}).");
        }

        for (var step = version; step < target; step++)
        {
            if (Steps[step] == EmailSpellings.Step)
            {
                EmailSpellings.Canonicalise(connection, "email ~ '[^ -~]'");
            }
            else
            {
                Execute(connection, Steps[step]);
            }
        }

        Execute(connection, "DELETE FROM schema_version");
        Execute(connection, $"INSERT INTO schema_version (version) VALUES ({Math.Max(version, target)})");
        transaction.Commit();
        return Math.Max(0, target - version);
    }

    public static int ReadVersion(NpgsqlConnection connection)
    {
        using var command = new NpgsqlCommand("SELECT COALESCE(MAX(version), 0) FROM schema_version", connection);
        return Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    private static void Execute(NpgsqlConnection connection, string sql)
    {
        using var command = new NpgsqlCommand(sql, connection);
        command.ExecuteNonQuery();
    }
}
