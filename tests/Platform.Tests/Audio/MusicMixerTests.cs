using Fivestone.Platform.Audio;
using Fivestone.Platform.Scenes;

namespace Fivestone.Platform.Tests.Audio;

/// <summary>The mixer driven as the audio backend drives it: Update once per frame, Fill when the stream asks.</summary>
public class MusicMixerTests
{
    const int Rate = 1000; // small numbers: one "second" is 1000 samples

    /// <summary>A clip holding one value, so the output shows the gains directly.</summary>
    static MusicClip Flat(string name, short value, int length = 3000, int loopStart = 0) =>
        new() { Name = name, Pcm = Enumerable.Repeat(value, length).ToArray(), LoopStart = loopStart, Rate = Rate };

    sealed class Rig : IDisposable
    {
        public readonly Engine Engine = new();
        public readonly MusicLibrary Library = new(_ => null) { Background = false };
        public readonly MusicMixer Mixer;
        public Rig(params MusicClip[] clips)
        {
            Engine.NewScene();
            foreach (var c in clips) Library.Put(c);
            Engine.Audio.MusicVolume = 1;
            Mixer = new MusicMixer(Engine.Audio, Library, Rate);
        }
        public MusicTrack Want(string track, float fade, bool active = true)
        {
            var o = new GameObject("Music");
            var t = o.AddComponent<MusicTrack>();
            t.Track = track;
            t.FadeSeconds = fade;
            o.SetActive(active);
            Engine.Add(o);
            return t;
        }
        public short[] Pull(int n)
        {
            Mixer.Update();
            var buf = new short[n];
            Mixer.Fill(buf);
            return buf;
        }
        public void Dispose() => Engine.Dispose();
    }

    [Fact]
    public void A_new_track_fades_in_while_the_old_fades_out_with_equal_power()
    {
        using var r = new Rig(Flat("vale", 10000), Flat("boss", 20000));
        r.Want("vale", 0);
        Assert.All(r.Pull(100), s => Assert.Equal(10000, s));
        r.Want("boss", 1f); // 1000 samples
        var out1 = r.Pull(1000);
        Assert.Equal("boss", r.Mixer.Playing);
        // Half way both sound at sin(45°): their sum is 0.707 of each level, not a dip to half.
        Assert.InRange(out1[500], (int)(0.7 * 30000), (int)(0.72 * 30000));
        Assert.True(out1[100] < out1[900], "the louder track should come up through the fade");
        var after = r.Pull(100);
        Assert.All(after, s => Assert.Equal(20000, s));
        Assert.Equal(1, r.Mixer.Voices);
        Assert.Equal(-1, r.Mixer.GainOf("vale"));
    }

    [Fact]
    public void The_same_track_in_the_next_scene_plays_on_without_restarting()
    {
        using var r = new Rig(Flat("menu", 1000));
        r.Want("menu", 1);
        r.Pull(1500);
        int pos = r.Mixer.PositionOf("menu");
        r.Engine.NewScene();      // a scene change: the old claim goes without being told
        r.Want("menu", 1);
        r.Pull(10);
        Assert.Equal(pos + 10, r.Mixer.PositionOf("menu"));
        Assert.Equal(1, r.Mixer.Voices);
        r.Engine.NewScene();      // a scene with no MusicTrack keeps what plays
        r.Pull(10);
        Assert.Equal("menu", r.Mixer.Playing);
    }

    [Fact]
    public void A_track_still_rendering_leaves_the_old_one_playing_until_it_is_ready()
    {
        using var gate = new ManualResetEventSlim();
        using var engine = new Engine();
        engine.NewScene();
        engine.Audio.MusicVolume = 1;
        // The load waits at the gate, then finds no such file.
        var lib = new MusicLibrary(name => { gate.Wait(); return null; });
        lib.Put(Flat("menu", 5000));
        var mixer = new MusicMixer(engine.Audio, lib, Rate);
        var o = new GameObject("Music");
        var t = o.AddComponent<MusicTrack>();
        t.Track = "menu";
        t.FadeSeconds = 0;
        engine.Add(o);
        mixer.Update();
        t.Track = "late";
        o.SetActive(false);
        o.SetActive(true);
        mixer.Update();
        var buf = new short[50];
        mixer.Fill(buf);
        Assert.All(buf, s => Assert.Equal(5000, s));
        Assert.Equal("menu", mixer.Playing);
        gate.Set();
        Assert.Null(lib.Wait("late"));
        Assert.True(lib.HasFailed("late"));
        mixer.Update();
        mixer.Fill(buf);
        Assert.Equal("menu", mixer.Playing); // a track that cannot be made leaves the music as it is
        Assert.All(buf, s => Assert.Equal(5000, s));
    }

