/*
 * Checks two chains. A sword entering a hit area marks the stone above it as struck, which swaps
 * the stone's look and starts a waiting animator; an object with the right name entering a
 * floating stone fixes that stone in place, starts its animator and is removed. In the first chain
 * the flag BlackStoneAct.once is set at the entry, and the look and the waiter follow in the next
 * frame; in the second the stone settles at the entry itself. The helpers must finish their wiring
 * before the first frame, when creation hooks run.
 */
using System.Numerics;
using Fivestone.Game;
using Fivestone.Platform.Animation;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Scenes;
using Fivestone.Platform.Testing;

namespace Fivestone.Game.Tests.Hazards;

public class SwitchStoneTests
{
    /// <summary>Runs its per-frame hook before the stone's (it is listed first) and notes the look it finds.</summary>
    sealed class LookWatcher : Component
    {
        public GameObject? p1, p2;
        public List<(bool P1, bool P2)> Seen { get; } = new();
        /// <summary>
        /// Both looks must be set before the first frame, as they are read here without a null
        /// check.
        /// </summary>
        protected override void OnFrame() => Seen.Add((p1!.ActiveSelf, p2!.ActiveSelf));
    }

    sealed record Stone(BlackStoneAct Act, BlackStoneTrigg Trigg, GameObject P1, GameObject P2);

    static T Added<T>(GameObject o, T c) where T : Component { o.AddComponent(c); return c; }

    /// <summary>
    /// Starts with p2 showing and p1 hidden, the reverse of an unstruck stone, so a test that finds
    /// p1 shown knows that creation did it. Passing struckInData presets once, as if the stone had
    /// been struck before the scene began.
    /// </summary>
    static Stone AddStone(HazardWorld w, bool struckInData = false)
    {
        var root = w.Add("Stone", new Vector3(3, 0, 0));
        var act = Added(root, new BlackStoneAct { once = struckInData });
        var p1 = w.Add("Dark", Vector3.Zero, parent: root);
        var p2 = w.Add("Lit", Vector3.Zero, parent: root);
        p1.SetActive(false); // the look in the data is overridden at creation
        p2.SetActive(true);
        act.p1 = p1;
        act.p2 = p2;
        // The trigger sits below the stone: it finds the stone's state on its nearest ancestor.
        var area = w.Add("HitArea", Vector3.Zero, parent: root);
        area.AddComponent(new BoxCollider2D { IsTrigger = true });
        var trigg = Added(area, new BlackStoneTrigg());
        return new Stone(act, trigg, p1, p2);
    }

    /// <summary>
    /// The waiter refers directly to the stone's state, and tests read Enabled on its animator to
    /// learn whether the wait is over.
    /// </summary>
    static (TurnRightScript Turn, Animator Anim) AddWaiter(HazardWorld w, BlackStoneAct stone)
    {
        TurnRightScript turn = null!;
        Animator anim = null!;
        w.Add("Bridge", new Vector3(8, 0, 0), o =>
        {
            anim = Added(o, new Animator());
            turn = Added(o, new TurnRightScript { blackTrigg = stone });
        });
        return (turn, anim);
    }

    static Collider2D Sword(HazardWorld w, string tag = "Sword") =>
        Added(w.Add("Blade", Vector3.Zero, tag: tag), new PolygonCollider2D { IsTrigger = true });

    [Fact]
    public void Each_sword_strike_logs_Attack_and_the_stone_stays_struck_and_releases_its_waiter()
    {
        using var w = new HazardWorld();
        var stone = AddStone(w);
        var (_, anim) = AddWaiter(w, stone.Act);
        var sword = Sword(w);
        var hand = Sword(w, "Player");

        w.Frames(3);
        Assert.True(stone.P1.ActiveSelf);
        Assert.False(stone.P2.ActiveSelf);
        Assert.False(anim.Enabled);

        HookInvoker.TriggerEnter(stone.Trigg, hand); // not the sword
        w.Frames(1);
        Assert.Equal(0, w.Engine.Log.CountOf("Attack"));
        Assert.False(stone.Act.once);
        Assert.False(anim.Enabled);

        HookInvoker.TriggerEnter(stone.Trigg, sword);
        Assert.Equal(1, w.Engine.Log.CountOf("Attack"));
        Assert.True(stone.Act.once);
        w.Frames(1);
        Assert.False(stone.P1.ActiveSelf);
        Assert.True(stone.P2.ActiveSelf);
        Assert.True(anim.Enabled); // in the first frame after the strike

        // Leaving and entering again counts as a second strike: the log grows from 1 to 2, while
        // once, the look and the animator stay as the first strike left them.
        HookInvoker.TriggerExit(stone.Trigg, sword);
        HookInvoker.TriggerEnter(stone.Trigg, sword);
        w.Frames(5);
        Assert.Equal(2, w.Engine.Log.CountOf("Attack"));
        Assert.True(stone.Act.once);
        Assert.False(stone.P1.ActiveSelf);
        Assert.True(stone.P2.ActiveSelf);
        Assert.True(anim.Enabled);
        Assert.Empty(w.HazardFaults());
    }

    [Fact]
    public void A_stone_struck_in_the_scene_data_shows_p1_after_creation_and_p2_from_its_first_frame()
    {
        using var w = new HazardWorld();
        // Added before the stone so that its frame hook runs first. In frame one it sees p1 shown
        // although once is already true; the stone switches to p2 later in that frame, which the
        // watcher sees in frame two.
        var watcher = Added(w.Add("Watcher", Vector3.Zero), new LookWatcher());
        var stone = AddStone(w, struckInData: true);
        watcher.p1 = stone.P1;
        watcher.p2 = stone.P2;
        var (_, anim) = AddWaiter(w, stone.Act);

        w.Frames(1);

        Assert.Equal((true, false), watcher.Seen[0]); // after every creation hook, before the stone's first frame
        Assert.False(stone.P1.ActiveSelf);
        Assert.True(stone.P2.ActiveSelf);
        Assert.True(anim.Enabled); // the waiter animates from its first frame
        w.Frames(1);
        Assert.Equal((false, true), watcher.Seen[1]);
    }

