/*
 * Checks how music tracks compete for the one piece of music the engine wants to play. The tests
 * add objects with a MusicTrack to a real Engine, move or switch them, and read the outcome from
 * engine.Audio.WantedMusic. Claims made by proximity and the release after Destroy are read after
 * RunFrame, while switching an object or component on or off is read back at once. The last test
 * needs no engine: it validates track names directly against the content library.
 */
using System.Numerics;
using Fivestone.Platform.Audio;
using Fivestone.Platform.Content;
using Fivestone.Platform.Scenes;

namespace Fivestone.Platform.Tests.Audio;

public class MusicTrackTests
{
    /// <summary>
    /// Returns an object that is not yet in an engine, so a caller can still set position, priority
    /// or active state before Add lets the track claim. With the default empty nearTag the track
    /// claims without waiting for anyone to come near.
    /// </summary>
    static (GameObject, MusicTrack) Track(string name, string track, string nearTag = "", float near = 10)
    {
        var o = new GameObject(name);
        var t = o.AddComponent<MusicTrack>();
        t.Track = track;
        t.NearTag = nearTag;
        t.NearDistance = near;
        return (o, t);
    }

    [Fact]
    public void A_boss_theme_claims_the_music_when_the_hero_comes_near_and_the_land_returns_when_the_boss_is_gone()
    {
        using var engine = new Engine();
        engine.NewScene();
        engine.Add(Track("Music", "vale").Item1);
        var (boss, bossTrack) = Track("Boss", "boss_vale", nearTag: "Player", near: 12);
        // The hero starts at the origin, 100 units away and far outside the claim distance of 12,
        // so the first frame must leave the land's music in place.
        boss.Transform.Position = new Vector3(100, 0, 0);
        engine.Add(boss);
        var hero = new GameObject("Hero") { Tag = "Player" };
        engine.Add(hero);
        engine.RunFrame();
        Assert.Equal("vale", engine.Audio.WantedMusic);

        hero.Transform.Position = new Vector3(87, 0, 0); // 13 away
        engine.RunFrame();
        Assert.False(bossTrack.Claimed);
        hero.Transform.Position = new Vector3(89, 0, 0); // 11 away
        engine.RunFrame();
        Assert.Equal("boss_vale", engine.Audio.WantedMusic);
        hero.Transform.Position = Vector3.Zero;           // running away does not end a boss fight
        engine.RunFrame();
        Assert.Equal("boss_vale", engine.Audio.WantedMusic);

        engine.Destroy(boss);
        // The claim is checked after a frame has run on the destroyed boss. The land track made
        // its claim at the start and was never touched since, so its music returns without a new
        // claim.
        engine.RunFrame();
        Assert.Equal("vale", engine.Audio.WantedMusic);
    }

    [Fact]
    public void Only_an_active_enabled_track_claims_and_the_latest_claim_wins()
    {
        using var engine = new Engine();
        engine.NewScene();
        var (a, ta) = Track("A", "menu");
        var (b, tb) = Track("B", "vale");
        b.SetActive(false);
        engine.Add(a);
        engine.Add(b);
        // No frame has run yet: adding an active object is enough to claim, and the inactive B,
        // though added later, does not count.
        Assert.Equal("menu", engine.Audio.WantedMusic);
        b.SetActive(true);
        Assert.Equal("vale", engine.Audio.WantedMusic);
        tb.Enabled = false;
        Assert.Equal("menu", engine.Audio.WantedMusic);
        // The fade is changed after A has claimed and still shows up, so it has to follow the
        // track's present value and not one taken at claim time.
        ta.FadeSeconds = 3;
        Assert.Equal(3, engine.Audio.WantedMusicFade);
    }

    [Fact]
    public void A_higher_priority_claim_wins_over_later_ones_and_the_order_decides_among_equals()
    {
        using var engine = new Engine();
        engine.NewScene();
        engine.Add(Track("Land", "vale").Item1);
        var (rage, rageTrack) = Track("Rage", "boss_vale_rage");
        // The other two tracks keep their default priority, which has to rank below 1 for this
        // test to hold.
        rageTrack.Priority = 1;
        rage.SetActive(false);
        engine.Add(rage);
        var (boss, _) = Track("Boss", "boss_vale", nearTag: "Player", near: 12);
        boss.Transform.Position = new Vector3(100, 0, 0);
        engine.Add(boss);
        var hero = new GameObject("Hero") { Tag = "Player" };
        engine.Add(hero);
        engine.RunFrame();

        rage.SetActive(true); // the second phase begins while the hero is still far off
        Assert.Equal("boss_vale_rage", engine.Audio.WantedMusic);
        // Now 5 away from the boss at 100, inside its distance of 12, so the boss track claims
        // while the rage track is still active.
        hero.Transform.Position = new Vector3(95, 0, 0);
        engine.RunFrame(); // the first-phase claim comes later but ranks lower
        Assert.Equal("boss_vale_rage", engine.Audio.WantedMusic);
        // With the rage claim gone, the boss claim wins although it was outranked when made: a
        // losing claim is kept, and between equals the later one beats the land.
        rage.SetActive(false);
        Assert.Equal("boss_vale", engine.Audio.WantedMusic);
        engine.Destroy(boss);
        engine.RunFrame();
        Assert.Equal("vale", engine.Audio.WantedMusic);
    }

    [Fact]
    public void A_claimed_track_asks_for_the_one_it_prepares_once_per_claim()
    {
        using var engine = new Engine();
        engine.NewScene();
        var (o, t) = Track("Boss", "boss_vale");
        t.Prepare = "boss_vale_rage";
        o.SetActive(false);
        engine.Add(o);
        Assert.False(engine.Audio.TryTakePrepared(out _)); // not claimed yet
        o.SetActive(true);
        // Taking the prepared name also clears it, which is why the same call fails two lines on
        // until a new claim is made.
        Assert.True(engine.Audio.TryTakePrepared(out var ahead));
        Assert.Equal("boss_vale_rage", ahead);
        Assert.False(engine.Audio.TryTakePrepared(out _));
    }

    [Fact]
    public void A_track_name_is_a_plain_file_name_and_must_exist()
    {
        var content = new ContentLibrary(ContentLibrary.FindRoot()!, ComponentRegistry.ForPlatform());
        // Validate works on a track that belongs to no object, as it needs just the fields and the
        // content library.
        var t = new MusicTrack { Track = "../sounds" };
        Assert.Contains(t.Validate(content), p => p.StartsWith("Track: expected a plain name"));
        t.Track = "nowhere";
        Assert.Contains(t.Validate(content), p => p.Contains("no music named 'nowhere' (music/nowhere.json)"));
        t.Track = "vale";
        Assert.Empty(t.Validate(content));
        t.Prepare = "../menu";
        Assert.Contains(t.Validate(content), p => p.StartsWith("Prepare: expected a plain name"));
        t.Prepare = "nowhere";
        Assert.Contains(t.Validate(content), p => p.Contains("Prepare: no music named 'nowhere'"));
        t.Prepare = "boss_vale_rage";
        Assert.Empty(t.Validate(content));
        // A name that leads out of the music folder gives null here and not an exception.
        Assert.Null(MusicLibrary.LoadScore(content, "../build"));
    }
}
