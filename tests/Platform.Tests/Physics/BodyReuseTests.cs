using System.Collections;
using System.Numerics;
using System.Reflection;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Scenes;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;

namespace Fivestone.Platform.Tests.Physics;

/// <summary>
/// Aether bodies and fixtures kept when their collider or body goes away and handed out again to the next
/// one made the same way: the world moves exactly as with new ones, a kept one is in every field what a new
/// one is, and what reuses them (an enemy's death switch, a thrown fireball, an object switched off and on)
/// allocates nothing.
/// </summary>
public sealed class BodyReuseTests
{
    // ---- the same world either way -----------------------------------------------------------

    /// <summary>
    /// A level-like run of one-offs: fireballs thrown and gone, enemies walking to and fro (turning round),
    /// dying (kinematic, their box a trigger: the same fixtures, or those of the other side) and removed, crates switched off and on, a static block that comes and goes, a coin zone.
    /// </summary>
    sealed class Director : Component
    {
        public PhysicsScene S = null!;
        public readonly List<GameObject> Watched = new();
        public readonly List<string> Log = new();
        int _frame;
        readonly List<(GameObject O, int Until)> _temporary = new();
        GameObject? _block;
        readonly List<GameObject> _crates = new();

        protected override void OnFrame()
        {
            _frame++;
            if (_frame == 1)
            {
                for (int i = 0; i < 3; i++)
                {
                    var crate = S.Body("Crate" + i, 8 + i * 1.2f, 0.5f + i);
                    PhysicsScene.Box(crate, 1, 1);
                    _crates.Add(crate);
                    Watched.Add(crate);
                }
            }
            if (_frame % 23 == 0) Throw(_frame % 2 == 0 ? 1 : -1);
            if (_frame % 71 == 5) Enemy();
            if (_frame % 37 == 0)
            {
                var c = _crates[(_frame / 37) % _crates.Count];
                c.SetActive(!c.ActiveSelf);
            }
            if (_frame % 53 == 0)
            {
                if (_block is null)
                {
                    _block = S.Obj("Block", 4 + (_frame % 3), 0.5f);
                    PhysicsScene.Box(_block, 1, 1);
                }
                else
                {
                    Engine.Destroy(_block);
                    _block = null;
                }
            }
            for (int i = _temporary.Count - 1; i >= 0; i--)
            {
                var (o, until) = _temporary[i];
                if (_frame == until - 60 && o.GetComponent<Walk>() is { } w) w.Die();
                if (_frame < until) continue;
                Engine.Destroy(o);
                _temporary.RemoveAt(i);
            }
        }

        void Throw(int side)
        {
            var ball = S.Body("Fireball", side > 0 ? 1 : 19, 1.2f);
            var rb = ball.GetComponent<Rigidbody2D>()!;
            rb.GravityScale = 0;
            rb.Mass = 0.1f;
            rb.IsBullet = true;
            rb.Velocity = new Vector2(12 * side, 0);
            PhysicsScene.Circle(ball, 0.35f, trigger: true);
            ball.AddComponent<Note>().Director = this;
            _temporary.Add((ball, _frame + 60));
            Watched.Add(ball);
        }

        void Enemy()
        {
            var e = S.Body("Enemy", 2 + (_frame % 5), 1.5f);
            var cap = e.AddComponent<CapsuleCollider2D>();
            cap.Size = new Vector2(0.8f, 1.6f);
            var box = PhysicsScene.Box(e, 0.9f, 1.4f);
            var strike = S.Obj("Strike", 0.6f, 0, e);
            PhysicsScene.Box(strike, 0.5f, 0.4f, trigger: true);
            var w = e.AddComponent<Walk>();
            w.Box = box;
            e.AddComponent<Note>().Director = this;
            // Dies 60 or 90 frames on: walking left (turned round) or right again.
            _temporary.Add((e, _frame + (_frame % 2 == 0 ? 120 : 150)));
            Watched.Add(e);
        }

        public void Heard(string what) => Log.Add($"{_frame} {what}");
    }

    sealed class Walk : Component
    {
        public BoxCollider2D Box = null!;
        bool _dead;
        int _frame;

