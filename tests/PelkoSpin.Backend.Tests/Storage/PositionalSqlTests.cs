/*
 * Checks the rewriting of named SQL parameters into the numbered form PostgreSQL uses. Text that
 * can be rewritten comes back with its names in numbering order, while text with several
 * statements or unclear quoting gives null.
 */
using PelkoSpin.Backend.Storage;

namespace PelkoSpin.Backend.Tests.Storage;

public sealed class PositionalSqlTests
{
    /// <summary>
    /// A repeated name keeps its number, so the third distinct name becomes $3 though it is the
    /// fourth in the text. An @ inside quotes is no parameter, and a doubled apostrophe doesn't end
    /// its string.
    /// </summary>
    [Theory]
    [InlineData("SELECT 1", "SELECT 1", "")]
    [InlineData("UPDATE users SET spins = spins - 1 WHERE id = @user AND spins > 0", "UPDATE users SET spins = spins - 1 WHERE id = $1 AND spins > 0", "@user")]
    [InlineData("VALUES (@user, @slot), (@user, @next_slot)", "VALUES ($1, $2), ($1, $3)", "@user @slot @next_slot")]
    [InlineData("SELECT '@not' || @yes || \"@col\" || 'it''s @x' FROM t", "SELECT '@not' || $1 || \"@col\" || 'it''s @x' FROM t", "@yes")]
    [InlineData("SELECT @ 1", "SELECT @ 1", "")]
    public void Named_parameters_become_numbers_in_the_order_they_first_appear(string sql, string expected, string names)
    {
        var positional = PositionalSql.Of(sql);

        Assert.NotNull(positional);
        Assert.Equal(expected, positional.Sql);
        Assert.Equal(names.Split(' ', StringSplitOptions.RemoveEmptyEntries), positional.Names);
    }

    [Theory]
    [InlineData("INSERT INTO a VALUES (@x); INSERT INTO b VALUES (@x)")]
    [InlineData("SELECT @x -- the user's @y")]
    [InlineData("SELECT 'unclosed @x")]
    public void Text_that_Npgsql_must_split_or_that_is_not_plain_is_left_to_it(string sql) =>
        Assert.Null(PositionalSql.Of(sql));
}
