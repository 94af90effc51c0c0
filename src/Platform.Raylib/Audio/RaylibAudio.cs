using Fivestone.Platform.Audio;
using Fivestone.Platform.Raylib.Devices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Fivestone.Platform.Raylib.Audio;

/// <summary>
/// Plays the engine's sound requests and streams its music through raylib. Nothing audible holds up the
/// first picture: the device opens on a worker thread, the sound effects are synthesized on a worker and
/// loaded when ready (requests before that are dropped), and each music track renders on a worker when
/// first wanted. Without a working audio device everything stays silent and no raylib sound
/// call is made (an alias of an invalid sound crashes the process).
/// </summary>
public static unsafe class RaylibAudio
{
    /// <summary>Plays of one sound that may overlap; the oldest is cut off beyond that.</summary>
    public const int VoicesPerSound = 4;

    /// <summary>Samples per music stream refill (about 93 ms); the stream holds two.</summary>
    public const int StreamChunk = 4096;

    sealed class Slot
    {
        public Sound Main;
        public readonly List<Sound> Aliases = new();
        public int Next;
    }

    static readonly Dictionary<string, Slot> Sounds = new(StringComparer.Ordinal);
    static readonly HashSet<string> ReportedUnknown = new(StringComparer.Ordinal);
    static Task<bool>? _device;
    static bool _started, _opened;
    static bool _silent = true;
    static Task<List<(string Name, byte[] Wav)>>? _effects;
    static bool _effectsLoaded;
    static MusicMixer? _mixer;
    static AudioStream _stream;
    static bool _streamOpen;
    static readonly short[] Chunk = new short[StreamChunk];

    /// <summary>True once a device is open (sounds may still be on their way).</summary>
    public static bool Ready => _opened && !_silent;

    /// <summary>Keeps the sound system's own start-up messages off stderr (false with --verbose).</summary>
    public static bool QuietStart { get; set; } = true;

    /// <summary>
    /// Opens the sound device on a worker thread: it can take a tenth of a second and must not hold up the
    /// first picture. Without a sound card the sound system prints a page of errors; the debug log says it in one line.
    /// </summary>
    public static void Start(Engine engine)
    {
        if (_started) return;
        _started = true;
        _device = Task.Run(() =>
        {
            using (QuietStart ? QuietStderr.Begin() : null)
            {
                Devices.RaylibLog.Quiet = QuietStart;
                try
                {
                    RL.InitAudioDevice();
                    return (bool)RL.IsAudioDeviceReady();
                }
                finally { Devices.RaylibLog.Quiet = false; }
            }
        });
    }

    static void Open(Engine engine, bool ready)
    {
        _opened = true;
        if (!ready)
        {
            _silent = true;
            engine.Log.Warn("no audio device: playing silently");
            return;
        }
        _silent = false;
        if (engine.Content is null) return;
        var bank = SoundBank.For(engine.Content);
        foreach (var p in bank.Problems) engine.Log.Warn(p);
        var recipes = bank.Recipes.ToArray();
        _effects = Task.Run(() => recipes.Select(r => (r.Key, SoundSynth.RenderWav(r.Value))).ToList());

        _mixer = new MusicMixer(engine.Audio, MusicLibrary.For(engine.Content));
        RL.SetAudioStreamBufferSizeDefault(StreamChunk);
        _stream = RL.LoadAudioStream(SoundSynth.SampleRate, 16, 1);
        RL.SetAudioStreamBufferSizeDefault(0);
        _streamOpen = RL.IsAudioStreamValid(_stream);
        if (_streamOpen) RL.PlayAudioStream(_stream);
        else engine.Log.Warn("music stream could not be opened: no music");
    }

