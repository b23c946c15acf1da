/*
 * Checks the value SocketCompletions.Choose picks from the given variable, the store and the
 * processor count, all passed as arguments so that the outcome does not depend on the machine.
 */
using PelkoSpin.Backend.Hosting;

namespace PelkoSpin.Backend.Tests.Hosting;

/// <summary>Whether the backend runs its sockets' completions inline, for each store and processor count.</summary>
public sealed class SocketCompletionsTests
{
    /// <summary>
    /// A given value wins in both directions: "0" stays even where "1" would be chosen, and "1"
    /// stays on sixteen processors. A null result means that no value is chosen.
    /// </summary>
    [Theory]
    [InlineData(false, 1, null, "1")]
    [InlineData(false, 8, null, "1")]
    [InlineData(true, 1, null, "1")]
    [InlineData(true, 2, null, null)]
    [InlineData(true, 16, null, null)]
    [InlineData(true, 1, "0", "0")]
    [InlineData(false, 4, "0", "0")]
    [InlineData(true, 16, "1", "1")]
    public void Inline_for_SQLite_and_for_PostgreSQL_on_one_processor_unless_the_variable_says_otherwise(
        bool postgres, int processors, string? given, string? chosen)
    {
        var settings = new BackendSettings { Postgres = postgres ? "Host=db.example;Database=pelko" : null };

        Assert.Equal(chosen, SocketCompletions.Choose(given, settings, processors));
    }
}
