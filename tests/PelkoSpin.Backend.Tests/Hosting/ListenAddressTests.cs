/*
 * Pins down which listen addresses ListenAddress accepts and how it splits them. TryParse reports
 * an unusable address by returning false, while ParseAll, which takes a whole semicolon-separated
 * list, throws a configuration exception.
 */
using PelkoSpin.Backend.Hosting;

namespace PelkoSpin.Backend.Tests.Hosting;

/// <summary>The addresses of <c>--urls</c>, read as Kestrel reads them before anything listens.</summary>
public sealed class ListenAddressTests
{
    /// <summary>
    /// Without a port, http falls back to 80. IPv6 hosts keep their brackets, port 0 is accepted,
    /// and a unix socket gives an empty host, port 0 and the path.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5080", "127.0.0.1", 5080, null)]
    [InlineData("http://localhost", "localhost", 80, null)]
    [InlineData("https://[::1]:8443", "[::1]", 8443, null)]
    [InlineData("http://*:0", "*", 0, null)]
    [InlineData("http://0.0.0.0:5080/", "0.0.0.0", 5080, null)]
    [InlineData("http://unix:/run/pelko/api.sock", "", 0, "/run/pelko/api.sock")]
    public void A_usable_address_is_read_into_its_host_port_or_socket(string url, string host, int port, string? socket)
    {
        Assert.True(ListenAddress.TryParse(url, out var address));
        Assert.Equal((host, port, socket), (address.Host, address.Port, address.SocketPath));
    }

    /// <summary>
    /// In order: no scheme, a foreign scheme, a port that is no number, a port above 65535, no
    /// host, and a socket path that is not absolute.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:5080")]
    [InlineData("tcp://127.0.0.1:5080")]
    [InlineData("http://127.0.0.1:http")]
    [InlineData("http://127.0.0.1:70000")]
    [InlineData("http://:5080")]
    [InlineData("http://unix:relative.sock")]
    public void An_address_Kestrel_cannot_listen_on_is_refused(string url) => Assert.False(ListenAddress.TryParse(url, out _));

    [Fact]
    public void A_list_with_an_unusable_address_names_it()
    {
        // The first address is usable, so the message has to single out the second.
        var failure = Assert.Throws<BackendConfigurationException>(() => ListenAddress.ParseAll("http://127.0.0.1:5080;ftp://files"));

        Assert.Contains("ftp://files", failure.Message, StringComparison.Ordinal);
    }
}
