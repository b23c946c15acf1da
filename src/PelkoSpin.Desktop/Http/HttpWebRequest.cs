using System.Net.Http.Headers;
using PelkoSpin.Platform;

namespace PelkoSpin.Desktop.Http;

/// <summary>
/// One call on the shared client. Headers are checked as they are set; the transfer runs on the
/// client's threads and records its outcome, which the main thread reads after <see cref="Completion"/>.
/// </summary>
internal sealed class HttpWebRequest : IWebRequest
{
    private readonly HttpClient client;
    private readonly int maxAnswerBytes;
    private readonly HttpRequestMessage message;
    // Holds no timer or wait handle, so it needs no disposal; cancelling it abandons a running transfer.
    private readonly CancellationTokenSource abandon = new();
    private byte[] body = [];
    private List<KeyValuePair<string, string>>? contentHeaders;
    private Task? completion;
    private bool disposed;

    public HttpWebRequest(HttpClient client, int maxAnswerBytes, WebMethod method, Uri uri)
    {
        this.client = client;
        this.maxAnswerBytes = maxAnswerBytes;
        message = new HttpRequestMessage(method == WebMethod.Post ? HttpMethod.Post : HttpMethod.Get, uri);
    }

    public Task Completion => completion ?? throw new InvalidOperationException("The call has not been sent.");

    public bool IsDone { get; private set; }

    public long StatusCode { get; private set; }

    public bool IsNetworkError { get; private set; }

    public bool IsHttpError { get; private set; }

    public string Text { get; private set; } = string.Empty;

    public string? Error { get; private set; }

    public void SetRequestHeader(string name, string? value)
    {
        ThrowIfSent();
        if (string.IsNullOrEmpty(name))
        {
            throw new ArgumentException("A header needs a name.", nameof(name));
        }

        // Refused here rather than sent as an empty header; the message names the header, never its value.
        if (value is null)
        {
            throw new ArgumentException($"The header '{name}' has no value.", nameof(value));
        }

        // The socket handler sends header values as ASCII and would fail the whole transfer over any other
        // character; refused here, the call still goes out without the header.
        if (!System.Text.Ascii.IsValid(value))
        {
            throw new ArgumentException($"The header '{name}' was refused: only ASCII characters can be sent.", nameof(value));
        }

        if (IsContentHeader(name))
        {
            CheckContentHeader(name, value);
            (contentHeaders ??= []).Add(new(name, value));
            return;
        }

        try
        {
            message.Headers.Add(name, value);
        }
        catch (FormatException)
        {
            throw new ArgumentException($"The header '{name}' was refused.", nameof(value));
        }
        catch (InvalidOperationException)
        {
            throw new ArgumentException($"The header '{name}' was refused.", nameof(name));
        }
    }

    public void SetBody(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ThrowIfSent();
        body = bytes;
    }

    public Task Send()
    {
        ThrowIfSent();
        ObjectDisposedException.ThrowIf(disposed, this);
        if (message.Method == HttpMethod.Post || contentHeaders is not null)
        {
            var content = new ByteArrayContent(body);
            foreach (var header in contentHeaders ?? [])
            {
                content.Headers.Remove(header.Key);
                content.Headers.TryAddWithoutValidation(header.Key, header.Value);
            }

            message.Content = content;
        }

        completion = RunAsync(abandon.Token);
        return completion;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        if (completion is null)
        {
            message.Dispose();
        }
        else
        {
            abandon.Cancel();
        }
    }

    private async Task RunAsync(CancellationToken abandoned)
    {
        // The client's own timeout ends with the answer's headers; this one also bounds reading the body.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(abandoned);
        timeout.CancelAfter(client.Timeout);
        var token = timeout.Token;
        try
        {
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            StatusCode = (long)response.StatusCode;
            IsHttpError = StatusCode >= 400;
            if (await CappedBody.ReadAsync(response.Content, maxAnswerBytes, token).ConfigureAwait(false) is not { } text)
            {
                // Too large to hold: the transfer failed, though the server did answer with this status.
                IsNetworkError = true;
                Error = $"The answer is larger than {maxAnswerBytes} bytes";
                IsDone = true;
                return;
            }

            Text = text;
            if (IsHttpError)
            {
                Error = $"HTTP/{response.Version} {StatusCode} {response.ReasonPhrase}";
            }

            IsDone = true;
        }
        catch (OperationCanceledException) when (abandoned.IsCancellationRequested)
        {
            Fail("Request aborted");
        }
        catch (OperationCanceledException)
        {
            // The timeout: no whole HTTP answer within the allowed time.
            Fail("Request timeout");
            IsDone = true;
        }
        catch (HttpRequestException exception)
        {
            Fail(exception.Message);
            IsDone = true;
        }
        catch (Exception exception) when (exception is IOException or ObjectDisposedException or InvalidOperationException or NotSupportedException)
        {
            Fail(exception.Message);
            IsDone = true;
        }
        finally
        {
            message.Dispose();
        }
    }

    private void Fail(string error)
    {
        StatusCode = 0;
        IsHttpError = false;
        IsNetworkError = true;
        Text = string.Empty;
        Error = error;
    }

    private void ThrowIfSent()
    {
        if (completion is not null)
        {
            throw new InvalidOperationException("The call has already been sent.");
        }
    }

    private static bool IsContentHeader(string name)
        => name.StartsWith("content-", StringComparison.OrdinalIgnoreCase);

    private static void CheckContentHeader(string name, string value)
    {
        using var probe = new ByteArrayContent([]);
        try
        {
            probe.Headers.Remove(name);
            probe.Headers.Add(name, value);
        }
        catch (Exception exception) when (exception is FormatException or InvalidOperationException)
        {
            throw new ArgumentException($"The header '{name}' was refused.", nameof(value));
        }
    }
}
