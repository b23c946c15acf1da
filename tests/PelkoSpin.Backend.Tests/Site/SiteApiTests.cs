/*
 * Fetches the static pages from a running backend and checks that they arrive as HTML with the
 * expected main heading.
 */
using PelkoSpin.Backend.Tests.Support;

namespace PelkoSpin.Backend.Tests.Site;

public sealed class SiteApiTests
{
    [Theory]
    [InlineData("/faqs.html", "Frequently asked questions")]
    [InlineData("/terms-of-service.html", "Terms of service")]
    [InlineData("/privacy-policy.html", "Privacy policy")]
    [InlineData("/spin.html", "PELKO Spin")]
    public async Task The_pages_the_game_links_to_are_served_as_html(string path, string title)
    {
        await using var backend = await TestBackend.StartAsync(StoreKind.Sqlite);

        using var response = await backend.Http.GetAsync(path);
        var html = await response.Content.ReadAsStringAsync();

        Assert.True(response.IsSuccessStatusCode);
        // MediaType leaves out parameters such as the charset, so only the type itself is
        // compared.
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        Assert.Contains($"<h1>{title}</h1>", html);
    }
}
