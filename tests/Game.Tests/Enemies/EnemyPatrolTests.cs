/*
 * Checks how an enemy chooses between walking, standing and striking, one physics step at a time.
 * EnemyWorld builds the hero and a floating enemy in code, and Steps runs frames of exactly one
 * 0.02 s step, so positions and strike times can be predicted. Tests move the hero or set flags on
 * the movement component, run steps, then read position, yaw, animator parameters, the eye and the
 * strike flag. A strike needs the stand timer above 0.2 s, so a fresh enemy in reach strikes on
 * step 11, a number several tests use to prove that the timer was reset.
 */
using System.Numerics;

namespace Fivestone.Game.Tests.Enemies;

public class EnemyPatrolTests
{
    const float Walk = 0.1f; // 2 × speed 0.05 per physics step

    [Theory]
    [InlineData(3.0f, false)] // exactly at reach: within
    [InlineData(3.5f, true)]
    [InlineData(2.0f, false)]
    public void Reach_is_inclusive_and_decides_between_walking_and_standing(float distance, bool walks)
    {
        var w = new EnemyWorld(Vector3.Zero);
        var e = w.AddEnemy("E", new Vector3(distance, 0, 0), reach: 3f);
        w.Steps(1);

        // A walking enemy goes towards −x by default: from 3.5 one step leads to 3.4, while at 3.0
        // or 2.0 it stays where it is.
        Assert.Equal(walks ? distance - Walk : distance, e.X, 4);
        Assert.Equal(walks, e.Anim.GetBool("Move"));
        Assert.Equal(!walks, e.Eye.ActiveSelf);
    }

    [Theory]
    [InlineData(5f, false)]   // 3-4-5 triangle: exactly at reach, and z does not count
    [InlineData(4.9f, true)]  // the height counts: 3 across is not within 4.9 when 4 up
    public void Reach_uses_the_distance_in_the_plane(float reach, bool walks)
    {
        var w = new EnemyWorld(Vector3.Zero);
        var e = w.AddEnemy("E", new Vector3(3, 4, 50), reach: reach);
        w.Steps(1);
        Assert.Equal(walks ? 3f - Walk : 3f, e.X, 5);
        Assert.Equal(walks, e.Anim.GetBool("Move"));
    }

    [Fact]
    public void A_strike_starts_only_once_the_stand_timer_is_above_two_tenths()
    {
        var w = new EnemyWorld(Vector3.Zero);
        var e = w.AddEnemy("E", new Vector3(0.5f, 0, 0));
        w.Steps(10); // ten steps of 0.02 s: the timer is at 0.2, not above it
        Assert.False(e.Move.attack);
        w.Steps(1);
        Assert.True(e.Move.attack);
    }

    [Fact]
    public void Walking_starts_the_stand_timer_again_from_zero()
    {
        var w = new EnemyWorld(Vector3.Zero);
        // Speed 0 lets the walking step reset the timer without moving the enemy, so it is in
        // reach again when the hero returns. A timer kept at 0.16 s would strike after 3 steps
        // instead of 11.
        var e = w.AddEnemy("E", new Vector3(0.5f, 0, 0), speed: 0);
        w.Steps(8); // 0.16 s of standing
        w.Hero.Transform.LocalPosition = new Vector3(-20, 0, 0);
        w.Steps(1); // one walking step
        w.Hero.Transform.LocalPosition = Vector3.Zero;
        Assert.Equal(11, w.UntilStrike(e));
    }

    [Fact]
    public void The_stand_timer_counts_physics_steps_not_display_frames()
    {
        // After 13 frames 0.217 s have passed but only 10 steps have run. A timer fed with frame
        // time would already be above 0.2 s, so the check at frame 13 tells the two apart.
        var w = new EnemyWorld(Vector3.Zero);
        var e = w.AddEnemy("E", new Vector3(0.5f, 0, 0));
        // 60 Hz frames: the 11th physics step (0.22 s of standing) comes in frame 14.
        for (int i = 0; i < 13; i++) w.Engine.RunFrame();
        Assert.False(e.Move.attack);
        w.Engine.RunFrame();
        Assert.True(e.Move.attack);
    }

