/*
 * Checks which trigger and contact hooks components receive, in what order and how often. Most
 * rules are entries in a table: CaseNames turns the keys into test rows, and Contact_cases gives
 * the chosen entry a fresh scene without gravity, compares the two logs it returns and requires
 * that no fault was recorded. The entries first run frames so that bodies and overlaps exist, then
 * change something and run again. Two separate tests cover hooks that throw and hooks that alter
 * the world during delivery, using the small components declared beside them.
 */
using System.Numerics;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Scenes;
using static Fivestone.Platform.Tests.Physics.PhysicsScene;

namespace Fivestone.Platform.Tests.Physics;

/// <summary>
/// The contact rules, case by case: each case builds a small scene, acts on it and gives back what the
/// watched component's recorder logged together with the log it must have.
/// </summary>
public class ContactTests
{
    /// <summary>
    /// The scene belongs to the caller, which disposes it after the comparison; a case only fills
    /// it and runs its frames.
    /// </summary>
    delegate (IReadOnlyList<string> Actual, string[] Expected) Case(PhysicsScene s);

    /// <summary>
    /// Keys are the test names. The index form of the initializer lets a repeated key silently
    /// replace the earlier entry, so a new case needs a name of its own.
    /// </summary>
    static readonly Dictionary<string, Case> Cases = new()
    {
        // The sword's hit window: closing it reports the enemy leaving, reopening reports it entering again.
        ["sword latch: disable gives leave, enable gives enter again"] = s =>
        {
            var hero = s.Body("hero", 0, 0);
            Box(hero, 1, 1.8f);
            var sword = s.Obj("sword", 0, 0, hero);
            var poly = sword.AddComponent<PolygonCollider2D>();
            poly.Points = [new(0.5f, -0.1f), new(1.6f, -0.1f), new(1.6f, 0.1f), new(0.5f, 0.1f)];
            poly.IsTrigger = true;
            var rec = sword.AddComponent<Recorder>();
            // The enemy's left edge is at 1.2, inside the blade's 0.5 to 1.6 but clear of the
            // hero's own box, which ends at 0.5.
            var enemy = s.Body("enemy", 1.5f, 0);
            Box(enemy, 0.6f, 1.6f);
            s.Frames();
            poly.Enabled = false;
            s.Frames(1); // the leave needs no step: it is delivered at the end of the frame
            poly.Enabled = true;
            s.Frames();
            return (rec.Log, ["enter enemy", "exit enemy", "enter enemy"]);
        },

        // Both colliders of the hero's body reach the trap in the same step: two enters.
        ["two colliders of one body entering one trigger in one step"] = s =>
        {
            var trap = s.Obj("trap", 10, 0);
            Box(trap, 2, 2, trigger: true);
            var rec = trap.AddComponent<Recorder>();
            var hero = s.Body("hero", 0, 0);
            Box(hero, 1, 1);
            var cap = hero.AddComponent<CapsuleCollider2D>();
            cap.Size = new Vector2(0.8f, 1.8f);
            // Lets the hero's body settle into the world outside the trap, so that the move below
            // is a teleport of an existing body.
            s.Frames();
            hero.Transform.Position = new Vector3(10, 0, 0);
            s.Frames();
            return (rec.Log, ["enter hero.BoxCollider2D", "enter hero.CapsuleCollider2D"]);
        },

        // The coin silences its circle in the first hook: the second collider's enter is dropped, the first one leaves.
        ["enter dropped after its collider was disabled earlier in the same delivery"] = s =>
        {
            var coin = s.Obj("coin", 10, 0);
            Circle(coin, 0.5f, trigger: true);
            var c = coin.AddComponent<CoinLike>();
            var hero = s.Body("hero", 0, 0);
            Box(hero, 1, 1);
            hero.AddComponent<CapsuleCollider2D>().Size = new Vector2(0.8f, 1.8f);
            var heroRec = hero.AddComponent<Recorder>();
            s.Frames();
            hero.Transform.Position = new Vector3(10, 0, 0);
            s.Frames(6);
            // One pick although two colliders arrived: the coin's side must not get the dropped
            // enter either.
            Assert.Equal(1, c.Picked);
            return (heroRec.Log, ["enter coin", "exit coin"]);
        },

        ["deactivating the object gives leave, activating gives enter"] = s =>
        {
            var zone = s.Obj("zone", 0, 0);
            Box(zone, 3, 3, trigger: true);
            var rec = zone.AddComponent<Recorder>();
            var enemy = s.Body("enemy", 0, 0);
            Box(enemy, 1, 1);
            var enemyRec = enemy.AddComponent<Recorder>();
            s.Frames();
            enemy.SetActive(false);
            // A single frame has to be enough for the leave, as with a disabled collider.
            s.Frames(1);
            enemy.SetActive(true);
            s.Frames();
            Assert.Equal(["enter enemy", "exit enemy", "enter enemy"], rec.Log);
            // The inactive side hears nothing of its own leave.
            Assert.Equal(["enter zone", "enter zone"], enemyRec.Log);
            return (rec.Log, ["enter enemy", "exit enemy", "enter enemy"]);
        },

        ["destroying the object gives leave"] = s =>
        {
            var zone = s.Obj("zone", 0, 0);
            Box(zone, 3, 3, trigger: true);
            var rec = zone.AddComponent<Recorder>();
            var enemy = s.Body("enemy", 0, 0);
            Box(enemy, 1, 1);
            s.Frames();
            // The leave must still be delivered, and still name the enemy, although the object is
            // gone after the next frame.
            s.E.Destroy(enemy);
            s.Frames(1);
            Assert.True(enemy.IsDestroyed);
            // Further frames would show a second leave for the same overlap.
            s.Frames(4);
            return (rec.Log, ["enter enemy", "exit enemy"]);
        },

        ["destroying the trigger's parent gives the other side its leave"] = s =>
        {
            var holder = s.Obj("holder", 0, 0);
            var zone = s.Obj("zone", 0, 0, holder);
            Box(zone, 3, 3, trigger: true);
            var enemy = s.Body("enemy", 0, 0);
            Box(enemy, 1, 1);
            var rec = enemy.AddComponent<Recorder>();
            s.Frames();
            // The zone goes down with its parent, so only the surviving enemy is left to record
            // the leave.
            s.E.Destroy(holder);
            s.Frames(3);
            return (rec.Log, ["enter zone", "exit zone"]);
        },

        ["trigger meets trigger"] = s =>
        {
            var burst = s.Body("burst", 0, 0);
            Circle(burst, 0.5f, trigger: true);
            // The zone spans x 0 to 1 and the circle reaches 0.5, so they overlap from the start.
            var zone = s.Obj("zone", 0.5f, 0);
            Box(zone, 1, 1, trigger: true);
            var rec = zone.AddComponent<Recorder>();
            s.Frames();
            return (rec.Log, ["enter burst"]);
        },

        ["a static trigger sees a dynamic body that walks in by translation"] = s =>
        {
            var zone = s.Obj("zone", 3, 0);
            Box(zone, 1, 1, trigger: true);
            var rec = zone.AddComponent<Recorder>();
            var enemy = s.Body("enemy", 0, 0);
            Box(enemy, 0.5f, 0.5f);
            // Thirty moves of 0.2 take the enemy from 0 to 6. It overlaps the zone between x 2.25
            // and 3.75, several frames long, so a frame without a step cannot make it skip the
            // zone.
            for (int i = 0; i < 30; i++)
            {
                enemy.Transform.TranslateWorld(new Vector3(0.2f, 0, 0));
                s.Frames(1);
            }
            return (rec.Log, ["enter enemy", "exit enemy"]);
        },

        // Crouching: a box of size (0, 0) is out of the simulation until it has a size again.
        ["box size (0,0) leaves, restoring the size enters again"] = s =>
        {
            var zone = s.Obj("zone", 0, 0);
            Box(zone, 3, 3, trigger: true);
            var rec = zone.AddComponent<Recorder>();
            var hero = s.Body("hero", 0, 0);
            var box = Box(hero, 1, 1);
            s.Frames();
            // Nothing moves in this case, so both the leave and the second enter come from the
            // size alone.
            box.Size = Vector2.Zero;
            s.Frames();
            box.Size = new Vector2(1, 1);
            s.Frames();
            return (rec.Log, ["enter hero", "exit hero", "enter hero"]);
        },

        ["a leave from a per-frame hook arrives at the end of that frame"] = s =>
        {
            var zone = s.Obj("zone", 0, 0);
            var col = Box(zone, 3, 3, trigger: true);
            var disabler = zone.AddComponent<FrameDisabler>();
            disabler.Target = col;
            var enemy = s.Body("enemy", 0, 0);
            Box(enemy, 1, 1);
            var rec = enemy.AddComponent<Recorder>();
            s.Frames();
            // Armed only after the enter has been delivered, since otherwise there would be no
            // overlap to leave.
            disabler.Armed = true;
            s.E.RunFrame(0); // no step in this frame
            return (rec.Log, ["enter zone", "exit zone"]);
        },

        ["disabling and enabling again before the next step gives leave, then enter"] = s =>
        {
            var zone = s.Obj("zone", 0, 0);
            var col = Box(zone, 3, 3, trigger: true);
            var rec = zone.AddComponent<Recorder>();
            var enemy = s.Body("enemy", 0, 0);
            Box(enemy, 1, 1);
            s.Frames();
            // The collider ends up as it began, so comparing its state at the next step would show
            // no change; the leave has to come from the switching itself.
            col.Enabled = false;
            col.Enabled = true;
            s.Frames();
            return (rec.Log, ["enter enemy", "exit enemy", "enter enemy"]);
        },

        // A body that has gone to sleep and is then put into a trigger must still be seen.
        ["teleport of a sleeping body into a trigger gives enter"] = s =>
        {
            // The runner's scene starts without gravity, so a case that needs weight sets it here.
            s.E.Physics.Gravity = new Vector2(0, -20);
            var ground = s.Obj("ground", 0, -1);
            Box(ground, 40, 1);
            var zone = s.Obj("zone", 10, 0);
            Box(zone, 2, 2, trigger: true);
            var rec = zone.AddComponent<Recorder>();
            var crate = s.Body("crate", 0, 0);
            Box(crate, 1, 1);
            s.Frames(150);
            var body = ((BodyRec)crate.GetComponent<Rigidbody2D>()!.PhysicsHandle!).Body!;
            // Guards the premise: with the crate still awake, the teleport would not test the
            // sleeping case.
            Assert.False(body.Awake);
            crate.Transform.Position = new Vector3(10, 0, 0);
            s.Frames();
            return (rec.Log, ["enter crate"]);
        },

        // Aether never updates a contact between a static body and a sleeping one: moving or enabling a
        // static trigger must wake what it lands on.
        ["a static trigger moved onto a sleeping body, or enabled around it, sees it"] = s =>
        {
            s.E.Physics.Gravity = new Vector2(0, -20);
            var ground = s.Obj("ground", 0, -1);
            Box(ground, 40, 1);
            var crate = s.Body("crate", 0, 0);
            Box(crate, 1, 1);
            var zone = s.Obj("zone", 10, 0);
            Box(zone, 2, 2, trigger: true);
            var rec = zone.AddComponent<Recorder>();
            var coin = s.Obj("coin", 0, 0.2f);
            var coinCircle = Circle(coin, 0.3f, trigger: true);
            // Disabled before the first frame, so the coin has no overlap until it is enabled
            // around the sleeping crate.
            coinCircle.Enabled = false;
            var coinRec = coin.AddComponent<Recorder>();
            s.Frames(150);
            var body = ((BodyRec)crate.GetComponent<Rigidbody2D>()!.PhysicsHandle!).Body!;
            Assert.False(body.Awake);
            zone.Transform.Position = new Vector3(0, 0, 0);
            s.Frames();
            // The zone's arrival woke the crate, so it gets time to fall asleep again before the
            // second half of the case.
            s.Frames(150);
            Assert.False(body.Awake);
            coinCircle.Enabled = true;
            s.Frames();
            Assert.Equal(["enter crate"], coinRec.Log);
            // Still a single enter: neither the crate's sleep nor the waking by the coin may look
            // like leaving the zone.
            return (rec.Log, ["enter crate"]);
        },

        // The hero made a child of a moving ball rides along; his own child collider goes with him.
        ["a child collider follows its re-parented parent"] = s =>
        {
            var ball = s.Body("ball", 0, 0);
            Circle(ball, 0.5f);
            var hero = s.Body("hero", 0, 5, BodyType.Kinematic);
            // The offset is relative to the hero, so the feet are at height -1 once he is moved to
            // 0. They then span -1.25 to -0.75 and meet the zone, whose top is at -1, while the
            // ball ends at -0.5 and passes above it.
            var feet = s.Obj("feet", 0, -1, hero);
            Box(feet, 0.5f, 0.5f);
            // A kinematic collider meets only dynamic bodies, so the zone floats as a dynamic trigger.
            var zone = s.Body("zone", 8, -1.25f);
            Box(zone, 1, 0.5f, trigger: true);
            var rec = zone.AddComponent<Recorder>();
            s.Frames();
            // Keeping the world position leaves the hero at height 5; the next line puts him on
            // the ball's centre.
            hero.Transform.SetParent(ball.Transform, keepWorld: true);
            hero.Transform.Position = new Vector3(0, 0, 0);
            ball.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(10, 0);
            s.Frames(60);
            // The feet are clear of the zone only when their centre is past 8.75, so the expected
            // exit depends on the ball getting this far.
            Assert.True(ball.Transform.Position.X > 9);
            return (rec.Log, ["enter feet", "exit feet"]);
        },

        // Facing left (yaw 180°) mirrors the sword's polygon, so it reaches an enemy behind the first facing.
        ["a mirrored polygon reaches the other way"] = s =>
        {
            var hero = s.Body("hero", 0, 0);
            Box(hero, 1, 1.8f);
            var sword = s.Obj("sword", 0, 0, hero);
            var poly = sword.AddComponent<PolygonCollider2D>();
            poly.Points = [new(0.5f, -0.1f), new(1.6f, -0.1f), new(1.6f, 0.3f)];
            poly.IsTrigger = true;
            var rec = sword.AddComponent<Recorder>();
            var enemy = s.Body("enemy", -1.4f, 0);
            Box(enemy, 0.4f, 1.6f);
            s.Frames();
            // The enemy spans x -1.6 to -1.2 and the blade 0.5 to 1.6, so the first facing must
            // miss.
            Assert.Empty(rec.Log);
            // The half turn negates x, which puts the blade at -1.6 to -0.5. It also reverses the
            // order of the corners from counterclockwise to clockwise, and the shape must still be
            // accepted.
            hero.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
            s.Frames();
            hero.Transform.LocalEulerAngles = Vector3.Zero;
            s.Frames();
            return (rec.Log, ["enter enemy", "exit enemy"]);
        },

        // A child collider's contact names the object with the rigid body, as the enemy's body is found.
        ["solid contact names the other side's rigid body object"] = s =>
        {
            var enemy = s.Body("enemy", 0, 3);
            var feet = s.Obj("feet", 0, -0.5f, enemy);
            Box(feet, 1, 0.5f);
            // Without gravity this velocity does the falling: the feet's lower edge has 2.75 units
            // to go, about 0.55 seconds.
            enemy.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(0, -5);
            var ground = s.Obj("ground", 0, -1);
            Box(ground, 20, 1);
            var rec = ground.AddComponent<Recorder>();
            s.Frames(60);
            // The contact gives both answers: GameObject is the one with the rigid body, while
            // OtherCollider leads to the child that was touched, whose name the log shows.
            Assert.Same(enemy, rec.LastContact!.GameObject);
            Assert.Same(feet, rec.LastContact.OtherCollider.GameObject);
            return (rec.Log, ["hit feet"]);
        },

        ["solid contact is reported once at its beginning"] = s =>
        {
            s.E.Physics.Gravity = new Vector2(0, -20);
            var ground = s.Obj("ground", 0, -1);
            Box(ground, 20, 1);
            var crate = s.Body("crate", 0, 1);
            Box(crate, 1, 1);
            var rec = crate.AddComponent<Recorder>();
            // The crate lands after about a third of a second and then lies there, so a report per
            // step would fill the log.
            s.Frames(60);
            Assert.NotNull(rec.LastContact);
            Assert.True(rec.LastContact!.Normal.Y > 0.9f, $"normal {rec.LastContact.Normal} should point up, into the crate");
            Assert.Same(ground, rec.LastContact.GameObject);
            return (rec.Log, ["hit ground"]);
        },

        // Kinematic stays seen by the static zone (the world's own overlap test); static meets static never.
        ["a body made kinematic stays inside a static zone, made static it leaves"] = s =>
        {
            var zone = s.Obj("zone", 0, 0);
            Box(zone, 3, 3, trigger: true);
            var rec = zone.AddComponent<Recorder>();
            var hero = s.Body("hero", 0, 0);
            Box(hero, 1, 1);
            var rb = hero.GetComponent<Rigidbody2D>()!;
            s.Frames();
            rb.BodyType = BodyType.Kinematic;
            s.Frames(10);
            // Checked halfway, because the final log alone would not show whether the change to
            // kinematic or the one to static caused the exit.
            Assert.Equal(["enter hero"], rec.Log);
            rb.BodyType = BodyType.Static;
            s.Frames();
            return (rec.Log, ["enter hero", "exit hero"]);
        },

        ["a kinematic body walking through a static trigger enters and leaves"] = s =>
        {
            var zone = s.Obj("zone", 3, 0);
            Box(zone, 1, 1, trigger: true);
            var rec = zone.AddComponent<Recorder>();
            var enemy = s.Body("enemy", 0, 0, BodyType.Kinematic);
            Box(enemy, 0.5f, 0.5f);
            // The same walk as the dynamic enemy's, 0 to 6 in steps of 0.2, but a kinematic body
            // and a static zone depend on the world's own overlap test.
            for (int i = 0; i < 30; i++)
            {
                enemy.Transform.TranslateWorld(new Vector3(0.2f, 0, 0));
                s.Frames(1);
            }
            return (rec.Log, ["enter enemy", "exit enemy"]);
        },

        ["a kinematic trigger sees a kinematic body and a static wall"] = s =>
        {
            var strike = s.Body("strike", 0, 0, BodyType.Kinematic);
            Box(strike, 1, 1, trigger: true);
            var rec = strike.AddComponent<Recorder>();
            // The boxes overlap by 0.2, from x 0.3 to 0.5.
            var other = s.Body("other", 0.8f, 0, BodyType.Kinematic);
            Box(other, 1, 1);
            s.Frames();
            strike.Transform.Position = new Vector3(-5, 0, 0);
            s.Frames();
            // The wall is created around a trigger that is already in place: it covers x -6 to -5
            // and the strike -5.5 to -4.5, so the enter must come without either side moving.
            var wall = s.Obj("wall", -5.5f, 0);
            Box(wall, 1, 4);
            s.Frames();
            return (rec.Log, ["enter other", "exit other", "enter wall"]);
        },
    };

