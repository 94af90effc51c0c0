using Fivestone.Platform.Diagnostics;

namespace Fivestone.Platform.Audio;

/// <summary>One sound asked for: the clip, the level asked for, and the pitch and level change of this play.</summary>
public readonly record struct SoundRequest(string Clip, float Volume, float Pitch, float Gain);

/// <summary>
/// Sounds the game asked for this frame, the music the scene wants, and the volumes. The window backend
/// drains <see cref="Pending"/> and plays them and streams the music; headless runs count the sounds so
/// tests can see that one was played, and make no music at all.
/// </summary>
public sealed class AudioService
{
    /// <summary>Default music level: under the effects.</summary>
    public const float DefaultMusicVolume = 0.7f;

    readonly DebugLog _log;
    readonly Dictionary<string, int> _playCounts = new(StringComparer.Ordinal);
    readonly List<MusicTrack> _claims = new();
    uint _variation = DefaultSeed;
    string _lastWanted = "";
    float _lastFade = MusicTrack.DefaultFadeSeconds;
    float _master = 1f, _music = DefaultMusicVolume, _effects = 1f;

    public const uint DefaultSeed = 0x6D2B79F5u;

    internal AudioService(DebugLog log) { _log = log; }

    public float MasterVolume { get => _master; set => _master = Level(value); }

    /// <summary>Music level, 0 to 1 (the Options screen sets it).</summary>
    public float MusicVolume { get => _music; set => _music = Level(value); }

    /// <summary>Sound effects level, 0 to 1 (the Options screen sets it).</summary>
    public float EffectsVolume { get => _effects; set => _effects = Level(value); }

    /// <summary>Silences music and effects; the M key toggles it.</summary>
    public bool Muted { get; set; }

    /// <summary>Music is lowered to this share while the game is paused (time scale 0): talk over it, not through it.</summary>
    public const float PausedMusicShare = 0.4f;

    /// <summary>True while the game stands still; the window backend sets it from the time scale each frame.</summary>
    public bool Paused { get; set; }

    public float EffectiveMusicVolume => Muted ? 0 : _master * _music * (Paused ? PausedMusicShare : 1f);
    public float EffectiveEffectsVolume => Muted ? 0 : _master * _effects;

    static float Level(float v) => float.IsFinite(v) ? Math.Clamp(v, 0, 1) : 0;

    /// <summary>Starts the pitch and level variation series again (tests, replays).</summary>
    public uint VariationSeed { set => _variation = value; }

    /// <summary>Requests made since the backend last drained them (at most <see cref="MaxPending"/>; sized for that up front, so filling it never allocates).</summary>
    public List<SoundRequest> Pending { get; } = new(MaxPending);

    const int MaxPending = 64;

    public void Play(string clip, float volume = 1f)
    {
        _playCounts.TryGetValue(clip, out int n);
        _playCounts[clip] = n + 1;
        var (pitch, gain) = SoundVariation.Next(ref _variation);
        if (Pending.Count < MaxPending) Pending.Add(new SoundRequest(clip, volume, pitch, gain));
    }

    public int PlayCount(string clip) => _playCounts.TryGetValue(clip, out int n) ? n : 0;

    // ---- music ---------------------------------------------------------------------------------

    /// <summary>
    /// The track the scene wants now: that of the latest <see cref="MusicTrack"/> claim still in the scene among
    /// those of the highest priority; with none, the last one wanted (a scene without music keeps what plays).
    /// "" is silence.
    /// </summary>
    public string WantedMusic
    {
        get
        {
            MusicTrack? best = null;
            for (int i = _claims.Count - 1; i >= 0; i--)
            {
                var c = _claims[i];
                // Unloading a scene removes its components without telling them.
                if (c.Removed || c.GameObject.IsDestroyed) { _claims.RemoveAt(i); continue; }
                if (best is null || c.Priority > best.Priority) best = c;
            }
            if (best is null) return _lastWanted;
            _lastWanted = best.Track;
            _lastFade = best.FadeSeconds;
            return _lastWanted;
        }
    }

    readonly List<string> _prepare = new();

    /// <summary>Tracks asked to be rendered ahead of being wanted; the music backend takes them (headless runs ignore them).</summary>
    internal void PrepareMusic(string track)
    {
        if (_prepare.Count < 16 && !_prepare.Contains(track)) _prepare.Add(track);
    }

    /// <summary>The next track to render ahead, if any; the music mixer drains them each frame.</summary>
    public bool TryTakePrepared(out string track)
    {
        if (_prepare.Count == 0) { track = ""; return false; }
        track = _prepare[^1];
        _prepare.RemoveAt(_prepare.Count - 1);
        return true;
    }

    /// <summary>Cross-fade seconds of the wanted track's claim.</summary>
    public float WantedMusicFade { get { _ = WantedMusic; return _lastFade; } }

    internal void Claim(MusicTrack track)
    {
        _claims.Remove(track);
        _claims.Add(track);
    }

    internal void Release(MusicTrack track) => _claims.Remove(track);

    // ---- menu sounds ---------------------------------------------------------------------------

    UiSounds? _ui;

    internal void SetUiSounds(UiSounds ui) => _ui = ui;

    UiSounds? Ui => _ui is { } u && !u.Removed && !u.GameObject.IsDestroyed && u.Enabled && u.GameObject.ActiveInHierarchy ? u : null;

    /// <summary>A button was pressed: its own sound when it names one ("" for none), else the scene's menu press.</summary>
    public void PlayPress(string? buttonSound)
    {
        string clip = buttonSound ?? Ui?.Press ?? "";
        if (clip.Length > 0) Play(clip);
    }

    /// <summary>The menu focus moved (keyboard or gamepad): the scene's menu move sound, if it has one.</summary>
    public void PlayFocusMove()
    {
        string clip = Ui?.Move ?? "";
        if (clip.Length > 0) Play(clip);
    }

    internal DebugLog Log => _log;
}
