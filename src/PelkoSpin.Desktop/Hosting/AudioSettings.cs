using System.ComponentModel.DataAnnotations;
using Microsoft.Extensions.Configuration;
using PelkoSpin.Settings;

namespace PelkoSpin.Desktop.Hosting;

/// <summary>The sound settings (the "Audio" section).</summary>
public sealed record AudioSettings
{
    public const string Section = "Audio";

    /// <summary>The master volume of every sound, 0 to 1.</summary>
    [Range(0, 1)]
    public float Volume { get; init; } = 1f;

    /// <summary>No sound at all.</summary>
    public bool Muted { get; init; }

    /// <summary>Reads the section; throws <see cref="UsageException"/> naming the first unusable setting.</summary>
    public static AudioSettings From(IConfiguration configuration) => DesktopSettings.Read(configuration, new Validator());

    private sealed class Validator() : SettingsValidator<AudioSettings>(Section);
}
