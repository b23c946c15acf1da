using System.Globalization;
using System.Text;
using System.Text.Json;
using PelkoSpin.Backend.Http;

namespace PelkoSpin.Backend.Accounts;

/// <summary>A validated main-app sign-up: the profile the login answer later carries.</summary>
internal sealed record SignUpForm(
    string FirstName,
    string LastName,
    string Email,
    string Birthday,
    string Gender,
    string CountryCode,
    string MobileNumber,
    string Residence,
    string? Password)
{
    public const int MinimumAge = 13;

    /// <summary>Checks every field; the first problem found becomes the error the main app shows.</summary>
    public static (SignUpForm? Form, ApiError? Error) Parse(JsonElement body, DateOnly today)
    {
        if (Name(body, "first_name", "first name") is { } firstNameError)
        {
            return (null, firstNameError);
        }

        if (Name(body, "last_name", "last name") is { } lastNameError)
        {
            return (null, lastNameError);
        }

        var email = NormalizeEmail(body.String("email"));
        if (email is null)
        {
            return (null, ApiError.InvalidField("Please enter a valid e-mail address."));
        }

        var birthdayText = body.String("birthday")?.Trim();
        if (!DateOnly.TryParseExact(birthdayText, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var birthday))
        {
            return (null, ApiError.InvalidField("Please enter your birthday as year-month-day, for example 1990-04-21."));
        }

        if (birthday > today.AddYears(-MinimumAge) || birthday < today.AddYears(-120))
        {
            return (null, ApiError.InvalidField($"You must be at least {MinimumAge} years old to sign up."));
        }

        var gender = body.String("gender")?.Trim();
        if (gender is not ("M" or "F"))
        {
            return (null, ApiError.InvalidField("Please choose a gender: M or F."));
        }

        var countryCode = body.String("country_code")?.Trim().TrimStart('+');
        if (countryCode is null || countryCode.Length is < 1 or > 3 || !countryCode.All(char.IsAsciiDigit) || countryCode[0] == '0')
        {
            return (null, ApiError.InvalidField("Please enter your country calling code, 1 to 3 digits without \"+\"."));
        }

        var mobile = Digits(body.String("mobile_number"));
        if (mobile is null || mobile.Length is < 4 or > 15)
        {
            return (null, ApiError.InvalidField("Please enter a mobile number of 4 to 15 digits."));
        }

        var residence = body.String("residence")?.Trim();
        if (string.IsNullOrEmpty(residence) || residence.Length > 200 || residence.Any(char.IsControl))
        {
            return (null, ApiError.InvalidField("Please enter where you live (up to 200 characters)."));
        }

        var password = body.String("password");
        if (password is not null && password.Length is < 8 or > 128)
        {
            return (null, ApiError.InvalidField("A password must be 8 to 128 characters long."));
        }

        return (new SignUpForm(
            body.String("first_name")!.Trim(),
            body.String("last_name")!.Trim(),
            email,
            birthday.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
            gender,
            countryCode,
            mobile,
            residence,
            password), null);
    }

    /// <summary>
    /// An e-mail address of plausible form in the one spelling it is stored and compared in: trimmed,
    /// Unicode-normalised (NFKC) and case-folded, so that addresses that look the same are the same; null
    /// for anything else, including an address holding invisible format or direction characters.
    /// </summary>
    public static string? NormalizeEmail(string? text)
    {
        var email = Canonical(text);
        if (string.IsNullOrEmpty(email) || email.Length > 254 || email.Any(c => char.IsWhiteSpace(c) || char.IsControl(c) || IsInvisible(c)))
        {
            return null;
        }

        var at = email.IndexOf('@', StringComparison.Ordinal);
        if (at <= 0 || at != email.LastIndexOf('@') || at > 64)
        {
            return null;
        }

        var domain = email[(at + 1)..];
        var dot = domain.LastIndexOf('.');
        return dot > 0 && dot < domain.Length - 2 && !domain.Contains("..", StringComparison.Ordinal) ? email : null;
    }

    /// <summary>Whether this process has the Unicode data NFKC needs; a process in invariant globalization mode has not.</summary>
    private static readonly bool CanNormalize = "\uFF41".Normalize(NormalizationForm.FormKC) == "a";

    /// <summary>
    /// NFKC, then a case fold (upper then lower case, which also joins letters with several lower-case forms),
    /// then NFKC again since folding may undo it; null for text that is not valid Unicode.
    /// </summary>
    private static string? Canonical(string? text)
    {
        if (!CanNormalize && text is not null && !Ascii.IsValid(text))
        {
            // Without Unicode data (a host program in invariant globalization mode) lookalikes could not be
            // told apart, so only plain ASCII addresses are taken.
            return null;
        }

        try
        {
            var composed = text?.Trim().Normalize(NormalizationForm.FormKC);
            return composed?.ToUpperInvariant().ToLowerInvariant().Normalize(NormalizationForm.FormKC);
        }
        catch (ArgumentException)
        {
            // Half a surrogate pair cannot be normalised.
            return null;
        }
    }

    /// <summary>Format characters (zero-width spaces and joiners, direction marks and overrides, ...), which show nothing.</summary>
    private static bool IsInvisible(char c) => char.GetUnicodeCategory(c) == UnicodeCategory.Format;

    private static ApiError? Name(JsonElement body, string key, string label)
    {
        var name = body.String(key)?.Trim();
        if (string.IsNullOrEmpty(name) || name.Length > 50)
        {
            return ApiError.InvalidField($"Please enter your {label} (up to 50 characters).");
        }

        return name.All(c => char.IsLetter(c) || c is ' ' or '-' or '\'' or '.')
            ? null
            : ApiError.InvalidField($"Your {label} may hold only letters, spaces, hyphens, apostrophes and periods.");
    }

    private static string? Digits(string? text)
    {
        if (text is null)
        {
            return null;
        }

        var kept = text.Where(c => c is not (' ' or '-' or '(' or ')')).ToArray();
        return kept.Length > 0 && kept.All(char.IsAsciiDigit) ? new string(kept) : null;
    }
}
