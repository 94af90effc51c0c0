/*
 * Tests the way from a music score's JSON to rendered samples. MusicScore.Parse gathers notes per
 * instrument and records faults in Problems, and MusicSequencer.Render turns a score without
 * problems into a clip with a loop point. Score parses a text, and OneInstrument writes one around
 * a single part so that a test varies only what it is about. Small scores check timing, pitch,
 * repetition, the loop join and fault messages; the shipped tracks are then checked for key,
 * tempo, length and loudness.
 */
using System.Text.Json;
using Fivestone.Platform.Audio;
using Fivestone.Platform.Content;

namespace Fivestone.Platform.Tests.Audio;

public class MusicSequencerTests
{
    static MusicScore Score(string json, string name = "test")
    {
        // The document is disposed on return, so the element is cloned to stay readable for as
        // long as the score may hold it.
        using var doc = JsonDocument.Parse(json);
        return MusicScore.Parse(doc.RootElement.Clone(), name);
    }

    static string OneInstrument(string part, float bpm = 120, string mode = "major", string key = "A", string extra = "", string intro = "") =>
        $$"""
        { "bpm": {{bpm}}, "key": "{{key}}", "mode": "{{mode}}",
          "instruments": { "tone": { "wave": "sine", "octave": 4, "attack": 0.001, "release": 0.01, "volume": 0.5 {{extra}} } },
          "patterns": { "I": { "tone": "0 . . ." }, "A": { "tone": "{{part}}" } },
          {{(intro.Length > 0 ? $"\"intro\": [{intro}]," : "")}}
          "loop": ["A"] }
        """;

    /// <summary>
    /// A step is a quarter of a beat, 60 / bpm / 4 seconds, and the expected counts are for 44100
    /// samples a second. At 100 bpm a step is 0.15 s or 6615 samples, so the 4 intro steps end at
    /// 26460 and all 68 steps at 449820.
    /// </summary>
    [Theory]
    [InlineData(120, 16, 32, 88200, 264600)]  // 5512.5 samples a step: rounded per step, so no drift
    [InlineData(100, 4, 64, 26460, 449820)]
    [InlineData(90, 4, 16, 29400, 147000)]
    [InlineData(140, 4, 64, 18900, 321300)]
    public void Length_and_loop_point_follow_the_tempo(float bpm, int introSteps, int loopSteps, int loopStart, int total)
    {
        string intro = string.Join(" ", Enumerable.Repeat("0", introSteps));
        string loop = string.Join(" ", Enumerable.Repeat("0", loopSteps));
        var s = Score($$"""
            { "bpm": {{bpm}}, "instruments": { "t": { "wave": "sine" } },
              "patterns": { "I": { "t": "{{intro}}" }, "A": { "t": "{{loop}}" } }, "intro": ["I"], "loop": ["A"] }
            """);
        Assert.Empty(s.Problems);
        Assert.Equal((introSteps, loopSteps), (s.IntroSteps, s.LoopSteps));
        var clip = MusicSequencer.Render(s);
        Assert.Equal(total, clip.Length);
        Assert.Equal(loopStart, clip.LoopStart);
        Assert.Equal(clip.Pcm, MusicSequencer.Render(s).Pcm); // the same score, the same samples
    }

    /// <summary>
    /// Degree 0 is the key note and seven degrees make an octave of 12 semitones. Negative degrees
    /// count down from it: -3 in minor is degree 4, 7 semitones, taken down 12 to give -5.
    /// </summary>
    [Theory]
    [InlineData("major", 2, 4)]
    [InlineData("minor", 2, 3)]
    [InlineData("dorian", 5, 9)]     // the Dorian major sixth
    [InlineData("harmonic", 6, 11)]  // the raised seventh
    [InlineData("major", 7, 12)]
    [InlineData("major", -1, -1)]    // below the key note: the leading tone
    [InlineData("minor", -3, -5)]   // the fifth, an octave down
    public void Degrees_map_to_the_mode(string mode, int degree, int semitones)
    {
        var s = Score(OneInstrument("0", mode: mode));
        Assert.Equal(semitones, s.Semitones(degree));
    }

