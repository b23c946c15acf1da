using System.Net;
using System.Net.Sockets;

namespace PelkoSpin.Backend.Hosting;

/// <summary>
/// What is checked before the database is touched, so that a start that cannot serve stops with one clear
/// line and changes nothing: every address can be listened on, and the data folder can be written.
/// </summary>
internal static class StartChecks
{
    /// <summary>Binds each address for a moment (a port of 0 is left to the system); throws naming the first one that cannot be had.</summary>
    public static void CheckCanListen(IEnumerable<ListenAddress> addresses)
    {
        foreach (var address in addresses)
        {
            if (address.SocketPath is { } path)
            {
                CheckSocketPath(address, path);
                continue;
            }

            if (address.Port == 0)
            {
                continue;
            }

            var ips = address.BindAddresses();
            foreach (var ip in ips)
            {
                // Kestrel binds "localhost" on IPv6 where the machine has it, and goes on without it where not.
                CheckPort(address, ip, optional: ips.Count > 1 && ip.Equals(IPAddress.IPv6Loopback));
            }
        }
    }

    /// <summary>Makes sure a file can be written in <paramref name="directory"/>; throws naming the folder when it cannot.</summary>
    public static void CheckWritable(string directory)
    {
        var probe = Path.Combine(directory, $".write-check-{Environment.ProcessId}");
        try
        {
            using (File.Create(probe, 1, FileOptions.DeleteOnClose))
            {
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new BackendConfigurationException($"The data folder \"{directory}\" cannot be written: {exception.Message}");
        }
    }

    private static void CheckPort(ListenAddress address, IPAddress ip, bool optional)
    {
        using var socket = new Socket(ip.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        if (ip.Equals(IPAddress.IPv6Any))
        {
            socket.DualMode = true;
        }

        try
        {
            socket.Bind(new IPEndPoint(ip, address.Port));
        }
        catch (SocketException exception) when (optional && exception.SocketErrorCode != SocketError.AddressAlreadyInUse)
        {
            // No IPv6 loopback on this machine: Kestrel serves on IPv4 alone, and so can this address.
        }
        catch (SocketException exception)
        {
            var reason = exception.SocketErrorCode switch
            {
                SocketError.AddressAlreadyInUse => "the port is taken by another program",
                SocketError.AddressNotAvailable => "this machine has no such address",
                SocketError.AccessDenied => "this user may not listen on that port",
                _ => exception.Message,
            };
            throw new BackendConfigurationException($"Cannot listen on {address.Url}: {reason}.");
        }
    }

    private static void CheckSocketPath(ListenAddress address, string path)
    {
        var folder = Path.GetDirectoryName(path);
        if (folder is null || !Directory.Exists(folder))
        {
            throw new BackendConfigurationException($"Cannot listen on {address.Url}: the folder \"{folder}\" does not exist.");
        }

        if (File.Exists(path))
        {
            if ((File.GetAttributes(path) & FileAttributes.Directory) != 0 || !IsStaleSocket(path))
            {
                throw new BackendConfigurationException($"Cannot listen on {address.Url}: \"{path}\" is in use.");
            }

            // Left by a process that ended without removing it: nobody answers on it any more.
            File.Delete(path);
        }

        CheckWritable(folder);
    }

    /// <summary>Whether <paramref name="path"/> is a Unix socket that no process listens on.</summary>
    private static bool IsStaleSocket(string path)
    {
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return false;
        }
        catch (SocketException exception)
        {
            return exception.SocketErrorCode == SocketError.ConnectionRefused;
        }
    }
}
