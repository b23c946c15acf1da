using System.Collections.Concurrent;
using System.Text;

namespace PelkoSpin.Backend.Storage;

/// <summary>
/// A statement with <c>@name</c> parameters rewritten once to PostgreSQL's own <c>$1</c>, <c>$2</c>…, so that
/// Npgsql sends it as it stands instead of parsing the text on every execution. <see cref="Names"/> lists the
/// parameters in the order of their numbers. Text with several statements is left to Npgsql, which splits it.
/// </summary>
internal sealed record PositionalSql(string Sql, IReadOnlyList<string> Names)
{
    private static readonly ConcurrentDictionary<string, PositionalSql?> Known = new(StringComparer.Ordinal);

    /// <summary>The rewritten statement, or null for text that Npgsql must split into statements itself.</summary>
    public static PositionalSql? Of(string sql) => Known.GetOrAdd(sql, Rewrite);

    private static PositionalSql? Rewrite(string sql)
    {
        var names = new List<string>();
        var text = new StringBuilder(sql.Length);
        for (var i = 0; i < sql.Length; i++)
        {
            var c = sql[i];
            if (c is '\'' or '"')
            {
                // A quoted literal or name is copied whole (a doubled quote stays inside it).
                var end = sql.IndexOf(c, i + 1);
                while (end >= 0 && end + 1 < sql.Length && sql[end + 1] == c)
                {
                    end = sql.IndexOf(c, end + 2);
                }

                if (end < 0)
                {
                    return null;
                }

                text.Append(sql, i, end - i + 1);
                i = end;
            }
            else if (c == ';' || (c == '-' && i + 1 < sql.Length && sql[i + 1] == '-'))
            {
                return null;
            }
            else if (c == '@' && i + 1 < sql.Length && IsNameStart(sql[i + 1]))
            {
                var end = i + 1;
                while (end < sql.Length && IsNamePart(sql[end]))
                {
                    end++;
                }

                var name = sql[i..end];
                var number = names.IndexOf(name);
                if (number < 0)
                {
                    names.Add(name);
                    number = names.Count - 1;
                }

                text.Append('$').Append(number + 1);
                i = end - 1;
            }
            else
            {
                text.Append(c);
            }
        }

        return new PositionalSql(text.ToString(), names);
    }

    private static bool IsNameStart(char c) => char.IsAsciiLetter(c) || c == '_';

    private static bool IsNamePart(char c) => char.IsAsciiLetterOrDigit(c) || c == '_';
}
