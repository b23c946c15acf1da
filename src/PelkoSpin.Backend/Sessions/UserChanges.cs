using PelkoSpin.Backend.Accounts;
using PelkoSpin.Backend.Storage;

namespace PelkoSpin.Backend.Sessions;

/// <summary>
/// The one update of a user's row that ends a request's transaction: every column the request changed, from the
/// row as it was read to the row as the request leaves it, the balance credited, and the session tokens. The
/// row is locked from its read to the commit, so the values written are exactly those the request decided on.
/// </summary>
internal static class UserChanges
{
    private const int BalanceBit = 1 << 11;
    private const int SessionsBit = 1 << 12;

    /// <summary>The bits above the sessions' name the route whose answer is written, plus one (0 for none).</summary>
    private const int AnswerShift = 13;
    private const int AnswerBits = 7 << AnswerShift;

    private static readonly string[] ColumnNames =
    [
        "spins", "last_check_in_ms", "video_day", "video_count", "has_rated", "last_version_rated",
        "open_wins", "open_losses", "last_loss_ms", "end_spin_count", "loss_check_ms",
    ];

    private static readonly string[] ParameterNames = [.. ColumnNames.Select(name => "@" + name)];

    /// <summary>The text of the update for each set of changed columns, made the first time that set is written.</summary>
    private static readonly string?[] Texts = new string?[AnswerBits + (1 << AnswerShift)];

    /// <summary>
    /// Writes what changed between <paramref name="read"/> and <paramref name="changed"/>, plus the
    /// <paramref name="balanceAdded"/>, when given the stored <paramref name="sessions"/>, and when given the
    /// request's <paramref name="answer"/> (<see cref="StoredAnswer"/>); nothing when nothing changed. The update
    /// travels with the commit where the store allows.
    /// </summary>
    public static void Write(
        Db db, UserRow read, UserRow changed, double balanceAdded, byte[]? sessions, bool sessionsChanged,
        (AnsweredRoute Route, byte[] Stored)? answer = null)
    {
        if (read.Id != changed.Id)
        {
            throw new InvalidOperationException("A request changes the row of its own user only.");
        }

        var parameters = new List<(string Name, object? Value)>(4);
        var mask = 0;
        Add(ref mask, 0, read.Spins != changed.Spins, changed.Spins, parameters);
        Add(ref mask, 1, read.LastCheckInMs != changed.LastCheckInMs, changed.LastCheckInMs, parameters);
        Add(ref mask, 2, !string.Equals(read.VideoDay, changed.VideoDay, StringComparison.Ordinal), changed.VideoDay, parameters);
        Add(ref mask, 3, read.VideoCount != changed.VideoCount, changed.VideoCount, parameters);
        Add(ref mask, 4, read.HasRated != changed.HasRated, changed.HasRated ? 1 : 0, parameters);
        Add(ref mask, 5, !string.Equals(read.LastVersionRated, changed.LastVersionRated, StringComparison.Ordinal), changed.LastVersionRated, parameters);
        Add(ref mask, 6, read.OpenWins != changed.OpenWins, changed.OpenWins, parameters);
        Add(ref mask, 7, read.OpenLosses != changed.OpenLosses, changed.OpenLosses, parameters);
        Add(ref mask, 8, read.LastLossMs != changed.LastLossMs, changed.LastLossMs, parameters);
        Add(ref mask, 9, read.EndSpinCount != changed.EndSpinCount, changed.EndSpinCount, parameters);
        Add(ref mask, 10, read.LossCheckMs != changed.LossCheckMs, changed.LossCheckMs, parameters);
        if (balanceAdded != 0)
        {
            mask |= BalanceBit;
            parameters.Add(("@pelko_balance_added", balanceAdded));
        }

        if (sessionsChanged)
        {
            mask |= SessionsBit;
            parameters.Add(("@sessions", sessions));
        }

        if (answer is { } given)
        {
            mask |= ((int)given.Route + 1) << AnswerShift;
            parameters.Add(("@answer", given.Stored));
        }

        if (mask == 0)
        {
            return;
        }

        parameters.Add(("@user", read.Id));
        db.ExecuteLater(Texts[mask] ??= Text(mask), [.. parameters]);
    }

    private static void Add(ref int mask, int column, bool differs, object? value, List<(string Name, object? Value)> parameters)
    {
        if (differs)
        {
            mask |= 1 << column;
            parameters.Add((ParameterNames[column], value));
        }
    }

    private static string Text(int mask)
    {
        var set = new List<string>();
        for (var column = 0; column < ColumnNames.Length; column++)
        {
            if ((mask & (1 << column)) != 0)
            {
                set.Add($"{ColumnNames[column]} = {ParameterNames[column]}");
            }
        }

        if ((mask & BalanceBit) != 0)
        {
            set.Add("pelko_balance = pelko_balance + @pelko_balance_added");
        }

        if ((mask & SessionsBit) != 0)
        {
            set.Add("sessions = @sessions");
        }

        if ((mask & AnswerBits) != 0)
        {
            set.Add($"{StoredAnswer.ColumnOf((AnsweredRoute)((mask >> AnswerShift) - 1))} = @answer");
        }

        return $"UPDATE users SET {string.Join(", ", set)} WHERE id = @user";
    }
}
