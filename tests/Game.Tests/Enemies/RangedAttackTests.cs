/*
 * Checks the attacks an enemy makes at a distance and the blinking of its eye. Spawners placed
 * under an enemy's body watch its strike flag: the fireball spawner throws while the flag is up
 * and then reloads for 2 s, while the holy one answers each new strike once. Thrower raises the
 * flag by hand and collects what the templates build, so tests can count projectiles. The fireball
 * tests report contacts through HookInvoker, and the eye tests feed the engine chosen frame
 * lengths to land on exact clock values.
 */
using System.Numerics;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Rendering;
using Fivestone.Platform.Scenes;
using Fivestone.Platform.Testing;

namespace Fivestone.Game.Tests.Enemies;

public class RangedAttackTests
{
    /// <summary>An enemy whose strike flag the test drives by hand (its movement hook is switched off).</summary>
    sealed class Thrower
    {
        public readonly EnemyWorld W = new(new Vector3(-50, 0, 0));
        public readonly Enemy E;
        public readonly FireBallSpawnScript Spawner;
        public readonly HolyPower Holy;
        public readonly List<GameObject> Fireballs = new();
        public readonly List<GameObject> Bursts = new();

        public Thrower()
        {
            E = W.AddEnemy("E", new Vector3(4, 1, 0));
            // With movement running, the enemy would update the strike flag itself and overwrite
            // what the tests set.
            E.Move.Enabled = false;
            var hand = W.Engine.CreateObject("Hand", E.Body);
            hand.Transform.LocalPosition = new Vector3(-0.5f, 0.25f, 0);
            Spawner = hand.AddComponent<FireBallSpawnScript>();
            // The factory runs once for each object built, so the list's length counts the throws
            // and its entries give their placement.
            Spawner.fireball = new Template("fireball", _ => { var o = new GameObject("Fireball"); Fireballs.Add(o); return o; });
            var staff = W.Engine.CreateObject("Staff", E.Body);
            Holy = staff.AddComponent<HolyPower>();
            Holy.holyEff = new Template("holy", _ => { var o = new GameObject("Holy"); Bursts.Add(o); return o; });
        }

        /// <summary>
        /// The flag falls after the last step, and no step runs afterwards. Time must pass before
        /// the next call, or the spawners never see the flag down and two strikes look like one.
        /// </summary>
        public void Strike(float seconds)
        {
            E.Move.attack = true;
            W.Seconds(seconds);
            E.Move.attack = false;
        }
    }

    [Fact]
    public void Two_strikes_half_a_second_apart_throw_one_fireball_but_call_two_holy_bursts()
    {
        var t = new Thrower();
        t.W.Steps(1);
        t.Strike(0.3f);
        // The second strike starts 0.5 s after the first, well inside the fireball's 2 s reload,
        // but it is a new rise of the flag for the holy burst.
        t.W.Seconds(0.2f);
        t.Strike(0.3f);
        Assert.Single(t.Fireballs);
        Assert.Equal(2, t.Bursts.Count);
    }

    [Fact]
    public void The_fireball_reloads_for_2_s_then_comes_with_the_next_striking_frame()
    {
        var t = new Thrower();
        t.W.Steps(1);
        t.E.Move.attack = true;
        t.W.Steps(1); // thrown now
        Assert.Single(t.Fireballs);
        // 1.98 s are 99 steps and the next 0.02 s make 100, so the second ball comes on step 101
        // after the throw.
        t.W.Seconds(1.98f);
        Assert.Single(t.Fireballs);
        t.W.Seconds(0.02f); // the reload ends after this frame's hooks
        Assert.Single(t.Fireballs);
        t.W.Steps(1);
        Assert.Equal(2, t.Fireballs.Count);
        Assert.Single(t.Bursts); // one long strike: one burst
    }

