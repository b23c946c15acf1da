using System.Reflection;

namespace PelkoSpin.Desktop.Hosting;

/// <summary>
/// The program's version as it was built (the informational version, "1.0.0" or "1.0.0+dirty" for a release
/// built from a changed tree): what --version prints, the window title shows and the phone reports as the
/// app's version name.
/// </summary>
public static class ProgramVersion
{
    public static string Text { get; } = Of(typeof(ProgramVersion).Assembly);

    internal static string Of(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        return string.IsNullOrWhiteSpace(informational)
            ? assembly.GetName().Version?.ToString(3) ?? "0.0.0"
            : informational.Trim();
    }
}
