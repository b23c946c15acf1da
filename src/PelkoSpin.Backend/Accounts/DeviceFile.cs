using System.Text.Json;

namespace PelkoSpin.Backend.Accounts;

/// <summary>
/// The text the main app writes to the device file: a JSON object whose <c>generated</c> member carries
/// the device identifier between its first two underscores.
/// </summary>
internal static class DeviceFile
{
    public static string Text(string deviceId, DateTimeOffset issuedAt)
    {
        if (deviceId.Contains('_', StringComparison.Ordinal))
        {
            throw new ArgumentException("A device identifier must not contain an underscore.", nameof(deviceId));
        }

        var generated = $"pelko_{deviceId}_{issuedAt.ToUnixTimeSeconds()}";
        return JsonSerializer.Serialize(new Dictionary<string, string> { ["generated"] = generated });
    }
}
