/*
 * Checks the people endpoint over HTTP against a backend started on SQLite for the test case at
 * hand. One request for 50 people must bring back filled text fields and a photo link that leads
 * to this same server and yields a PNG. The other requests ask for 0, 501 or a word, and must come
 * back as status 400 with an error body.
 */
using PelkoSpin.Backend.Tests.Support;

namespace PelkoSpin.Backend.Tests.People;

public sealed class PeopleApiTests
{
    [Fact]
    public async Task The_service_answers_an_array_of_people_whose_photos_it_serves()
    {
        await using var backend = await TestBackend.StartAsync(StoreKind.Sqlite);

        var (status, people) = await backend.SendAsync(new HttpRequestMessage(HttpMethod.Get, "/api/?ext&amount=50"));

        Assert.Equal(200, status);
        Assert.Equal(50, people.GetArrayLength());
        foreach (var person in people.EnumerateArray())
        {
            foreach (var key in new[] { "name", "surname", "region", "photo" })
            {
                Assert.False(string.IsNullOrWhiteSpace(person.GetProperty(key).GetString()), key);
            }
        }

        // Authority is host and port together, so a link to another server or port fails here
        // before anything is fetched.
        var photo = new Uri(people[0].GetProperty("photo").GetString()!);
        Assert.Equal(backend.Http.BaseAddress!.Authority, photo.Authority);
        using var picture = await backend.Http.GetAsync(photo);
        Assert.Equal("image/png", picture.Content.Headers.ContentType?.MediaType);
    }

    [Theory]
    [InlineData("/api/?ext&amount=0")]
    [InlineData("/api/?ext&amount=501")]
    [InlineData("/api/?ext&amount=lots")]
    public async Task An_amount_out_of_range_is_a_clear_error(string path)
    {
        await using var backend = await TestBackend.StartAsync(StoreKind.Sqlite);

        var (status, body) = await backend.SendAsync(new HttpRequestMessage(HttpMethod.Get, path));

        Assert.Equal(400, status);
        JsonAssert.Error(body, "invalid_request");
    }
}