    [Fact]
    public void A_note_sounds_at_its_pitch_and_holds_extend_it()
    {
        // A4 = 440 Hz: one note held for 8 of 16 steps, then rest.
        var s = Score(OneInstrument("0 - - - - - - - . . . . . . . ."));
        Assert.Empty(s.Problems);
        var n = Assert.Single(s.Notes[0]);
        // The "0" and its seven "-" holds make one note of 8 steps.
        Assert.Equal((0, 8), (n.Step, n.Steps));
        var clip = MusicSequencer.Render(s);
        int half = clip.Length / 2;
        int crossings = 0;
        // A sine crosses zero upwards once per cycle, so the crossings per second are its pitch.
        // Only the first half is counted, where the note sounds: 8 steps at 120 bpm last 1 s,
        // giving about 440.
        for (int i = 1; i < half; i++) if (clip.Pcm[i - 1] < 0 && clip.Pcm[i] >= 0) crossings++;
        double seconds = half / (double)clip.Rate;
        Assert.InRange(crossings / seconds, 430, 450);
        // The release of 0.01 s is about 441 samples at 44100 a second, well within the 2000
        // skipped here.
        Assert.True(clip.Pcm.Skip(half + 2000).All(x => x == 0), "the rest after the note's release is silent");
    }

    [Fact]
    public void A_short_part_repeats_through_the_pattern_and_chords_are_one_note_each()
    {
        var s = Score("""
            { "instruments": { "drum": { "wave": "noise", "length": 0.05 }, "pad": { "wave": "saw" } },
              "patterns": { "A": { "drum": "X . x .", "pad": "0,2,4 - - - - - - - - - - - - - - -" } }, "loop": ["A"] }
            """);
        Assert.Empty(s.Problems);
        // Notes is indexed by instrument in the order of the score. The drum's 4 steps fill the
        // pad's 16 by repeating four times, with hits on steps 0 and 2 of each round.
        Assert.Equal([0, 2, 4, 6, 8, 10, 12, 14], s.Notes[0].Select(n => n.Step));
        // A capital X is a full hit and a small x a softer one at 0.6.
        Assert.Equal([1f, 0.6f, 1f, 0.6f], s.Notes[0].Take(4).Select(n => n.Velocity));
        var chord = Assert.Single(s.Notes[1]);
        // Degrees 0, 2 and 4 become semitones 0, 4 and 7, a major triad, although the score names
        // no mode.
        Assert.Equal([0, 4, 7], chord.Semitones);
        Assert.Equal(16, chord.Steps);
    }

    [Fact]
    public void A_note_ringing_over_the_loop_end_carries_on_at_the_loop_start()
    {
        // Intro of 4 steps; the loop's only note is on its last step with a long release.
        var s = Score(OneInstrument(". . . . . . . 0", extra: ", \"release\": 0.5", intro: "\"I\""));
        Assert.Empty(s.Problems);
        var clip = MusicSequencer.Render(s);
        int loopStart = clip.LoopStart;
        // Steps are counted from the start of the intro, so step 4 is the first step of the loop.
        Assert.Equal(MusicSequencer.StepSample(s, 4, clip.Rate), loopStart);
        // Right after the loop point the tail of that last note sounds, loud enough to hear...
        int tail = 0;
        // The loop opens with seven rests, so no note of its own starts in this stretch. The cast
        // to int comes before Abs because -32768 has no positive counterpart as a short.
        for (int i = loopStart; i < loopStart + 2000; i++) tail = Math.Max(tail, Math.Abs((int)clip.Pcm[i]));
        Assert.True(tail > 1000, $"the tail did not wrap to the loop start (peak {tail})");
        // ...and the join is continuous: the last sample and the loop start differ like neighbours do.
        Assert.True(Math.Abs(clip.Pcm[^1] - clip.Pcm[loopStart]) < 3000);
    }

