using PelkoSpin.Backend.Storage;

namespace PelkoSpin.Backend.Sessions;

/// <summary>
/// The write of a request's session tokens to the user's row. An operation that updates the user's row
/// itself carries the tokens in that same statement (<see cref="Update"/>), one statement fewer for the
/// store; when it does not, the guard writes them after it (<see cref="Finish"/>).
/// </summary>
internal sealed class UserRowWrite(Db connection, long userId, byte[]? sessions)
{
    private const string Sessions = "@sessions";

    private bool written;

    /// <summary>
    /// Runs <paramref name="update"/>, an <c>UPDATE users</c> of this user (<c>@user</c>) that also sets
    /// <c>sessions = @sessions</c>, as <see cref="Db.ExecuteLater"/> does: the operation knows its outcome from
    /// the locked row. Its condition, if it has one, must hold for that row: should it miss, the tokens are not
    /// written either, and the request's next token is refused like any unknown one.
    /// </summary>
    public void Update(string update, params (string Name, object? Value)[] parameters)
    {
        if (written)
        {
            throw new InvalidOperationException("The user's row was updated with the session tokens already.");
        }

        if (!update.Contains(Sessions, StringComparison.Ordinal))
        {
            throw new ArgumentException("The update must set sessions = @sessions.", nameof(update));
        }

        written = true;
        connection.ExecuteLater(update, [.. parameters, (Sessions, sessions), ("@user", userId)]);
    }

    /// <summary>Writes the session tokens on their own unless an operation's update took them.</summary>
    public void Finish()
    {
        if (!written)
        {
            written = true;
            connection.ExecuteLater("UPDATE users SET sessions = @sessions WHERE id = @user", (Sessions, sessions), ("@user", userId));
        }
    }
}
