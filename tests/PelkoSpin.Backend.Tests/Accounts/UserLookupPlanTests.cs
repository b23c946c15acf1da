using System.Text.Json;
using PelkoSpin.Backend.Accounts;
using PelkoSpin.Backend.Storage;
using PelkoSpin.Backend.Tests.Support;

namespace PelkoSpin.Backend.Tests.Accounts;

/// <summary>
/// The read that starts every request must stay a handful of index lookups on PostgreSQL however many users
/// there are, also while the planner's statistics still describe the tables as they were when they were
/// small (a new deployment filling up): a form of it that joined another table of the user's was answered by
/// scanning that whole table then, which halved the throughput of a whole deployment without failing any other test.
/// </summary>
public sealed class UserLookupPlanTests
{
    private const int Users = 3000;

    [SkippableTheory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public async Task A_users_read_looks_up_only_that_users_rows_among_thousands_of_users(bool login, bool analyzed)
    {
        using var data = await TestData.CreateAsync(StoreKind.Postgres);
        await using (PostgresDatabase.Open(data.Postgres!, poolSize: 1))
        {
        }

        await data.ScalarAsync(
            $"""
            INSERT INTO users (device_id, spin_id, email, first_name, last_name, birthday, gender, country_code,
                               mobile_number, residence, facebook_id, rewards, spins, created_ms)
                SELECT 'device-' || g, 'spin-' || g, 'user' || g || '@example.com', 'First', 'Last', '1990-01-01', 'F',
                       '63', '5550100', 'Here', 'picture-' || g, '[0,5,0,10,0,20,0,50]', 5, 0
                FROM generate_series(1, {Users}) g;
            UPDATE users SET sessions = decode(repeat('00', 256), 'hex');
            INSERT INTO spins (user_id, reward, started_ms) SELECT id, 5, 1000 FROM users;
            {(analyzed ? "ANALYZE users; ANALYZE spins;" : string.Empty)}
            """);

        var plan = (string)(await data.ScalarAsync(
            "EXPLAIN (FORMAT JSON) " + (login ? UserStore.LoginRead : UserStore.RequestRead), ("@device", $"device-{Users / 2}")))!;

        var scans = Nodes(JsonDocument.Parse(plan).RootElement[0].GetProperty("Plan"))
            .Where(node => node.GetProperty("Node Type").GetString() == "Seq Scan")
            .Select(node => node.GetProperty("Relation Name").GetString())
            .ToArray();
        Assert.True(scans.Length == 0, $"The {(login ? "login's" : "request's")} read scans whole tables ({string.Join(", ", scans)}):\n{plan}");
    }

    private static IEnumerable<JsonElement> Nodes(JsonElement node)
    {
        yield return node;
        if (node.TryGetProperty("Plans", out var children))
        {
            foreach (var child in children.EnumerateArray().SelectMany(Nodes))
            {
                yield return child;
            }
        }
    }
}
