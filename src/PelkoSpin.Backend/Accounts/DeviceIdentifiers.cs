using System.Security.Cryptography;
using PelkoSpin.Backend.Game;

namespace PelkoSpin.Backend.Accounts;

/// <summary>Random identifiers the backend hands out: device identifiers, spin identifiers and picture ids.</summary>
internal static class DeviceIdentifiers
{
    /// <summary>A new device identifier: 32 lowercase hexadecimal digits (it carries no underscore, so the device file's rule finds it whole).</summary>
    public static string NewDeviceId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>A new spin identifier, the user's public id towards the app and the offerwall.</summary>
    public static string NewSpinId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));

    /// <summary>A 15-digit numeric id under which the picture host serves the user's profile picture.</summary>
    public static string NewPictureId(NumberSource source)
    {
        Span<char> digits = stackalloc char[15];
        digits[0] = (char)('1' + source.Next(9));
        for (var i = 1; i < digits.Length; i++)
        {
            digits[i] = (char)('0' + source.Next(10));
        }

        return new string(digits);
    }

    public static bool IsWellFormed(string deviceId) =>
        deviceId.Length is >= 16 and <= 64 && deviceId.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f');
}
