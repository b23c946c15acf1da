/*
 * Generates random people on request and returns them as a JSON array. The handler validates the
 * amount, works out the picture address and today's date once, then builds each person from the
 * same number source. A person is either a basic record or an extended one with age, birthday,
 * contact details and photo link, depending on the query. Nothing is stored here, so repeated
 * requests draw new people.
 */
using System.Globalization;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using PelkoSpin.Backend.Game;
using PelkoSpin.Backend.Hosting;
using PelkoSpin.Backend.Http;

namespace PelkoSpin.Backend.People;

/// <summary>
/// The random-people service: <c>GET /api/?ext&amp;amount=N</c> answers a JSON array of made-up people,
/// each with a photo served by this backend's picture host.
/// </summary>
internal static class PeopleApi
{
    public const int MaxAmount = 500;

    public static IEndpointRouteBuilder MapPeopleApi(this IEndpointRouteBuilder app)
    {
        app.MapGet("/api/", People);
        return app;
    }

    private static IResult People(HttpRequest request, BackendSettings settings, IServer server, TimeProvider clock, Draws draws)
    {
        // Stays 1 when the parameter is absent. NumberStyles.None admits digits only, so "+5", "
        // 5" and an empty value are refused, as are 0, 501 and a repeated parameter.
        var amount = 1;
        var amountValues = request.Query["amount"];
        if (amountValues.Count > 0 &&
            (amountValues.Count > 1 || !int.TryParse(amountValues[0], NumberStyles.None, CultureInfo.InvariantCulture, out amount) ||
             amount is < 1 or > MaxAmount))
        {
            return BackendJson.Error(
                ApiError.InvalidRequest($"amount must be a whole number from 1 to {MaxAmount}."), StatusCodes.Status400BadRequest);
        }

        // Only the presence of the key counts: ext=false also selects the extended form.
        var extended = request.Query.ContainsKey("ext");
        var pictureBase = PictureBase(settings, server);
        var today = DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime);
        // Typed as object because the elements are one of two record types, and each is to be
        // written with its own properties.
        var people = new object[amount];
        for (var i = 0; i < amount; i++)
        {
            people[i] = MakePerson(draws.People, extended, pictureBase, today);
        }

        return BackendJson.Ok(people);
    }

    private static object MakePerson(NumberSource random, bool extended, string pictureBase, DateOnly today)
    {
        var region = NameLists.Regions[random.Next(NameLists.Regions.Length)];
        var female = random.Next(2) == 0;
        var name = Pick(random, female ? region.Female : region.Male);
        var surname = Pick(random, region.Surnames);
        var gender = female ? "female" : "male";
        if (!extended)
        {
            return new BasicPerson(name, surname, gender, region.Name);
        }

        var age = random.Next(18, 66);
        // Going back the full age and then 0 to 364 days keeps birthday and age consistent: with
        // age 30 and a draw of 364, the 31st birthday is still ahead.
        var birthday = today.AddYears(-age).AddDays(-random.Next(365));
        // Zero padding keeps the identifier at 13 characters: draws of 123456 and 42 give
        // w123456000042.
        var photoId = "w" + random.Next(100_000, 1_000_000).ToString(CultureInfo.InvariantCulture) + random.Next(1_000_000).ToString("D6", CultureInfo.InvariantCulture);
        // Spaces inside names are dropped, so "Ana Maria" and "De Leon" give anamaria.deleon.
        var handle = (name + "." + surname).Replace(" ", string.Empty, StringComparison.Ordinal).ToLowerInvariant();
        return new ExtendedPerson(
            Name: name,
            Surname: surname,
            Gender: gender,
            Region: region.Name,
            Age: age,
            Title: female ? "ms" : "mr",
            Phone: $"{region.PhonePrefix} {random.Next(200, 999)} {random.Next(100, 999)} {random.Next(1000, 9999)}",
            Birthday: new Birthday(
                birthday.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture),
                birthday.ToString("MM/dd/yyyy", CultureInfo.InvariantCulture),
                new DateTimeOffset(birthday.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero).ToUnixTimeSeconds()),
            Email: $"{handle}@example.com",
            Photo: $"{pictureBase}/{photoId}/picture");
    }

    private static string Pick(NumberSource random, string[] list) => list[random.Next(list.Length)];

    /// <summary>The configured public address, else the address this server listens on, without a trailing slash.</summary>
    private static string PictureBase(BackendSettings settings, IServer server)
    {
        // Only scheme, host and port are kept; a path in the configured address is dropped.
        if (settings.PublicBaseAddress is { } configured)
        {
            return configured.GetLeftPart(UriPartial.Authority);
        }

        var listening = server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault() ?? BackendSettings.DefaultUrl;
        // A wildcard host is valid for listening but not as a link target, so it becomes loopback
        // while the port stays.
        return listening
            .Replace("://0.0.0.0", "://127.0.0.1", StringComparison.Ordinal)
            .Replace("://[::]", "://127.0.0.1", StringComparison.Ordinal)
            .Replace("://+", "://127.0.0.1", StringComparison.Ordinal)
            .Replace("://*", "://127.0.0.1", StringComparison.Ordinal)
            .TrimEnd('/');
    }

    private sealed record BasicPerson(string Name, string Surname, string Gender, string Region);

    /// <summary>
    /// Raw is midnight UTC of the birthday in Unix seconds, negative for births before 1970.
    /// </summary>
    private sealed record Birthday(string Dmy, string Mdy, long Raw);

    private sealed record ExtendedPerson(
        string Name, string Surname, string Gender, string Region, int Age, string Title, string Phone,
        Birthday Birthday, string Email, string Photo);
}
