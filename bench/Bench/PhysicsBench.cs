/*
 * Measures what the engine's physics layer adds to the cost of Aether by stepping two equal worlds
 * side by side. Run builds each pair through Ours and Raw, which both take positions from Layout
 * and walls from Walls, and gets a step delegate from each. The pair is warmed up together, timed
 * in alternating rounds, then stepped again to count managed bytes. The worlds carry their state
 * from stage to stage, so the order of the stages decides what each one measures. A change to a
 * shape, material or wall on one side needs the same change on the other, or the ratio compares
 * unlike worlds.
 */
using System.Numerics;
using Fivestone.Platform;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Scenes;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Fivestone.Bench;

/// <summary>
/// 1,000 dynamic bodies and 200 static triggers stepped through the engine's physics service, against the
/// same world built and stepped by Aether alone in the same process. Two worlds: "moving" (a box of
/// bouncing balls that never sleeps and keeps entering and leaving the triggers) and "resting" (boxes
/// asleep on the ground, the fixed cost of the layer).
/// </summary>
public static class PhysicsBench
{
    const int Bodies = 1000;
    const int Triggers = 200;
    const float Dt = 1f / 50f;
    const float Width = 100, Height = 60;

    /// <summary>
    /// One sits on each trigger of the layer's world. Its counts start with the first step in Ours,
    /// so they take in the warm-up, the timing and the byte counting. Raw has no counterpart, so
    /// the cost of these hooks falls on the layer's side.
    /// </summary>
    public sealed class Tally : Component, ITriggerListener
    {
        public int Enters, Exits;
        public void OnTriggerEnter(Collider2D other) => Enters++;
        public void OnTriggerExit(Collider2D other) => Exits++;
    }

    public static void Run()
    {
        foreach (bool moving in new[] { true, false })
        {
            string name = moving ? "moving" : "resting";
            var (oursStep, tallies, engine) = Ours(moving);
            var rawStep = Raw(moving);
            // At 1/50 s a step, 100 steps are 2 s of bouncing, and 300 steps give the boxes 6 s to
            // settle and fall asleep before timing starts.
            int warm = moving ? 100 : 300;
            for (int i = 0; i < warm; i++) { oursStep(); rawStep(); }
            // Alternating rounds, so a busy machine slows both sides alike; the ratio is taken round by round.
            var alt = new Alternation("step", ("Aether alone", () => TimeMs(rawStep)), ("our layer", () => TimeMs(oursStep)))
                .Run(rounds: 31, framesPerRound: 10, warmupFrames: 0);
            long oursBytes = BenchRunner.BytesPerCall(oursStep, 200);
            long rawBytes = BenchRunner.BytesPerCall(rawStep, 200);
            int enters = 0, exits = 0;
            foreach (var t in tallies) { enters += t.Enters; exits += t.Exits; }
            engine.Dispose();
            // Entry 1 is the layer and entry 0 is Aether, in the order given to Alternation; 1.20x
            // means the layer took 20% longer.
            var (r, lo, hi) = alt.Ratio(1);
            Console.WriteLine($"physics ({name}): {Bodies} dynamic bodies + {Triggers} triggers: layer {alt.Median(1):F3} ms/step, Aether alone {alt.Median(0):F3} ms/step, ratio {r:F2}x (rounds {lo:F2}-{hi:F2}x)");
            Console.WriteLine($"physics ({name}): managed bytes per step: layer {oursBytes}, Aether alone {rawBytes}; trigger hooks in the run: {enters} enters, {exits} leaves");
        }
    }

    // Same layout for both: seeded positions and velocities.
    static (Vector2[] Pos, Vector2[] Vel, Vector2[] Trig) Layout(bool moving)
    {
        // The fixed seed gives Ours and Raw equal arrays from separate calls.
        var rng = new Random(20261222);
        var pos = new Vector2[Bodies];
        var vel = new Vector2[Bodies];
        var trig = new Vector2[Triggers];
        for (int i = 0; i < Bodies; i++)
        {
            if (moving)
            {
                // 50 columns by 20 rows: the last ball, i = 999, starts at (97.04, 56.1), inside
                // the 100 by 60 box.
                pos[i] = new Vector2(1 + (i % 50) * 1.96f, 1 + (i / 50) * 2.9f);
                vel[i] = new Vector2((float)rng.NextDouble() * 16 - 8, (float)rng.NextDouble() * 16 - 8);
            }
            else pos[i] = new Vector2(i * 1.5f, 0.25f);
        }
        // At rest, trigger i overlaps box 5i alone: it reaches 1 unit to each side, and the next
        // box's edge is 1.25 away.
        for (int i = 0; i < Triggers; i++)
            trig[i] = moving
                ? new Vector2(2 + (float)rng.NextDouble() * (Width - 4), 2 + (float)rng.NextDouble() * (Height - 4))
                : new Vector2(i * 7.5f, 0.5f);
        return (pos, vel, trig);
    }

