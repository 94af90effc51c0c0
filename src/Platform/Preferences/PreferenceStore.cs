namespace Fivestone.Platform.Preferences;

/// <summary>The meaningful values of one saved key; a loaded value outside them is brought inside.</summary>
public readonly record struct KeyRange(int Min, int Max)
{
    public int Clamp(int v) => Math.Clamp(v, Min, Max);
}

/// <summary>
/// Integers by string key, kept in memory and written to disk on the store's own schedule: about a
/// second after a change and on <see cref="Flush"/> (at exit). Every write of the file, and of the backup
/// that keeps the previous good file, is atomic (<see cref="SaveFile"/>). When saving is impossible the
/// store keeps playing from memory and says so once: in the log, and in <see cref="Notice"/> for the screen.
/// </summary>
public sealed class PreferenceStore
{
    public const string EnvironmentVariable = "FIVESTONE_PREFS";
    const double SaveDelaySeconds = 1.0;
    /// <summary>After a failed save, how long to wait before trying again (a full disk does not heal in a frame).</summary>
    const double RetryDelaySeconds = 5.0;

    readonly SortedDictionary<string, int> _values = new(StringComparer.Ordinal);
    readonly IReadOnlyDictionary<string, KeyRange> _ranges;
    readonly Action<string>? _warn;
    // Saves may be forced from a signal's thread while the game thread plays; both go through this lock.
    readonly Lock _gate = new();
    bool _dirty;
    double _dirtySince, _delay = SaveDelaySeconds;
    /// <summary>The file is there but unreadable: writing would replace progress we never saw.</summary>
    bool _mustNotReplace;

    // Kept from save to save: a save (one a second while coins come in) writes through them without garbage.
    readonly System.Buffers.ArrayBufferWriter<byte> _saveBuffer = new(256);
    System.Text.Json.Utf8JsonWriter? _saveWriter;
    byte[] _oldFile = new byte[256];
    SavePaths? _paths;

    sealed class SavePaths(string file)
    {
        public readonly string Folder = Path.GetDirectoryName(file)!;
        public readonly string FileTmp = file + ".tmp";
        public readonly string Backup = file + ".bak";
        public readonly string BackupTmp = file + ".bak.tmp";
    }

    /// <summary>An in-memory store that never touches the disk (tests).</summary>
    public PreferenceStore() => _ranges = new Dictionary<string, KeyRange>();

    /// <summary>
    /// A store kept in <paramref name="path"/>. A damaged file is moved aside with a warning and the backup
    /// used; a bad value drops that key alone; values outside <paramref name="ranges"/> are brought inside.
    /// </summary>
    public PreferenceStore(string path, Action<string>? warn = null, IReadOnlyDictionary<string, KeyRange>? ranges = null)
    {
        FilePath = Path.GetFullPath(path);
        _warn = warn;
        _ranges = ranges ?? new Dictionary<string, KeyRange>();
        Load();
        // A normal exit ends here too; a save still waiting for its second is written now.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush();
    }

    public string? FilePath { get; }
    public string? BackupPath => FilePath is null ? null : FilePath + ".bak";
    public bool IsDirty => _dirty;
    public IReadOnlyDictionary<string, int> Values => _values;

    /// <summary>Why progress cannot be saved just now, or null while saving works.</summary>
    public string? SaveProblem { get; private set; }

    /// <summary>The line to show the player while saving does not work; null while it does.</summary>
    public string? Notice => SaveProblem is null ? null : "progress cannot be saved: " + SaveProblem;

    /// <summary>The integer under <paramref name="key"/>; 0 for a key never written.</summary>
    public int GetInt(string key)
    {
        lock (_gate) return _values.TryGetValue(key, out int v) ? v : 0;
    }

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    public void SetInt(string key, int value)
    {
        lock (_gate)
        {
            if (_values.TryGetValue(key, out int old) && old == value) return;
            _values[key] = value;
            if (!_dirty) { _dirty = true; _dirtySince = Clock(); }
        }
    }

    /// <summary>Called every frame: saves once a change is about a second old.</summary>
    public void Tick()
    {
        if (_dirty && FilePath != null && Clock() - _dirtySince >= _delay) Flush();
    }

    double Clock() => SecondsNow();

    /// <summary>Seconds on the clock that times saves: the wall clock; a bench playing faster than real time sets its own.</summary>
    internal Func<double> SecondsNow { get; set; } = static () => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;

