using System.Numerics;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Platform.Tests.Physics;

/// <summary>
/// A steady frame of a level-like physics scene allocates nothing: walkers on the ground crossing trigger
/// zones, swinging sword triggers on and off and bumping into each other (solid-contact hooks), and a
/// kinematic lift carrying a trigger. Allocation is deterministic, so it is counted exactly.
/// </summary>
public sealed class AllocationTests
{
    /// <summary>
    /// Bytes of the quietest of three runs of <paramref name="window"/>. A frame that allocates does so in
    /// every run; the runtime's own rare one-off (seen now and then while the other test assemblies run
    /// beside this one) lands in one run only.
    /// </summary>
    internal static long QuietestOfThree(Action window)
    {
        long quietest = long.MaxValue;
        for (int run = 0; run < 3; run++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            window();
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return quietest;
    }

    sealed class Walker : Component
    {
        public Rigidbody2D Body = null!;
        public Collider2D Sword = null!;
        public float Speed = 3f;
        int _frame;

        protected override void OnFrame()
        {
            _frame++;
            if (_frame % 20 == 0) Sword.Enabled = !Sword.Enabled;
            var v = Body.Velocity;
            Body.Velocity = new Vector2(Speed, v.Y);
        }
    }

    /// <summary>Counts its hooks; with <see cref="Turns"/> it sends a walker back the way it came.</summary>
    sealed class Tally : Component, ITriggerListener, ICollisionListener
    {
        public int Enters, Exits, Hits;
        public bool Turns;

        public void OnTriggerEnter(Collider2D other)
        {
            Enters++;
            if (Turns && other.GameObject.GetComponent<Walker>() is { } w) w.Speed = MathF.Abs(w.Speed) * MathF.Sign(Transform.Position.X < 20 ? 1 : -1);
        }

        public void OnTriggerExit(Collider2D other) => Exits++;

        public void OnCollision(Collision2D contact)
        {
            Hits++;
            if (GameObject.GetComponent<Walker>() is { } w) w.Speed = -w.Speed; // walkers bump and turn
        }
    }

    sealed class Lift : Component
    {
        public Rigidbody2D Body = null!;
        int _frame;

        protected override void OnFrame() => Body.Velocity = new Vector2(0, (_frame++ / 60) % 2 == 0 ? 1f : -1f);
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        using var s = new PhysicsScene(gravity: true);
        var ground = s.Obj("Ground", 20, -0.5f);
        PhysicsScene.Box(ground, 60, 1);
        for (int i = 0; i < 2; i++)
        {
            var end = s.Obj("End" + i, i == 0 ? -1 : 41, 1);
            PhysicsScene.Box(end, 1, 2, trigger: true);
            end.AddComponent<Tally>().Turns = true;
        }
        var zones = new List<Tally>();
        var walkers = new List<Tally>();
        for (int i = 0; i < 8; i++)
        {
            var zone = s.Obj("Zone" + i, 2.5f + i * 5, 1);
            PhysicsScene.Box(zone, 2, 2, trigger: true);
            zones.Add(zone.AddComponent<Tally>());
        }
        for (int i = 0; i < 12; i++)
        {
            var o = s.Body("Walker" + i, 1 + i * 3, 0.9f);
            var cap = o.AddComponent<CapsuleCollider2D>();
            cap.Size = new Vector2(0.8f, 1.6f);
            var sword = s.Obj("Sword", 0.7f, 0, o);
            var w = o.AddComponent<Walker>();
            w.Body = o.GetComponent<Rigidbody2D>()!;
            w.Sword = PhysicsScene.Box(sword, 0.6f, 0.3f, trigger: true);
            w.Speed = i % 2 == 0 ? 3f : -3f;
            walkers.Add(o.AddComponent<Tally>());
        }
        var lift = s.Body("Lift", 30, 3, BodyType.Kinematic);
        PhysicsScene.Box(lift, 2, 0.5f, trigger: true);
        var l = lift.AddComponent<Lift>();
        l.Body = lift.GetComponent<Rigidbody2D>()!;

        s.Frames(600);
        int enters = zones.Sum(z => z.Enters), hits = walkers.Sum(w => w.Hits);
        long bytes = QuietestOfThree(() => s.Frames(200));

        Assert.True(zones.Sum(z => z.Enters) > enters, "no trigger enters in the measured frames");
        Assert.True(walkers.Sum(w => w.Hits) > hits, "no solid contacts in the measured frames");
        Assert.Equal(0, s.E.Faults.Count);
        Assert.Equal(0, bytes);
    }

    /// <summary>Turns round every 30 frames and swings its sword (on for frames 10–19 of each turn).</summary>
    sealed class Turner : Component
    {
        public Collider2D Sword = null!;
        public bool FacingRight = true;
        int _frame;

        protected override void OnFrame()
        {
            _frame++;
            if (_frame % 30 == 0)
            {
                FacingRight = !FacingRight;
                Transform.LocalEulerAngles = new Vector3(0, FacingRight ? 0 : 180, 0);
            }
            Sword.Enabled = _frame % 30 is >= 10 and < 20;
        }
    }

    sealed class Target : Component, ITriggerListener
    {
        public Turner Hero = null!;
        public bool OnRight;
        public int Enters, Wrong;

        public void OnTriggerEnter(Collider2D other)
        {
            Enters++;
            if (Hero.FacingRight != OnRight) Wrong++;
        }
    }

    [Fact]
    public void A_sword_on_a_turning_body_swings_both_ways_without_allocating()
    {
        // A polygon in front of the body is not the same shape once the body turns; its fixtures for
        // either side are kept rather than built again at every turn.
        using var s = new PhysicsScene();
        var hero = s.Body("Hero", 10, 0);
        PhysicsScene.Box(hero, 0.8f, 2);
        var swordObj = s.Obj("Sword", 0, 0, hero);
        var sword = swordObj.AddComponent<PolygonCollider2D>();
        sword.IsTrigger = true;
        sword.Points = [new Vector2(0.3f, -1f), new Vector2(2.4f, -0.7f), new Vector2(2.4f, 1.3f), new Vector2(0.3f, 1.5f)];
        var turner = hero.AddComponent<Turner>();
        turner.Sword = sword;
        var targets = new Target[2];
        for (int i = 0; i < 2; i++)
        {
            var t = s.Obj("Target" + i, i == 0 ? 8f : 12f, 0);
            PhysicsScene.Box(t, 0.5f, 2);
            targets[i] = t.AddComponent<Target>();
            targets[i].Hero = turner;
            targets[i].OnRight = i == 1;
        }

        s.Frames(240);
        int left = targets[0].Enters, right = targets[1].Enters;
        long bytes = QuietestOfThree(() => s.Frames(200));

        Assert.Equal(10, targets[0].Enters - left);   // one swing per 60 frames on each side
        Assert.Equal(10, targets[1].Enters - right);
        Assert.Equal(0, targets[0].Wrong + targets[1].Wrong);
        Assert.Equal(0, s.E.Faults.Count);
        Assert.Equal(0, bytes);
    }
}