    [Fact]
    public void The_walk_is_per_physics_step()
    {
        // The hero is far enough away that the enemy, which covers 50 × 0.1 = 5 units, never comes
        // within reach and walks the whole second.
        var w = new EnemyWorld(new Vector3(-50, 0, 0));
        var e = w.AddEnemy("E", Vector3.Zero);
        for (int i = 0; i < 60; i++) w.Engine.RunFrame(); // one second: 50 steps
        Assert.Equal(-50 * Walk, e.X, 3);
    }

    [Fact]
    public void Strikes_last_three_tenths_and_recur_about_every_half_second_while_the_hero_stays()
    {
        var w = new EnemyWorld(Vector3.Zero);
        var e = w.AddEnemy("E", new Vector3(0.5f, 0, 0));
        var starts = new List<int>();
        var ends = new List<int>();
        // Holds the flag from the previous step, so that only its rising and falling edges are
        // recorded, as step numbers.
        bool was = false;
        for (int i = 1; i <= 100; i++)
        {
            w.Steps(1);
            if (e.Move.attack && !was) starts.Add(i);
            if (!e.Move.attack && was) ends.Add(i);
            was = e.Move.attack;
        }
        Assert.Equal(11, starts[0]);
        Assert.Equal(0.3, (ends[0] - starts[0]) * EnemyWorld.Step, 3);
        // The range 0.5 to 0.54 s allows gaps of 25 to 27 steps. Even at 27 the strikes start at
        // steps 11, 38, 65 and 92, so 100 steps hold enough of them.
        for (int k = 1; k < starts.Count; k++)
            Assert.InRange((starts[k] - starts[k - 1]) * EnemyWorld.Step, 0.5, 0.54);
        Assert.True(starts.Count >= 3);
    }

    [Fact]
    public void The_Attack_parameter_follows_the_strike_flag_one_step_late()
    {
        var w = new EnemyWorld(Vector3.Zero);
        var e = w.AddEnemy("E", new Vector3(0.5f, 0, 0));
        // Returns right after the step that raised the flag, so the animator parameter can still
        // be caught one step behind.
        w.UntilStrike(e);
        Assert.False(e.Anim.GetBool("Attack"));
        w.Steps(1);
        Assert.True(e.Anim.GetBool("Attack"));
        while (e.Move.attack) w.Steps(1);
        Assert.True(e.Anim.GetBool("Attack"));
        w.Steps(1);
        Assert.False(e.Anim.GetBool("Attack"));
    }

    [Fact]
    public void With_pBool_set_the_enemy_turns_to_yaw_180_walks_towards_plus_x_one_step_late_and_faces_0_in_reach()
    {
        var w = new EnemyWorld(new Vector3(-10, 0, 0));
        var e = w.AddEnemy("E", new Vector3(0, 0, 0), pBool: true);
        w.Steps(1);
        Assert.Equal(180f, e.Yaw);
        Assert.Equal(-Walk, e.X, 4); // the first step still used the old facing
        // Two steps the new way add 0.2 to −0.1, which gives 0.1.
        w.Steps(2);
        Assert.Equal(Walk, e.X, 4);

        // The hero comes within reach: the enemy stands and looks the default way.
        w.Hero.Transform.LocalPosition = new Vector3(e.X + 0.5f, 0, 0);
        w.Steps(1);
        Assert.Equal(0f, e.Yaw);
        Assert.Equal(Walk, e.X, 4);

        // Out of reach again: one step the way it stood (towards −x), then the pBool way.
        w.Hero.Transform.LocalPosition = new Vector3(-10, 0, 0);
        w.Steps(1);
        Assert.Equal(180f, e.Yaw);
        Assert.Equal(0f, e.X, 4);
        w.Steps(1);
        Assert.Equal(Walk, e.X, 4);
    }

