namespace Fivestone.Platform.Audio;

/// <summary>
/// Turns the track the scene wants (<see cref="AudioService.WantedMusic"/>) into one stream of samples:
/// the new track fades in while the old one fades out (equal power, so the join does not dip), each loops
/// at its clip's loop point, and the music volume is applied with a short ramp so a change never clicks.
/// A track that is still being rendered keeps the old one playing until it is ready. The audio backend
/// calls <see cref="Update"/> once per game frame and <see cref="Fill"/> whenever its stream wants samples;
/// neither allocates.
/// </summary>
public sealed class MusicMixer
{
    /// <summary>Tracks sounding at once during quick changes; the quietest is dropped beyond that.</summary>
    public const int MaxVoices = 4;

    /// <summary>Seconds for a volume change to take full effect.</summary>
    public const float VolumeRampSeconds = 0.05f;

    struct Voice
    {
        public MusicClip Clip;
        public int Pos;
        public float Gain, Target, Step;
    }

    readonly AudioService _audio;
    readonly MusicLibrary _library;
    readonly Voice[] _voices = new Voice[MaxVoices];
    int _count;
    float _volume, _volumeTarget;
    readonly int _rate;
    readonly Action<string> _warn;

    public MusicMixer(AudioService audio, MusicLibrary library, int rate = SoundSynth.SampleRate)
    {
        _audio = audio;
        _library = library;
        _rate = rate;
        _warn = audio.Log.Warn; // made once: a method group passed each frame would allocate a delegate
        _volume = _volumeTarget = audio.EffectiveMusicVolume;
    }

    /// <summary>The track fading in or playing ("" for none yet, or silence).</summary>
    public string Playing { get; private set; } = "";

    /// <summary>Tracks sounding now (more than one during a cross-fade).</summary>
    public int Voices => _count;

    /// <summary>The level of a sounding track from 0 to 1 before the music volume, or -1 when it is not sounding.</summary>
    public float GainOf(string track)
    {
        for (int i = 0; i < _count; i++)
            if (_voices[i].Clip.Name == track) return _voices[i].Gain;
        return -1;
    }

    /// <summary>Sample position within the clip of a sounding track, or -1.</summary>
    public int PositionOf(string track)
    {
        for (int i = 0; i < _count; i++)
            if (_voices[i].Clip.Name == track) return _voices[i].Pos;
        return -1;
    }

    public void Update()
    {
        _library.FlushWarnings(_warn);
        while (_audio.TryTakePrepared(out var ahead)) _library.Request(ahead);
        _volumeTarget = _audio.EffectiveMusicVolume;
        string wanted = _audio.WantedMusic;
        if (wanted == Playing) return;
        float fade = Math.Max(0, _audio.WantedMusicFade);
        if (wanted.Length == 0)
        {
            FadeAllOut(fade);
            Playing = "";
            return;
        }
        var clip = _library.Request(wanted);
        if (clip is null)
        {
            // Not ready yet: the old track plays on. One that cannot be made (logged) leaves the music as it is.
            return;
        }
        Playing = wanted;
        _audio.Log.Write("music: " + wanted);
        FadeAllOut(fade);
        float step = StepFor(fade);
        for (int i = 0; i < _count; i++)
        {
            if (_voices[i].Clip != clip) continue;
            // Still fading out from a moment ago: bring it back from where it is rather than restart it.
            _voices[i].Target = 1;
            _voices[i].Step = step;
            return;
        }
        if (_count == MaxVoices) DropQuietest();
        _voices[_count++] = new Voice { Clip = clip, Pos = 0, Gain = step >= 1 ? 1 : 0, Target = 1, Step = step };
    }

    float StepFor(float fadeSeconds) => fadeSeconds <= 0 ? 1f : 1f / (fadeSeconds * _rate);

    void FadeAllOut(float fade)
    {
        float step = StepFor(fade);
        for (int i = 0; i < _count; i++) { _voices[i].Target = 0; _voices[i].Step = step; }
    }

    void DropQuietest()
    {
        int q = 0;
        for (int i = 1; i < _count; i++)
            if (_voices[i].Gain < _voices[q].Gain) q = i;
        RemoveAt(q);
    }

    void RemoveAt(int i)
    {
        _voices[i] = _voices[--_count];
        _voices[_count] = default;
    }

    /// <summary>Writes the next samples of the music into <paramref name="dst"/>.</summary>
    public void Fill(Span<short> dst)
    {
        float volStep = 1f / (VolumeRampSeconds * _rate);
        for (int s = 0; s < dst.Length; s++)
        {
            float sum = 0;
            for (int i = 0; i < _count; i++)
            {
                ref var v = ref _voices[i];
                var pcm = v.Clip.Pcm;
                sum += pcm[v.Pos] * MathF.Sin(v.Gain * (MathF.PI / 2));
                if (++v.Pos >= pcm.Length) v.Pos = v.Clip.LoopStart;
                if (v.Gain < v.Target) v.Gain = Math.Min(v.Target, v.Gain + v.Step);
                else if (v.Gain > v.Target) v.Gain = Math.Max(v.Target, v.Gain - v.Step);
            }
            if (_volume < _volumeTarget) _volume = Math.Min(_volumeTarget, _volume + volStep);
            else if (_volume > _volumeTarget) _volume = Math.Max(_volumeTarget, _volume - volStep);
            dst[s] = (short)Math.Clamp(MathF.Round(sum * _volume), -32767, 32767);
        }
        for (int i = _count - 1; i >= 0; i--)
            if (_voices[i].Gain <= 0 && _voices[i].Target <= 0) RemoveAt(i);
    }
}