        protected override void OnFrame()
        {
            if (_dead) return;
            var rb = GameObject.GetComponent<Rigidbody2D>()!;
            float speed = (_frame++ / 40) % 2 == 0 ? 2.5f : -2.5f;
            rb.Velocity = new Vector2(speed, rb.Velocity.Y);
            Transform.LocalEulerAngles = new Vector3(0, speed > 0 ? 0 : 180, 0);
        }

        public void Die()
        {
            _dead = true;
            GameObject.GetComponent<Rigidbody2D>()!.IsKinematic = true;
            Box.IsTrigger = true;
        }
    }

    sealed class Note : Component, ITriggerListener, ICollisionListener
    {
        public Director Director = null!;
        public void OnTriggerEnter(Collider2D other) => Director.Heard($"{GameObject.Name} enter {other.GameObject.Name}");
        public void OnTriggerExit(Collider2D other) => Director.Heard($"{GameObject.Name} exit {other.GameObject.Name}");
        public void OnCollision(Collision2D contact) => Director.Heard($"{GameObject.Name} hit {contact.OtherCollider.GameObject.Name} {contact.Normal}");
    }

    static (List<string> Frames, List<string> Log, long BodiesReused, long SetsReused, long RecordsReused, long Turned) RunDirector(bool reuse, int frames)
    {
        using var s = new PhysicsScene(gravity: true);
        s.E.Physics.Pool.Enabled = reuse;
        PhysicsScene.Box(s.Obj("Ground", 10, -0.5f), 40, 1);
        PhysicsScene.Box(s.Obj("WallL", -0.5f, 3), 1, 6);
        PhysicsScene.Box(s.Obj("WallR", 20.5f, 3), 1, 6);
        var zone = s.Obj("Zone", 10, 1);
        PhysicsScene.Box(zone, 3, 2, trigger: true);
        var d = s.Obj("Director", 0, 0).AddComponent<Director>();
        d.S = s;
        var lines = new List<string>();
        for (int f = 0; f < frames; f++)
        {
            s.E.RunFrame();
            var line = new System.Text.StringBuilder();
            foreach (var o in d.Watched)
            {
                if (o.IsDestroyed || !o.ActiveInHierarchy || o.GetComponent<Rigidbody2D>() is not { } rb) continue;
                var p = o.Transform.Position;
                var v = rb.Velocity;
                line.Append($"{o.Name} {Bits(p.X)} {Bits(p.Y)} {Bits(v.X)} {Bits(v.Y)};");
            }
            lines.Add(line.ToString());
        }
        Assert.Equal(0, s.E.Faults.Count);
        return (lines, d.Log, s.E.Physics.Pool.BodiesReused, s.E.Physics.Pool.SetsReused, s.E.Physics.Sync.RecordsReused, s.E.Physics.Pool.SetsReusedTurned);

        static string Bits(float f) => BitConverter.SingleToInt32Bits(f).ToString("x8");
    }

    [Fact]
    public void Kept_bodies_and_fixtures_move_the_world_exactly_as_new_ones()
    {
        const int frames = 900;
        var fresh = RunDirector(reuse: false, frames);
        var kept = RunDirector(reuse: true, frames);

        Assert.Equal(0, fresh.BodiesReused + fresh.SetsReused + fresh.RecordsReused);
        Assert.True(kept.RecordsReused > 40, $"records made anew: {kept.RecordsReused}");
        Assert.True(kept.Turned > 0, "no enemy died turned round");
        Assert.True(kept.BodiesReused > 20, $"bodies reused: {kept.BodiesReused}");
        Assert.True(kept.SetsReused > 30, $"fixture sets reused: {kept.SetsReused}");
        Assert.True(fresh.Log.Count > 20, $"only {fresh.Log.Count} contact hooks");
        for (int f = 0; f < frames; f++)
            Assert.True(fresh.Frames[f] == kept.Frames[f], $"frame {f}:\n new:  {fresh.Frames[f]}\n kept: {kept.Frames[f]}");
        Assert.Equal(fresh.Log, kept.Log);
    }