    /// <summary>
    /// The strike is logged although no stone is found, so the log entry does not depend on one.
    /// The missing stone ends up in the fault list and does not throw out of the hook call.
    /// </summary>
    [Fact]
    public void A_stone_trigger_with_no_stone_above_logs_Attack_and_reports_the_fault()
    {
        using var w = new HazardWorld();
        var lone = Added(w.Add("LoneArea", Vector3.Zero), new BlackStoneTrigg());
        w.Frames(1);

        HookInvoker.TriggerEnter(lone, Sword(w));

        Assert.Equal(1, w.Engine.Log.CountOf("Attack"));
        Assert.Single(w.HazardFaults());
        Assert.Contains("BlackStoneAct", w.HazardFaults()[0]);
    }

    // The look is set one piece after the other: a missing after-look stops the frame only once the
    // before-look has been set.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_stone_without_p2_still_sets_p1_every_frame_and_reports_the_fault(bool struck)
    {
        using var w = new HazardWorld();
        var root = w.Add("Stone", Vector3.Zero);
        var p1 = w.Add("Dark", Vector3.Zero, parent: root);
        Added(root, new BlackStoneAct { once = struck, p1 = p1 });

        w.Frames(1);
        Assert.Equal(!struck, p1.ActiveSelf);
        // With struck true p1 belongs hidden, so it is shown here; with false it is the other way
        // round. Finding it corrected proves that p1 is written again without any change of once.
        p1.SetActive(struck); // upset by something else: the next frame sets it again
        w.Frames(1);

        Assert.Equal(!struck, p1.ActiveSelf);
        Assert.NotEmpty(w.HazardFaults());
        Assert.All(w.HazardFaults(), f => Assert.Contains("p2", f));
    }

    /// <summary>
    /// The name must equal Rock exactly: a different case, a trailing space or a suffix leaves the
    /// stone Kinematic, its animator off and the object alive. The tag makes no difference.
    /// </summary>
    [Theory]
    [InlineData("rock")]
    [InlineData("Rock ")]
    [InlineData("Rock2")]
    [InlineData("")]
    public void An_object_with_another_name_does_nothing_to_a_settling_stone(string name)
    {
        using var w = new HazardWorld();
        var (stone, body, anim) = AddSettlingStone(w);
        var intruder = w.Add(name, new Vector3(0, 3, 0), o => o.AddComponent(new CircleCollider2D()), tag: "Falling");
        w.Frames(1);

        HookInvoker.TriggerEnter(stone, intruder.GetComponent<CircleCollider2D>()!);
        w.Frames(1);

        Assert.Equal(BodyType.Kinematic, body.BodyType);
        Assert.False(anim.Enabled);
        Assert.False(intruder.IsDestroyed);
    }

    [Fact]
    public void The_named_object_settles_the_stone_whatever_its_tag_and_later_arrivals_are_removed_too()
    {
        using var w = new HazardWorld();
        var (stone, body, anim) = AddSettlingStone(w);
        var stray = w.Add("Other", Vector3.Zero, o => o.AddComponent<Animator>());
        // An unrelated animator set beforehand shows that creation looks up its own and overwrites
        // the value it finds.
        stone.anim = stray.GetComponent<Animator>(); // replaced at creation
        var first = w.Add("Rock", new Vector3(0, 3, 0), o => o.AddComponent(new CircleCollider2D()), tag: "Anything");
        var second = w.Add("Rock", new Vector3(0, 5, 0), o => o.AddComponent(new CircleCollider2D()));
        w.Frames(1);
        Assert.Same(anim, stone.anim);
        Assert.False(anim.Enabled);

        HookInvoker.TriggerEnter(stone, first.GetComponent<CircleCollider2D>()!);
        Assert.Equal(BodyType.Static, body.BodyType);
        Assert.True(anim.Enabled);
        w.Frames(1);
        Assert.True(first.IsDestroyed);

        // The stone is already Static, yet the second Rock is still destroyed, so settling does
        // not switch the entry hook off. A frame runs before the check for removal.
        HookInvoker.TriggerEnter(stone, second.GetComponent<CircleCollider2D>()!);
        w.Frames(1);
        Assert.True(second.IsDestroyed);
        Assert.Equal(BodyType.Static, body.BodyType);
        Assert.True(anim.Enabled);
        Assert.Empty(w.HazardFaults());
    }

    /// <summary>
    /// The script picks its animator at creation, so the child must be in place before the first
    /// frame. The body starts Kinematic, which lets tests tell a settled stone, Static, from an
    /// untouched one.
    /// </summary>
    static (StoneFloatScript Stone, Rigidbody2D Body, Animator Anim) AddSettlingStone(HazardWorld w)
    {
        StoneFloatScript script = null!;
        Rigidbody2D body = null!;
        var stone = w.Add("FloatStone", Vector3.Zero, o =>
        {
            body = Added(o, new Rigidbody2D { BodyType = BodyType.Kinematic });
            o.AddComponent(new BoxCollider2D { IsTrigger = true });
            script = Added(o, new StoneFloatScript { col1Name = "Rock" });
        });
        // Its animation controller sits on a child: the first one on the stone or below it is used.
        var anim = Added(w.Add("Look", Vector3.Zero, parent: stone), new Animator());
        return (script, body, anim);
    }
}
