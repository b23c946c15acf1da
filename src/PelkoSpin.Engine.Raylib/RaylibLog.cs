using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace PelkoSpin.Engine.Raylib;

/// <summary>
/// Sends raylib's own messages to standard error (raylib prints them on standard output, which
/// automation keeps for its own results), warnings and worse only.
/// </summary>
internal static unsafe class RaylibLog
{
    private static bool installed;

    /// <summary>While set, raylib's messages about the audio device are dropped (the audio device reports on its own).</summary>
    public static volatile bool QuietAudio;

    public static void Install()
    {
        if (installed)
        {
            return;
        }

        installed = true;
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetTraceLogCallback(&Write);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Write(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            if (QuietAudio && message.StartsWith("AUDIO:", StringComparison.Ordinal))
            {
                return;
            }

            var label = (TraceLogLevel)level switch
            {
                TraceLogLevel.Warning => "warning",
                TraceLogLevel.Error => "error",
                TraceLogLevel.Fatal => "fatal",
                _ => "info",
            };
            Console.Error.WriteLine($"raylib {label}: {message}");
        }
        catch (Exception exception)
        {
            // An exception must not unwind into native code.
            Console.Error.WriteLine($"raylib: a message could not be read ({exception.Message})");
        }
    }
}
