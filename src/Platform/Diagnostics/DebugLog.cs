using System.Runtime.CompilerServices;
using System.Text;

namespace Fivestone.Platform.Diagnostics;

/// <summary>
/// The debug log that components write diagnostics to. Lines go to an optional file and, with verbose on,
/// to stderr. Repeats are collapsed per source: a line that its writer (the component whose hook is running,
/// see <see cref="Source"/>) wrote last time too is counted, not written, so several components writing every
/// frame cannot defeat the collapsing by taking turns. The file is rotated at <see cref="MaxFileBytes"/> (one
/// older file kept), so no screen can fill a disk. Counts per text stay queryable for probes and tests.
/// </summary>
public sealed class DebugLog : IDisposable
{
    /// <summary>Size at which the file is moved to "NAME.1" and a new one begun.</summary>
    public const long DefaultMaxFileBytes = 4 * 1024 * 1024;
    /// <summary>Writers remembered at once; beyond this their pending counts are written out and forgotten.</summary>
    const int MaxSources = 256;

    sealed class Run
    {
        public string? Last;
        public int Repeats;
    }

    static readonly object NoSource = new();
    readonly Dictionary<string, int> _counts = new(StringComparer.Ordinal);
    readonly Dictionary<object, Run> _runs = new(ReferenceEqualityComparer.Instance);
    TextWriter? _file;
    string? _path;
    long _fileBytes;
    long _total;

    public bool Verbose { get; set; }
    public TextWriter ErrorOut { get; set; } = Console.Error;
    public long TotalLines => _total;
    public long MaxFileBytes { get; set; } = DefaultMaxFileBytes;

    /// <summary>Who is writing now; the engine sets it around each hook. Null: the platform itself.</summary>
    public object? Source { get; set; }

    /// <summary>Most recent lines, newest last (bounded).</summary>
    public Queue<string> Recent { get; } = new();
    const int RecentMax = 64;

    public void OpenFile(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _file = new StreamWriter(full, append: false) { AutoFlush = false };
        _path = full;
        _fileBytes = 0;
    }

    /// <summary>A debug line from a component.</summary>
    public void Write(string text)
    {
        _total++;
        _counts.TryGetValue(text, out int n);
        _counts[text] = n + 1;
        var key = Source ?? NoSource;
        if (!_runs.TryGetValue(key, out var run))
        {
            if (_runs.Count >= MaxSources) FlushRepeats(forget: true);
            _runs[key] = run = new Run();
        }
        if (text == run.Last) { run.Repeats++; return; }
        EndRun(run);
        run.Last = text;
        Emit(text);
        Recent.Enqueue(text);
        if (Recent.Count > RecentMax) Recent.Dequeue();
    }

    /// <summary>A warning or error of the platform itself: always shown on stderr.</summary>
    public void Error(string text)
    {
        ErrorOut.WriteLine(text);
        ToFile("[error] " + text);
    }

    /// <summary>A warning: on stderr as "warning: …", and in the log file tagged as a warning, not an error.</summary>
    public void Warn(string text)
    {
        ErrorOut.WriteLine("warning: " + text);
        ToFile("[warning] " + text);
    }

    public int CountOf(string text) => _counts.TryGetValue(text, out int n) ? n : 0;

    void EndRun(Run run)
    {
        if (run.Repeats > 0) Emit($"  (\"{run.Last}\" repeated {run.Repeats} more times)");
        run.Repeats = 0;
    }

    void FlushRepeats(bool forget)
    {
        foreach (var run in _runs.Values) EndRun(run);
        if (forget) _runs.Clear();
    }

    void Emit(string line)
    {
        ToFile(line);
        if (Verbose) ErrorOut.WriteLine(line);
    }

    void ToFile(string line)
    {
        if (_file is null) return;
        long bytes = Encoding.UTF8.GetByteCount(line) + 1;
        if (_fileBytes + bytes > MaxFileBytes && _fileBytes > 0) Rotate();
        if (_file is null) return;
        _file.WriteLine(line);
        _fileBytes += bytes;
    }

    /// <summary>Moves the full file to "NAME.1" (replacing the older one) and starts a new file.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    void Rotate()
    {
        _file!.Dispose();
        _file = null;
        try
        {
            File.Move(_path!, _path + ".1", overwrite: true);
            _file = new StreamWriter(_path!, append: false) { AutoFlush = false };
            var header = $"(log continued; the earlier lines are in {Path.GetFileName(_path)}.1)";
            _file.WriteLine(header);
            _fileBytes = Encoding.UTF8.GetByteCount(header) + 1;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            ErrorOut.WriteLine($"warning: the debug log {_path} is full and could not be rotated ({ex.Message}); no more lines are written to it");
        }
    }

    public void Flush()
    {
        FlushRepeats(forget: false);
        foreach (var run in _runs.Values) run.Last = null;
        _file?.Flush();
    }

    public void Dispose()
    {
        Flush();
        _file?.Dispose();
        _file = null;
    }
}
