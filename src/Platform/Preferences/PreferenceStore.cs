using System.Text.Json;

namespace Fivestone.Platform.Preferences;

/// <summary>
/// Integers by string key, kept in memory and written to disk on the store's own schedule: about a
/// second after a change and on <see cref="Flush"/> (at exit). Writes go to a temporary file in the
/// same folder, are flushed to disk and renamed over the old file, which is kept as a backup; a kill
/// at any moment leaves either the whole old or the whole new file.
/// </summary>
public sealed class PreferenceStore
{
    public const string EnvironmentVariable = "FIVESTONE_PREFS";
    const double SaveDelaySeconds = 1.0;

    readonly SortedDictionary<string, int> _values = new(StringComparer.Ordinal);
    readonly Action<string>? _warn;
    bool _dirty;
    double _dirtySince;

    /// <summary>An in-memory store that never touches the disk (tests).</summary>
    public PreferenceStore() { }

    /// <summary>A store kept in <paramref name="path"/>; a bad file is moved aside with one warning.</summary>
    public PreferenceStore(string path, Action<string>? warn = null)
    {
        FilePath = Path.GetFullPath(path);
        _warn = warn;
        Load();
        // SIGTERM and a normal exit both end here; a save that was still waiting for its second is written now.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush();
    }

    public string? FilePath { get; }
    public string? BackupPath => FilePath is null ? null : FilePath + ".bak";
    public bool IsDirty => _dirty;
    public IReadOnlyDictionary<string, int> Values => _values;

    /// <summary>The integer under <paramref name="key"/>; 0 for a key never written.</summary>
    public int GetInt(string key) => _values.TryGetValue(key, out int v) ? v : 0;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out int old) && old == value) return;
        _values[key] = value;
        if (!_dirty) { _dirty = true; _dirtySince = Clock(); }
    }

    /// <summary>Called every frame: saves once a change is about a second old.</summary>
    public void Tick()
    {
        if (_dirty && FilePath != null && Clock() - _dirtySince >= SaveDelaySeconds) Flush();
    }

    static double Clock() => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;

    /// <summary>Writes the store now if it changed. Failures are warned about, never thrown.</summary>
    public void Flush()
    {
        if (!_dirty || FilePath is null) { _dirty = false; return; }
        try
        {
            var dir = Path.GetDirectoryName(FilePath)!;
            Directory.CreateDirectory(dir);
            var tmp = FilePath + ".tmp";
            var bytes = JsonSerializer.SerializeToUtf8Bytes(_values, new JsonSerializerOptions { WriteIndented = true });
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            if (File.Exists(FilePath)) File.Copy(FilePath, BackupPath!, overwrite: true);
            File.Move(tmp, FilePath, overwrite: true);
            _dirty = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _warn?.Invoke($"could not save preferences to {FilePath}: {ex.Message}");
            _dirtySince = Clock();
        }
    }

    void Load()
    {
        if (TryRead(FilePath!, out var values, out var problem))
        {
            Fill(values);
            return;
        }
        if (problem != null)
        {
            var aside = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
            try { File.Move(FilePath!, aside, overwrite: true); } catch (IOException) { }
            _warn?.Invoke($"preferences file {FilePath} is unreadable ({problem}); moved to {aside}, trying the backup");
            if (TryRead(BackupPath!, out var backup, out _))
            {
                Fill(backup);
                _dirty = true;
                Flush();
            }
            else _warn?.Invoke("no usable backup; starting with default preferences");
        }
    }

    void Fill(Dictionary<string, int> values)
    {
        foreach (var (k, v) in values) _values[k] = v;
    }

    /// <summary>False with a null problem when the file does not exist; false with a problem when it is bad.</summary>
    static bool TryRead(string path, out Dictionary<string, int> values, out string? problem)
    {
        values = new();
        problem = null;
        if (!File.Exists(path)) return false;
        try
        {
            var bytes = File.ReadAllBytes(path);
            var parsed = JsonSerializer.Deserialize<Dictionary<string, int>>(bytes);
            if (parsed is null) { problem = "empty document"; return false; }
            values = parsed;
            return true;
        }
        catch (JsonException ex) { problem = ex.Message; }
        catch (IOException ex) { problem = ex.Message; }
        catch (UnauthorizedAccessException ex) { problem = ex.Message; }
        return false;
    }

    /// <summary>The default file: $XDG_DATA_HOME/fivestone/prefs.json, else the platform's user data folder.</summary>
    public static string DefaultPath()
    {
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return env;
        return Path.Combine(UserDataFolder(), "prefs.json");
    }

    public static string UserDataFolder()
    {
        string? baseDir;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            baseDir = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (string.IsNullOrWhiteSpace(baseDir))
                baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        else baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return Path.Combine(baseDir, "fivestone");
    }
}
