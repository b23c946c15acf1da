using PelkoSpin.Backend.Storage;

namespace PelkoSpin.Backend.Accounts;

/// <summary>
/// Password sign-in attempts per e-mail address, counted in the database so that every instance of the
/// backend shares them. An attempt is counted before its password is checked, so attempts made at the same
/// moment cannot slip past the limit; a successful sign-in clears the count. Unknown addresses are counted
/// exactly like known ones, so a lock tells nothing about which addresses have accounts.
/// </summary>
internal static class SignInAttempts
{
    public const int Limit = 10;

    public static readonly TimeSpan Window = TimeSpan.FromMinutes(15);

    /// <summary>
    /// Counts one attempt for <paramref name="email"/>; answers when the address is locked until (null while
    /// attempts are left), and drops the counts of windows that have ended.
    /// </summary>
    public static async ValueTask<DateTimeOffset?> CountAsync(Db db, string email, DateTimeOffset now)
    {
        var nowMs = now.ToUnixTimeMilliseconds();
        var endedBefore = nowMs - (long)Window.TotalMilliseconds;
        db.ExecuteLater("DELETE FROM sign_in_attempts WHERE window_start_ms <= @ended", ("@ended", endedBefore));
        var counted = await db.FirstAsync(
            """
            INSERT INTO sign_in_attempts (email, attempts, window_start_ms) VALUES (@email, 1, @now)
            ON CONFLICT (email) DO UPDATE SET attempts = sign_in_attempts.attempts + 1
            RETURNING attempts, window_start_ms
            """,
            row => new Attempts(row.Int64("attempts"), row.Int64("window_start_ms")),
            ("@email", email), ("@now", nowMs)).ConfigureAwait(false);
        return counted is { Count: > Limit, WindowStartMs: var start } ? DateTimeOffset.FromUnixTimeMilliseconds(start) + Window : null;
    }

    /// <summary>Forgets the attempts of an address that has just signed in.</summary>
    public static async ValueTask<bool> ClearAsync(Db db, string email) =>
        await db.ExecuteAsync("DELETE FROM sign_in_attempts WHERE email = @email", ("@email", email)).ConfigureAwait(false) > 0;

    private sealed record Attempts(long Count, long WindowStartMs);
}
