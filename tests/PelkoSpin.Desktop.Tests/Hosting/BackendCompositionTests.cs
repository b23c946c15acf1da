using Microsoft.Extensions.Configuration;
using PelkoSpin.Desktop.Hosting;

namespace PelkoSpin.Desktop.Tests.Hosting;

public sealed class BackendCompositionTests
{
    [Fact]
    public void The_backend_serves_every_build_type_the_site_and_the_hosts_not_set_on_their_own()
    {
        var configuration = new ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string?> { ["PelkoSpin:GraphHost"] = "https://graph.example" })
            .Build();

        var settings = BackendComposition.AddressSettings(configuration, "http://127.0.0.1:4000");

        Assert.Equal(
            new Dictionary<string, string?>
            {
                ["PelkoSpin:Backend:Development"] = "http://127.0.0.1:4000",
                ["PelkoSpin:Backend:Staging"] = "http://127.0.0.1:4000",
                ["PelkoSpin:Backend:Production"] = "http://127.0.0.1:4000",
                ["PelkoSpin:RandomPeopleHost"] = "http://127.0.0.1:4000",
                ["PelkoSpin:ProductSite"] = "http://127.0.0.1:4000",
            },
            settings);
    }
}
