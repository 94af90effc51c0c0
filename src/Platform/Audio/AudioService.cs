using Fivestone.Platform.Diagnostics;

namespace Fivestone.Platform.Audio;

/// <summary>
/// Sounds the game asked for this frame. The window backend drains <see cref="Pending"/> and plays them;
/// headless runs count them so tests can see that a sound was played.
/// </summary>
public sealed class AudioService
{
    readonly DebugLog _log;
    readonly Dictionary<string, int> _playCounts = new(StringComparer.Ordinal);

    internal AudioService(DebugLog log) { _log = log; }

    public float MasterVolume { get; set; } = 1f;
    public bool Muted { get; set; }

    /// <summary>Music loudness in [0, 1] (the Options screen sets it through the player's settings).</summary>
    public float MusicVolume { get; set; } = 0.8f;

    /// <summary>Sound-effect loudness in [0, 1].</summary>
    public float EffectsVolume { get; set; } = 1f;

    /// <summary>Requests made since the backend last drained them.</summary>
    public List<(string Clip, float Volume)> Pending { get; } = new();

    public void Play(string clip, float volume = 1f)
    {
        _playCounts.TryGetValue(clip, out int n);
        _playCounts[clip] = n + 1;
        if (Pending.Count < 64) Pending.Add((clip, volume));
    }

    public int PlayCount(string clip) => _playCounts.TryGetValue(clip, out int n) ? n : 0;

    internal DebugLog Log => _log;
}
