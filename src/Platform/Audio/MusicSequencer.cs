namespace Fivestone.Platform.Audio;

/// <summary>Rendered music: 16-bit mono PCM whose samples from <see cref="LoopStart"/> to the end repeat forever.</summary>
public sealed class MusicClip
{
    public string Name { get; init; } = "";
    public short[] Pcm { get; init; } = [];
    public int LoopStart { get; init; }
    public int Rate { get; init; } = SoundSynth.SampleRate;
    public int Length => Pcm.Length;
}

/// <summary>
/// Plays a <see cref="MusicScore"/> through the sound synth into PCM: every note becomes a synth tone at
/// its step's sample. Steps are placed on a tempo grid from the start (no drift); a tone that rings past
/// the end carries on at the loop's start, so the loop joins without a click. Pure arithmetic: the same
/// score gives the same samples.
/// </summary>
public static class MusicSequencer
{
    /// <summary>Highest peak of the finished mix, as a fraction of full scale (about -1 dBFS).</summary>
    public const float Ceiling = 0.89f;

    /// <summary>Loudness every piece is brought to (RMS -20 dBFS) before its own gain, so a cross-fade does not jump in level.</summary>
    public const float TargetRms = 0.1f;

    public static double SamplesPerStep(MusicScore score, int rate) => rate * 60.0 / (score.Bpm * score.StepsPerBeat);

    /// <summary>The sample where step <paramref name="step"/> begins.</summary>
    public static int StepSample(MusicScore score, int step, int rate) => (int)Math.Round(step * SamplesPerStep(score, rate));

    public static MusicClip Render(MusicScore score, int rate = SoundSynth.SampleRate)
    {
        if (score.Problems.Count > 0) throw new InvalidOperationException(score.Problems[0]);
        int total = StepSample(score, score.TotalSteps, rate);
        int loopStart = StepSample(score, score.IntroSteps, rate);
        var mix = new float[Math.Max(1, total)];
        double sps = SamplesPerStep(score, rate);
        var voice = new SoundVoice();
        for (int ii = 0; ii < score.Instruments.Count; ii++)
        {
            var ins = score.Instruments[ii];
            var notes = score.Notes[ii];
            for (int ni = 0; ni < notes.Count; ni++)
            {
                var n = notes[ni];
                int first = StepSample(score, n.Step, rate);
                double written = n.Steps * sps / rate;
                float sounding = ins.Length ?? (float)(written * ins.Gate);
                float seconds = sounding + ins.Release;
                int count = (int)Math.Round(seconds * rate);
                // Chords share the level so a triad is not three times as loud as a single note.
                float level = ins.Volume * n.Velocity / MathF.Sqrt(n.Semitones.Length);
                for (int c = 0; c < n.Semitones.Length; c++)
                {
                    float f = n.Hit && ins.Freq is { } hf ? hf : score.Frequency(ins.Octave, n.Semitones[c]);
                    float? fEnd = n.Hit && ins.FreqEnd is { } he ? he : null;
                    uint seed = (uint)(ii * 7919 + ni * 104729 + c * 31 + 1);
                    Tone(mix, voice, ins, f, fEnd, level, first, count, rate, seed, loopStart);
                    for (int p = 0; p < ins.Partials.Length; p++)
                    {
                        var (ratio, pv) = ins.Partials[p];
                        // Higher partials die away sooner, as on a struck bell.
                        Tone(mix, voice, ins, f * ratio, fEnd is { } e ? e * ratio : null, level * pv, first, count, rate, seed + 17 * (uint)(p + 1), loopStart,
                            fadeScale: ratio > 1 ? 1f / MathF.Sqrt(ratio) : 1f);
                    }
                }
            }
        }

        double sq = 0;
        float peak = 0;
        for (int i = 0; i < mix.Length; i++) { sq += (double)mix[i] * mix[i]; peak = Math.Max(peak, Math.Abs(mix[i])); }
        float rms = (float)Math.Sqrt(sq / mix.Length);
        float gain = rms > 1e-6f ? TargetRms / rms * score.Gain : 0;
        if (peak * gain > Ceiling) gain = Ceiling / peak;
        var pcm = new short[mix.Length];
        for (int i = 0; i < mix.Length; i++) pcm[i] = (short)Math.Clamp(MathF.Round(mix[i] * gain * 32767f), -32767, 32767);
        return new MusicClip { Name = score.Name, Pcm = pcm, LoopStart = Math.Min(loopStart, pcm.Length - 1), Rate = rate };
    }

    static void Tone(float[] mix, SoundVoice v, MusicInstrument ins, float freq, float? freqEnd, float level, int first, int count, int rate, uint seed, int loopStart, float fadeScale = 1f)
    {
        v.Wave = ins.Wave;
        v.Freq = freq;
        v.FreqEnd = freqEnd;
        v.Attack = ins.Attack;
        v.Decay = ins.Release;
        v.Fade = ins.Fade * fadeScale;
        v.Duty = ins.Duty;
        v.Lowpass = ins.Lowpass;
        v.VibratoRate = ins.VibratoRate;
        v.VibratoDepth = ins.VibratoDepth;
        v.Volume = level;
        SoundSynth.AddTone(mix, v, first, count, rate, seed, wrapTo: loopStart);
    }
}
