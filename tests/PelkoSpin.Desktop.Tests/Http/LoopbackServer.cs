using System.Net;
using System.Net.Sockets;
using System.Text;

namespace PelkoSpin.Desktop.Tests.Http;

/// <summary>What a call to the loopback server carried: its request line and its headers as they crossed the socket.</summary>
internal sealed record ServerCall(string Method, string Target, IReadOnlyList<KeyValuePair<string, string>> Headers)
{
    public string? Header(string name)
        => Headers.Where(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Select(h => h.Value).FirstOrDefault();
}

/// <summary>
/// The answer the loopback server gives: a status and a body, sent with a length or chunked; a stalled
/// answer sends its head and then nothing until the server stops; an endless one repeats its body as chunks
/// until the client hangs up.
/// </summary>
internal sealed record ServerAnswer(int Status, byte[] Body, bool Chunked = false, bool Stalled = false, bool Endless = false)
{
    public static ServerAnswer Json(string body) => new(200, Encoding.UTF8.GetBytes(body));
}

/// <summary>
/// A real HTTP/1.1 server on a loopback port, so a call goes through the client's whole socket path
/// (header encoding included). One call per connection; it records every call and answers through
/// <see cref="Respond"/>.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly List<ServerCall> calls = [];
    private readonly Task accepting;

    public LoopbackServer()
    {
        listener.Start();
        Origin = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
        accepting = AcceptAsync();
    }

    public string Origin { get; }

    public Func<ServerCall, ServerAnswer> Respond { get; set; } = _ => ServerAnswer.Json("{}");

    public IReadOnlyList<ServerCall> Calls
    {
        get
        {
            lock (calls)
            {
                return calls.ToList();
            }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        try
        {
            accepting.GetAwaiter().GetResult();
        }
        catch (Exception exception) when (exception is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }

        stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            var client = await listener.AcceptTcpClientAsync(stop.Token);
            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var call = await ReadCallAsync(stream);
                if (call is null)
                {
                    return;
                }

                lock (calls)
                {
                    calls.Add(call);
                }

                await WriteAnswerAsync(stream, Respond(call));
            }
            catch (Exception exception) when (exception is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client gave up on the call (an answer it refused to read to the end).
            }
        }
    }

    private async Task<ServerCall?> ReadCallAsync(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (head.Count < 4 || !(head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await stream.ReadAsync(one, stop.Token) == 0)
            {
                return null;
            }

            head.Add(one[0]);
        }

        // Latin-1 keeps every byte the client sent visible as one character.
        var lines = Encoding.Latin1.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var requestLine = lines[0].Split(' ');
        var headers = lines.Skip(1)
            .Select(line => line.Split(':', 2))
            .Select(parts => new KeyValuePair<string, string>(parts[0], parts[1].Trim()))
            .ToList();
        var call = new ServerCall(requestLine[0], requestLine[1], headers);
        if (int.TryParse(call.Header("Content-Length"), out var length) && length > 0)
        {
            await stream.ReadExactlyAsync(new byte[length], stop.Token);
        }

        return call;
    }

    private async Task WriteAnswerAsync(NetworkStream stream, ServerAnswer answer)
    {
        var head = new StringBuilder()
            .Append("HTTP/1.1 ").Append(answer.Status).Append(answer.Status == 200 ? " OK" : " Answer").Append("\r\n")
            .Append("Content-Type: application/json; charset=utf-8\r\n")
            .Append("Connection: close\r\n")
            .Append(answer.Chunked || answer.Endless ? "Transfer-Encoding: chunked\r\n" : $"Content-Length: {answer.Body.Length}\r\n")
            .Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), stop.Token);
        if (answer.Stalled)
        {
            await Task.Delay(Timeout.Infinite, stop.Token);
        }

        while (answer.Endless)
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"{answer.Body.Length:X}\r\n"), stop.Token);
            await stream.WriteAsync(answer.Body, stop.Token);
            await stream.WriteAsync("\r\n"u8.ToArray(), stop.Token);
        }

        if (!answer.Chunked)
        {
            await stream.WriteAsync(answer.Body, stop.Token);
            return;
        }

        const int ChunkSize = 64 * 1024;
        for (var offset = 0; offset < answer.Body.Length; offset += ChunkSize)
        {
            var size = Math.Min(ChunkSize, answer.Body.Length - offset);
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"{size:X}\r\n"), stop.Token);
            await stream.WriteAsync(answer.Body.AsMemory(offset, size), stop.Token);
            await stream.WriteAsync("\r\n"u8.ToArray(), stop.Token);
        }

        await stream.WriteAsync("0\r\n\r\n"u8.ToArray(), stop.Token);
    }
}
