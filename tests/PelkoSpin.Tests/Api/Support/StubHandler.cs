using System.Net;
using System.Text;

namespace PelkoSpin.Tests.Api.Support;

/// <summary>What the stub server saw of one call.</summary>
internal sealed record SeenRequest(HttpMethod Method, Uri Uri, IReadOnlyList<KeyValuePair<string, string>> Headers, string Body)
{
    public string? Header(string name)
        => Headers.Where(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Select(h => h.Value).FirstOrDefault();

    public IReadOnlyList<string> HeaderNames => Headers.Select(h => h.Key).ToList();
}

/// <summary>
/// Stands in for the server behind the real HTTP client: records each call and answers it through
/// <see cref="Respond"/>, which may throw <see cref="HttpRequestException"/> to act as an unreachable host.
/// </summary>
internal sealed class StubHandler : HttpMessageHandler
{
    private readonly List<SeenRequest> seen = [];

    public Func<SeenRequest, HttpResponseMessage> Respond { get; set; } = _ => Answer(HttpStatusCode.OK, "{}");

    /// <summary>When set, every call waits on it before it is answered (to hold a call in flight).</summary>
    public Task? Gate { get; set; }

    /// <summary>When set, the task a call waits on before it is answered, chosen per call (null: none); it takes the place of <see cref="Gate"/>.</summary>
    public Func<SeenRequest, Task?>? GateFor { get; set; }

    public IReadOnlyList<SeenRequest> Seen
    {
        get
        {
            lock (seen)
            {
                return seen.ToList();
            }
        }
    }

    /// <summary>Blocks until <paramref name="count"/> calls have arrived (woken by each arrival); false after <paramref name="timeout"/>.</summary>
    public bool WaitForCalls(int count, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (seen)
        {
            while (seen.Count < count)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(seen, left))
                {
                    return seen.Count >= count;
                }
            }

            return true;
        }
    }

    /// <summary>Forgets the calls seen so far.</summary>
    public void Forget()
    {
        lock (seen)
        {
            seen.Clear();
        }
    }

    public static HttpResponseMessage Answer(HttpStatusCode status, string body)
        => new(status) { Content = new StringContent(body, Encoding.UTF8, "application/json") };

    public static HttpResponseMessage Answer(string body) => Answer(HttpStatusCode.OK, body);

    /// <summary>Answers every call with <paramref name="body"/> and status 200.</summary>
    public void AnswerWith(string body) => Respond = _ => Answer(body);

    public void AnswerWith(HttpStatusCode status, string body) => Respond = _ => Answer(status, body);

    public void Unreachable() => Respond = _ => throw new HttpRequestException("Connection refused (127.0.0.1:5080)");

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var headers = request.Headers.Select(h => new KeyValuePair<string, string>(h.Key, string.Join(",", h.Value))).ToList();
        var body = string.Empty;
        if (request.Content is not null)
        {
            headers.AddRange(request.Content.Headers
                .Where(h => h.Key != "Content-Length")
                .Select(h => new KeyValuePair<string, string>(h.Key, string.Join(",", h.Value))));
            body = await request.Content.ReadAsStringAsync(cancellationToken);
        }

        var call = new SeenRequest(request.Method, request.RequestUri!, headers, body);
        lock (seen)
        {
            seen.Add(call);
            Monitor.PulseAll(seen);
        }

        if ((GateFor is { } gateFor ? gateFor(call) : Gate) is { } gate)
        {
            await gate.WaitAsync(cancellationToken);
        }

        return Respond(call);
    }
}
