using System.Runtime.InteropServices;

namespace Fivestone.Platform.Raylib.Devices;

/// <summary>
/// Sends the process's stderr to /dev/null for a moment (Linux and macOS): native libraries such as the
/// sound system print straight to file descriptor 2, out of reach of raylib's log level.
/// </summary>
public sealed partial class QuietStderr : IDisposable
{
    readonly int _saved = -1;

    QuietStderr()
    {
        Console.Error.Flush();
        int devNull = Open("/dev/null", 1 /* O_WRONLY */);
        if (devNull < 0) return;
        _saved = Dup(2);
        if (_saved >= 0) Dup2(devNull, 2);
        Close(devNull);
    }

    /// <summary>Quiets stderr until disposed; null (nothing to undo) where it cannot.</summary>
    public static QuietStderr? Begin()
    {
        if (OperatingSystem.IsWindows()) return null;
        try { return new QuietStderr(); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    public void Dispose()
    {
        if (_saved < 0) return;
        Dup2(_saved, 2);
        Close(_saved);
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int fd, int fd2);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
