namespace Fivestone.Platform.Diagnostics;

/// <summary>
/// The debug log that components write diagnostics to. Lines go to an optional file and, with
/// verbose on, to stderr; a line repeated frame after frame is written once with a repeat count so
/// per-frame lines never flood the console. Counts per text stay queryable for probes and tests.
/// </summary>
public sealed class DebugLog : IDisposable
{
    readonly Dictionary<string, int> _counts = new(StringComparer.Ordinal);
    TextWriter? _file;
    string? _last;
    int _repeats;
    long _total;

    public bool Verbose { get; set; }
    public TextWriter ErrorOut { get; set; } = Console.Error;
    public long TotalLines => _total;

    /// <summary>Most recent lines, newest last (bounded).</summary>
    public Queue<string> Recent { get; } = new();
    const int RecentMax = 64;

    public void OpenFile(string path)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _file = new StreamWriter(path, append: false) { AutoFlush = false };
    }

    /// <summary>A debug line from a component.</summary>
    public void Write(string text)
    {
        _total++;
        _counts.TryGetValue(text, out int n);
        _counts[text] = n + 1;
        if (text == _last) { _repeats++; return; }
        FlushRepeat();
        _last = text;
        Emit(text);
        Recent.Enqueue(text);
        if (Recent.Count > RecentMax) Recent.Dequeue();
    }

    /// <summary>A warning or error of the platform itself: always shown on stderr.</summary>
    public void Error(string text)
    {
        FlushRepeat();
        _last = null;
        ErrorOut.WriteLine(text);
        _file?.WriteLine("[error] " + text);
    }

    public void Warn(string text) => Error("warning: " + text);

    public int CountOf(string text) => _counts.TryGetValue(text, out int n) ? n : 0;

    void FlushRepeat()
    {
        if (_repeats > 0) Emit($"  (last line repeated {_repeats} more times)");
        _repeats = 0;
    }

    void Emit(string line)
    {
        _file?.WriteLine(line);
        if (Verbose) ErrorOut.WriteLine(line);
    }

    public void Flush()
    {
        FlushRepeat();
        _last = null;
        _file?.Flush();
    }

    public void Dispose()
    {
        Flush();
        _file?.Dispose();
        _file = null;
    }
}
