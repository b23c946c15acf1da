using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace PelkoSpin.Engine.Raylib;

/// <summary>
/// Keeps ALSA's library quiet. It prints each step of a failed search for a sound device on standard error
/// (35 lines on a machine without a sound card); the audio device says in one line that the game plays
/// silently instead. The handler is the library's own, process-wide, so it applies to the copy the sound
/// backend opens too.
/// </summary>
internal static unsafe partial class AlsaMessages
{
    private static bool silenced;

    public static void Silence()
    {
        if (silenced || !OperatingSystem.IsLinux())
        {
            return;
        }

        silenced = true;
        try
        {
            SetErrorHandler(&Ignore);
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without ALSA there is nothing to silence: the sound backend finds no device and says so.
        }
    }

    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetErrorHandler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    /// <summary>The library's handler takes a printf format and its arguments after these; none are read.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }
}
