using System.Data.Common;
using PelkoSpin.Backend.Accounts;

namespace PelkoSpin.Backend.Storage;

/// <summary>
/// A schema step run in code on either store: e-mail addresses stored before addresses were compared in
/// their canonical spelling (Unicode NFKC and case folding) are rewritten to it, so that sign-up and
/// sign-in find them. An address that would then equal another account's, or that holds invisible format
/// characters, is left as it is: the account keeps its game, and the address that looks like it belongs
/// to the other account (or to no one).
/// </summary>
internal static class EmailSpellings
{
    /// <summary>The step's place in a store's list of SQL steps.</summary>
    public const string Step = "-- e-mail addresses rewritten to their canonical spelling, in code";

    /// <summary>Rewrites the addresses that hold other than printable ASCII (only those can change); <paramref name="nonAscii"/> is the store's condition for them.</summary>
    public static void Canonicalise(DbConnection connection, string nonAscii)
    {
        var candidates = new List<(long Id, string Email)>();
        using (var select = Command(connection, $"SELECT id, email FROM users WHERE {nonAscii} ORDER BY id"))
        using (var reader = select.ExecuteReader())
        {
            while (reader.Read())
            {
                candidates.Add((reader.GetInt64(0), reader.GetString(1)));
            }
        }

        foreach (var (id, email) in candidates)
        {
            if (SignUpForm.NormalizeEmail(email) is not { } canonical || canonical == email)
            {
                continue;
            }

            using var taken = Command(connection, "SELECT COUNT(*) FROM users WHERE email = @email", ("email", canonical));
            if (Convert.ToInt64(taken.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) > 0)
            {
                continue;
            }

            using var update = Command(connection, "UPDATE users SET email = @email WHERE id = @id", ("email", canonical), ("id", id));
            update.ExecuteNonQuery();
        }
    }

    private static DbCommand Command(DbConnection connection, string sql, params (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }

        return command;
    }
}
