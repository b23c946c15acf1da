using System.Globalization;

namespace PelkoSpin.Desktop.Device;

/// <summary>
/// The main app's checks of one sign-up field as it is typed, so each field shows its own problem beside
/// it before anything is sent; the backend checks the whole form again and has the last word.
/// </summary>
public static class SignUpChecks
{
    public const int MinimumPassword = 8;

    /// <summary>What is wrong with the value of the field named by its form key; null when it looks right.</summary>
    public static string? Problem(string key, string value)
    {
        var text = value.Trim();
        return key switch
        {
            "first_name" => Name(text, "first name"),
            "last_name" => Name(text, "last name"),
            "email" => IsEmail(text) ? null : "Please enter a valid e-mail address.",
            "birthday" => DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _)
                ? null
                : "Please enter your birthday as year-month-day, e.g. 1990-04-21.",
            "gender" => text is "M" or "F" ? null : "Please choose M or F.",
            "country_code" => IsCountryCode(text.TrimStart('+')) ? null : "Please enter 1 to 3 digits, without \"+\".",
            "mobile_number" => DigitCount(text) is >= 4 and <= 15 ? null : "Please enter a mobile number of 4 to 15 digits.",
            "residence" => text.Length > 0 ? null : "Please enter your city of residence.",
            "password" => value.Length >= MinimumPassword ? null : $"Please choose a password of at least {MinimumPassword} characters.",
            _ => throw new ArgumentOutOfRangeException(nameof(key), key, "No sign-up field has this key."),
        };
    }

    private static string? Name(string text, string label)
    {
        if (text.Length == 0)
        {
            return $"Please enter your {label}.";
        }

        return text.All(c => char.IsLetter(c) || c is ' ' or '-' or '\'' or '.')
            ? null
            : "Please use only letters, spaces, hyphens, apostrophes and periods.";
    }

    private static bool IsEmail(string text)
    {
        var at = text.IndexOf('@', StringComparison.Ordinal);
        var dot = text.LastIndexOf('.');
        return at > 0 && at == text.LastIndexOf('@') && dot > at + 1 && dot < text.Length - 2 && !text.Any(char.IsWhiteSpace);
    }

    private static bool IsCountryCode(string text)
        => text.Length is >= 1 and <= 3 && text.All(char.IsAsciiDigit) && text[0] != '0';

    /// <summary>The number of digits, or -1 when the text holds anything but digits and the usual separators.</summary>
    private static int DigitCount(string text)
        => text.All(c => char.IsAsciiDigit(c) || c is ' ' or '-' or '(' or ')') ? text.Count(char.IsAsciiDigit) : -1;
}
