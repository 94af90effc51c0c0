/*
 * Checks which sounds and music the game asks for, without listening to anything: the audio object
 * counts the plays of each sound by name and tells which track is wanted at the moment. Tests load
 * a real scene or build a small rig, cause an event, run some frames and read those counts. The
 * frames between cause and assert matter, since the music choice and several sounds are decided
 * while a frame runs. Counts add up over a test, so later asserts include what was played earlier.
 */
using System.Numerics;
using Fivestone.Game.Tests.Flow;
using Fivestone.Game.Tests.Levels;
using Fivestone.Game.Tests.Player;
using Fivestone.Platform.Audio;
using Xunit;

namespace Fivestone.Game.Tests.Audio;

public class GameSoundTests
{
    [Fact]
    public void Every_sound_the_game_plays_is_a_recipe()
    {
        // The bank is built from the game's real content, so a name used in code but missing from
        // the sound file fails here. The two interface sounds are appended separately to the
        // game's own list.
        var bank = SoundBank.For(FlowFixture.RealContent());
        Assert.Empty(bank.Problems);
        foreach (var name in SoundNames.All.Append(UiSounds.DefaultPress).Append(UiSounds.DefaultMove))
            Assert.True(bank.Contains(name), $"sounds.json lacks '{name}'");
    }

    /// <summary>
    /// Pairs each build index from 0 to 18 with its track. The indices are positions in the build
    /// list, so inserting or moving a scene shifts these rows and those of the boss tests below.
    /// </summary>
    public static TheoryData<int, string> SceneMusic()
    {
        var d = new TheoryData<int, string>();
        for (int i = 0; i <= 11; i++) d.Add(i, "menu");
        d.Add(12, "vale"); // the training yard
        d.Add(13, "vale");
        d.Add(14, "vale");
        d.Add(15, "crags");
        d.Add(16, "crags");
        d.Add(17, "citadel");
        d.Add(18, "citadel");
        return d;
    }

    [Theory]
    [MemberData(nameof(SceneMusic))]
    public void Each_scene_of_the_build_list_picks_its_music(int buildIndex, string track)
    {
        using var w = LevelWorld.Load(buildIndex);
        w.Frames(1);
        Assert.Equal(track, w.Engine.Audio.WantedMusic);
    }

    [Theory]
    [InlineData(13, "vale", "miniboss_vale")] // the first level of each land ends with its mini-boss
    [InlineData(15, "crags", "miniboss_crags")]
    [InlineData(17, "citadel", "miniboss_citadel")]
    [InlineData(14, "vale", "boss_vale")] // the second level of each land ends with its boss
    [InlineData(16, "crags", "boss_crags")]
    [InlineData(18, "citadel", "boss_citadel")]
    public void The_champions_theme_starts_when_the_hero_reaches_the_champion_and_the_land_returns_after_it(int buildIndex, string land, string boss)
    {
        using var w = LevelWorld.Load(buildIndex);
        // The champion's track is the only one tied to the hero by NearTag, which is how it is
        // told apart from the land's music. Single also fails if a level has two such tracks.
        var bossTrack = Assert.Single(w.All<MusicTrack>(), t => t.NearTag == Tags.Player);
        Assert.Equal(boss, bossTrack.Track);
        w.Frames(2);
        Assert.Equal(land, w.Engine.Audio.WantedMusic); // the hero starts far from the boss
        var at = bossTrack.Transform.Position;
        // Puts the hero 8 units to the left of the track's own position, which must be near enough
        // to start the theme.
        w.PlaceHero(at.X - 8, at.Y + 1);
        w.Frames(2);
        Assert.Equal(boss, w.Engine.Audio.WantedMusic);
        w.Engine.Destroy(w.Obj("Boss"));
        w.Frames(1);
        Assert.Equal(land, w.Engine.Audio.WantedMusic);
    }

    [Theory]
    [InlineData(14, "boss_vale")]
    [InlineData(16, "boss_crags")]
    [InlineData(18, "boss_citadel")]
    public void A_bosss_second_phase_turns_to_its_faster_theme_at_the_frame_it_begins_and_it_ends_with_him(int buildIndex, string boss)
    {
        using var w = LevelWorld.Load(buildIndex);
        var health = w.All<GameManagerScript>().Single().bossEnemy!.GetComponentInChildren<EnemyHealthScript>()!;
        var phase = health.GameObject.GetComponent<BossPhaseScript>()!;
        // The faster theme is the only track in the level with a priority above 0, which lets it
        // win over the normal boss theme while the hero is near enough for both.
        var rage = Assert.Single(w.All<MusicTrack>(), t => t.Priority > 0);
        Assert.Equal(boss + "_rage", rage.Track);
        // The normal theme must name the faster one in Prepare, so that the pair stays linked if
        // either is renamed.
        Assert.Equal(rage.Track, Assert.Single(w.All<MusicTrack>(), t => t.Track == boss).Prepare);
        var at = health.Transform.Position;
        w.PlaceHero(at.X - 8, at.Y + 1);
        w.Frames(2);
        Assert.Equal(boss, w.Engine.Audio.WantedMusic);
        // Health is set directly on both sides of the change: 0.6 must still be the first phase,
        // 0.49 the second. One frame is allowed after each, so a switch that came a frame late
        // would fail.
        health.healthPoint = 0.6f;
        w.Frames(1);
        Assert.Equal(boss, w.Engine.Audio.WantedMusic);
        health.healthPoint = 0.49f;
        w.Frames(1);
        Assert.True(phase.InPhaseTwo);
        Assert.Equal(boss + "_rage", w.Engine.Audio.WantedMusic);
        w.Engine.Destroy(w.Obj("Boss"));
        w.Frames(1);
        // Only the end of both boss themes is checked, not what follows them.
        Assert.NotEqual(boss + "_rage", w.Engine.Audio.WantedMusic);
        Assert.NotEqual(boss, w.Engine.Audio.WantedMusic);
    }

