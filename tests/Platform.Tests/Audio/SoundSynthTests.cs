/*
 * Renders sound recipes to samples and checks the result by measurement, since a test cannot
 * listen. Recipes come either from the shipped bank, which must load without problems, or are
 * built in code to isolate one property such as a pitch sweep or a delayed tone. SoundSynth.Render
 * gives the raw samples and RenderWav the same sound as a WAV file, whose header fields are read
 * back at their fixed offsets. The last test feeds faulty JSON to SoundBank.Parse, which reports
 * problems in a list and leaves the recipe out.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using Fivestone.Platform.Audio;
using Fivestone.Platform.Content;

namespace Fivestone.Platform.Tests.Audio;

public class SoundSynthTests
{
    /// <summary>
    /// Asserting on Problems first makes a faulty recipe fail with its own message, before a test
    /// goes on to report it as missing.
    /// </summary>
    static SoundBank ShippedBank()
    {
        var bank = SoundBank.For(ShippedContent.Library());
        Assert.Empty(bank.Problems);
        return bank;
    }

    public static TheoryData<string> GameSounds => new()
    {
        "sword_swing", "sword_hit", "coin", "jump", "hurt", "enemy_die", "fireball", "holy", "stone_pickup",
        "heart", "power", "ball_roll", "click", "win", "lose", "blast", "door", "step", "land", "trap", "switch", "enemy_swing", "menu_move", "growl", "shield",
    };

    [Theory]
    [MemberData(nameof(GameSounds))]
    public void Every_game_sound_renders_to_a_valid_audible_wav(string name)
    {
        var bank = ShippedBank();
        Assert.True(bank.Contains(name), $"sounds.json lacks '{name}'");
        var recipe = bank.Recipes[name];
        var wav = SoundSynth.RenderWav(recipe);

        Assert.Equal("RIFF", Encoding.ASCII.GetString(wav, 0, 4));
        // A RIFF size field leaves out the 8 bytes of the tag and the field itself.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(20))); // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22))); // mono
        Assert.Equal(SoundSynth.SampleRate, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));
        Assert.Equal("data", Encoding.ASCII.GetString(wav, 36, 4));
        int dataBytes = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40));
        Assert.Equal(wav.Length - 44, dataBytes);
        // A mono 16-bit sample takes 2 bytes, so half the data size is the sample count. A recipe
        // of 0.5 seconds must give half of SampleRate, rounded to a whole sample.
        Assert.Equal((int)MathF.Round(recipe.Duration * SoundSynth.SampleRate), dataBytes / 2);

        var pcm = SoundSynth.Render(recipe);
        // Widening to int first matters because Abs of the lowest 16-bit value does not fit in 16
        // bits and would throw. As an int it becomes 32768, which the range check below then
        // refuses.
        int peak = pcm.Max(s => Math.Abs((int)s));
        double rms = Math.Sqrt(pcm.Average(s => (double)s * s));
        Assert.InRange(peak, 3000, 32767); // clearly audible, never wrapped
        Assert.True(rms > 300, $"{name} is nearly silent (rms {rms:F0})");
        Assert.True(Math.Abs(pcm[^1]) < 2000, $"{name} ends with a click ({pcm[^1]})");

        Assert.Equal(wav, SoundSynth.RenderWav(recipe)); // deterministic, noise included
    }

    [Fact]
    public void Pitch_follows_the_sweep()
    {
        var up = new SoundRecipe { Duration = 0.5f, Main = new SoundVoice { Wave = Waveform.Square, Freq = 200, FreqEnd = 800, Decay = 0 } };
        var pcm = SoundSynth.Render(up);
        int half = pcm.Length / 2;
        // A square wave crosses zero twice per cycle; the second half sweeps from 400 to 800 Hz, the first from 200 to 400.
        int Crossings(int from, int to)
        {
            // Counts sign changes between neighbouring samples. Starting at from + 1 keeps the
            // look back at i - 1 inside the range.
            int n = 0;
            for (int i = from + 1; i < to; i++) if ((pcm[i - 1] < 0) != (pcm[i] < 0)) n++;
            return n;
        }
        // Each half lasts 0.25 of the 0.5 seconds. For example 144 crossings are 72 cycles, and 72
        // / 0.25 gives 288 Hz.
        double firstHz = Crossings(0, half) / 2.0 / 0.25, secondHz = Crossings(half, pcm.Length) / 2.0 / 0.25;
        Assert.InRange(firstHz, 260, 310); // mean of an exponential sweep 200 -> 400 is about 289 Hz
        // The same mean for 400 to 800 Hz is 400 / ln 2, about 577 Hz. A linear sweep would give
        // about 350 Hz in the first half and 650 Hz in the second, so both checks would refuse it.
        Assert.InRange(secondHz, 530, 610);
    }

    [Fact]
    public void A_second_tone_starts_after_its_delay()
    {
        // The main voice is muted, so whatever is heard must come from the second tone, and the
        // samples before 0.2 seconds can be required to be exactly zero.
        var r = new SoundRecipe
        {
            Duration = 0.4f,
            Main = new SoundVoice { Wave = Waveform.Sine, Freq = 440, Volume = 0 },
            Tone2 = new SoundVoice { Wave = Waveform.Sine, Freq = 660, Delay = 0.2f, Volume = 1 },
        };
        var pcm = SoundSynth.Render(r);
        int start = (int)(0.2f * SoundSynth.SampleRate);
        Assert.All(pcm[..start], s => Assert.Equal(0, s));
        Assert.Contains(pcm[start..], s => Math.Abs((int)s) > 5000);
    }

    [Theory]
    [InlineData("""{ "sounds": { "x": { "wave": "organ", "duration": 0.2 } } }""", "sounds.json: sounds.x.wave: expected square, saw, triangle, sine or noise")]
    [InlineData("""{ "sounds": { "x": { "wave": "sine" } } }""", "sounds.json: sounds.x.duration: expected seconds above 0")]
    [InlineData("""{ "sounds": { "x": { "duration": 0.2, "volume": 3 } } }""", "sounds.json: sounds.x.volume: expected a number from 0 to 1")]
    [InlineData("""{ "sounds": { "x": { "duration": 0.2, "tone2": { "pitch": 3 } } } }""", "sounds.json: sounds.x.tone2.pitch: unknown key")]
    [InlineData("""{ "noises": {} }""", "sounds.json: (top): expected {\"sounds\"")]
    public void A_bad_recipe_is_named_and_left_out(string json, string expected)
    {
        // Parse does not throw on a bad recipe. The expected text is compared as a prefix, so the
        // message may go on after it.
        var bank = SoundBank.Parse(JsonDocument.Parse(json).RootElement);
        Assert.Contains(bank.Problems, p => p.StartsWith(expected, StringComparison.Ordinal));
        Assert.False(bank.Contains("x"));
    }
}