    [Fact]
    public void A_track_to_prepare_is_rendered_before_it_is_wanted_so_the_change_to_it_is_at_once()
    {
        using var engine = new Engine();
        engine.NewScene();
        engine.Audio.MusicVolume = 1;
        var built = new List<string>();
        var lib = new MusicLibrary(name => { built.Add(name); return null; }) { Background = false };
        lib.Put(Flat("boss", 5000));
        var mixer = new MusicMixer(engine.Audio, lib, Rate);
        var o = new GameObject("Music");
        var t = o.AddComponent<MusicTrack>();
        t.Track = "boss";
        t.Prepare = "rage";
        engine.Add(o);
        mixer.Update();
        Assert.Equal(["rage"], built); // asked for while only the boss theme is wanted
        Assert.Equal("boss", mixer.Playing);
        mixer.Update();
        Assert.Single(built);          // once: a rendered (or failed) track is kept
    }

    [Fact]
    public void Music_volume_and_mute_scale_the_stream_with_a_short_ramp()
    {
        using var r = new Rig(Flat("vale", 10000));
        r.Want("vale", 0);
        r.Pull(10);
        r.Engine.Audio.MusicVolume = 0.5f;
        var ramp = r.Pull(200);
        Assert.True(ramp[0] > 9000, "a volume change must ramp, not jump (a click)");
        Assert.Equal(5000, ramp[^1]);
        r.Engine.Audio.MasterVolume = 0.5f;
        Assert.Equal(2500, r.Pull(200)[^1]);
        r.Engine.Audio.Paused = true;
        Assert.Equal((int)(2500 * AudioService.PausedMusicShare), r.Pull(200)[^1]);
        r.Engine.Audio.Paused = false;
        r.Engine.Audio.Muted = true;
        Assert.Equal(0, r.Pull(200)[^1]);
        r.Engine.Audio.Muted = false;
        r.Engine.Audio.MusicVolume = float.NaN; // a broken setting is silence, not noise
        Assert.Equal(0, r.Engine.Audio.MusicVolume);
    }

    [Fact]
    public void A_clip_loops_from_its_loop_point_and_silence_fades_everything_out()
    {
        var pcm = Enumerable.Range(0, 100).Select(i => (short)(i * 10)).ToArray();
        using var r = new Rig(new MusicClip { Name = "intro_loop", Pcm = pcm, LoopStart = 40, Rate = Rate });
        r.Want("intro_loop", 0);
        var a = r.Pull(160);
        Assert.Equal(990, a[99]);
        Assert.Equal(400, a[100]);  // back to the loop point, not to the intro
        Assert.Equal(990, a[159]);
        Assert.Equal(400, r.Pull(1)[0]);
        r.Want("", 0.1f);
        r.Pull(200);
        Assert.Equal(0, r.Mixer.Voices);
        Assert.Equal("", r.Mixer.Playing);
        Assert.All(r.Pull(10), s => Assert.Equal(0, s));
    }

    [Fact]
    public void Quick_changes_bring_a_fading_track_back_and_never_exceed_the_voice_limit()
    {
        using var r = new Rig(Flat("a", 1000), Flat("b", 1000), Flat("c", 1000), Flat("d", 1000), Flat("e", 1000));
        var ta = r.Want("a", 1);
        r.Pull(2000);
        int pos = r.Mixer.PositionOf("a");
        var tb = r.Want("b", 1);
        r.Pull(200);
        tb.GameObject.SetActive(false); // back to "a" in mid-fade: it returns from where it was
        r.Pull(10);
        Assert.Equal("a", r.Mixer.Playing);
        Assert.Equal((pos + 210) % 3000, r.Mixer.PositionOf("a"));
        foreach (var n in new[] { "b", "c", "d", "e" }) { r.Want(n, 5); r.Pull(5); }
        Assert.True(r.Mixer.Voices <= MusicMixer.MaxVoices);
        Assert.Equal("e", r.Mixer.Playing);
    }

    [Fact]
    public void Update_and_fill_allocate_nothing_while_playing()
    {
        using var r = new Rig(Flat("a", 1000), Flat("b", 2000));
        r.Want("a", 0.5f);
        var buf = new short[256];
        r.Mixer.Update();
        r.Mixer.Fill(buf);
        r.Want("b", 300f); // a long fade: both voices sound throughout
        r.Mixer.Update();
        static long BytesOver(MusicMixer m, short[] buf, int calls)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < calls; i++) { m.Update(); m.Fill(buf); }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        BytesOver(r.Mixer, buf, 200); // the runtime's own first-call work (tiering) is not the stream's
        Assert.Equal(2, r.Mixer.Voices);
        Assert.Equal(0, BytesOver(r.Mixer, buf, 200));
    }
}
