using Microsoft.Data.Sqlite;
using PelkoSpin.Backend.Hosting;

namespace PelkoSpin.Backend.Storage;

/// <summary>Schema versions, applied in order on start; <c>PRAGMA user_version</c> records the last one applied.</summary>
internal static class SqliteMigrations
{
    private static readonly string[] Steps =
    [
        """
        CREATE TABLE users (
            id                  INTEGER PRIMARY KEY,
            device_id           TEXT    NOT NULL UNIQUE,
            spin_id             TEXT    NOT NULL UNIQUE,
            email               TEXT    NOT NULL UNIQUE COLLATE NOCASE,
            password_hash       TEXT    NULL,
            first_name          TEXT    NOT NULL,
            last_name           TEXT    NOT NULL,
            birthday            TEXT    NOT NULL,
            gender              TEXT    NOT NULL,
            country_code        TEXT    NOT NULL,
            mobile_number       TEXT    NOT NULL,
            residence           TEXT    NOT NULL,
            facebook_id         TEXT    NOT NULL,
            rewards             TEXT    NOT NULL,
            spins               INTEGER NOT NULL CHECK (spins >= 0),
            pelko_balance       REAL    NOT NULL DEFAULT 0,
            last_check_in_ms    INTEGER NULL,
            video_day           TEXT    NULL,
            video_count         INTEGER NOT NULL DEFAULT 0 CHECK (video_count >= 0),
            end_spin_count      INTEGER NOT NULL DEFAULT 0,
            has_rated           INTEGER NOT NULL DEFAULT 0,
            last_version_rated  TEXT    NULL,
            created_ms          INTEGER NOT NULL
        );
        CREATE TABLE sessions (
            selector        BLOB    PRIMARY KEY,
            verifier_hash   BLOB    NOT NULL,
            user_id         INTEGER NOT NULL REFERENCES users(id),
            valid_until_ms  INTEGER NOT NULL
        ) WITHOUT ROWID;
        CREATE INDEX sessions_by_user ON sessions(user_id, valid_until_ms);
        CREATE TABLE spins (
            token       TEXT    PRIMARY KEY,
            user_id     INTEGER NOT NULL REFERENCES users(id),
            reward      REAL    NOT NULL,
            settled     INTEGER NOT NULL DEFAULT 0,
            started_ms  INTEGER NOT NULL,
            settled_ms  INTEGER NULL
        ) WITHOUT ROWID;
        CREATE INDEX open_losing_spins ON spins(user_id, started_ms) WHERE settled = 0 AND reward = 0;
        CREATE TABLE ratings (
            id            INTEGER PRIMARY KEY,
            user_id       INTEGER NOT NULL REFERENCES users(id),
            rating        INTEGER NOT NULL,
            message       TEXT    NOT NULL,
            app           TEXT    NOT NULL,
            build_number  TEXT    NOT NULL,
            version       TEXT    NOT NULL,
            created_ms    INTEGER NOT NULL
        );
        CREATE TABLE engagements (
            user_id  INTEGER NOT NULL REFERENCES users(id),
            name     TEXT    NOT NULL,
            day      TEXT    NOT NULL,
            count    INTEGER NOT NULL,
            PRIMARY KEY (user_id, name, day)
        ) WITHOUT ROWID;
        CREATE TABLE offerwall_credits (
            transaction_id  TEXT    PRIMARY KEY,
            user_id         INTEGER NOT NULL REFERENCES users(id),
            amount          INTEGER NOT NULL,
            created_ms      INTEGER NOT NULL
        ) WITHOUT ROWID;
        """,

        // Sessions and spins keyed by sequential row ids: appends instead of random inserts keep writes
        // small under load. Sessions of the old form are dropped (their apps log in again within a
        // minute); spins are kept, though a won spin still open from the old form can no longer be settled.
        """
        DROP TABLE sessions;
        CREATE TABLE sessions (
            id              INTEGER PRIMARY KEY,
            verifier_hash   BLOB    NOT NULL,
            user_id         INTEGER NOT NULL REFERENCES users(id),
            valid_until_ms  INTEGER NOT NULL
        );
        CREATE INDEX sessions_by_user ON sessions(user_id);
        CREATE INDEX sessions_by_end ON sessions(valid_until_ms);
        CREATE TABLE spins_by_id (
            id          INTEGER PRIMARY KEY,
            user_id     INTEGER NOT NULL REFERENCES users(id),
            reward      REAL    NOT NULL,
            settled     INTEGER NOT NULL DEFAULT 0,
            started_ms  INTEGER NOT NULL,
            settled_ms  INTEGER NULL
        );
        INSERT INTO spins_by_id (user_id, reward, settled, started_ms, settled_ms)
            SELECT user_id, reward, settled, started_ms, settled_ms FROM spins ORDER BY started_ms;
        DROP TABLE spins;
        ALTER TABLE spins_by_id RENAME TO spins;
        CREATE INDEX open_losing_spins ON spins(user_id, id) WHERE settled = 0 AND reward = 0;
        """,

        // Spins that won nothing have nothing to settle but their end: they are counted on the user
        // instead of being stored one by one, which keeps each spin to one small write.
        """
        ALTER TABLE users ADD COLUMN open_losses INTEGER NOT NULL DEFAULT 0;
        UPDATE users SET open_losses =
            (SELECT COUNT(*) FROM spins WHERE spins.user_id = users.id AND spins.settled = 0 AND spins.reward = 0);
        DROP INDEX open_losing_spins;
        DELETE FROM spins WHERE reward = 0;
        """,

        // Each user keeps a fixed ring of session slots that rotation writes over, instead of a row per
        // token ever issued; earlier sessions are dropped (their apps log in again within a minute).
        """
        DROP TABLE sessions;
        CREATE TABLE sessions (
            user_id         INTEGER NOT NULL REFERENCES users(id),
            slot            INTEGER NOT NULL,
            seq             INTEGER NOT NULL,
            nonce           BLOB    NOT NULL,
            valid_until_ms  INTEGER NOT NULL,
            PRIMARY KEY (user_id, slot)
        ) WITHOUT ROWID;
        """,

        // Spins whose end never comes are settled by the server after a grace time: the open spins are
        // found by user and by age, and a user's open losses carry the start time of the newest of them.
        // Losses already open have no time and count as long past it.
        """
        ALTER TABLE users ADD COLUMN last_loss_ms INTEGER NOT NULL DEFAULT 0;
        CREATE INDEX users_with_open_losses ON users(last_loss_ms) WHERE open_losses > 0;
        CREATE INDEX open_spins_by_user ON spins(user_id) WHERE settled = 0;
        CREATE INDEX open_spins_by_start ON spins(started_ms) WHERE settled = 0;
        """,

        // Password sign-in attempts per e-mail address (known or not) within the current 15-minute window.
        """
        CREATE TABLE sign_in_attempts (
            email            TEXT    PRIMARY KEY,
            attempts         INTEGER NOT NULL,
            window_start_ms  INTEGER NOT NULL
        ) WITHOUT ROWID;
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
        ALTER TABLE users ADD COLUMN sessions BLOB NULL;
        UPDATE users SET sessions = (
            SELECT unhex(group_concat(printf('%016X%016X', s.seq, s.valid_until_ms) || hex(s.nonce), ''))
            FROM sessions s WHERE s.user_id = users.id AND s.seq > 0 AND s.valid_until_ms >= 0 AND length(s.nonce) = 16);
        DROP TABLE sessions;
        """,

        EmailSpellings.Step,

        // The last answer of each route that changes state, kept with the user so that a request sent again with
        // the same session token gets that answer back instead of running a second time.
        """
        ALTER TABLE users ADD COLUMN answer_start BLOB NULL;
        ALTER TABLE users ADD COLUMN answer_end BLOB NULL;
        ALTER TABLE users ADD COLUMN answer_check_in BLOB NULL;
        ALTER TABLE users ADD COLUMN answer_rate BLOB NULL;
        ALTER TABLE users ADD COLUMN answer_rewarded_video BLOB NULL;
        ALTER TABLE users ADD COLUMN answer_engagement BLOB NULL;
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
        ALTER TABLE users ADD COLUMN loss_check_ms INTEGER NULL;
        UPDATE users SET loss_check_ms = last_loss_ms WHERE open_losses > 0;
        DROP INDEX users_with_open_losses;
        CREATE INDEX users_by_loss_check ON users(loss_check_ms) WHERE loss_check_ms IS NOT NULL;
        """,
    ];

    public static int LatestVersion => Steps.Length;

    /// <summary>Brings the schema up to <paramref name="target"/> (tests stop early to build an old file).</summary>
    /// <returns>How many steps were applied.</returns>
    public static int Apply(SqliteConnection connection, int target)
    {
        using var transaction = connection.BeginTransaction(deferred: false);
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
                EmailSpellings.Canonicalise(connection, "email GLOB '*[^ -~]*'");
            }
            else
            {
                SqliteDatabase.Execute(connection, Steps[step]);
            }
        }

        SqliteDatabase.Execute(connection, $"PRAGMA user_version = {Math.Max(version, target)};");
        transaction.Commit();
        return Math.Max(0, target - version);
    }

    public static int ReadVersion(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA user_version;";
        return Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }
}
