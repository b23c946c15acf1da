/*
 * Checks the answers to requests that Kestrel refuses before the application sees them: they must
 * carry the same JSON error as the application's own refusals. HttpClient would not send such
 * malformed requests, so SendRawAsync writes the bytes to a TCP socket and reads until the server
 * closes the connection. The last theory calls RejectionBodies.Rewrite directly with bytes it must
 * leave alone, where null means no rewriting.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using PelkoSpin.Backend.Hosting;
using PelkoSpin.Backend.Tests.Support;

namespace PelkoSpin.Backend.Tests.Hosting;

public sealed class KestrelRejectionTests
{
    public static TheoryData<string, string, int, string> Requests => new()
    {
        { "NUL in a header", "GET /health HTTP/1.1\r\nHost: a\r\nX-Note: a\0b\r\n\r\n", 400, "invalid_request" },
        { "0xFF in a header", "GET /health HTTP/1.1\r\nHost: a\r\nX-Note: a\u00ffb\r\n\r\n", 400, "invalid_request" },
        { "%00 in the path", "GET /he%00alth HTTP/1.1\r\nHost: a\r\n\r\n", 400, "invalid_request" },
        { "raw non-ASCII in the path", "GET /h\u00c3\u00a9alth HTTP/1.1\r\nHost: a\r\n\r\n", 400, "invalid_request" },
        { "no Host", "GET /health HTTP/1.1\r\n\r\n", 400, "invalid_request" },
        { "two Hosts", "GET /health HTTP/1.1\r\nHost: a\r\nHost: b\r\n\r\n", 400, "invalid_request" },
        { "conflicting Content-Length", "POST /main/signin HTTP/1.1\r\nHost: a\r\nContent-Length: 2\r\nContent-Length: 3\r\n\r\n{}", 400, "invalid_request" },
        { "HTTP/0.9", "GET /health\r\n\r\n", 400, "invalid_request" },
        { "an unknown HTTP version", "GET /health HTTP/1.7\r\nHost: a\r\n\r\n", 505, "invalid_request" },
        { "a header past the server's own limit", "GET /health HTTP/1.1\r\nHost: a\r\nX-Big: " + new string('a', 40 * 1024) + "\r\n\r\n", 431, "headers_too_large" },
        { "an address past the server's own limit", "GET /" + new string('a', 20 * 1024) + " HTTP/1.1\r\nHost: a\r\n\r\n", 414, "uri_too_long" },
        { "not HTTP at all", "\u0016\u0003\u0001\u0000\u00a5\u0001\u0000\u0000\u00a1\u0003\u0003\r\n\r\n", 400, "invalid_request" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task A_request_kestrel_refuses_itself_is_answered_with_the_json_error(string fault, string request, int status, string code)
    {
        await using var backend = await TestBackend.StartAsync(StoreKind.Sqlite);

        var answer = await SendRawAsync(backend, request);

        Assert.True(answer.StartsWith($"HTTP/1.1 {status} ", StringComparison.Ordinal), $"{fault}: {answer}");
        Assert.Contains("\r\nContent-Type: application/json; charset=utf-8\r\n", answer, StringComparison.Ordinal);
        // The body starts four characters after the index of the blank line, past its \r\n\r\n.
        var body = answer[(answer.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..];
        // Single makes a missing or repeated Content-Length fail the test. As the answer was
        // decoded as Latin-1, the character count of the body equals its byte count and can be
        // compared with the header.
        var length = int.Parse(answer.Split("\r\n").Single(h => h.StartsWith("Content-Length: ", StringComparison.Ordinal))["Content-Length: ".Length..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(length, Encoding.Latin1.GetByteCount(body));
        using var json = JsonDocument.Parse(body);
        JsonAssert.Error(json.RootElement, code);
    }

    [Fact]
    public async Task A_refused_request_after_good_ones_on_the_same_connection_still_gets_the_json_error_and_the_good_answers_are_untouched()
    {
        await using var backend = await TestBackend.StartAsync(StoreKind.Sqlite);

        // Both requests go out in one write, so the second, with its two Host headers, is refused
        // on a connection that has already served a good one.
        var answer = await SendRawAsync(backend, "GET /health HTTP/1.1\r\nHost: a\r\n\r\nGET /health HTTP/1.1\r\nHost: a\r\nHost: b\r\n\r\n");

        Assert.StartsWith("HTTP/1.1 200 OK\r\n", answer, StringComparison.Ordinal);
        Assert.Contains("{\"status\":\"ok\",\"database\":\"reachable\"}", answer, StringComparison.Ordinal);
        Assert.Contains("HTTP/1.1 400 Bad Request\r\nContent-Type: application/json; charset=utf-8\r\n", answer, StringComparison.Ordinal);
        // The two closing braces end the nested error object, so nothing may follow the rewritten
        // body.
        Assert.EndsWith("}}", answer, StringComparison.Ordinal);
    }

    /// <summary>
    /// The cases vary what could be mistaken for a bare refusal: a 405 without a length, an empty
    /// 200 that closes, an empty 400 that does not close, a 400 with bytes after its headers, and a
    /// body that merely contains a status line.
    /// </summary>
    [Theory]
    [InlineData("HTTP/1.1 405 Method Not Allowed\r\nContent-Type: application/json; charset=utf-8\r\nDate: x\r\nAllow: POST\r\n\r\n")]
    [InlineData("HTTP/1.1 200 OK\r\nContent-Length: 0\r\nConnection: close\r\nDate: x\r\n\r\n")]
    [InlineData("HTTP/1.1 400 Bad Request\r\nContent-Length: 0\r\nDate: x\r\n\r\n")]
    [InlineData("HTTP/1.1 400 Bad Request\r\nContent-Length: 0\r\nConnection: close\r\nDate: x\r\n\r\n{\"a\":1}")]
    [InlineData("{\"error\":{\"code\":\"HTTP/1.1 400 \"}}")]
    public void An_answer_of_the_backend_s_own_passes_unchanged(string written)
    {
        Assert.Null(RejectionBodies.Rewrite(Encoding.ASCII.GetBytes(written)));
    }

    /// <summary>
    /// Returns everything received on the connection, which may hold several answers. A receive of
    /// 0 bytes marks the server's close; if the server kept the connection open, the 30-second
    /// timeout would cancel the read and fail the test.
    /// </summary>
    private static async Task<string> SendRawAsync(TestBackend backend, string request)
    {
        using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync(backend.Http.BaseAddress!.Host, backend.Http.BaseAddress.Port);
        await socket.SendAsync(Encoding.Latin1.GetBytes(request));
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var answer = new List<byte>();
        var buffer = new byte[4096];
        int read;
        while ((read = await socket.ReceiveAsync(buffer, timeout.Token)) > 0)
        {
            // The bytes are copied out because the next receive overwrites the same buffer.
            answer.AddRange(buffer.AsSpan(0, read).ToArray());
        }

        return Encoding.Latin1.GetString([.. answer]);
    }
}
