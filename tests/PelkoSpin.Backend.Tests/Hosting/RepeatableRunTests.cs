/*
 * Checks that an embedded backend started with a fixed seed and clock produces repeatable people.
 * PeopleAsync starts a fresh backend in a new directory for each run, fetches twenty people and
 * returns the JSON as text, so that runs can be compared as strings.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Time.Testing;
using PelkoSpin.Backend.Hosting;
using PelkoSpin.Backend.Tests.Support;

namespace PelkoSpin.Backend.Tests.Hosting;

public sealed class RepeatableRunTests
{
    private static readonly DateTimeOffset Start = new(2031, 3, 10, 12, 0, 0, TimeSpan.Zero);

    [Fact]
    public async Task One_seed_and_clock_give_the_same_people_and_another_seed_others()
    {
        var first = await PeopleAsync(new RepeatableRun(new FakeTimeProvider(Start), Seed: 5));
        var again = await PeopleAsync(new RepeatableRun(new FakeTimeProvider(Start), Seed: 5));
        var other = await PeopleAsync(new RepeatableRun(new FakeTimeProvider(Start), Seed: 6));

        Assert.Equal(first, again);
        Assert.NotEqual(first, other);

        // The birthdays are counted back from the caller's clock, not the system's.
        using var people = JsonDocument.Parse(first);
        Assert.All(people.RootElement.EnumerateArray(), person =>
        {
            var born = DateOnly.ParseExact(person.GetProperty("birthday").GetProperty("dmy").GetString()!, "dd/MM/yyyy", CultureInfo.InvariantCulture);
            // The difference is 0 when the birthday has already passed by 10 March and 1 when it
            // has not. Someone born on 1 June 2000 is 30 on that day, and 2031 - 30 - 2000 = 1;
            // born on 1 February 2000 they are 31, which gives 0.
            Assert.InRange(Start.Year - person.GetProperty("age").GetInt32() - born.Year, 0, 1);
        });
    }

    private static async Task<string> PeopleAsync(RepeatableRun repeatable)
    {
        var directory = Path.Combine(Path.GetTempPath(), "pelko-backend-tests", Guid.NewGuid().ToString("N"));
        try
        {
            await using var backend = await EmbeddedBackend.StartRepeatableAsync(directory, address: null, repeatable);
            using var http = new HttpClient { BaseAddress = backend.BaseAddress };

            // The picture host's address differs between backends; the people themselves must not.
            var answer = await http.GetStringAsync("/api/?ext&amount=20");
            return answer.Replace(backend.BaseAddress.GetLeftPart(UriPartial.Authority), "HOST", StringComparison.Ordinal);
        }
        finally
        {
            // The backend is declared inside the try block, so it has been disposed by the time
            // its directory is deleted.
            TestBackend.TryDelete(directory);
        }
    }
}