    /// <summary>
    /// Each score has one fault, and the expected text gives its place. Steps are counted from 1,
    /// so the "q" in "0 q" is step 2, while list entries such as loop[0] count from 0. A part must
    /// divide the pattern's length evenly: 3 steps do not fit into 4.
    /// </summary>
    [Theory]
    [InlineData("""{"bpm": 100, "instruments": {"t": {}}, "patterns": {"A": {"t": "0 q"}}, "loop": ["A"]}""", "patterns.A.t: step 2 'q'")]
    [InlineData("""{"instruments": {"t": {}}, "patterns": {"A": {"x": "0"}}, "loop": ["A"]}""", "patterns.A.x: no instrument")]
    [InlineData("""{"instruments": {"t": {}, "u": {}}, "patterns": {"A": {"t": "0 . . .", "u": "0 . ."}}, "loop": ["A"]}""", "patterns.A.u: 3 steps do not divide")]
    [InlineData("""{"instruments": {"t": {}}, "patterns": {"A": {"t": "0"}}, "loop": ["B"]}""", "loop[0]: no pattern named 'B'")]
    [InlineData("""{"key": "H", "instruments": {"t": {}}, "patterns": {"A": {"t": "0"}}, "loop": ["A"]}""", "key: expected a note name")]
    [InlineData("""{"mode": "blues", "instruments": {"t": {}}, "patterns": {"A": {"t": "0"}}, "loop": ["A"]}""", "mode: expected one of")]
    [InlineData("""{"bpm": 0, "instruments": {"t": {}}, "patterns": {"A": {"t": "0"}}, "loop": ["A"]}""", "bpm: expected a number from 20 to 300")]
    [InlineData("""{"instruments": {"t": {"wave": "organ"}}, "patterns": {"A": {"t": "0"}}, "loop": ["A"]}""", "instruments.t.wave")]
    [InlineData("""{"instruments": {"t": {"partials": [[2]]}}, "patterns": {"A": {"t": "0"}}, "loop": ["A"]}""", "instruments.t.partials")]
    [InlineData("""{"instruments": {"t": {}}, "patterns": {"A": {"t": "0"}}}""", "loop: expected a list")]
    [InlineData("""{"tempo": 3, "instruments": {"t": {}}, "patterns": {"A": {"t": "0"}}, "loop": ["A"]}""", "tempo: unknown key")]
    public void Faults_in_a_score_name_the_file_and_the_place(string json, string expected)
    {
        var s = Score(json, "bad");
        Assert.Contains(s.Problems, p => p.StartsWith("music/bad.json: ") && p.Contains(expected));
        // A score with problems is refused outright, not rendered in part.
        Assert.Throws<InvalidOperationException>(() => MusicSequencer.Render(s));
    }

    /// <summary>
    /// Rows are name, tempo, key and mode. Nothing lists the music folder, so a new track is
    /// checked only once it has a row here.
    /// </summary>
    public static TheoryData<string, float, string, string> ShippedTracks => new()
    {
        { "menu", 96, "G", "major" },
        { "vale", 100, "D", "major" },
        { "crags", 120, "E", "minor" },
        { "citadel", 90, "A", "dorian" },
        { "boss_vale", 140, "D", "major" },
        { "boss_crags", 140, "E", "harmonic" },
        { "boss_citadel", 140, "A", "dorian" },
        { "miniboss_vale", 132, "D", "major" },
        { "miniboss_crags", 128, "E", "minor" },
        { "miniboss_citadel", 120, "A", "dorian" },
        { "boss_vale_rage", 152, "D", "major" },
        { "boss_crags_rage", 152, "E", "harmonic" },
        { "boss_citadel_rage", 148, "A", "dorian" },
    };

    [Theory]
    [MemberData(nameof(ShippedTracks))]
    public void Every_shipped_track_is_in_its_lands_key_and_tempo_and_renders_clean(string name, float bpm, string key, string mode)
    {
        var content = new ContentLibrary(ContentLibrary.FindRoot()!, ComponentRegistry.ForPlatform());
        var s = MusicLibrary.LoadScore(content, name);
        Assert.NotNull(s);
        Assert.Empty(s!.Problems);
        Assert.Equal((bpm, mode), (s.Bpm, s.Mode));
        // The key is stored as semitones above C, so D is 2 and A is 9.
        Assert.Equal(key, new[] { "C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B" }[s.Key]);
        var clip = MusicSequencer.Render(s);
        Assert.InRange(clip.Length / (double)clip.Rate, 15, 60);
        int peak = clip.Pcm.Max(x => Math.Abs((int)x));
        // The lower bound catches a render that is almost silent; the extra 1 leaves room for
        // rounding at the ceiling.
        Assert.InRange(peak, 8000, (int)(MusicSequencer.Ceiling * 32767) + 1); // below the ceiling: never clipped
        double rms = Math.Sqrt(clip.Pcm.Average(x => (double)x * x)) / 32767;
        // Level is relative to full scale: an rms of 0.1 gives 20 * log10(0.1) = -20 dB, and the
        // range allowed is roughly 0.084 to 0.119.
        Assert.InRange(20 * Math.Log10(rms), -21.5, -18.5); // every piece near -20 dBFS, so fades do not jump
        // In playback the last sample is followed by the one at LoopStart, so a large step between
        // them would be heard on every round.
        Assert.True(Math.Abs(clip.Pcm[^1] - clip.Pcm[clip.LoopStart]) < 4000, "the loop joins with a click");
    }
}
