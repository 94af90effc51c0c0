using System.Buffers;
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
            try
            {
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
            catch (InvalidOperationException)
            {
                // A key or a text that is not UTF-8 cannot be named at all: damage, like any other garbage.
                return new(SaveFileState.Damaged, new Dictionary<string, int>(StringComparer.Ordinal), [], "not valid UTF-8 text");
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

    static readonly JsonWriterOptions Indented = new() { Indented = true };

    public static byte[] Serialize(IEnumerable<KeyValuePair<string, int>> values)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using var writer = new Utf8JsonWriter(buffer, Indented);
        writer.WriteStartObject();
        foreach (var (key, value) in values) writer.WriteNumber(key, value);
        writer.WriteEndObject();
        writer.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>The same bytes as <see cref="Serialize(IEnumerable{KeyValuePair{string, int}})"/>, into a buffer kept for the next save.</summary>
    internal static ReadOnlySpan<byte> Serialize(SortedDictionary<string, int> values, ArrayBufferWriter<byte> buffer, ref Utf8JsonWriter? writer)
    {
        buffer.ResetWrittenCount();
        if (writer is null) writer = new Utf8JsonWriter(buffer, Indented);
        else writer.Reset(buffer);
        writer.WriteStartObject();
        foreach (var (key, value) in values) writer.WriteNumber(key, value);
        writer.WriteEndObject();
        writer.Flush();
        return buffer.WrittenSpan;
    }

    /// <summary>
    /// Whether the file at <paramref name="path"/> is whole and clean (as <see cref="SaveFileRead.Clean"/> says
    /// of it), read into <paramref name="buffer"/> (grown when too small) without building its values.
    /// </summary>
    internal static bool IsClean(string path, ref byte[] buffer, out int length)
    {
        length = 0;
        try
        {
            using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            long size = RandomAccess.GetLength(handle);
            if (size > int.MaxValue / 2) return false;
            if (buffer.Length < size) buffer = new byte[Math.Max(size, buffer.Length * 2L)];
            while (length < size)
            {
                int n = RandomAccess.Read(handle, buffer.AsSpan(length, (int)size - length), length);
                if (n == 0) break;
                length += n;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
        return IsClean(buffer.AsSpan(0, length));
    }

    /// <summary>An object of whole numbers only, read as <see cref="Read"/> reads it (a byte-order mark, comments and a trailing comma allowed).</summary>
    internal static bool IsClean(ReadOnlySpan<byte> json)
    {
        if (json.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        Span<char> name = stackalloc char[128];
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return false;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                // A key must be text that can be named, as reading names every key.
                if (reader.HasValueSequence || reader.ValueSpan.Length > name.Length / 3) _ = reader.GetString();
                else reader.CopyString(name);
                if (!reader.Read() || reader.TokenType != JsonTokenType.Number) return false;
                if (!reader.TryGetInt64(out _) && !(reader.TryGetDouble(out double d) && Math.Floor(d) == d && double.IsFinite(d))) return false;
            }
            if (reader.TokenType != JsonTokenType.EndObject) return false;
            while (reader.Read()) { }
            return true;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException) { return false; }
    }

    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/> in one step: temporary file, flush, rename, folder flush.</summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> bytes) => WriteAtomic(path, path + ".tmp", Path.GetDirectoryName(path)!, bytes);

    /// <summary>The same, with the temporary file and the folder worked out once by the caller.</summary>
    internal static void WriteAtomic(string path, string tmp, string dir, ReadOnlySpan<byte> bytes)
    {
        using (var handle = File.OpenHandle(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            RandomAccess.Write(handle, bytes, 0);
            RandomAccess.FlushToDisk(handle);
        }
        // Windows refuses to rename over a read-only file; elsewhere the rename ignores the old file's mode.
        if (OperatingSystem.IsWindows() && File.Exists(path) && File.GetAttributes(path).HasFlag(FileAttributes.ReadOnly))
            File.SetAttributes(path, File.GetAttributes(path) & ~FileAttributes.ReadOnly);
        File.Move(tmp, path, overwrite: true);
        FlushFolder(dir);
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
