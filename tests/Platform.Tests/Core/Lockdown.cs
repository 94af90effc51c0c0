using System.Diagnostics;

namespace Fivestone.Platform.Tests.Core;

/// <summary>
/// Makes a folder unwritable for the length of a test. A mode change is enough for an ordinary user;
/// root ignores modes, so there the folder is made immutable instead where the file system allows it.
/// </summary>
public sealed class Lockdown : IDisposable
{
    readonly string _dir;
    readonly bool _immutable;

    Lockdown(string dir, bool immutable) { _dir = dir; _immutable = immutable; }

    public static Lockdown Folder(string dir)
    {
        if (OperatingSystem.IsWindows()) throw new InvalidOperationException("folder modes are POSIX");
        Directory.CreateDirectory(dir);
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        if (!CanWrite(dir) || Chattr("+i", dir) && !CanWrite(dir)) return new Lockdown(dir, immutable: !IsModeEnough(dir));
        throw new InvalidOperationException($"cannot make {dir} unwritable here");
    }

    public void Dispose()
    {
        if (_immutable) Chattr("-i", _dir);
        if (OperatingSystem.IsWindows()) return;
        File.SetUnixFileMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    static bool IsModeEnough(string dir) => !Environment.IsPrivilegedProcess;

    static bool CanWrite(string dir)
    {
        var probe = Path.Combine(dir, ".probe-" + Guid.NewGuid().ToString("N"));
        try { File.WriteAllText(probe, ""); File.Delete(probe); return true; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    static bool Chattr(string flag, string path)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("chattr", [flag, path]) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    /// <summary>Whether this machine lets a test make a folder unwritable (checked once).</summary>
    public static readonly Lazy<bool> FolderPossible = new(() =>
    {
        if (OperatingSystem.IsWindows()) return false;
        var dir = Path.Combine(Path.GetTempPath(), "fivestone-lockdown-" + Guid.NewGuid().ToString("N"));
        try { using (Folder(dir)) return true; }
        catch (InvalidOperationException) { return false; }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    });

    /// <summary>Whether a file can be made unreadable (not for root, who reads everything).</summary>
    public static bool FileUnreadablePossible => !OperatingSystem.IsWindows() && !Environment.IsPrivilegedProcess;
}

public sealed class ReadOnlyFolderFactAttribute : FactAttribute
{
    public ReadOnlyFolderFactAttribute()
    {
        if (!Lockdown.FolderPossible.Value) Skip = "this machine cannot make a folder unwritable for the test user";
    }
}

public sealed class UnreadableFileFactAttribute : FactAttribute
{
    public UnreadableFileFactAttribute()
    {
        if (!Lockdown.FileUnreadablePossible) Skip = "root reads every file: run as an ordinary user to test an unreadable save";
    }
}
