using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Fivestone.Platform.Raylib.Devices;

/// <summary>
/// Sends raylib's own messages to stderr: it prints them on stdout, where `--probe` and `--stats` lines are
/// the output a script reads (a machine without sound put raylib's audio warning in front of the stats line).
/// While the sound device opens quietly its messages are dropped: the game says "no audio device" itself.
/// </summary>
public static unsafe class RaylibLog
{
    static volatile bool _quiet;

    /// <summary>Drops raylib's messages while set (the quiet start of the sound device).</summary>
    public static bool Quiet { get => _quiet; set => _quiet = value; }

    public static void ToStderr() => Raylib_cs.Raylib.SetTraceLogCallback(&Write);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Write(int level, sbyte* text, sbyte* args)
    {
        if (_quiet) return;
        try
        {
            var message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            string tag = (TraceLogLevel)level switch
            {
                TraceLogLevel.Trace => "TRACE",
                TraceLogLevel.Debug => "DEBUG",
                TraceLogLevel.Info => "INFO",
                TraceLogLevel.Warning => "WARNING",
                TraceLogLevel.Error => "ERROR",
                TraceLogLevel.Fatal => "FATAL",
                _ => "LOG",
            };
            Console.Error.WriteLine($"{tag}: {message}");
        }
        catch (Exception)
        {
            // Never let a log line unwind into native code.
        }
    }
}
