using System.Net;
using System.Net.Sockets;

namespace PelkoSpin.Backend.Hosting;

/// <summary>One address of <c>--urls</c> as Kestrel reads it: a scheme with a host and port, or a Unix socket's path.</summary>
internal readonly record struct ListenAddress(string Url, string Scheme, string Host, int Port, string? SocketPath)
{
    private const string UnixPrefix = "unix:";

    public bool IsUnixSocket => SocketPath is not null;

    /// <summary>Reads the addresses of a <c>--urls</c> value (separated by semicolons).</summary>
    public static IReadOnlyList<ListenAddress> ParseAll(string urls)
    {
        var parts = urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (parts.Length == 0)
        {
            throw new BackendConfigurationException("--urls names no address; give one such as http://127.0.0.1:5080.");
        }

        return parts.Select(part => TryParse(part, out var address)
            ? address
            : throw new BackendConfigurationException(
                $"--urls \"{part}\" is not an address to listen on; use http://HOST:PORT or http://unix:/PATH.")).ToArray();
    }

    public static bool TryParse(string url, out ListenAddress address)
    {
        address = default;
        var separator = url.IndexOf("://", StringComparison.Ordinal);
        if (separator <= 0)
        {
            return false;
        }

        var scheme = url[..separator].ToLowerInvariant();
        if (scheme is not ("http" or "https"))
        {
            return false;
        }

        var rest = url[(separator + 3)..];
        if (rest.StartsWith(UnixPrefix, StringComparison.OrdinalIgnoreCase))
        {
            var path = rest[UnixPrefix.Length..];
            if (!Path.IsPathFullyQualified(path))
            {
                return false;
            }

            address = new ListenAddress(url, scheme, string.Empty, 0, path);
            return true;
        }

        var slash = rest.IndexOf('/', StringComparison.Ordinal);
        var authority = slash < 0 ? rest : rest[..slash];
        var colon = authority.LastIndexOf(':');
        var hasPort = colon >= 0 && !authority.EndsWith(']');
        var hostPart = hasPort ? authority[..colon] : authority;
        var port = scheme == "https" ? 443 : 80;
        if (hasPort &&
            !int.TryParse(authority[(colon + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out port))
        {
            return false;
        }

        if (hostPart.Length == 0 || port is < 0 or > 65535)
        {
            return false;
        }

        address = new ListenAddress(url, scheme, hostPart, port, null);
        return true;
    }

    /// <summary>The local IP addresses Kestrel binds for this host: one literal, loopback for localhost, every address otherwise.</summary>
    public IReadOnlyList<IPAddress> BindAddresses()
    {
        var host = Host.Trim('[', ']');
        if (IPAddress.TryParse(host, out var literal))
        {
            return [literal];
        }

        return string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)
            ? Socket.OSSupportsIPv6 ? [IPAddress.Loopback, IPAddress.IPv6Loopback] : [IPAddress.Loopback]
            : Socket.OSSupportsIPv6 ? [IPAddress.IPv6Any] : [IPAddress.Any];
    }
}