    [Theory]
    [InlineData(false, 0.5f, 0f)]   // an ordinary enemy faces yaw 0 in reach, whichever side the hero is on
    [InlineData(false, -0.5f, 0f)]
    [InlineData(true, 0.5f, 180f)]  // a champion turns to a hero who got past it
    [InlineData(true, -0.5f, 0f)]
    public void Within_reach_only_a_champion_turns_to_the_hero(bool faceHero, float heroEast, float yaw)
    {
        var w = new EnemyWorld(new Vector3(heroEast, 0, 0));
        // Out of reach pBool would turn the enemy to yaw 180, so the rows that expect 0 show that
        // standing in reach overrides it.
        var e = w.AddEnemy("E", Vector3.Zero, pBool: true);
        e.Move.faceHero = faceHero;
        w.Steps(2);
        Assert.Equal(yaw, e.Yaw);
        Assert.Equal(0f, e.X, 4); // standing, not walking
    }

    [Fact]
    public void Turning_keeps_the_other_two_angles()
    {
        var w = new EnemyWorld(new Vector3(-10, 0, 0));
        var e = w.AddEnemy("E", Vector3.Zero, pBool: true);
        // A tilt about z, so the check can tell a change of yaw alone from a rewrite of all three
        // angles.
        e.Body.Transform.LocalEulerAngles = new Vector3(0, 0, 7);
        w.Steps(1);
        Assert.Equal(new Vector3(0, 180, 7), e.Body.Transform.LocalEulerAngles);
    }

    [Fact]
    public void Walking_clears_a_strike_at_once_and_hides_the_eye()
    {
        var w = new EnemyWorld(Vector3.Zero);
        var e = w.AddEnemy("E", new Vector3(0.5f, 0, 0));
        w.UntilStrike(e);
        Assert.True(e.Eye.ActiveSelf);
        // At 20.5 units the hero is out of reach. The flag must fall in the very next step,
        // without waiting for the 0.3 s of the strike to pass.
        w.Hero.Transform.LocalPosition = new Vector3(-20, 0, 0);
        w.Steps(1);
        Assert.False(e.Move.attack);
        Assert.False(e.Eye.ActiveSelf);
        Assert.True(e.Anim.GetBool("Move"));
    }

    [Theory]
    [InlineData(0.5f)] // within reach: never strikes
    [InlineData(5f)]   // out of reach: never walks
    public void A_held_enemy_neither_strikes_nor_walks(float distance)
    {
        var w = new EnemyWorld(Vector3.Zero);
        var e = w.AddEnemy("E", new Vector3(distance, 0, 0));
        e.Move.idt = true;
        // 100 steps are 2 s, in which an enemy that is not held would strike several times at 0.5
        // or walk at 5.
        for (int i = 0; i < 100; i++)
        {
            w.Steps(1);
            Assert.False(e.Move.attack);
            Assert.False(e.Anim.GetBool("Move"));
        }
        Assert.Equal(distance, e.X, 5);
        Assert.False(e.Attack.GameObject.GetComponent<Fivestone.Platform.Physics.PolygonCollider2D>()!.Enabled);
    }

    [Fact]
    public void A_hold_clears_the_strike_and_the_timer()
    {
        var w = new EnemyWorld(Vector3.Zero);
        var e = w.AddEnemy("E", new Vector3(0.5f, 0, 0));
        w.UntilStrike(e);
        e.Move.idt = true;
        w.Steps(1);
        Assert.False(e.Move.attack);
        // A second of hold is well beyond the 0.2 s threshold. If the timer ran on while held, the
        // strike would come on the first step after release.
        w.Seconds(1);
        e.Move.idt = false;
        // The timer starts again from 0 after the hold.
        Assert.Equal(11, w.UntilStrike(e));
    }
}