    static void LoadEffects(Engine engine, List<(string Name, byte[] Wav)> built)
    {
        foreach (var (name, bytes) in built)
        {
            var wave = RL.LoadWaveFromMemory(".wav", bytes);
            if (!RL.IsWaveValid(wave)) { engine.Log.Warn($"sound '{name}' could not be built"); continue; }
            var sound = RL.LoadSoundFromWave(wave);
            RL.UnloadWave(wave);
            if (!RL.IsSoundValid(sound)) { engine.Log.Warn($"sound '{name}' could not be loaded"); continue; }
            var slot = new Slot { Main = sound };
            // Aliases share the samples; only ever made from a valid sound.
            for (int i = 1; i < VoicesPerSound; i++) slot.Aliases.Add(RL.LoadSoundAlias(sound));
            Sounds[name] = slot;
        }
    }

    /// <summary>Call once after each game frame: plays what the frame asked for and feeds the music.</summary>
    public static void Update(Engine engine)
    {
        var audio = engine.Audio;
        var pending = audio.Pending;
        if (!_started) { pending.Clear(); return; }
        // Sounds asked for before the device is open are dropped.
        if (!_opened && _device is { IsCompleted: true } d) Open(engine, d.IsCompletedSuccessfully && d.Result);
        if (_silent) { pending.Clear(); return; }

        if (!_effectsLoaded && _effects is { IsCompleted: true } t)
        {
            _effectsLoaded = true;
            if (t.IsCompletedSuccessfully) LoadEffects(engine, t.Result);
            else engine.Log.Warn("sound effects could not be made: " + t.Exception?.GetBaseException().Message);
            _effects = null;
        }

        if (_mixer != null && _streamOpen)
        {
            audio.Paused = engine.Time.TimeScale == 0;
            _mixer.Update();
            while (RL.IsAudioStreamProcessed(_stream))
            {
                _mixer.Fill(Chunk);
                fixed (short* p = Chunk) RL.UpdateAudioStream(_stream, p, Chunk.Length);
            }
        }

        float level = audio.EffectiveEffectsVolume;
        if (level <= 0) { pending.Clear(); return; }
        for (int i = 0; i < pending.Count; i++)
        {
            var r = pending[i];
            if (!Sounds.TryGetValue(r.Clip, out var slot))
            {
                if (_effectsLoaded && ReportedUnknown.Add(r.Clip)) engine.Log.Warn($"no sound named '{r.Clip}' in {SoundBank.File}");
                continue;
            }
            var s = PickVoice(slot);
            RL.SetSoundVolume(s, Math.Clamp(r.Volume * r.Gain, 0, 1) * level);
            RL.SetSoundPitch(s, r.Pitch);
            RL.PlaySound(s);
        }
        pending.Clear();
    }

    static Sound PickVoice(Slot slot)
    {
        if (!RL.IsSoundPlaying(slot.Main)) return slot.Main;
        foreach (var a in slot.Aliases)
            if (!RL.IsSoundPlaying(a)) return a;
        // All busy: restart them in turn.
        int n = slot.Aliases.Count + 1;
        int k = slot.Next++ % n;
        var s = k == 0 ? slot.Main : slot.Aliases[k - 1];
        RL.StopSound(s);
        return s;
    }

    public static void Stop()
    {
        if (!_started) return;
        // A device still opening is waited for, so that it is closed rather than left behind.
        if (!_opened && _device is { } pending)
        {
            try { pending.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
            if (pending.IsCompletedSuccessfully && pending.Result) _silent = false;
        }
        if (!_silent)
        {
            if (_streamOpen) { RL.StopAudioStream(_stream); RL.UnloadAudioStream(_stream); }
            foreach (var slot in Sounds.Values)
            {
                foreach (var a in slot.Aliases) RL.UnloadSoundAlias(a);
                RL.UnloadSound(slot.Main);
            }
            RL.CloseAudioDevice();
        }
        Sounds.Clear();
        ReportedUnknown.Clear();
        _effects = null;
        _effectsLoaded = false;
        _mixer = null;
        _streamOpen = false;
        _started = _opened = false;
        _device = null;
        _silent = true;
    }
}
