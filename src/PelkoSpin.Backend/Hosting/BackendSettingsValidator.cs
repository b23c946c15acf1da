using System.Text;
using PelkoSpin.Settings;

namespace PelkoSpin.Backend.Hosting;

/// <summary>The backend settings' own rules, beyond each value's kind and range.</summary>
internal sealed class BackendSettingsValidator() : SettingsValidator<BackendSettings>(BackendSettings.Section)
{
    public const string MissingKey =
        "Backend:SigningKey is not set. Set it (at least 32 characters) through the environment variable " +
        "Backend__SigningKey or the command line; outside development the backend does not start without it";

    protected override string? Rules(BackendSettings settings)
    {
        if (settings.SigningKey is null)
        {
            return MissingKey;
        }

        if (Encoding.UTF8.GetByteCount(settings.SigningKey) < 32)
        {
            return "Backend:SigningKey must be at least 32 characters long";
        }

        if (settings.Offerwall.SharedKey is { } offerwall && Encoding.UTF8.GetByteCount(offerwall) < 32)
        {
            return "Backend:Offerwall:SharedKey must be at least 32 characters long";
        }

        if (settings.LatestBuildNumber < settings.MinimumBuildNumber)
        {
            return "Backend:LatestBuildNumber must not be below Backend:MinimumBuildNumber";
        }

        if (settings.DevelopmentDeviceId is { } device && !Accounts.DeviceIdentifiers.IsWellFormed(device))
        {
            return "Backend:DevelopmentDeviceId must be 16 to 64 lowercase hexadecimal digits";
        }

        if (settings.PublicBaseAddress is { } address
            && (!address.IsAbsoluteUri || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps)))
        {
            return "Backend:PublicBaseAddress must be an absolute http or https address";
        }

        if (settings.ShutdownDrain >= settings.ShutdownTimeout)
        {
            return "Backend:ShutdownDrain must be shorter than Backend:ShutdownTimeout";
        }

        var proxies = settings.TrustedProxies ?? string.Empty;
        foreach (var part in proxies.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (!System.Net.IPAddress.TryParse(part, out _))
            {
                return $"Backend:TrustedProxies must list IP addresses separated by commas; \"{part}\" is not one";
            }
        }

        return null;
    }
}

/// <summary>The metrics' settings, read before the services are made (they decide the server's addresses), checked as the others are.</summary>
internal sealed class MetricsSettingsValidator() : SettingsValidator<MetricsSettings>(BackendSettings.Section + ":Metrics");