    /// <summary>
    /// Hands out just the names, which xUnit can show as separate tests; an entry added to Cases is
    /// run without further registration.
    /// </summary>
    public static TheoryData<string> CaseNames()
    {
        var d = new TheoryData<string>();
        foreach (var k in Cases.Keys) d.Add(k);
        return d;
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Contact_cases(string name)
    {
        using var s = new PhysicsScene();
        var (actual, expected) = Cases[name](s);
        // The comparison covers order and length, so a repeated, missing or swapped event fails
        // the case.
        Assert.Equal(expected, actual);
        // A hook that throws is recorded as a fault instead of failing the test, so the faults
        // have to be checked too.
        Assert.Equal(0, s.E.Faults.Count);
    }

    [Fact]
    public void Hooks_go_to_every_component_of_both_sides_and_a_throwing_hook_is_a_fault()
    {
        using var s = new PhysicsScene();
        var zone = s.Obj("zone", 0, 0);
        Box(zone, 3, 3, trigger: true);
        // Added ahead of both recorders, so that a delivery cut short by the exception would show
        // as an empty log.
        zone.AddComponent<Thrower>();
        var first = zone.AddComponent<Recorder>();
        var second = zone.AddComponent<Recorder>();
        var enemy = s.Body("enemy", 0, 0);
        Box(enemy, 1, 1);
        var other = enemy.AddComponent<Recorder>();
        s.Frames(10);
        Assert.Equal(["enter enemy"], first.Log);
        Assert.Equal(["enter enemy"], second.Log);
        Assert.Equal(["enter zone"], other.Log);
        // Ten frames of overlap and one fault: the throwing hook is called for the enter and not
        // again while the overlap lasts.
        Assert.Equal(1, s.E.Faults.Count);
        Assert.Contains("OnTriggerEnter", s.E.Faults.Faults[0].Place);
    }

    /// <summary>A death zone as the traps catch the hero: re-parent, change the body kind, snap into place.</summary>
    sealed class Catcher : Component, ITriggerListener
    {
        public int Catches;
        /// <summary>
        /// Set by the test before the hero arrives, since the hook reads it at each catch.
        /// </summary>
        public BodyType Kind = BodyType.Static;

        public void OnTriggerEnter(Collider2D other)
        {
            // Filters on the tag of the collider's object, so other objects touching the trap are
            // neither counted nor caught.
            if (other.GameObject.Tag != "Player") return;
            Catches++;
            var hero = other.GameObject;
            // These writes change the hierarchy, the body and its position while contacts are
            // still being delivered. The hook runs once per entering collider, and a second run
            // sets the same parent, kind and place again, so only the count differs.
            hero.Transform.SetParent(Transform, keepWorld: true);
            hero.GetComponent<Rigidbody2D>()!.BodyType = Kind;
            var p = Transform.Position;
            // The height axis and x come from the trap, but z is set to 0, which replaces the 2
            // the test gives the hero.
            hero.Transform.Position = new Vector3(p.X, p.Y, 0);
        }
    }

    [Theory]
    [InlineData(BodyType.Static)]
    [InlineData(BodyType.Kinematic)]
    public void A_trap_catching_the_hero_with_both_colliders_changes_the_world_from_its_hook(BodyType kind)
    {
        using var s = new PhysicsScene(gravity: true);
        var ground = s.Obj("ground", 0, -1.5f);
        Box(ground, 40, 1);
        var trap = s.Obj("trap", 5, 0);
        Box(trap, 2, 2, trigger: true);
        var catcher = trap.AddComponent<Catcher>();
        catcher.Kind = kind;
        var hero = s.Body("hero", 0, 0);
        hero.Tag = "Player";
        hero.Transform.LocalPosition = new Vector3(0, 0, 2);
        Box(hero, 1, 1.8f);
        hero.AddComponent<CapsuleCollider2D>().Size = new Vector2(0.8f, 1.8f);
        s.Frames(10);
        // Nine moves bring the box's right edge to 3.6 + 0.5 = 4.1, just past the trap's left edge
        // at 4. The loop stops at the first catch, since another move would drag the hero off the
        // trap, and its limit of 20 ends a run in which no catch happens.
        for (int i = 0; i < 20 && catcher.Catches == 0; i++)
        {
            hero.Transform.TranslateWorld(new Vector3(0.4f, 0, 0));
            s.Frames(1);
        }
        // A second under gravity shows that the caught hero neither falls, nor drifts, nor is
        // caught a third time.
        s.Frames(60);
        Assert.Equal(2, catcher.Catches); // each collider of the hero that enters catches him again
        Assert.Same(trap, hero.Parent);
        // Compared exactly: a static body, or a kinematic one without velocity, must stay where
        // the hook put it.
        Assert.Equal(new Vector3(5, 0, 0), hero.Transform.Position);
        Assert.Equal(Vector2.Zero, hero.GetComponent<Rigidbody2D>()!.Velocity);
        Assert.Equal(0, s.E.Faults.Count);
    }

    /// <summary>
    /// Throws at each enter it receives, so the number of faults also tells how many times it was
    /// called.
    /// </summary>
    sealed class Thrower : Component, ITriggerListener
    {
        public void OnTriggerEnter(Collider2D other) => throw new InvalidOperationException("boom");
    }
}
