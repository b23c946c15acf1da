using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace PelkoSpin.Backend.Hosting;

/// <summary>Everything the backend reads from configuration besides the game rules, checked once on start.</summary>
internal sealed class BackendSettings
{
    public const string Section = "Backend";
    public const string DefaultUrl = "http://127.0.0.1:5080";

    /// <summary>Folder that holds the SQLite file (<c>--data DIR</c>).</summary>
    public required string DataDirectory { get; init; }

    /// <summary>Npgsql connection string of a shared PostgreSQL database; null keeps the data in the SQLite file.</summary>
    public required string? PostgresConnectionString { get; init; }

    /// <summary>Connections (each with a worker thread) this instance keeps to PostgreSQL.</summary>
    public required int PostgresConnections { get; init; }

    /// <summary>Addresses of proxies (a load balancer) whose X-Forwarded-For names the client; empty trusts none.</summary>
    public required IReadOnlyList<System.Net.IPAddress> TrustedProxies { get; init; }

    /// <summary>Key of the HMAC that signs winning rewards.</summary>
    public required byte[] SigningKey { get; init; }

    /// <summary>Key of the session tokens' HMAC, derived from the signing key.</summary>
    public byte[] SessionKey => HMACSHA256.HashData(SigningKey, "pelko-spin session tokens"u8);

    /// <summary>True when no key was configured and a random one lives only as long as this process.</summary>
    public required bool SigningKeyIsEphemeral { get; init; }

    /// <summary>Key shared with the offerwall network for its credit callback; null disables the callback.</summary>
    public required byte[]? OfferwallKey { get; init; }

    /// <summary>Builds below this number are told to update.</summary>
    public required int MinimumBuildNumber { get; init; }

    /// <summary>The build a forced update points at.</summary>
    public required int LatestBuildNumber { get; init; }

    /// <summary>A device identifier to keep signed up on start (the app's development identifier); null for none.</summary>
    public required string? DevelopmentDeviceId { get; init; }

    /// <summary>Address put in front of generated picture links; null uses the address the server listens on.</summary>
    public required Uri? PublicBaseAddress { get; init; }

    public required TimeSpan SessionLifetime { get; init; }

    public required TimeSpan SessionOverlap { get; init; }

    public required int MaxBodyBytes { get; init; }

    /// <summary>Whether an account made without a password may sign in by its e-mail address alone.</summary>
    public required bool AllowEmailOnlySignIn { get; init; }

    /// <summary>Logins one device may make per minute; 0 for no limit.</summary>
    public required int LoginsPerDevicePerMinute { get; init; }

    /// <summary>Logins one client address may make per minute, over all its devices; 0 for no limit.</summary>
    public required int LoginsPerAddressPerMinute { get; init; }

    /// <summary>Main-app sign-ins one client address may make per minute; 0 for no limit.</summary>
    public required int SignInsPerAddressPerMinute { get; init; }

