using System.Buffers;
using System.IO.Pipelines;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using PelkoSpin.Backend.Http;

namespace PelkoSpin.Backend.Hosting;

/// <summary>
/// Kestrel refuses a request it cannot parse (a NUL or 0xFF byte in a header, <c>%00</c> or raw non-ASCII
/// bytes in the path, a missing or second Host, conflicting Content-Length, HTTP/0.9, an unknown HTTP
/// version) before any middleware runs, and offers no way to shape that answer: it sends the status with an
/// empty body and closes the connection. This connection middleware watches what the connection sends and
/// gives exactly such an answer the JSON error body every other refusal has. It recognises Kestrel's
/// refusal by its form, one write holding a whole head with <c>Content-Length: 0</c>, <c>Connection: close</c>
/// and no content type, which no answer of the backend's own has.
/// </summary>
internal static class RejectionBodies
{
    public static void UseJsonRejections(this ListenOptions listen) =>
        listen.Use(next => async connection =>
        {
            var transport = connection.Transport;
            connection.Transport = new WatchedTransport(transport.Input, new RejectionWriter(transport.Output));
            try
            {
                await next(connection);
            }
            finally
            {
                connection.Transport = transport;
            }
        });

    /// <summary>The answer that replaces Kestrel's head with status <paramref name="status"/>; null for a head that is not a refusal.</summary>
    internal static byte[]? Rewrite(ReadOnlySpan<byte> head)
    {
        var length = head.IndexOf("\r\nContent-Length: 0\r\n"u8);
        if (head.Length is < 32 or > 1024
            || !head.StartsWith("HTTP/1.1 "u8)
            || head[9] is not ((byte)'4' or (byte)'5')
            || !head.EndsWith("\r\n\r\n"u8)
            || length < 0
            || head.IndexOf("\r\nConnection: close\r\n"u8) < 0
            || head.IndexOf("\r\nContent-Type:"u8) >= 0)
        {
            return null;
        }

        var status = ((head[9] - '0') * 100) + ((head[10] - '0') * 10) + (head[11] - '0');
        var body = JsonSerializer.SerializeToUtf8Bytes(new ErrorAnswer(ErrorFor(status)), BackendJson.Options);
        var contentHeaders = Encoding.ASCII.GetBytes($"\r\nContent-Type: application/json; charset=utf-8\r\nContent-Length: {body.Length}\r\n");
        return [.. head[..length], .. contentHeaders, .. head[(length + "\r\nContent-Length: 0\r\n"u8.Length)..], .. body];
    }

    private static readonly ApiError RequestTooSlow = new("request_timeout", "The request did not arrive in time.");

    private static ApiError ErrorFor(int status) => status switch
    {
        StatusCodes.Status408RequestTimeout => RequestTooSlow,
        StatusCodes.Status413PayloadTooLarge => ApiError.BodyTooLarge,
        StatusCodes.Status414UriTooLong => ApiError.AddressTooLong,
        StatusCodes.Status431RequestHeaderFieldsTooLarge => ApiError.HeadersTooLarge,
        StatusCodes.Status505HttpVersionNotsupported => ApiError.InvalidRequest("This HTTP version is not supported; use HTTP/1.1."),
        >= 500 => ApiError.ServerError,
        _ => ApiError.InvalidRequest("The request is not well-formed HTTP and could not be read."),
    };

    private sealed class WatchedTransport(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input => input;

        public PipeWriter Output => output;
    }

    /// <summary>
    /// Passes every write through unchanged, except a refusal's head, which it replaces with the head and body of
    /// the JSON error. Only the first bytes of each write are looked at, so answers pass at the usual cost.
    /// </summary>
    private sealed class RejectionWriter(PipeWriter inner) : PipeWriter
    {
        private Memory<byte> handedOut;

        public override bool CanGetUnflushedBytes => inner.CanGetUnflushedBytes;

        public override long UnflushedBytes => inner.UnflushedBytes;

        public override Memory<byte> GetMemory(int sizeHint = 0) => handedOut = inner.GetMemory(sizeHint);

        public override Span<byte> GetSpan(int sizeHint = 0) => (handedOut = inner.GetMemory(sizeHint)).Span;

        public override void Advance(int bytes)
        {
            var written = handedOut.Span[..Math.Min(bytes, handedOut.Length)];
            if (written.Length > 9 && written[9] is (byte)'4' or (byte)'5' && Rewrite(written) is { } answer)
            {
                inner.Write(answer);
                return;
            }

            inner.Advance(bytes);
        }

        public override ValueTask<FlushResult> FlushAsync(CancellationToken cancellationToken = default) => inner.FlushAsync(cancellationToken);

        public override void CancelPendingFlush() => inner.CancelPendingFlush();

        public override void Complete(Exception? exception = null) => inner.Complete(exception);

        public override ValueTask CompleteAsync(Exception? exception = null) => inner.CompleteAsync(exception);
    }
}