    static double TimeMs(Action a)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        a();
        return System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>
    /// The engine is returned with the step so that Run can dispose it after reading the tallies.
    /// </summary>
    static (Action Step, Tally[] Tallies, Engine Engine) Ours(bool moving)
    {
        var (pos, vel, trig) = Layout(moving);
        var e = new Engine();
        e.NewScene("physics bench");
        e.Physics.Gravity = moving ? Vector2.Zero : new Vector2(0, -20);
        // Full bounce without friction or gravity keeps the balls moving; Raw sets the same two
        // values on each solid fixture.
        var mat = e.Physics.SharedMaterial("bench", moving ? 1f : 0f, moving ? 0f : 0.4f);
        foreach (var (c, s) in Walls(moving))
        {
            var w = e.CreateObject("wall");
            w.Transform.LocalPosition = new Vector3(c, 0);
            w.AddComponent(new BoxCollider2D { Size = s, Material = mat });
        }
        var bodies = new Rigidbody2D[Bodies];
        for (int i = 0; i < Bodies; i++)
        {
            var o = e.CreateObject("b" + i);
            o.Transform.LocalPosition = new Vector3(pos[i], 0);
            if (moving) o.AddComponent(new CircleCollider2D { Radius = 0.3f, Material = mat });
            else o.AddComponent(new BoxCollider2D { Size = new Vector2(0.5f, 0.5f), Material = mat });
            bodies[i] = o.AddComponent<Rigidbody2D>();
        }
        var tallies = new Tally[Triggers];
        for (int i = 0; i < Triggers; i++)
        {
            var o = e.CreateObject("t" + i);
            o.Transform.LocalPosition = new Vector3(trig[i], 0);
            o.AddComponent(new BoxCollider2D { Size = new Vector2(2, 2), IsTrigger = true });
            tallies[i] = o.AddComponent<Tally>();
        }
        e.Physics.Step(Dt); // builds the fixtures
        for (int i = 0; i < Bodies; i++) bodies[i].Velocity = vel[i];
        var physics = e.Physics;
        return (() => physics.Step(Dt), tallies, e);
    }

    static Action Raw(bool moving)
    {
        var (pos, vel, trig) = Layout(moving);
        var world = new AWorld(moving ? AVec.Zero : new AVec(0, -20));
        float bounce = moving ? 1f : 0f, friction = moving ? 0f : 0.4f;
        foreach (var (c, s) in Walls(moving))
        {
            var w = world.CreateBody(new AVec(c.X, c.Y), 0, ABodyType.Static);
            var f = w.CreateRectangle(s.X, s.Y, 1, AVec.Zero);
            f.Restitution = bounce;
            f.Friction = friction;
        }
        var bodies = new nkast.Aether.Physics2D.Dynamics.Body[Bodies];
        for (int i = 0; i < Bodies; i++)
        {
            var b = world.CreateBody(new AVec(pos[i].X, pos[i].Y), 0, ABodyType.Dynamic);
            var f = moving ? b.CreateCircle(0.3f, 1) : b.CreateRectangle(0.5f, 0.5f, 1, AVec.Zero);
            f.Restitution = bounce;
            f.Friction = friction;
            b.FixedRotation = true;
            // Mass is set after the fixture, because adding one with a density makes Aether work
            // the mass out again.
            b.Mass = 1;
            bodies[i] = b;
        }
        for (int i = 0; i < Triggers; i++)
        {
            var t = world.CreateBody(new AVec(trig[i].X, trig[i].Y), 0, ABodyType.Static);
            t.CreateRectangle(2, 2, 0, AVec.Zero).IsSensor = true;
        }
        // Matches the first step in Ours, so both worlds are one step old when they get their
        // velocities.
        world.Step(Dt);
        for (int i = 0; i < Bodies; i++) bodies[i].LinearVelocity = new AVec(vel[i].X, vel[i].Y);
        return () => world.Step(Dt);
    }

    /// <summary>
    /// The moving box has its inner faces at 0, Width and Height, with walls 2 units longer to
    /// close the corners. The resting ground runs from x = -5 to 1505, past the last box at 1498.5,
    /// with its top at y = 0 where the boxes stand.
    /// </summary>
    static IEnumerable<(Vector2 Center, Vector2 Size)> Walls(bool moving)
    {
        if (moving)
        {
            yield return (new Vector2(Width / 2, -0.5f), new Vector2(Width + 2, 1));
            yield return (new Vector2(Width / 2, Height + 0.5f), new Vector2(Width + 2, 1));
            yield return (new Vector2(-0.5f, Height / 2), new Vector2(1, Height + 2));
            yield return (new Vector2(Width + 0.5f, Height / 2), new Vector2(1, Height + 2));
        }
        else yield return (new Vector2(Bodies * 0.75f, -0.5f), new Vector2(Bodies * 1.5f + 10, 1));
    }
}
