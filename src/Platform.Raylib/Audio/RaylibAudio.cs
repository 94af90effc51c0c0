using Fivestone.Platform.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Fivestone.Platform.Raylib.Audio;

/// <summary>
/// Plays the engine's sound requests through raylib. Sounds are generated from content/sounds.json at
/// start-up. Without a working audio device everything stays silent and no raylib sound call is made
/// (an alias of an invalid sound crashes the process). The M key toggles mute.
/// </summary>
public static class RaylibAudio
{
    /// <summary>Plays of one sound that may overlap; the oldest is cut off beyond that.</summary>
    public const int VoicesPerSound = 4;

    sealed class Slot
    {
        public Sound Main;
        public readonly List<Sound> Aliases = new();
        public int Next;
    }

    static readonly Dictionary<string, Slot> Sounds = new(StringComparer.Ordinal);
    static readonly HashSet<string> ReportedUnknown = new(StringComparer.Ordinal);
    static bool _started;
    static bool _silent = true;

    /// <summary>True once a device is open and sounds are loaded.</summary>
    public static bool Ready => _started && !_silent;

    public static void Start(Engine engine)
    {
        if (_started) return;
        _started = true;
        RL.InitAudioDevice();
        if (!RL.IsAudioDeviceReady())
        {
            _silent = true;
            engine.Log.Warn("no audio device: playing silently");
            return;
        }
        _silent = false;
        if (engine.Content is null) return;
        var bank = SoundBank.For(engine.Content);
        foreach (var p in bank.Problems) engine.Log.Warn(p);
        foreach (var (name, recipe) in bank.Recipes)
        {
            var bytes = SoundSynth.RenderWav(recipe);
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

    /// <summary>Call once after each game frame: handles the mute key and plays what the frame asked for.</summary>
    public static void Update(Engine engine)
    {
        var audio = engine.Audio;
        var pending = audio.Pending;
        if (_silent || audio.Muted || audio.MasterVolume <= 0)
        {
            pending.Clear();
            return;
        }
        float master = Math.Clamp(audio.MasterVolume * audio.EffectsVolume, 0, 1);
        for (int i = 0; i < pending.Count; i++)
        {
            var (clip, volume) = pending[i];
            if (!Sounds.TryGetValue(clip, out var slot))
            {
                if (ReportedUnknown.Add(clip)) engine.Log.Warn($"no sound named '{clip}' in {SoundBank.File}");
                continue;
            }
            var s = PickVoice(slot);
            RL.SetSoundVolume(s, Math.Clamp(volume, 0, 1) * master);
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
        if (!_silent)
        {
            foreach (var slot in Sounds.Values)
            {
                foreach (var a in slot.Aliases) RL.UnloadSoundAlias(a);
                RL.UnloadSound(slot.Main);
            }
            RL.CloseAudioDevice();
        }
        Sounds.Clear();
        ReportedUnknown.Clear();
        _started = false;
        _silent = true;
    }
}
