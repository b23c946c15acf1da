using System.Globalization;
using System.Runtime;

namespace PelkoSpin.Desktop.Hosting;

/// <summary>
/// The runtime's start-up profile: which methods the program compiled while it ran, kept for the next start,
/// when the runtime compiles them again on spare processors ahead of their first call instead of on the
/// window's thread as they are reached. Window and headless runs of each copy of the program (a debug and a
/// release build are two, whose compiled code differs) keep one each, in LocalApplicationData/PelkoSpin/startup;
/// a run that only prints its help or version keeps none. Without that folder the program starts as it would
/// without a profile.
/// </summary>
internal static class JitProfile
{
    public const string FolderName = "startup";

    /// <summary>Begins playing the last profile of this kind of run and recording the next; once, first thing in the program.</summary>
    public static void Start(IReadOnlyList<string> args)
    {
        if (Name(args) is not { } name || Folder() is not { } folder)
        {
            return;
        }

        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return;
        }

        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(name);
    }

    /// <summary>The profile's file name for a run with <paramref name="args"/> of the program in <paramref name="programFolder"/>; null for a run that starts no game.</summary>
    internal static string? Name(IReadOnlyList<string> args, string? programFolder = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args.Any(arg => arg is "--help" or "-h" or "--version" or "-v"))
        {
            return null;
        }

        var copy = (FolderHash(programFolder ?? AppContext.BaseDirectory) & 0xFFFF_FFFF_FFFF).ToString("x12", CultureInfo.InvariantCulture);
        return (args.Contains("--headless") ? "headless-" : "window-") + copy + ".jitprofile";
    }

    /// <summary>
    /// A stable 64-bit hash of the folder's name (FNV-1a over its UTF-16 code units): it only tells copies of the
    /// program apart, so it need not be a cryptographic one, whose library would be loaded first thing in every run.
    /// </summary>
    private static ulong FolderHash(string folder)
    {
        var hash = 14695981039346656037UL;
        foreach (var unit in folder)
        {
            hash = (hash ^ unit) * 1099511628211UL;
        }

        return hash;
    }

    private static string? Folder()
    {
        var data = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return string.IsNullOrEmpty(data) ? null : Path.Combine(data, "PelkoSpin", FolderName);
    }
}
