using System.Runtime.InteropServices;
using System.Text.Json;

namespace Fivestone.Platform.Preferences;

/// <summary>What reading a preference file found.</summary>
public enum SaveFileState
{
    /// <summary>No file there.</summary>
    Missing,
    /// <summary>Read; <see cref="SaveFileRead.BadKeys"/> may still name values that were dropped.</summary>
    Read,
    /// <summary>Not a JSON object at all (truncated, empty, garbage): the file is damaged.</summary>
    Damaged,
    /// <summary>There but could not be read (no permission, a device error): not damage, so never moved or replaced.</summary>
    Unreadable,
}

/// <summary>A key whose value could not be used, and why.</summary>
public readonly record struct BadKey(string Key, string Why);

public sealed record SaveFileRead(SaveFileState State, Dictionary<string, int> Values, List<BadKey> BadKeys, string? Problem)
{
    /// <summary>The file's bytes as read (empty when it could not be read).</summary>
    public byte[] Bytes { get; init; } = [];

    /// <summary>Whole and clean: good enough to become the backup.</summary>
    public bool Clean => State == SaveFileState.Read && BadKeys.Count == 0;
}

/// <summary>
/// Reading and writing one preference file. A file is read key by key, so one bad value costs that key
/// alone; a write goes to a temporary file that is flushed to disk and renamed over the old one, and the
/// folder is flushed after the rename, so neither a kill nor a power loss can leave a torn or empty file.
/// </summary>
public static class SaveFile
{
    static readonly JsonDocumentOptions Lenient = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    public static SaveFileRead Read(string path)
    {
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        var bad = new List<BadKey>();
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return new(SaveFileState.Missing, values, bad, null);
            bytes = File.ReadAllBytes(path);
        }
        catch (UnauthorizedAccessException) { return new(SaveFileState.Unreadable, values, bad, $"no permission to read {path}"); }
        catch (IOException ex) { return new(SaveFileState.Unreadable, values, bad, $"cannot read {path}: {ex.Message}"); }

        var span = bytes.AsMemory();
        if (span.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..]; // a byte-order mark from an editor
        JsonDocument doc;
        try { doc = JsonDocument.Parse(span, Lenient); }
        catch (JsonException ex) { return new(SaveFileState.Damaged, values, bad, span.Length == 0 ? "the file is empty" : "not valid JSON: " + ex.Message); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return new(SaveFileState.Damaged, values, bad, $"expected an object of keys and whole numbers, got {Describe(doc.RootElement)}");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var v = p.Value;
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long whole))
                    values[p.Name] = (int)Math.Clamp(whole, int.MinValue, int.MaxValue);
                else if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && Math.Floor(d) == d && double.IsFinite(d))
                    values[p.Name] = d > 0 ? int.MaxValue : int.MinValue; // a whole number beyond every integer type
                else
                {
                    values.Remove(p.Name);
                    bad.Add(new BadKey(p.Name, $"expected a whole number, got {Describe(v)}"));
                }
            }
        }
        return new(SaveFileState.Read, values, bad, null) { Bytes = bytes };
    }

    static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"the text \"{Shorten(e.GetString() ?? "")}\"",
        JsonValueKind.Number => e.GetRawText(),
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        _ => "null",
    };

    static string Shorten(string s) => s.Length <= 24 ? s : s[..24] + "…";

    public static byte[] Serialize(IEnumerable<KeyValuePair<string, int>> values) =>
        JsonSerializer.SerializeToUtf8Bytes(values.ToDictionary(), new JsonSerializerOptions { WriteIndented = true });

    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/> in one step: temporary file, flush, rename, folder flush.</summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        var tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        // Windows refuses to rename over a read-only file; elsewhere the rename ignores the old file's mode.
        if (OperatingSystem.IsWindows() && File.Exists(path) && File.GetAttributes(path).HasFlag(FileAttributes.ReadOnly))
            File.SetAttributes(path, File.GetAttributes(path) & ~FileAttributes.ReadOnly);
        File.Move(tmp, path, overwrite: true);
        FlushFolder(Path.GetDirectoryName(path)!);
    }

    /// <summary>
    /// Flushes a folder's entries to disk, so a rename survives a power loss. Only POSIX systems can do this
    /// (Windows commits a rename's metadata itself); anything that goes wrong here is not worth failing a save.
    /// </summary>
    public static void FlushFolder(string dir)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            int fd = Posix.open(dir, 0 /* O_RDONLY */);
            if (fd < 0) return;
            Posix.fsync(fd);
            Posix.close(fd);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    static class Posix
    {
        [DllImport("libc", SetLastError = true)] public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
        [DllImport("libc", SetLastError = true)] public static extern int fsync(int fd);
        [DllImport("libc", SetLastError = true)] public static extern int close(int fd);
    }
}