    /// <summary>Writes the store now if it changed. Failures are told once, never thrown.</summary>
    public void Flush()
    {
        lock (_gate)
        {
            if (!_dirty || FilePath is null) { _dirty = false; return; }
            if (_mustNotReplace) { _dirtySince = Clock(); _delay = RetryDelaySeconds; return; }
            try
            {
                var paths = _paths ??= new SavePaths(FilePath);
                Directory.CreateDirectory(paths.Folder);
                var bytes = SaveFile.Serialize(_values, _saveBuffer, ref _saveWriter);
                // The file about to be replaced becomes the backup, but only if it is whole: a damaged file
                // must never push out a good backup.
                if (File.Exists(FilePath) && SaveFile.IsClean(FilePath, ref _oldFile, out int oldLength))
                    SaveFile.WriteAtomic(paths.Backup, paths.BackupTmp, paths.Folder, _oldFile.AsSpan(0, oldLength));
                SaveFile.WriteAtomic(FilePath, paths.FileTmp, paths.Folder, bytes);
                _dirty = false;
                _delay = SaveDelaySeconds;
                if (SaveProblem != null)
                {
                    SaveProblem = null;
                    _warn?.Invoke($"preferences are saved again to {FilePath}");
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Fail(ex is UnauthorizedAccessException ? $"no permission to write in {Path.GetDirectoryName(FilePath)}" : ex.Message,
                    $"could not save preferences to {FilePath}: {ex.Message}");
                _dirtySince = Clock();
                _delay = RetryDelaySeconds;
            }
        }
    }

    /// <summary>Records why saving does not work; the log hears about each new reason once.</summary>
    void Fail(string reason, string logLine)
    {
        if (SaveProblem == reason) return;
        SaveProblem = reason;
        _warn?.Invoke(logLine);
    }

    void Load()
    {
        var file = SaveFile.Read(FilePath!);
        switch (file.State)
        {
            case SaveFileState.Read:
                Fill(file.Values);
                if (file.BadKeys.Count > 0) RepairKeys(file.BadKeys);
                break;
            case SaveFileState.Missing:
                var lost = SaveFile.Read(BackupPath!);
                if (lost.State == SaveFileState.Read)
                {
                    _warn?.Invoke($"preferences file {FilePath} is missing; restored from the backup");
                    Fill(lost.Values);
                    MarkDirty();
                }
                break;
            case SaveFileState.Unreadable:
                // Not damage: the progress in it may be newer than anything else, so it is neither moved nor replaced.
                _mustNotReplace = true;
                Fail(file.Problem!, $"preferences file {FilePath}: {file.Problem}; playing from defaults and not saving over it");
                break;
            case SaveFileState.Damaged:
                MoveAside(file.Problem!);
                var backup = SaveFile.Read(BackupPath!);
                if (backup.State == SaveFileState.Read)
                {
                    Fill(backup.Values);
                    MarkDirty();
                    Flush();
                }
                else _warn?.Invoke("no usable backup; starting with default preferences");
                break;
        }
        ClampToRanges();
    }

    void MoveAside(string problem)
    {
        var aside = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
        try
        {
            File.Move(FilePath!, aside, overwrite: true);
            _warn?.Invoke($"preferences file {FilePath} is unreadable ({problem}); moved to {aside}, trying the backup");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _warn?.Invoke($"preferences file {FilePath} is unreadable ({problem}) and could not be moved aside ({ex.Message}); left as it is, trying the backup");
            if (ex is UnauthorizedAccessException) Fail($"no permission to write in {Path.GetDirectoryName(FilePath)}", $"the folder of {FilePath} cannot be written");
        }
    }

    /// <summary>Keys whose value was bad: each is warned about and, where the backup has it, taken from there.</summary>
    void RepairKeys(List<BadKey> badKeys)
    {
        var backup = SaveFile.Read(BackupPath!);
        foreach (var bad in badKeys)
        {
            bool restored = backup.State == SaveFileState.Read && backup.Values.TryGetValue(bad.Key, out int v);
            if (restored) _values[bad.Key] = backup.Values[bad.Key];
            _warn?.Invoke($"preferences file {FilePath}: '{bad.Key}' {bad.Why}; {(restored ? "using the backup's value" : "the key is dropped")}");
        }
        MarkDirty();
    }

    void ClampToRanges()
    {
        foreach (var (key, range) in _ranges)
        {
            if (!_values.TryGetValue(key, out int v) || range.Clamp(v) == v) continue;
            _values[key] = range.Clamp(v);
            _warn?.Invoke($"preferences file {FilePath}: '{key}' is {v}, outside {range.Min}..{range.Max}; using {range.Clamp(v)}");
            MarkDirty();
        }
    }

    void MarkDirty()
    {
        if (!_dirty) { _dirty = true; _dirtySince = Clock(); }
    }

    void Fill(Dictionary<string, int> values)
    {
        foreach (var (k, v) in values) _values[k] = v;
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
