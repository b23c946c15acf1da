using PelkoSpin.Backend.Accounts;
using PelkoSpin.Backend.Storage;

namespace PelkoSpin.Backend.Sessions;

/// <summary>
/// What one request of a signed-in user (or a login) commits, as one transaction, in the order it runs:
/// <list type="number">
/// <item>the user's row is locked and read with the session tokens (<see cref="UserStore.FindForRequestAsync"/>);</item>
/// <item>the spins the user left open past their grace time are settled (<see cref="Game.OpenSpinSettler.SettleUserAsync"/>);</item>
/// <item>the session token is rotated (<see cref="SessionTokens.Next"/>), in memory;</item>
/// <item>the operation runs: its own statements on <see cref="Db"/>, and its changes to the user's row through
/// <see cref="User"/> and <see cref="CreditBalance"/>;</item>
/// <item><see cref="Save"/> writes the user's row once: every change of the steps before and the rotated tokens.</item>
/// </list>
/// The store commits all of it or none of it. The row stays locked from its read to the commit, so what the
/// operation decides from <see cref="User"/> holds when it is written.
/// </summary>
internal sealed class UserTransaction(Db db, FoundUser found, DateTimeOffset now)
{
    private UserRow user = found.User;
    private bool saved;

    /// <summary>The transaction's connection, for the operation's statements beyond the user's row.</summary>
    public Db Db { get; } = db;

    public DateTimeOffset Now { get; } = now;

    public long NowMs => Now.ToUnixTimeMilliseconds();

    /// <summary>The user's session tokens as read; rotating them changes this ring, and <see cref="Save"/> writes it.</summary>
    public SessionRing Sessions { get; } = found.Sessions;

    /// <summary>The start of the user's oldest won spin still open when the row was read.</summary>
    public long? OldestOpenWinMs { get; } = found.OldestOpenWinMs;

    /// <summary>The user's row as this transaction leaves it; set a changed copy (<c>with</c>) to change it.</summary>
    public UserRow User
    {
        get => user;
        set
        {
            if (saved || value.Id != found.User.Id)
            {
                throw new InvalidOperationException(saved ? "The user's row was written already." : "A request changes its own user's row only.");
            }

            user = value;
        }
    }

    /// <summary>What the transaction adds to the user's balance.</summary>
    public double BalanceAdded { get; private set; }

    /// <summary>Adds <paramref name="reward"/> to the user's balance when the row is written.</summary>
    public void CreditBalance(double reward)
    {
        if (saved)
        {
            throw new InvalidOperationException("The user's row was written already.");
        }

        BalanceAdded += reward;
    }

    /// <summary>
    /// Writes the user's row, once: what changed since it was read, the balance credited, the session tokens and,
    /// when given, the request's answer as its route keeps it.
    /// </summary>
    public void Save((AnsweredRoute Route, byte[] Stored)? answer = null)
    {
        if (saved)
        {
            throw new InvalidOperationException("The user's row was written already.");
        }

        saved = true;
        UserChanges.Write(Db, found.User, user, BalanceAdded, Sessions.Changed ? Sessions.ToStored() : null, Sessions.Changed, answer);
    }
}
