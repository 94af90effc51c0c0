using System.Collections.Concurrent;
using Fivestone.Platform.Content;

namespace Fivestone.Platform.Audio;

/// <summary>
/// The pieces of content/music/, read and rendered on first request. Rendering runs on a worker thread so
/// that a scene's first frame never waits for it; <see cref="Request"/> returns null until the clip is ready.
/// Rendered clips are kept (a few megabytes each) so going back to a land does not render it again.
/// </summary>
public sealed class MusicLibrary
{
    sealed class Entry
    {
        public volatile MusicClip? Clip;
        public volatile bool Failed;
    }

    readonly Func<string, MusicScore?> _load;
    readonly ConcurrentQueue<string> _warnings = new();
    readonly ConcurrentDictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    /// <summary>False renders inside <see cref="Request"/> (tests).</summary>
    public bool Background { get; init; } = true;

    public MusicLibrary(Func<string, MusicScore?> load) { _load = load; }

    /// <summary>A library over a content folder's music/ files.</summary>
    public static MusicLibrary For(ContentLibrary content) => new(name => LoadScore(content, name));

    /// <summary>Hands over the problems met while building (the log is written on the game's thread only).</summary>
    public void FlushWarnings(Action<string> warn)
    {
        while (_warnings.TryDequeue(out var w)) warn(w);
    }

    void Warn(string text) => _warnings.Enqueue(text);

    /// <summary>Track names are plain file names (letters, digits, _ and -), so a name can never reach outside music/.</summary>
    public static bool IsValidName(string name) =>
        name.Length is > 0 and <= 64 && name.All(c => c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '_' or '-');

    public static string FileOf(string name) => $"{MusicScore.Folder}/{name}.json";

    /// <summary>The score of a track, or null when there is no such file or it cannot be read; problems are in the score.</summary>
    public static MusicScore? LoadScore(ContentLibrary content, string name)
    {
        if (!IsValidName(name)) return null;
        string rel = FileOf(name);
        if (!content.TryResolve(rel, out var full) || !File.Exists(full)) return null;
        try { return MusicScore.Parse(content.ReadJson(rel), name); }
        catch (ContentException ex)
        {
            var s = new MusicScore { Name = name };
            s.Problems.AddRange(ex.Problems);
            return s;
        }
    }

    /// <summary>The rendered clip, or null while it is being made (or when it cannot be made: see <see cref="HasFailed"/>).</summary>
    public MusicClip? Request(string name)
    {
        if (_entries.TryGetValue(name, out var e)) return e.Clip;
        e = new Entry();
        if (!_entries.TryAdd(name, e)) return _entries[name].Clip;
        if (Background) ThreadPool.UnsafeQueueUserWorkItem(static s => s.Lib.Build(s.Name, s.E), (Lib: this, Name: name, E: e), preferLocal: false);
        else Build(name, e);
        return e.Clip;
    }

    /// <summary>Puts a ready clip in place under its name (tests: clips whose samples are known).</summary>
    internal void Put(MusicClip clip) => _entries[clip.Name] = new Entry { Clip = clip };

    public bool HasFailed(string name) => _entries.TryGetValue(name, out var e) && e.Failed;

    /// <summary>Waits until a requested clip is ready or has failed (tools and tests).</summary>
    public MusicClip? Wait(string name, int timeoutMs = 30000)
    {
        var until = Environment.TickCount64 + timeoutMs;
        while (true)
        {
            var c = Request(name);
            if (c != null || HasFailed(name) || Environment.TickCount64 > until) return c;
            Thread.Sleep(5);
        }
    }

    void Build(string name, Entry e)
    {
        try
        {
            var score = _load(name);
            if (score is null) { Warn($"no music named '{name}' ({FileOf(name)})"); e.Failed = true; return; }
            if (score.Problems.Count > 0) { foreach (var p in score.Problems) Warn(p); e.Failed = true; return; }
            e.Clip = MusicSequencer.Render(score);
        }
        catch (Exception ex)
        {
            Warn($"music '{name}' could not be made: {ex.Message}");
            e.Failed = true;
        }
    }
}
