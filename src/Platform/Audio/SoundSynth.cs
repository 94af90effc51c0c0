using System.Buffers.Binary;

namespace Fivestone.Platform.Audio;

/// <summary>
/// Turns a <see cref="SoundRecipe"/> into 16-bit mono PCM, and PCM into WAV file bytes. Pure arithmetic
/// with a fixed noise seed, so the same recipe always gives the same bytes.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    public static int SampleCount(SoundRecipe recipe, int rate = SampleRate) =>
        Math.Max(1, (int)MathF.Round(recipe.Duration * rate));

    public static short[] Render(SoundRecipe recipe, int rate = SampleRate)
    {
        int n = SampleCount(recipe, rate);
        var mix = new float[n];
        AddVoice(mix, recipe.Main, recipe.Duration, rate, seed: 0x2545F491u);
        if (recipe.Tone2 is { } t2) AddVoice(mix, t2, recipe.Duration, rate, seed: 0x9E3779B9u);
        var pcm = new short[n];
        float gain = Math.Clamp(recipe.Volume, 0, 1);
        for (int i = 0; i < n; i++)
        {
            // tanh keeps two loud tones from wrapping round; it is nearly linear at normal levels.
            float v = MathF.Tanh(mix[i] * gain * 1.1f);
            pcm[i] = (short)Math.Clamp(MathF.Round(v * 32767f), -32767, 32767);
        }
        return pcm;
    }

    static void AddVoice(float[] mix, SoundVoice v, float total, int rate, uint seed)
    {
        float start = Math.Max(0, v.Delay);
        float dur = v.Duration ?? (total - start);
        if (dur <= 0) return;
        int first = (int)MathF.Round(start * rate);
        int count = Math.Min(mix.Length - first, (int)MathF.Round(dur * rate));
        if (count <= 0) return;
        AddTone(mix, v, first, count, rate, seed, wrapTo: -1);
    }

    /// <summary>
    /// Mixes one tone of <paramref name="count"/> samples into <paramref name="mix"/> from sample
    /// <paramref name="first"/>. With <paramref name="wrapTo"/> at 0 or more, samples past the end go on from
    /// that index (a looped piece of music: a note ringing over the loop's end sounds at its start);
    /// otherwise they are cut.
    /// </summary>
    internal static void AddTone(float[] mix, SoundVoice v, int first, int count, int rate, uint seed, int wrapTo)
    {
        if (count <= 0) return;
        float dur = (float)count / rate;
        float attack = Math.Max(0, v.Attack), decay = Math.Max(0, v.Decay);
        if (attack + decay > dur) { float k = dur / (attack + decay); attack *= k; decay *= k; }
        double phase = 0;
        float lp = 0, held = 0;
        float alpha = Math.Clamp(v.Lowpass, 0.001f, 1);
        uint state = seed == 0 ? 0x2545F491u : seed;
        double noisePhase = 1;
        float f0 = Math.Max(1, v.Freq), f1 = Math.Max(1, v.FreqEnd ?? v.Freq);
        // Exponential fall after the attack (a plucked or struck tone); per-sample factor.
        float fadeStep = v.Fade > 0 ? MathF.Exp(-1f / (v.Fade * rate)) : 1f;
        float fadeEnv = 1f;
        int pos = first;
        for (int i = 0; i < count; i++, pos++)
        {
            if (pos >= mix.Length)
            {
                if (wrapTo < 0 || wrapTo >= mix.Length) return;
                pos = wrapTo;
            }
            float t = (float)i / rate;
            float x = t / dur;
            float f;
            if (v.Steps.Length > 0) f = v.Steps[Math.Min(v.Steps.Length - 1, (int)(x * v.Steps.Length))];
            else f = f0 == f1 ? f0 : f0 * MathF.Pow(f1 / f0, x);
            if (v.VibratoRate > 0) f *= 1 + v.VibratoDepth * MathF.Sin(2 * MathF.PI * v.VibratoRate * t);
            float s;
            switch (v.Wave)
            {
                case Waveform.Square: s = phase < Math.Clamp(v.Duty, 0.01f, 0.99f) ? 1 : -1; break;
                case Waveform.Saw: s = (float)(2 * phase - 1); break;
                case Waveform.Triangle: s = (float)(1 - 4 * Math.Abs(phase - 0.5)); break;
                case Waveform.Sine: s = MathF.Sin((float)(2 * Math.PI * phase)); break;
                default:
                    noisePhase += 2.0 * f / rate;
                    if (noisePhase >= 1)
                    {
                        noisePhase -= Math.Floor(noisePhase);
                        state ^= state << 13; state ^= state >> 17; state ^= state << 5;
                        held = (state & 0xFFFF) / 32767.5f - 1f;
                    }
                    s = held;
                    break;
            }
            phase += f / rate;
            phase -= Math.Floor(phase);
            lp += alpha * (s - lp);
            float env = 1;
            if (attack > 0 && t < attack) env = t / attack;
            else if (fadeStep < 1) { fadeEnv *= fadeStep; env = fadeEnv; }
            float tail = dur - t;
            if (decay > 0 && tail < decay) { float d = tail / decay; env *= d * d; }
            mix[pos] += lp * env * v.Volume;
        }
    }

    /// <summary>A complete RIFF/WAVE file: PCM format, one channel, 16 bits.</summary>
    public static byte[] ToWav(ReadOnlySpan<short> samples, int rate = SampleRate)
    {
        int dataBytes = samples.Length * 2;
        var b = new byte[44 + dataBytes];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + 2 * i)..], samples[i]);
        return b;
    }

    public static byte[] RenderWav(SoundRecipe recipe, int rate = SampleRate) => ToWav(Render(recipe, rate), rate);
}