    public static BackendSettings Read(IConfiguration configuration, bool allowEphemeralKey)
    {
        var section = configuration.GetSection(Section);
        var dataDirectory = configuration["data"] ?? section["DataDirectory"] ?? "data";

        var signingKeyText = section["SigningKey"];
        byte[] signingKey;
        var ephemeral = false;
        if (!string.IsNullOrWhiteSpace(signingKeyText))
        {
            signingKey = KeyBytes(signingKeyText, "Backend:SigningKey");
        }
        else if (allowEphemeralKey)
        {
            signingKey = RandomNumberGenerator.GetBytes(32);
            ephemeral = true;
        }
        else
        {
            throw new BackendConfigurationException(
                "Backend:SigningKey is not set. Set it (at least 32 characters) through the environment variable " +
                "Backend__SigningKey or the command line; outside development the backend does not start without it.");
        }

        var offerwallText = section["Offerwall:SharedKey"];
        var offerwallKey = string.IsNullOrWhiteSpace(offerwallText) ? null : KeyBytes(offerwallText, "Backend:Offerwall:SharedKey");

        var minimumBuild = Int(section, "MinimumBuildNumber", 0, min: 0);
        var latestBuild = Int(section, "LatestBuildNumber", Math.Max(minimumBuild, 1), min: 1);
        if (latestBuild < minimumBuild)
        {
            throw new BackendConfigurationException("Backend:LatestBuildNumber must not be below Backend:MinimumBuildNumber.");
        }

        var developmentDeviceId = section["DevelopmentDeviceId"];
        if (!string.IsNullOrWhiteSpace(developmentDeviceId) && !Accounts.DeviceIdentifiers.IsWellFormed(developmentDeviceId))
        {
            throw new BackendConfigurationException(
                "Backend:DevelopmentDeviceId must be 16 to 64 lowercase hexadecimal digits.");
        }

        Uri? publicBase = null;
        var publicBaseText = section["PublicBaseAddress"];
        if (!string.IsNullOrWhiteSpace(publicBaseText) &&
            (!Uri.TryCreate(publicBaseText, UriKind.Absolute, out publicBase) || (publicBase.Scheme != Uri.UriSchemeHttp && publicBase.Scheme != Uri.UriSchemeHttps)))
        {
            throw new BackendConfigurationException("Backend:PublicBaseAddress must be an absolute http or https address.");
        }

        return new BackendSettings
        {
            DataDirectory = dataDirectory,
            PostgresConnectionString = string.IsNullOrWhiteSpace(section["Postgres"]) ? null : section["Postgres"],
            PostgresConnections = Int(section, "PostgresConnections", 16, min: 1, max: 256),
            TrustedProxies = Addresses(section, "TrustedProxies"),
            SigningKey = signingKey,
            SigningKeyIsEphemeral = ephemeral,
            OfferwallKey = offerwallKey,
            MinimumBuildNumber = minimumBuild,
            LatestBuildNumber = latestBuild,
            DevelopmentDeviceId = string.IsNullOrWhiteSpace(developmentDeviceId) ? null : developmentDeviceId,
            PublicBaseAddress = publicBase,
            SessionLifetime = Span(section, "Sessions:Lifetime", TimeSpan.FromHours(24)),
            SessionOverlap = Span(section, "Sessions:Overlap", TimeSpan.FromMinutes(2)),
            MaxBodyBytes = Int(section, "Limits:MaxBodyBytes", 16 * 1024, min: 256),
            AllowEmailOnlySignIn = Bool(section, "SignIn:AllowEmailOnly"),
            LoginsPerDevicePerMinute = Int(section, "Limits:LoginsPerDevicePerMinute", 30, min: 0),
            LoginsPerAddressPerMinute = Int(section, "Limits:LoginsPerAddressPerMinute", 600, min: 0),
            SignInsPerAddressPerMinute = Int(section, "Limits:SignInPerAddressPerMinute", 30, min: 0),
        };
    }

    private static System.Net.IPAddress[] Addresses(IConfigurationSection section, string key)
    {
        var text = section[key];
        if (string.IsNullOrWhiteSpace(text))
        {
            return [];
        }

        return text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(part => System.Net.IPAddress.TryParse(part, out var address)
                ? address
                : throw new BackendConfigurationException($"{section.Path}:{key} must list IP addresses separated by commas; \"{part}\" is not one."))
            .ToArray();
    }

    private static byte[] KeyBytes(string text, string name)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        if (bytes.Length < 32)
        {
            throw new BackendConfigurationException($"{name} must be at least 32 characters long.");
        }

        return bytes;
    }

    internal static int Int(IConfigurationSection section, string key, int fallback, int min, int max = int.MaxValue)
    {
        var text = section[key];
        if (string.IsNullOrWhiteSpace(text))
        {
            return fallback;
        }

        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
        {
            throw new BackendConfigurationException($"{section.Path}:{key} must be a whole number from {min} to {max}; it is \"{text}\".");
        }

        return value;
    }

    internal static bool Bool(IConfigurationSection section, string key)
    {
        var text = section[key];
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        return bool.TryParse(text, out var value)
            ? value
            : throw new BackendConfigurationException($"{section.Path}:{key} must be true or false; it is \"{text}\".");
    }

    internal static TimeSpan Span(IConfigurationSection section, string key, TimeSpan fallback)
    {
        var text = section[key];
        if (string.IsNullOrWhiteSpace(text))
        {
            return fallback;
        }

        if (!TimeSpan.TryParse(text, CultureInfo.InvariantCulture, out var value) || value <= TimeSpan.Zero)
        {
            throw new BackendConfigurationException($"{section.Path}:{key} must be a positive time span such as 01:00:00; it is \"{text}\".");
        }

        return value;
    }
}
