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
        var bank = SoundBank.For(FlowFixture.RealContent());
        Assert.Empty(bank.Problems);
        foreach (var name in SoundNames.All.Append(UiSounds.DefaultPress).Append(UiSounds.DefaultMove))
            Assert.True(bank.Contains(name), $"sounds.json lacks '{name}'");
    }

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
    [InlineData(14, "vale", "boss_vale")] // the second level of each land ends with its boss
    [InlineData(16, "crags", "boss_crags")]
    [InlineData(18, "citadel", "boss_citadel")]
    public void The_boss_theme_starts_when_the_hero_reaches_the_boss_and_the_land_returns_after_it(int buildIndex, string land, string boss)
    {
        using var w = LevelWorld.Load(buildIndex);
        var bossTrack = Assert.Single(w.All<MusicTrack>(), t => t.NearTag == Tags.Player);
        Assert.Equal(boss, bossTrack.Track);
        w.Frames(2);
        Assert.Equal(land, w.Engine.Audio.WantedMusic); // the hero starts far from the boss
        var at = bossTrack.Transform.Position;
        w.PlaceHero(at.X - 8, at.Y + 1);
        w.Frames(2);
        Assert.Equal(boss, w.Engine.Audio.WantedMusic);
        w.Engine.Destroy(w.Obj("Boss"));
        w.Frames(1);
        Assert.Equal(land, w.Engine.Audio.WantedMusic);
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
        Assert.Equal(3, audio.PlayCount(SoundNames.Step));
        rig.Stick(0, 1);
        rig.Frames(1);
        rig.Stick(0);
        Assert.Equal(1, audio.PlayCount(SoundNames.Jump));
        Assert.Equal(0, audio.PlayCount(SoundNames.Land));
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
        rig.Health.healthPoint = 0;
        rig.Frames(3);
        Assert.Equal(1, rig.Engine.Audio.PlayCount(SoundNames.HeroDown)); // once, though the death check runs every frame
    }
}