    /// <summary>
    /// A box a hair off its axis is left as it is when its body turns round (the difference is below what a
    /// turn rebuilds for), but built again at its death its corners are not the same points: the fixtures of
    /// the side it was built on must not stand in for that build. Run both ways, every frame alike, and the
    /// kept set is not taken.
    /// </summary>
    [Fact]
    public void A_box_off_its_axis_turned_round_is_built_anew_at_its_death()
    {
        static (List<string> Frames, long Turned, long Sets) Run(bool reuse)
        {
            using var s = new PhysicsScene(gravity: true);
            s.E.Physics.Pool.Enabled = reuse;
            PhysicsScene.Box(s.Obj("Ground", 0, -0.5f), 40, 1);
            var e = s.Body("Enemy", 0, 1);
            var box = PhysicsScene.Box(e, 0.9f, 1.4f);
            box.Offset = new Vector2(5e-5f, 0);
            var walk = e.AddComponent<Walk>();
            walk.Box = box;
            var frames = new List<string>();
            for (int f = 0; f < 200; f++)
            {
                if (f == 60) walk.Die(); // walking left
                s.E.RunFrame();
                var p = e.Transform.Position;
                frames.Add($"{BitConverter.SingleToInt32Bits(p.X):x8} {BitConverter.SingleToInt32Bits(p.Y):x8}");
            }
            return (frames, s.E.Physics.Pool.SetsReusedTurned, s.E.Physics.Pool.SetsReused);
        }

        var fresh = Run(reuse: false);
        var kept = Run(reuse: true);

        Assert.Equal(fresh.Frames, kept.Frames);
        Assert.Equal(0, kept.Turned);
    }

    // ---- a kept one is a new one ---------------------------------------------------------------

    /// <summary>
    /// Compares two object graphs field by field, private fields included: numbers bit for bit, lists and
    /// arrays by their items (not their room), the physics world's records of bodies and colliders (in the
    /// tags) in full, but the scene's objects and components they name, and Aether's world, by presence only
    /// (they belong to two engines). Each object of one graph must stand for the same object of the other.
    /// </summary>
    sealed class GraphWalk
    {
        readonly Dictionary<object, object> _pairs = new(ReferenceEqualityComparer.Instance);
        public readonly List<string> Differences = new();