    [Fact]
    public void Projectiles_start_at_the_spawner_with_its_world_placement()
    {
        var t = new Thrower();
        t.E.Body.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        t.W.Steps(1);
        t.Strike(0.02f);
        var ball = t.Fireballs[0];
        // The body stands at (4, 1) and the hand at (−0.5, 0.25) from it. Yaw 180 turns −0.5 into
        // +0.5, which gives 4.5 and 1.25.
        Assert.Equal(4.5f, ball.Transform.Position.X, 4); // the hand, mirrored with the body
        Assert.Equal(1.25f, ball.Transform.Position.Y, 4);
        Assert.True(ball.Transform.IsMirrored);
        Assert.Equal(t.Holy.Transform.Position, t.Bursts[0].Transform.Position);
        Assert.True(t.Bursts[0].Transform.IsMirrored); // the staff's world rotation, turned with the body
    }

    [Fact]
    public void Without_an_enemy_movement_above_it_a_spawner_is_a_reported_fault()
    {
        var t = new Thrower();
        var loose = t.W.Engine.CreateObject("Loose");
        loose.AddComponent<FireBallSpawnScript>();
        loose.AddComponent<HolyPower>();
        // Three steps but two faults: each component reports its missing enemy once, not again on
        // every frame.
        t.W.Steps(3);
        Assert.Equal(2, t.W.Engine.Faults.Count);
    }

    /// <summary>
    /// Builds a lone fireball far above the hero, so that only contacts reported by hand can hurt
    /// him.
    /// </summary>
    static (EnemyWorld W, FireBallMoveScript Ball) Fireball()
    {
        var w = new EnemyWorld(new Vector3(-50, 0, 0));
        var ball = w.Engine.CreateObject("Fireball");
        ball.Transform.LocalPosition = new Vector3(0, 500, 0);
        EnemyWorld.Add(ball, new CircleCollider2D { IsTrigger = true });
        return (w, ball.AddComponent<FireBallMoveScript>());
    }

    [Fact]
    public void A_fireball_hurts_the_hero_at_every_entry_and_never_outlives_1_s()
    {
        var (w, ball) = Fireball();
        w.Steps(1);
        HookInvoker.TriggerEnter(ball, w.HeroBox);
        w.Seconds(0.5f);
        HookInvoker.TriggerExit(ball, w.HeroBox);
        HookInvoker.TriggerEnter(ball, w.HeroBox);
        // Two entries take 0.05 each from a full bar of 1.
        Assert.Equal(0.9f, w.HeroHealth.healthPoint, 5);
        Assert.False(ball.GameObject.IsDestroyed); // a hit does not remove it
        // Steps so far are 1 + 25 + 23 = 49, or 0.98 s of life. The last 0.04 s bring it to 1.02
        // s, past the limit.
        w.Seconds(0.46f);
        Assert.False(ball.GameObject.IsDestroyed);
        w.Seconds(0.04f);
        Assert.True(ball.GameObject.IsDestroyed);
    }

    [Fact]
    public void A_fireball_ignores_everything_but_the_hero()
    {
        var (w, ball) = Fireball();
        var e = w.AddEnemy("E", new Vector3(10, 0, 0));
        w.Steps(1);
        HookInvoker.TriggerEnter(ball, e.Box);
        Assert.Equal(1f, w.HeroHealth.healthPoint);
        // AddEnemy sets 0.25, so the expected 1 also shows that an enemy's health is filled during
        // its first step.
        Assert.Equal(1f, e.Health.healthPoint);
        Assert.Equal(0, w.Engine.Faults.Count);
    }

    [Fact]
    public void After_death_the_strike_flag_clears_within_0_3_s_and_the_ranged_attacks_stop()
    {
        var w = new EnemyWorld(Vector3.Zero);
        var e = w.AddEnemy("E", new Vector3(0.5f, 0, 0));
        int bursts = 0;
        var staff = w.Engine.CreateObject("Staff", e.Body);
        var holy = staff.AddComponent<HolyPower>();
        holy.holyEff = new Template("holy", _ => { bursts++; return new GameObject("Holy"); });
        w.UntilStrike(e);
        // The strike flag has only just risen; one more step makes sure the staff has seen it.
        w.Steps(1);
        Assert.Equal(1, bursts);
        e.Health.healthPoint = 0;
        w.Seconds(0.3f);
        Assert.False(e.Move.attack);
        // A living enemy would strike about three times in 1.5 s. The body is not removed until
        // 2.2 s after death, so the staff is still there and silent.
        w.Seconds(1.5f);
        Assert.Equal(1, bursts);
    }
}

