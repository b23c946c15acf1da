using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace PelkoSpin.Backend.Hosting;

/// <summary>
/// A free loopback port taken before the backend starts, so that its address is known at once. Where
/// the system allows it the port is held by a listening socket that the backend then serves, so no other
/// program can take it in between; elsewhere the port is only chosen, and taken when the backend starts.
/// A backend started on it closes it when it stops.
/// </summary>
public sealed class LoopbackAddress : IDisposable
{
    private Socket? held;

    private LoopbackAddress(Socket? held, int port)
    {
        this.held = held;
        Port = port;
        BaseAddress = new Uri(string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{port}/"));
    }

    public int Port { get; }

    /// <summary>The backend's base address, ending in a slash.</summary>
    public Uri BaseAddress { get; }

    /// <summary>Takes a free loopback port.</summary>
    public static LoopbackAddress Reserve()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            var port = ((IPEndPoint)socket.LocalEndPoint!).Port;
            if (OperatingSystem.IsWindows())
            {
                // Kestrel cannot serve a socket it did not make here: the port is freed for it to bind.
                socket.Dispose();
                return new LoopbackAddress(null, port);
            }

            // Connections that come before the backend serves wait in the queue instead of being refused.
            socket.Listen(512);
            return new LoopbackAddress(socket, port);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>Makes Kestrel serve this address: the held socket, or the chosen port.</summary>
    internal void ListenOn(KestrelServerOptions kestrel)
    {
        if (held is { } socket)
        {
            // Kestrel serves the descriptor but does not close it: disposing this address does, once the backend has stopped.
            kestrel.ListenHandle((ulong)socket.SafeHandle.DangerousGetHandle());
            return;
        }

        kestrel.Listen(IPAddress.Loopback, Port);
    }

    /// <summary>Closes the held socket, so that the port is free again (after the backend serving it has stopped).</summary>
    public void Dispose() => Interlocked.Exchange(ref held, null)?.Dispose();
}