        public void Compare(object? a, object? b, string path)
        {
            if (Differences.Count > 20) return;
            if (a is null || b is null)
            {
                if (a is null != b is null) Differences.Add($"{path}: {a ?? "null"} / {b ?? "null"}");
                return;
            }
            var type = a.GetType();
            if (type != b.GetType())
            {
                Differences.Add($"{path}: {type.Name} / {b.GetType().Name}");
                return;
            }
            if (type == typeof(float))
            {
                if (BitConverter.SingleToInt32Bits((float)a) != BitConverter.SingleToInt32Bits((float)b)) Differences.Add($"{path}: {a} / {b}");
                return;
            }
            if (type.IsPrimitive || type.IsEnum || type == typeof(string))
            {
                if (!a.Equals(b)) Differences.Add($"{path}: {a} / {b}");
                return;
            }
            if (!type.IsValueType)
            {
                bool record = a is BodyRec or ColRec or Pair or ShapeKey;
                if (!record && type.Namespace?.StartsWith("Fivestone", StringComparison.Ordinal) == true) return;
                if (type == typeof(nkast.Aether.Physics2D.Dynamics.World)) return;
                if (_pairs.TryGetValue(a, out var seen))
                {
                    if (!ReferenceEquals(seen, b)) Differences.Add($"{path}: stands for another object");
                    return;
                }
                _pairs[a] = b;
                if (a is Delegate) { Differences.Add($"{path}: a handler is left on it"); return; }
                // Its words are an inline array, which reflection sees as its first word only.
                if (a is ShapeKey ka) { if (!ka.Same((ShapeKey)b)) Differences.Add($"{path}: another shape"); return; }
            }
            if (a is IList la && b is IList lb)
            {
                if (la.Count != lb.Count) { Differences.Add($"{path}: {la.Count} items / {lb.Count}"); return; }
                for (int i = 0; i < la.Count; i++) Compare(la[i], lb[i], $"{path}[{i}]");
                if (a is Array) return;
            }
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            {
                foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // A list's own room and version are how it grew, not what it holds.
                    if (a is IList && t.Namespace == "System.Collections.Generic") continue;
                    Compare(field.GetValue(a), field.GetValue(b), $"{path}.{field.Name}");
                }
            }
        }
    }

    /// <summary>
    /// An object with a body of every collider kind lives (moves, turns, is hit, sleeps, has a velocity
    /// refused, has its settings, kind, trigger flag and material changed) and goes; one like it is made next.
    /// Run in two worlds, one keeping what the first left and one making all anew: the second object's body
    /// and fixtures must be the same in every field right after they are made, and go on alike.
    /// </summary>
    [Fact]
    public void A_kept_body_and_its_fixtures_are_in_every_field_what_new_ones_are()
    {
        static GameObject Make(PhysicsScene s, string name)
        {
            var o = s.Body(name, 3, 2);
            var rb = o.GetComponent<Rigidbody2D>()!;
            rb.Mass = 2;
            PhysicsScene.Box(o, 1, 0.5f);
            var cap = o.AddComponent<CapsuleCollider2D>();
            cap.Size = new Vector2(0.6f, 1.8f);
            PhysicsScene.Circle(o, 0.3f, trigger: true).Offset = new Vector2(0, 1);
            var poly = s.Obj("Sword", 0.5f, 0, o).AddComponent<PolygonCollider2D>();
            poly.Points = [new(0, 0), new(1, 0.1f), new(1, 0.3f), new(0, 0.2f)];
            poly.IsTrigger = true;
            return o;
        }

        static (PhysicsScene S, GameObject Again) Run(bool reuse)
        {
            var s = new PhysicsScene(gravity: true);
            s.E.Physics.Pool.Enabled = reuse;
            PhysicsScene.Box(s.Obj("Ground", 0, -0.5f), 20, 1);
            var first = Make(s, "First");
            var rb = first.GetComponent<Rigidbody2D>()!;
            var box = first.GetComponent<BoxCollider2D>()!;
            PhysicsScene.Box(s.Body("Bumper", 3, 5), 1, 1);
            s.Frames(10);
            rb.FreezeRotation = false;
            rb.IsBullet = true;
            rb.LinearDamping = 0.5f;
            rb.GravityScale = 2;
            rb.AddImpulse(new Vector2(3, 9));
            s.Frames(30);
            first.Transform.LocalEulerAngles = new Vector3(0, 180, 20);
            box.Material = new PhysicsMaterial2D { Bounciness = 0.7f, Friction = 0.1f };
            s.Frames(200); // comes to rest on the ground and falls asleep
            rb.IsKinematic = true;
            box.IsTrigger = true;
            s.Frames(4);
            rb.IsKinematic = false;
            rb.Velocity = new Vector2(float.NaN, 0); // refused
            s.Frames(4);
            // Goes with its box a trigger and its sword solid: the next one wants them the other way round.
            first.Transform.LocalEulerAngles = Vector3.Zero;
            first.GetComponentInChildren<PolygonCollider2D>()!.IsTrigger = false;
            box.Material = null;
            s.Frames(4);
            s.E.Destroy(first);
            s.Frames(2);
            var again = Make(s, "Again");
            s.E.Physics.Sync.Flush();
            return (s, again);
        }

        var (kept, again) = Run(reuse: true);
        var (fresh, other) = Run(reuse: false);
        using var _1 = kept;
        using var _2 = fresh;

        Assert.True(kept.E.Physics.Pool.BodiesReused >= 1, "no body was reused");
        Assert.True(kept.E.Physics.Pool.SetsReused >= 4, "the four colliders' fixtures were not reused");
        Assert.True(kept.E.Physics.Sync.RecordsReused >= 5, "the body's and the four colliders' records were not made anew");
        Assert.Equal(0, fresh.E.Physics.Sync.RecordsReused);
        var walk = new GraphWalk();
        walk.Compare(AetherBody(again), AetherBody(other), "body");
        Assert.True(walk.Differences.Count == 0, string.Join("\n", walk.Differences));
        Assert.Equal(1, kept.E.Faults.Count); // the refused velocity, in both
        Assert.Equal(1, fresh.E.Faults.Count);

        for (int f = 0; f < 120; f++)
        {
            kept.E.RunFrame();
            fresh.E.RunFrame();
            Assert.Equal(other.Transform.Position, again.Transform.Position);
            Assert.Equal(other.GetComponent<Rigidbody2D>()!.Velocity, again.GetComponent<Rigidbody2D>()!.Velocity);
        }
    }

    static ABody AetherBody(GameObject o) => ((BodyRec)o.GetComponent<Rigidbody2D>()!.PhysicsHandle!).Body!;

    /// <summary>A fixture made on its own shape is in every field what Aether makes on a copy of it, on a body too.</summary>
    [Fact]
    public void A_fixture_made_without_copying_its_shape_is_what_aether_makes()
    {
        static nkast.Aether.Physics2D.Collision.Shapes.Shape[] Shapes() =>
        [
            new nkast.Aether.Physics2D.Collision.Shapes.PolygonShape(new nkast.Aether.Physics2D.Common.Vertices
            {
                new(-0.5f, -0.25f), new(0.5f, -0.25f), new(0.5f, 0.25f), new(-0.5f, 0.25f),
            }, 1f),
            new nkast.Aether.Physics2D.Collision.Shapes.PolygonShape(new nkast.Aether.Physics2D.Common.Vertices
            {
                new(0, 0), new(1, 0.1f), new(1, 0.3f), new(0, 0.2f),
            }, 0f),
            new nkast.Aether.Physics2D.Collision.Shapes.CircleShape(0.35f, 0f) { Position = new(0, 0.4f) },
        ];
        var theirs = new nkast.Aether.Physics2D.Dynamics.World(new nkast.Aether.Physics2D.Common.Vector2(0, -20));
        var ours = new nkast.Aether.Physics2D.Dynamics.World(new nkast.Aether.Physics2D.Common.Vector2(0, -20));
        var a = theirs.CreateBody(new(1, 2), 0, nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic);
        var b = ours.CreateBody(new(1, 2), 0, nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic);
        var made = Shapes();
        for (int i = 0; i < made.Length; i++)
        {
            var fa = new nkast.Aether.Physics2D.Dynamics.Fixture(Shapes()[i]);
            var fb = AetherPool.NewFixture(made[i]);
            Assert.Same(made[i], fb.Shape);
            var walk = new GraphWalk();
            walk.Compare(fa, fb, "fixture");
            Assert.True(walk.Differences.Count == 0, string.Join("\n", walk.Differences));
            a.Add(fa);
            b.Add(fb);
        }
        theirs.Step(1 / 60f);
        ours.Step(1 / 60f);
        var after = new GraphWalk();
        after.Compare(a, b, "body");
        Assert.True(after.Differences.Count == 0, string.Join("\n", after.Differences));
    }

    [Fact]
    public void The_graph_walk_finds_a_changed_field_and_a_leftover_handler()
    {
        var a = new ABody();
        var b = new ABody();
        var walk = new GraphWalk();
        walk.Compare(a, b, "body");
        Assert.Empty(walk.Differences);

        b.LinearDamping = 0.25f;
        b.OnCollision += (_, _, _) => true;
        walk = new GraphWalk();
        walk.Compare(a, b, "body");
        Assert.Contains(walk.Differences, d => d.Contains("_linearDamping"));
        Assert.Contains(walk.Differences, d => d.Contains("onCollisionEventHandler"));
    }

    // ---- what reuses them allocates nothing ----------------------------------------------------

    [Fact]
    public void An_enemy_switched_to_kinematic_with_its_box_a_trigger_allocates_nothing()
    {
        using var s = new PhysicsScene(gravity: true);
        PhysicsScene.Box(s.Obj("Ground", 0, -0.5f), 40, 1);
        var hero = s.Body("Hero", -6, 1);
        hero.AddComponent<CapsuleCollider2D>().Size = new Vector2(0.8f, 1.6f);
        var enemies = new List<(Rigidbody2D Rb, BoxCollider2D Box)>();
        for (int i = 0; i < 12; i++)
        {
            var e = s.Body("Enemy" + i, -10 + i * 1.5f, 1);
            var box = PhysicsScene.Box(e, 0.9f, 1.4f);
            var strike = s.Obj("Strike", 0.6f, 0, e);
            PhysicsScene.Box(strike, 0.5f, 0.4f, trigger: true);
            enemies.Add((e.GetComponent<Rigidbody2D>()!, box));
        }
        s.Frames(60);
        // The first death: a one-off of the lists the world grows once (the pool's room is made with it).
        Die(enemies[0]);
        s.Frames(30);
        int reused = (int)s.E.Physics.Pool.SetsReused;
        int next = 1;
        long bytes = AllocationTests.QuietestOfThree(() =>
        {
            Die(enemies[next++]);
            s.Frames(20);
        });

        Assert.True(s.E.Physics.Pool.SetsReused - reused >= 6, "the deaths did not take their fixtures back");
        Assert.Equal(BodyType.Kinematic, enemies[3].Rb.BodyType);
        Assert.Equal(0, bytes);

        static void Die((Rigidbody2D Rb, BoxCollider2D Box) e)
        {
            e.Rb.IsKinematic = true;
            e.Box.IsTrigger = true;
        }
    }

    [Fact]
    public void An_object_switched_off_and_on_again_gets_its_body_back_without_allocating()
    {
        using var s = new PhysicsScene(gravity: true);
        PhysicsScene.Box(s.Obj("Ground", 0, -0.5f), 40, 1);
        var ball = s.Body("Fireball", -5, 1);
        var rb = ball.GetComponent<Rigidbody2D>()!;
        rb.GravityScale = 0;
        rb.IsBullet = true;
        PhysicsScene.Circle(ball, 0.35f, trigger: true);
        var crate = s.Body("Crate", 3, 0.5f);
        PhysicsScene.Box(crate, 1, 1);
        var block = s.Obj("Block", 6, 0.5f);
        PhysicsScene.Box(block, 1, 1);
        var all = new[] { ball, crate, block };
        void Cycle()
        {
            foreach (var o in all) o.SetActive(false);
            s.Frames(3);
            ball.Transform.Position = new Vector3(-5, 1, 0);
            foreach (var o in all) o.SetActive(true);
            rb.Velocity = new Vector2(12, 0);
            s.Frames(30);
        }
        s.Frames(30);
        Cycle();
        long reused = s.E.Physics.Pool.BodiesReused;
        long bytes = AllocationTests.QuietestOfThree(Cycle);

        Assert.Equal(9, s.E.Physics.Pool.BodiesReused - reused);
        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// A crowd sets a new high of contacts, pairs and candidate pairs at once (a gem pile lands): the world's
    /// solver island, its broad phase and the pairs were given room with the world, so nothing grows.
    /// </summary>
    [Fact]
    public void A_crowd_that_sets_a_new_high_of_contacts_allocates_nothing()
    {
        // Each run is a world of its own, where the crowd's high is new (the quietest of three: see AllocationTests).
        var runs = new[] { Crowd(), Crowd(), Crowd() };

        Assert.Equal(0, runs.Min(r => r.Bytes));
        Assert.All(runs, r => Assert.True(r.Contacts > 80 && r.Pairs > 64, $"{r.Contacts} contacts, {r.Pairs} pairs inside"));
    }

    static (long Bytes, int Contacts, int Pairs) Crowd()
    {
        using var s = new PhysicsScene(gravity: true);
        PhysicsScene.Box(s.Obj("Ground", 0, -0.5f), 200, 1);
        var crowd = new List<GameObject>();
        // Within the spare contacts the world is made with (a pile past them makes new ones, as Aether does).
        for (int i = 0; i < 20; i++)
        {
            var o = s.Body("Gem" + i, -90 + i * 6f, 0.5f);
            PhysicsScene.Circle(o, 0.5f);
            PhysicsScene.Circle(s.Obj("Pickup", 0, 0, o), 0.8f, trigger: true);
            crowd.Add(o);
        }
        s.Frames(60);
        foreach (var o in crowd) o.SetActive(false);
        s.Frames(2);
        for (int i = 0; i < crowd.Count; i++) crowd[i].Transform.Position = new Vector3(i, 0.5f, 0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var o in crowd) o.SetActive(true);
        s.Frames(20);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return (bytes, s.E.Physics.World.ContactManager.ContactCount, s.E.Physics.InsidePairCount);
    }
}
