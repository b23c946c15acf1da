using System.ComponentModel.DataAnnotations;
using System.Security.Cryptography;
using System.Text;

namespace PelkoSpin.Backend.Hosting;

/// <summary>
/// Everything the backend reads from the "Backend" section besides the game rules. Each property is bound
/// from the key of its own name (<c>Backend:Limits:MaxBodyBytes</c>); <see cref="BackendSettingsValidator"/>
/// checks them once on start.
/// </summary>
internal sealed class BackendSettings
{
    public const string Section = "Backend";
    public const string DefaultUrl = "http://127.0.0.1:5080";

    /// <summary>Folder that holds the SQLite file; <c>--data DIR</c> overrides it.</summary>
    public string DataDirectory { get; set; } = "data";

    /// <summary>Npgsql connection string of a shared PostgreSQL database; null keeps the data in the SQLite file.</summary>
    public string? Postgres { get; set; }

    /// <summary>
    /// Most connections this instance's pool opens to PostgreSQL; requests beyond them wait for one. By default two
    /// per processor this process may use, 32 to 64: a connection spends most of a request waiting for the
    /// database, so even an instance on one processor keeps a few dozen busy.
    /// </summary>
    [Range(1, 256)]
    public int PostgresConnections { get; set; } = Math.Clamp(2 * Environment.ProcessorCount, 32, 64);

    /// <summary>Addresses, separated by commas, of proxies (a load balancer) whose X-Forwarded-For names the client; none trusts none.</summary>
    public string? TrustedProxies { get; set; }

    /// <summary>Text of the HMAC key that signs winning rewards, at least 32 characters.</summary>
    public string? SigningKey { get; set; }

    /// <summary>True when no key was configured and a random one lives only as long as this process.</summary>
    public bool SigningKeyIsEphemeral { get; internal set; }

    public OfferwallSettings Offerwall { get; set; } = new();

    /// <summary>Builds below this number are told to update.</summary>
    [Range(0, int.MaxValue)]
    public int MinimumBuildNumber { get; set; }

    /// <summary>The build a forced update points at; unset points at the minimum build (at least 1).</summary>
    [Range(1, int.MaxValue)]
    public int? LatestBuildNumber { get; set; }

    /// <summary>A device identifier to keep signed up on start (the app's development identifier); null for none.</summary>
    public string? DevelopmentDeviceId { get; set; }

    /// <summary>Address put in front of generated picture links; null uses the address the server listens on.</summary>
    public Uri? PublicBaseAddress { get; set; }

    public SessionSettings Sessions { get; set; } = new();

    public LimitSettings Limits { get; set; } = new();

    public SignInSettings SignIn { get; set; } = new();

    public RetentionSettings Retention { get; set; } = new();

    public MetricsSettings Metrics { get; set; } = new();

    /// <summary>How long a stopping backend gives the requests in flight, the store's last batch and its checkpoint.</summary>
    public TimeSpan ShutdownTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// How long a stopping backend goes on serving while it reports not ready, so that a load balancer's health
    /// checks take it out of rotation before it stops accepting connections; part of <see cref="ShutdownTimeout"/>.
    /// </summary>
    [Range(typeof(TimeSpan), "00:00:00", "01:00:00")]
    public TimeSpan ShutdownDrain { get; set; }

    /// <summary>How long a starting backend waits for a PostgreSQL database that does not answer yet before it gives up.</summary>
    [Range(typeof(TimeSpan), "00:00:00", "1.00:00:00")]
    public TimeSpan DatabaseWait { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>The build a forced update points at.</summary>
    public int ForcedUpdateBuild => LatestBuildNumber ?? Math.Max(MinimumBuildNumber, 1);

    /// <summary>Key of the HMAC that signs winning rewards.</summary>
    public byte[] SigningKeyBytes => Encoding.UTF8.GetBytes(SigningKey ?? string.Empty);

    /// <summary>Key of the session tokens' HMAC, derived from the signing key.</summary>
    public byte[] SessionKey => HMACSHA256.HashData(SigningKeyBytes, "pelko-spin session tokens"u8);

    /// <summary>Key shared with the offerwall network for its credit callback; null disables the callback.</summary>
    public byte[]? OfferwallKey => Offerwall.SharedKey is { } key ? Encoding.UTF8.GetBytes(key) : null;

    /// <summary>The trusted proxies' addresses (checked on start).</summary>
    public IReadOnlyList<System.Net.IPAddress> TrustedProxyAddresses() =>
        (TrustedProxies ?? string.Empty).Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(System.Net.IPAddress.Parse)
            .ToArray();

    /// <summary>Gives a backend without a configured key a random one for this run only.</summary>
    internal void UseEphemeralKeyIfUnset()
    {
        if (SigningKey is null)
        {
            SigningKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
            SigningKeyIsEphemeral = true;
        }
    }
}

internal sealed class OfferwallSettings
{
    /// <summary>Key shared with the offerwall network for its credit callback, at least 32 characters; null refuses every credit.</summary>
    public string? SharedKey { get; set; }
}

internal sealed class SessionSettings
{
    public TimeSpan Lifetime { get; set; } = TimeSpan.FromHours(24);

    public TimeSpan Overlap { get; set; } = TimeSpan.FromMinutes(2);
}

internal sealed class LimitSettings
{
    [Range(256, int.MaxValue)]
    public int MaxBodyBytes { get; set; } = 16 * 1024;

    /// <summary>Logins one device may make per minute; 0 for no limit.</summary>
    [Range(0, int.MaxValue)]
    public int LoginsPerDevicePerMinute { get; set; } = 30;

    /// <summary>Logins one client address may make per minute, over all its devices; 0 for no limit.</summary>
    [Range(0, int.MaxValue)]
    public int LoginsPerAddressPerMinute { get; set; } = 600;

    /// <summary>Main-app sign-ins one client address may make per minute; 0 for no limit.</summary>
    [Range(0, int.MaxValue)]
    public int SignInPerAddressPerMinute { get; set; } = 30;

    /// <summary>Main-app sign-ups one client address may make per minute; 0 for no limit.</summary>
    [Range(0, int.MaxValue)]
    public int SignUpPerAddressPerMinute { get; set; } = 10;
}

internal sealed class RetentionSettings
{
    /// <summary>Days that settled spins are kept before the retention job deletes them; 0 keeps them all.</summary>
    [Range(0, 36500)]
    public int SettledSpins { get; set; } = 90;

    /// <summary>How long settled spins are kept; zero keeps them all.</summary>
    public TimeSpan SettledSpinsKept => TimeSpan.FromDays(SettledSpins);
}

internal sealed class MetricsSettings
{
    /// <summary>Whether <c>/metrics</c> answers (Prometheus's text format).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>A port of its own for <c>/metrics</c>, which then answers there only; unset serves it beside the API.</summary>
    [Range(1, 65535)]
    public int? Port { get; set; }
}

internal sealed class SignInSettings
{
    /// <summary>Whether an account made without a password may sign in by its e-mail address alone.</summary>
    public bool AllowEmailOnly { get; set; }
}