    [Fact]
    public void The_hero_walks_with_footsteps_and_jumps_and_lands_with_a_sound()
    {
        using var rig = new HeroRig();
        var audio = rig.Engine.Audio;
        rig.Frames(2);
        rig.Stick(1);
        rig.Frames(45);
        Assert.Equal(3, audio.PlayCount(SoundNames.Step)); // frames 0, 15 and 30 of the walk
        rig.Stick(0);
        rig.Frames(20);
        // The count stays at 3 through 20 frames of standing, longer than the 15 between two
        // steps, so a footstep that kept running would be caught.
        Assert.Equal(3, audio.PlayCount(SoundNames.Step));
        rig.Stick(0, 1);
        rig.Frames(1);
        // The stick is let go after one frame so that the landing cannot start a second jump,
        // which would spoil the count of 1 at the end.
        rig.Stick(0);
        Assert.Equal(1, audio.PlayCount(SoundNames.Jump));
        Assert.Equal(0, audio.PlayCount(SoundNames.Land));
        // 1.3 s is 78 frames at 60 a second, so 90 leaves 12 to spare for the landing.
        rig.Frames(90); // the jump lasts 1.3 s
        Assert.Equal(1, audio.PlayCount(SoundNames.Land));
        Assert.Equal(1, audio.PlayCount(SoundNames.Jump));
    }

    [Fact]
    public void A_hit_with_reaction_hurts_audibly_and_a_plain_damage_does_not()
    {
        using var rig = new HeroRig();
        rig.Frames(1);
        rig.Health!.DamagePlayer(0.1f);
        Assert.Equal(0, rig.Engine.Audio.PlayCount(SoundNames.Hurt));
        rig.Health.DamagePlayerDouble(0.1f);
        Assert.Equal(1, rig.Engine.Audio.PlayCount(SoundNames.Hurt));
        // Setting the health directly bypasses both damage methods, so the sound has to come from
        // the check that runs in the frames.
        rig.Health.healthPoint = 0;
        rig.Frames(3);
        Assert.Equal(1, rig.Engine.Audio.PlayCount(SoundNames.HeroDown)); // once, though the death check runs every frame
    }
}

public class MenuSoundTests
{
    [Fact]
    public void Moving_the_focus_ticks_and_pressing_clicks_in_the_main_menu()
    {
        using var w = LevelWorld.Load(1);
        var audio = w.Engine.Audio;
        w.Frames(2);
        w.Engine.Input.PressKey("Nav.Down");
        w.Frames(1);
        Assert.Equal(1, audio.PlayCount(UiSounds.DefaultMove));
        // Something must hold the focus, or the confirm key below would have nothing to press.
        var focused = w.Engine.UI.Focus.Focused;
        Assert.NotNull(focused);
        w.Engine.Input.PressKey("Nav.Confirm");
        w.Frames(1);
        Assert.Equal(1, audio.PlayCount(UiSounds.DefaultPress));
        // Still 1: confirming must not count as another move of the focus.
        Assert.Equal(1, audio.PlayCount(UiSounds.DefaultMove));
    }

    [Fact]
    public void The_sword_buttons_of_a_level_press_without_a_menu_click()
    {
        using var w = LevelWorld.Load(13);
        w.Frames(2);
        var controls = w.All<Platform.UI.Button>().Where(b => (b.TouchControl || !b.Focusable) && b.GameObject.ActiveInHierarchy).ToList();
        // Guards the asserts below, because Assert.All passes on an empty list.
        Assert.True(controls.Count >= 2, "the level has no sword buttons");
        foreach (var b in controls) w.Engine.UI.Click(b);
        // Each button must have registered its press; otherwise the missing click sound would
        // prove nothing.
        Assert.All(controls, b => Assert.Equal(1, b.Presses));
        Assert.Equal(0, w.Engine.Audio.PlayCount(UiSounds.DefaultPress));
    }
}

public class EnemySoundTests
{
    [Fact]
    public void A_sword_hit_rings_and_a_mother_refilling_her_bar_sounds_her_shield()
    {
        var w = new Enemies.EnemyWorld(new Vector3(-50, 0, 0));
        var e = w.AddEnemy("M", Vector3.Zero, speed: 0, mother: true);
        w.Steps(1);
        var audio = w.Engine.Audio;
        e.Health.DamageEnemy(0.5f);
        Assert.Equal(1, audio.PlayCount(SoundNames.Hit));
        w.Steps(1);
        Assert.Equal(0, audio.PlayCount(SoundNames.Shield)); // 0.5 left: no refill yet
        // This leaves 0.2 of the bar, low enough for the refill, where 0.5 was not. Two steps
        // later it is back at 1 with one shield sound, and the hit count of 2 shows that refilling
        // does not ring as a hit.
        e.Health.DamageEnemy(0.3f);
        w.Steps(2);
        Assert.Equal(1f, e.Health.healthPoint);
        Assert.Equal(1, audio.PlayCount(SoundNames.Shield));
        Assert.Equal(2, audio.PlayCount(SoundNames.Hit));
    }
}
