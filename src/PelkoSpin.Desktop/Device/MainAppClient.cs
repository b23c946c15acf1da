using System.Net.Http.Json;
using System.Text.Json;
using PelkoSpin.Desktop.Http;

namespace PelkoSpin.Desktop.Device;

/// <summary>
/// The main app's calls to the backend: sign-up and sign-in answer the text of the device file. An answer
/// larger than <paramref name="maxAnswerBytes"/> is refused as it arrives, and the client's timeout bounds
/// the whole call, the reading of the answer included.
/// </summary>
public sealed class MainAppClient(HttpClient http, Uri backend, int maxAnswerBytes)
{
    /// <summary>The answer of a sign-up or sign-in: the device file's text, or a message for the user.</summary>
    public sealed record Answer(string? DeviceFile, string? Problem);

    public Task<Answer> SignUpAsync(IReadOnlyDictionary<string, string> form, CancellationToken cancellationToken = default)
        => PostAsync("/main/signup", form, cancellationToken);

    public Task<Answer> SignInAsync(string email, string password, CancellationToken cancellationToken = default)
        => PostAsync("/main/signin", new Dictionary<string, string> { ["email"] = email, ["password"] = password }, cancellationToken);

    private async Task<Answer> PostAsync(string path, IReadOnlyDictionary<string, string> body, CancellationToken cancellationToken)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(http.Timeout);
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Post, new Uri(backend, path)) { Content = JsonContent.Create(body) };
            using var response = await http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            if (await CappedBody.ReadAsync(response.Content, maxAnswerBytes, timeout.Token).ConfigureAwait(false) is not { } text)
            {
                return new Answer(null, "The Pelko service sent an answer too large to read. Please try again later.");
            }

            return Decode(text) ?? new Answer(null, $"The Pelko service answered with an error (status {(int)response.StatusCode}). Please try again.");
        }
        catch (Exception exception) when (exception is HttpRequestException or OperationCanceledException or IOException)
        {
            return new Answer(null, "The Pelko service cannot be reached. Check your connection and try again.");
        }
    }

    /// <summary>The device file, or the error object's message; null when the answer is neither.</summary>
    private static Answer? Decode(string text)
    {
        try
        {
            using var json = JsonDocument.Parse(text);
            var root = json.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return null;
            }

            if (root.TryGetProperty("error", out var error) && error.ValueKind == JsonValueKind.Object)
            {
                var message = error.TryGetProperty("message", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString() : null;
                return new Answer(null, string.IsNullOrWhiteSpace(message) ? "The Pelko service refused the request." : message);
            }

            return root.TryGetProperty("device_file", out var file) && file.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(file.GetString())
                ? new Answer(file.GetString(), null)
                : null;
        }
        catch (Exception exception) when (exception is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: a text holding half a surrogate pair, which no string can carry.
            return null;
        }
    }
}
