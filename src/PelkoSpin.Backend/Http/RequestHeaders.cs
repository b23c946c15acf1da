namespace PelkoSpin.Backend.Http;

/// <summary>Header names the app sends, and a reader that refuses absent, repeated, blank or oversized values.</summary>
internal static class RequestHeaders
{
    public const string DeviceId = "device_id";
    public const string SpinId = "spin_id";
    public const string Authentication = "authentication";
    public const string WinningHash = "winning_reward_hash";
    public const string SpinVersion = "spin_version";

    public const int MaxValueLength = 256;

    public static string? Single(this HttpRequest request, string name, int maxLength = MaxValueLength)
    {
        if (!request.Headers.TryGetValue(name, out var values) || values.Count != 1)
        {
            return null;
        }

        var value = values[0];
        return string.IsNullOrWhiteSpace(value) || value.Length > maxLength ? null : value;
    }
}