/// <summary>
/// The eye's clock runs at half speed: the first colour shows up to and including 2, the second
/// above it, and a frame past 2.2 resets the clock after drawing.
/// </summary>
public class EyeBlinkTests
{
    static readonly Color Open = new(250, 250, 250);
    static readonly Color Shut = new(90, 60, 40);

    static (Fivestone.Platform.Engine Engine, SpriteRenderer Sprite) Eye()
    {
        var w = new EnemyWorld(new Vector3(-50, 0, 0));
        var eye = w.Engine.CreateObject("Eye");
        // Black is neither of the two blink colours, so a matching colour must have been written
        // by the script.
        var sprite = EnemyWorld.Add(eye, new SpriteRenderer { Color = Color.Black });
        EnemyWorld.Add(eye, new EyegoesDownScript { color1 = Open, color2 = Shut });
        return (w.Engine, sprite);
    }

    [Fact]
    public void A_clock_of_exactly_2_shows_the_first_colour_and_the_frame_past_2_2_still_shows_the_second()
    {
        var (engine, sprite) = Eye();
        // Eight additions of 0.25 are exact in binary floating point, so the clock really lands on
        // 2 and tests the inclusive edge.
        for (int i = 0; i < 8; i++) engine.RunFrame(0.5f); // the clock runs at half rate: exactly 2.0
        Assert.Equal(Open, sprite.Color);
        engine.RunFrame(0.5f); // 2.25: past 2.2, shown as the second colour, then reset
        Assert.Equal(Shut, sprite.Color);
        engine.RunFrame(0.5f);
        Assert.Equal(Open, sprite.Color);
    }

    [Fact]
    public void A_clock_of_exactly_2_2_is_not_reset()
    {
        var (engine, sprite) = Eye();
        // A single long frame reaches 2.2 without the rounding that many small additions would
        // gather.
        engine.RunFrame(4.4f); // clock 2.2 exactly
        Assert.Equal(Shut, sprite.Color);
        engine.RunFrame(0.002f); // 2.201: still the second colour, and now reset
        Assert.Equal(Shut, sprite.Color);
        // The clock restarted from 0 and now stands at 0.001, so the eye is open.
        engine.RunFrame(0.002f);
        Assert.Equal(Open, sprite.Color);
    }

    [Fact]
    public void At_60_frames_a_second_the_eye_is_open_about_4_s_and_shut_about_0_4_s()
    {
        var (engine, sprite) = Eye();
        // Consecutive frames of one colour are merged into a run with its length. Ten seconds
        // cover two full cycles of 4.4 s, so the first three runs are complete.
        var runs = new List<(Color Colour, int Frames)>();
        for (int i = 0; i < 60 * 10; i++)
        {
            engine.RunFrame();
            if (runs.Count > 0 && runs[^1].Colour == sprite.Color) runs[^1] = (sprite.Color, runs[^1].Frames + 1);
            else runs.Add((sprite.Color, 1));
        }
        Assert.Equal(Open, runs[0].Colour);
        Assert.InRange(runs[0].Frames, 239, 241);
        Assert.Equal(Shut, runs[1].Colour);
        // The clock passes 2.2 at about frame 264, 24 frames after frame 240, and the frame that
        // goes past it is still drawn shut.
        Assert.InRange(runs[1].Frames, 24, 25);
        Assert.InRange(runs[2].Frames, 238, 241);
    }

    [Fact]
    public void The_blink_freezes_while_time_is_stopped()
    {
        var (engine, sprite) = Eye();
        // 250 frames are 4.17 s, a clock of about 2.08, in the middle of the shut phase.
        for (int i = 0; i < 250; i++) engine.RunFrame();
        Assert.Equal(Shut, sprite.Color);
        engine.Time.TimeScale = 0;
        // Ten more seconds of running clock would end in an open phase, so a shut eye here means
        // that the clock stood still.
        for (int i = 0; i < 600; i++) engine.RunFrame();
        Assert.Equal(Shut, sprite.Color);
    }
}
