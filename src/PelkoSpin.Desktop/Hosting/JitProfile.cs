using System.Runtime;
using System.Security.Cryptography;
using System.Text;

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

        var copy = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(programFolder ?? AppContext.BaseDirectory)).AsSpan(0, 6));
        return (args.Contains("--headless") ? "headless-" : "window-") + copy + ".jitprofile";
    }

    private static string? Folder()
    {
        var data = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return string.IsNullOrEmpty(data) ? null : Path.Combine(data, "PelkoSpin", FolderName);
    }
}
