/*
 * Plays loaded levels and checks what the player sees: the shield flare, the death fade, the
 * hero's jump poses and the boss bar. A test loads a LevelWorld, runs a few frames, then changes
 * one input (a health value, the stick or the hero's place). It runs more frames and reads back
 * colours, opacity, animator states or active flags. The frame counts are timings at 60 frames a
 * second, so changing one shifts the moment being checked.
 */
using Fivestone.Game.Tests.Flow;
using Fivestone.Game.Tests.Levels;
using Fivestone.Platform.Rendering;

namespace Fivestone.Game.Tests.Enemies;

public class EnemyLookTests
{
    [Fact]
    public void The_mother_shield_flares_when_her_bar_refills_and_her_health_keeps_its_rule()
    {
        using var w = LevelWorld.Load("scenes/dev/lineup.json");
        w.Engine.Frames(5);
        var body = w.Obj("mother/Body");
        var health = body.GetComponent<EnemyHealthScript>()!;
        var shield = body.Find("Pose/LookShield")!.GetComponent<ShapeRenderer>()!;
        // Taken before the refill, because both later bounds are relative to this resting alpha.
        byte calm = shield.Color.A;

        health.healthPoint = 0.25f; // at or below 0.3 she refills on her next frame
        w.Engine.Frames(2);
        Assert.Equal(1f, health.healthPoint);
        Assert.True(shield.Color.A > calm + 60, $"shield alpha {shield.Color.A} did not flare above {calm}");
        w.Engine.Frames(90);
        Assert.True(shield.Color.A < calm + 40, "the flare dies down");
        Assert.Equal(0, w.Engine.Faults.Count);
    }

    [Fact]
    public void A_death_fades_the_fallen_enemy_in_the_drawing_before_it_is_removed_on_time()
    {
        using var w = LevelWorld.Load("scenes/dev/lineup.json");
        w.Engine.Frames(5);
        var container = w.Obj("melee");
        container.Find("Body")!.GetComponent<EnemyHealthScript>()!.healthPoint = 0;
        var part = container.Find("Body/Pose/Torso")!.Transform;
        w.Engine.Frames(40); // 0.67 s: the death has begun
        // Advances only the effects by 20 × 0.1 = 2 s. No engine frame runs, so the fade can
        // finish while the removal still has its time to wait.
        for (int i = 0; i < 20; i++) w.Engine.Effects.Advance(0.1f);
        Assert.True(w.Engine.Effects.OpacityOf(part) < 0.2f);
        Assert.False(container.IsDestroyed);
        w.Engine.Frames(93); // 2.2 s after the death began, the container goes
        Assert.True(container.IsDestroyed);
    }
}

public class HeroPoseTests
{
    [Fact]
    public void A_jump_rises_then_shows_the_fall_pose_and_lands_back_in_idle()
    {
        using var w = LevelWorld.Load(13);
        w.Frames(20);
        var anim = w.Hero.GetComponent<Fivestone.Platform.Animation.Animator>()!;
        w.Stick(0, 1);
        w.Frames(4);
        w.Stick(0, 0);
        var seen = new List<string>();
        for (int i = 0; i < 120; i++)
        {
            w.Frames(1);
            // Records a state only when it differs from the last one, so 120 frames shrink to the
            // order of the poses.
            if (seen.Count == 0 || seen[^1] != anim.CurrentState) seen.Add(anim.CurrentState);
        }
        Assert.Equal(["Jump", "Fall", "Idle"], seen.SkipWhile(s => s != "Jump").Take(3));
        Assert.Equal(0, w.Engine.Faults.Count);
    }
}

public class BossBarTests
{
    [Fact]
    public void The_boss_bar_shows_near_the_champion_and_goes_as_soon_as_he_falls_not_when_his_body_is_removed()
    {
        using var w = LevelWorld.Load(13);
        w.Frames(5);
        var bar = w.Obj("LevelFlow/FlowCanvas/BossBar");
        var boss = w.Obj("LevelFlow").GetComponent<GameManagerScript>()!.bossEnemy!;
        var health = boss.GetComponentInChildren<EnemyHealthScript>()!;
        Assert.False(bar.ActiveSelf);
        // Six units to the side and one above the champion is near enough for the bar to show.
        w.PlaceHero(health.Transform.Position.X - 6, health.Transform.Position.Y + 1);
        w.Frames(3);
        Assert.True(bar.ActiveSelf, "the bar does not show beside the champion");

        health.healthPoint = 0;
        // Two frames are far shorter than the fade, so the bar must react to the health and not to
        // the body's removal.
        w.Frames(2);
        Assert.False(boss.IsDestroyed, "the fallen body lingers while it fades");
        Assert.False(bar.ActiveSelf, "the empty bar stays on screen after the champion fell");
    }
}
