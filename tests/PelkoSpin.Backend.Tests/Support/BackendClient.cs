/*
 * Wraps an HttpClient with the sign-up and login requests that tests need, and hands back the
 * status and parsed body without judging them. NewPlayerAsync chains the usual path: sign up, log
 * in with the returned device identifier, and get a Session bound to this client.
 */
using System.Net.Http.Json;
using System.Text.Json;

namespace PelkoSpin.Backend.Tests.Support;

/// <summary>The main app's and the game's requests against one backend address: an instance, or a load balancer in front of several.</summary>
internal class BackendClient(HttpClient http)
{
    public HttpClient Http { get; } = http;

    /// <summary>
    /// The property names are sent as JSON keys, hence their snake_case spelling.
    /// </summary>
    public static object Profile(string email) => new
    {
        first_name = "Ana Maria",
        last_name = "Dela Cruz",
        email,
        birthday = "1990-04-21",
        gender = "F",
        country_code = "63",
        mobile_number = "9171234567",
        residence = "Quezon City",
    };

    public async Task<(int Status, JsonElement Body)> PostJsonAsync(string path, object body)
    {
        using var response = await Http.PostAsJsonAsync(path, body);
        return ((int)response.StatusCode, await ReadAsync(response));
    }

    public async Task<(int Status, JsonElement Body)> SendAsync(HttpRequestMessage request)
    {
        using var response = await Http.SendAsync(request);
        return ((int)response.StatusCode, await ReadAsync(response));
    }

    /// <summary>Signs up a new user through the main app's route and returns its device identifier.</summary>
    public async Task<string> SignUpAsync(string? email = null)
    {
        // The random part gives each call without an email an address of its own, so users do not
        // collide.
        var (_, body) = await PostJsonAsync("/main/signup", Profile(email ?? $"user-{Guid.NewGuid():N}@example.com"));
        return body.GetProperty("device_id").GetString()!;
    }

    /// <summary>
    /// A null deviceId leaves the header out altogether, and the header is added without validation
    /// so that malformed values can be sent too. The build number goes into both the query and a
    /// header.
    /// </summary>
    public async Task<(int Status, JsonElement Body)> LoginRawAsync(string? deviceId, string build = "45")
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, $"/spin/login-using-device-id?build_number={build}&version=1.0.0");
        if (deviceId is not null)
        {
            request.Headers.TryAddWithoutValidation("device_id", deviceId);
        }

        request.Headers.TryAddWithoutValidation("spin_version", build);
        return await SendAsync(request);
    }

    public async Task<Session> LoginAsync(string deviceId)
    {
        // The status is ignored here: a refused login surfaces as an exception when a property is
        // missing. Use LoginRawAsync to examine a refusal.
        var (_, body) = await LoginRawAsync(deviceId);
        return new Session(this, deviceId, body.GetProperty("spin_id").GetString()!, body.GetProperty("authentication").GetString()!);
    }

    public async Task<Session> NewPlayerAsync() => await LoginAsync(await SignUpAsync());

    private static async Task<JsonElement> ReadAsync(HttpResponseMessage response)
    {
        var text = await response.Content.ReadAsStringAsync();
        if (text.Length == 0)
        {
            // An empty body is not valid JSON, so it becomes a default element whose ValueKind is
            // Undefined.
            return default;
        }

        using var document = JsonDocument.Parse(text);
        // The clone outlives the document, which is disposed on return and would make its own
        // elements unusable.
        return document.RootElement.Clone();
    }
}
