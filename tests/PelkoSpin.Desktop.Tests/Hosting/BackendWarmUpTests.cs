/*
 * Runs `BackendWarmUp.ProbeAsync` against real loopback sockets and checks the boolean it returns.
 * The tests open a `TcpListener` on a free port, turn its endpoint into a base address, and either
 * answer with a canned status line, close the port, or stay silent until the probe is cancelled.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using PelkoSpin.Desktop.Hosting;

namespace PelkoSpin.Desktop.Tests.Hosting;

/// <summary>The first request to the embedded backend: ready only on a success answer, and never a fault.</summary>
public sealed class BackendWarmUpTests
{
    [Theory]
    [InlineData("HTTP/1.1 200 OK", true)]
    [InlineData("HTTP/1.1 503 Service Unavailable", false)]
    [InlineData("HTTP/1.1 404 Not Found", false)]
    public async Task Only_a_success_answer_from_the_readiness_probe_is_ready(string statusLine, bool ready)
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Started but not awaited: it waits for a connection that the probe below makes, so
        // awaiting it here would hang.
        var serving = AnswerOnceAsync(listener, statusLine);

        var answered = await BackendWarmUp.ProbeAsync(Address(listener), CancellationToken.None);

        Assert.Equal(ready, answered);
        Assert.Equal("GET /health HTTP/1.1", await serving);
    }

    [Fact]
    public async Task An_address_nobody_serves_is_not_ready()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Taken while the listener is active, because port 0 asks for a free port and the number
        // assigned is known from the bound socket.
        var address = Address(listener);
        listener.Stop();

        Assert.False(await BackendWarmUp.ProbeAsync(address, CancellationToken.None));
    }

    [Fact]
    public async Task A_probe_left_waiting_on_a_backend_that_never_answers_ends_when_cancelled()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        using var cancel = new CancellationTokenSource();
        var probe = BackendWarmUp.ProbeAsync(Address(listener), cancel.Token);
        // Accepting shows that the probe has connected, so the cancellation reaches it while it
        // waits for an answer.
        using var accepted = await listener.AcceptTcpClientAsync();

        cancel.Cancel();

        // The wait is bounded, so a probe that ignores its token fails the test with a timeout
        // instead of hanging the run.
        Assert.False(await probe.WaitAsync(TimeSpan.FromSeconds(10)));
    }

    private static Uri Address(TcpListener listener) => new($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");

    /// <summary>Answers one request with <paramref name="statusLine"/> and an empty body; returns the request's first line.</summary>
    private static async Task<string> AnswerOnceAsync(TcpListener listener, string statusLine)
    {
        using var client = await listener.AcceptTcpClientAsync();
        var stream = client.GetStream();
        using var reader = new StreamReader(stream, Encoding.ASCII, leaveOpen: true);
        var requestLine = await reader.ReadLineAsync() ?? string.Empty;
        // Reads past the request headers up to the blank line that ends them, or to the end of the
        // stream.
        while (!string.IsNullOrEmpty(await reader.ReadLineAsync()))
        {
        }

        await stream.WriteAsync(Encoding.ASCII.GetBytes($"{statusLine}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
        return requestLine;
    }
}
