/*
 * Spawns copies of a template, gives them an eventful life, destroys them and spawns again, to
 * check that a copy taken up again behaves like a newly built one. TwoLives runs this cycle with
 * FullLife as the wear, and the comparison tests hold its results against newly built copies,
 * first before they join an engine and then after some frames of play. The other tests cover stale
 * references, copies that must be refused, scene loads, allocation and templates that cannot be
 * reused. Each test lets at least one frame pass between Destroy and the search for a kept copy.
 * Kept copies are counted per engine, and the one destroyed last is taken first.
 */
using System.Numerics;
using System.Reflection;
using System.Text;
using Fivestone.Platform;
using Fivestone.Platform.Animation;
using Fivestone.Platform.Content;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Rendering;
using Fivestone.Platform.Scenes;

namespace Fivestone.Game.Tests.Flow;

/// <summary>
/// A destroyed fireball is taken up again by the next spawn: the same objects, set back to a fresh copy's
/// every field, in a new life that nothing holding the old one mistakes for it.
/// </summary>
public sealed class CopyReuseTests
{
    const string Fireball = "enemies/fireball";
    /// <summary>
    /// One library can serve every case of the theory that uses it, because copies are kept per
    /// engine and each case makes its own engine.
    /// </summary>
    static readonly ContentLibrary Content = FlowFixture.RealContent();

    /// <summary>The shipped content with nothing reused: every spawn a fresh copy.</summary>
    static ContentLibrary WithoutReuse()
    {
        // No ReuseCopiesOf call is made on this registry, so the library has no template marked
        // for reuse. The test that uses it asserts that no old object comes back.
        var registry = ComponentRegistry.ForPlatform();
        registry.RegisterAssembly(typeof(GameAssembly).Assembly);
        return new ContentLibrary(FlowFixture.RealContentRoot(), registry);
    }

    /// <summary>
    /// One case per listed template, so a name added to the game's list is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<string> Reused() => new(GameAssembly.ReusedTemplates);

    /// <summary>A life with everything a spawned copy meets and more: flown, animated, moved by hand, hit, flashed, faded, parts switched and changed.</summary>
    static void FullLife(Engine e, GameObject o, GameObject hitter)
    {
        // One life is 10 + 2 + 5 = 17 frames. TwoLives runs two in a row, 34 frames or about 0.57
        // s, so a fireball is still alive when the test destroys it and has not met its own
        // one-second limit.
        e.Frames(10);
        o.Transform.Position += new Vector3(0.5f, 0.25f, 0);
        e.Effects.Hit(o, hitter, Vector2.Zero, 1f);
        e.Effects.FadeOut(o, 0, 0.5f);
        // The animator, body and circle are looked up because this runs for every reused template,
        // and a template need not have all three.
        if (o.GetComponent<Animator>() is { } animator)
        {
            animator.SetBool("seen", true);
            animator.SetFloat("speed", 2);
            animator.SetTrigger("poke");
        }
        // Switching the last child off for two frames and on again puts a disable and an enable in
        // the middle of the life. The template must have at least one child, or the index throws.
        var part = o.Transform.Children[^1].GameObject;
        part.SetActive(false);
        e.Frames(2);
        part.SetActive(true);
        var shapes = new List<ShapeRenderer>();
        o.GetComponentsInChildren(shapes);
        // The last and the first shape are changed in different ways, so a reset has to restore
        // both a colour and an enabled flag, at both ends of the list.
        shapes[^1].Color = Color.White;
        shapes[0].Enabled = false;
        if (o.GetComponent<Rigidbody2D>() is { } body)
        {
            body.Velocity = new Vector2(3, 1);
            body.GravityScale = 1;
        }
        if (o.GetComponent<CircleCollider2D>() is { } circle) circle.Radius = 0.9f;
        // These frames let the new velocity, gravity and radius act in the physics before the copy
        // is destroyed.
        e.Frames(5);
    }

    /// <summary>Two copies spawned, lived and destroyed, then two more: fresh ones without reuse, the first two again with it.</summary>
    static (GameObject[] Old, GameObject[] New) TwoLives(Engine e, ContentLibrary lib, string name = Fireball)
    {
        var t = lib.GetTemplate(name);
        var hitter = e.Obj("Hitter");
        var old = new[] { e.Spawn(t, new Vector3(0, 1, 0), default), e.Spawn(t, new Vector3(2, 1, 0), new Vector3(0, 180, 0)) };
        // The lives run one after the other in the same engine, so the second copy also flies
        // through the first one's 17 frames before its own begin.
        foreach (var o in old) FullLife(e, o, hitter);
        foreach (var o in old) e.Destroy(o);
        e.Frames(1);
        // With reuse, next[0] is old[1] and next[1] is old[0], since the copy destroyed last is
        // taken first. Each returns at another place than before: old[1] goes from x = 2 to x = 4,
        // old[0] from x = 0 to x = 6.
        var next = new[] { e.Spawn(t, new Vector3(4, 1, 0), new Vector3(0, 180, 0)), e.Spawn(t, new Vector3(6, 1, 0), default) };
        return (old, next);
    }

    /// <summary>
    /// Matching is by the names C# gives the fields behind auto-properties, so renaming one of
    /// these properties means changing its string here, or the comparison will look at that field
    /// again. The version count is skipped only in the generic collections; a game field called
    /// _version is still compared.
    /// </summary>
    static bool MeantToDiffer(FieldInfo f) =>
        f.Name is "<Incarnation>k__BackingField" // a reused copy is in its second life
            or "<Engine>k__BackingField" or "<PhysicsHandle>k__BackingField" // each engine's own (compared by what they do)
            or "<Pool>k__BackingField" // the keeper of the copies of its engine (none without reuse)
        || (f.Name == "_version" && f.DeclaringType?.Namespace == "System.Collections.Generic"); // a map's count of its changes

    [Theory]
    [MemberData(nameof(Reused))]
    public void A_reused_copy_is_a_fresh_copy_field_by_field_before_it_joins_the_engine(string name)
    {
        var lib = FlowFixture.RealContent();
        using var engine = FlowFixture.NewEngine(content: lib);
        var (old, _) = TwoLives(engine, lib, name);
        // The old objects are the very ones TwoLives has just spawned again, so this ends their
        // second life. Destroying old[0] before old[1] gives the reversed order expected below.
        foreach (var o in old) engine.Destroy(o);
        engine.Frames(1);
        var reuse = lib.ReuseOf(name)!;
        Assert.Null(reuse.Refusal);
        Assert.Equal(2, reuse.KeptCount(engine));
        // Take hands over a reset copy without adding it to the engine, as Build does for a new
        // one, so both sides are compared before any frame has touched them.
        var reused = new[] { reuse.Take(engine)!, reuse.Take(engine)! };
        Assert.Equal(old.Reverse(), reused);
        var t = lib.GetTemplate(name);
        var fresh = new[] { t.Build(engine), t.Build(engine) };
        Assert.DoesNotContain(fresh[0], old);
        // What the copy keeps for its next life is told apart after a frame (below).
        new TemplateRecipeTests.TreeComparison(fresh[0], fresh[1], reused[0], reused[1])
        {
            Skip = f => f.IsDefined(typeof(KeptOnReuseAttribute)) || f.Name == "<Incarnation>k__BackingField", // the keeper: the same on both
            CollectionsByContent = true,
        }.Check();
        // A newly built copy has incarnation 0. These two have been taken up twice, once by the
        // second spawns in TwoLives and once by Take above.
        Assert.All(reused, r => Assert.Equal(2, r.Incarnation));
    }

    public static TheoryData<string, int> ReusedAndFrames()
    {
        // One and two frames look at the copy just after it is created. Forty frames, about 0.67
        // s, look at it well into its flight but before a fireball's one-second limit.
        var data = new TheoryData<string, int>();
        foreach (var name in GameAssembly.ReusedTemplates)
            foreach (int frames in new[] { 1, 2, 40 }) data.Add(name, frames);
        return data;
    }

    [Theory]
    [MemberData(nameof(ReusedAndFrames))]
    public void A_reused_copy_plays_on_as_a_fresh_one_does_field_by_field(string name, int frames)
    {
        var off = WithoutReuse();
        using var a = FlowFixture.NewEngine(content: off);
        using var b = FlowFixture.NewEngine(content: Content);
        var (oldA, fresh) = TwoLives(a, off, name);
        var (oldB, reused) = TwoLives(b, Content, name);
        // These two checks secure the comparison: one side must be all new objects and the other
        // all old ones. Otherwise two new copies could be compared and the test would pass without
        // testing reuse.
        Assert.Empty(fresh.Intersect(oldA));
        Assert.Equal(oldB.Reverse(), reused);
        a.Frames(frames);
        b.Frames(frames);
        Assert.Equal("", a.FaultText() + b.FaultText());
        for (int i = 0; i < 2; i++)
        {
            // One by one: two copies in one engine differ in their place in the hook order.
            new TemplateRecipeTests.TreeComparison(fresh[i], fresh[i], reused[i], reused[i]) { Skip = MeantToDiffer, CollectionsByContent = true }.Check();
            // The field comparison skips the engine and physics handles, so what lies behind them
            // is asked for here: velocity, place, flash and opacity. A template without a body
            // gives null on both sides, which counts as equal.
            Assert.Equal(fresh[i].GetComponent<Rigidbody2D>()?.Velocity, reused[i].GetComponent<Rigidbody2D>()?.Velocity);
            Assert.Equal(fresh[i].IsDestroyed, reused[i].IsDestroyed);
            Assert.Equal(fresh[i].Transform.Position, reused[i].Transform.Position);
            Assert.Equal(a.Effects.FlashOf(fresh[i].Transform), b.Effects.FlashOf(reused[i].Transform));
            Assert.Equal(a.Effects.OpacityOf(fresh[i].Transform), b.Effects.OpacityOf(reused[i].Transform));
        }
        // Beyond the copies themselves, the whole state of both engines and the number of times
        // each sound was played over both lives must agree.
        Assert.Equal(a.StateHash(), b.StateHash());
        foreach (var sound in SoundNames.All.Append("blast")) Assert.Equal(a.Audio.PlayCount(sound), b.Audio.PlayCount(sound));
    }

    [Fact]
    public void What_held_the_last_life_finds_it_gone_and_leaves_the_new_one_alone()
    {
        var lib = FlowFixture.RealContent();
        using var e = FlowFixture.NewEngine(content: lib);
        var t = lib.GetTemplate(Fireball);
        var first = e.Spawn(t, default, default);
        e.Frames(2); // created: it asked to be destroyed 1 s after it appeared
        ObjRef held = first;
        var core = first.Find("Core")!.GetComponent<ShapeRenderer>()!;
        var heldCore = new CompRef<ShapeRenderer>(core);
        // All three effects last 10 s, far longer than the test runs, so if they are gone on the
        // second life it is not because they ran out.
        e.Effects.Flash(first, 10);
        e.Effects.FadeOut(first, 0, 10);
        e.Effects.Freeze(first, 10);
        // Shows that something is held for the core in the first life, which gives the opposite
        // answer after the respawn its meaning.
        Assert.True(e.Effects.TryHeld(core, out _, out _, out _));
        e.Destroy(first);
        e.RunFor(0.5);

        var second = e.Spawn(t, new Vector3(3, 0, 0), default);
        Assert.Same(first, second);
        // The object is the same and is alive again, so neither identity nor IsDestroyed can
        // reveal the old reference. It has to know which life it was taken in, and a reference
        // taken now must not be gone.
        Assert.True(held.IsGone);
        Assert.True(Ref.IsGone(held));
        Assert.Null(held.Object);
        Assert.False(held.Is(second));
        Assert.True(heldCore.IsGone);
        Assert.False(new ObjRef(second).IsGone);
        Assert.Equal(0, e.Effects.FlashOf(core.Transform));
        Assert.Equal(1, e.Effects.OpacityOf(core.Transform));
        Assert.False(e.Effects.TryHeld(core, out _, out _, out _));

        // The first life's own timed destruction (1 s after it appeared) is not the second's.
        e.RunFor(0.9);
        // The first life began at 0 s and its timer was due at 1 s. The second began at about 0.53
        // s and is due at about 1.53 s. The clock now stands near 1.43 s, past the first and
        // before the second; the next 0.2 s pass the second.
        Assert.False(second.IsDestroyed);
        e.RunFor(0.2);
        Assert.True(second.IsDestroyed);
    }

    [Fact]
    public void A_copy_changed_beyond_what_a_reset_undoes_is_not_taken_up_again()
    {
        var lib = FlowFixture.RealContent();
        using var e = FlowFixture.NewEngine(content: lib);
        var t = lib.GetTemplate(Fireball);

        var grown = e.Spawn(t, default, default);
        grown.AddComponent<ShapeRenderer>(); // one component more
        var lostChild = e.Spawn(t, default, default);
        e.Frames(1);
        e.Destroy(lostChild.Find("Tail")!); // a child gone before its root
        e.Frames(1);
        var adopted = e.Spawn(t, default, default);
        e.Obj("Spark", adopted); // a child added
        var swapped = e.Spawn(t, default, default);
        var shared = new[] { Vector2.Zero, Vector2.One, Vector2.UnitX };
        swapped.Find("Tail")!.GetComponent<ShapeRenderer>()!.Points = shared; // an array not its own
        var written = e.Spawn(t, default, default);
        // Its own array written into: a drawing cache keyed by the array would not see it put back.
        written.Find("Tail")!.GetComponent<ShapeRenderer>()!.Points[0] = new Vector2(9, 9);
        var changed = new[] { grown, lostChild, adopted, swapped, written };
        foreach (var o in changed) e.Destroy(o);
        e.Frames(1);
        var reuse = lib.ReuseOf(Fireball)!;
        // All five are kept at first, since a copy is examined when it is taken and not when it is
        // destroyed.
        Assert.Equal(5, reuse.KeptCount(e));

        var next = e.Spawn(t, default, default);
        // This one spawn goes through all five kept copies, drops each of them and then builds a
        // new one, which is why the count falls to 0 and the incarnation is 0.
        Assert.DoesNotContain(next, changed);
        Assert.Equal(0, reuse.KeptCount(e));
        // A reset that copied the template's points into whatever array the shape holds would have
        // overwritten this one, which belongs to the test.
        Assert.Equal(new[] { Vector2.Zero, Vector2.One, Vector2.UnitX }, shared); // not written into
        Assert.Equal(0, next.Incarnation);
    }

    [Fact]
    public void A_copy_ended_by_a_scene_load_is_not_kept_and_a_kept_one_serves_the_next_scene()
    {
        var lib = FlowFixture.RealContent();
        using var e = FlowFixture.NewEngine(content: lib);
        var t = lib.GetTemplate(Fireball);
        var kept = e.Spawn(t, default, default);
        var standing = e.Spawn(t, new Vector3(5, 0, 0), default);
        e.Frames(2);
        e.Destroy(kept);
        e.Frames(1);
        var reuse = lib.ReuseOf(Fireball)!;
        Assert.Equal(1, reuse.KeptCount(e));

        // The load ends the standing copy without its hooks: it is not taken up again.
        e.NewScene("next");
        Assert.True(standing.IsDestroyed);
        Assert.Equal(1, reuse.KeptCount(e));
        // The only kept copy goes to the first spawn. The second finds none and is built new,
        // which gives a pair to compare in the same scene.
        var first = e.Spawn(t, new Vector3(1, 1, 0), default);
        var second = e.Spawn(t, new Vector3(2, 1, 0), default);
        Assert.Same(kept, first);
        Assert.NotSame(standing, second);
        e.Frames(30);
        Assert.Equal("", e.FaultText());
        Assert.True(first.GetComponent<Rigidbody2D>()!.Velocity.X < 0, "the reused fireball does not fly in the new scene");
        // They start one unit apart, at x = 1 and x = 2, so equal flight keeps that gap after 30
        // frames.
        Assert.Equal(second.Transform.Position.X - 1, first.Transform.Position.X, 4);
    }

    [Fact]
    public void Taking_up_a_kept_copy_allocates_nothing()
    {
        var lib = FlowFixture.RealContent();
        using var e = FlowFixture.NewEngine(content: lib);
        var t = lib.GetTemplate(Fireball);
        var reuse = (CopyReuse?)null;
        long quietest = long.MaxValue;
        // The first round is left out of the measure, as first calls may allocate once. The least
        // of the other three counts, so a stray allocation in one round does not fail the test.
        for (int round = 0; round < 4; round++)
        {
            var o = e.Spawn(t, default, default);
            FullLife(e, o, o);
            e.Destroy(o);
            e.Frames(1);
            reuse ??= lib.ReuseOf(Fireball)!;
            // The counter is that of this thread, so tests running on others do not add to it. The
            // lookup of reuse stays above this line to keep it out of the measure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var again = reuse.Take(e);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Same(o, again);
            if (round > 0) quietest = Math.Min(quietest, bytes);
            e.Add(again!);
            e.Destroy(again!);
            e.Frames(1);
            // Taking the copy back leaves nothing kept, so the next round's Spawn builds a new one
            // and each round starts alike.
            Assert.Same(again, reuse.Take(e));
        }
        Assert.Equal(0, quietest);
    }

    [Fact]
    public void A_template_holding_an_engines_material_or_a_thing_of_its_own_kind_is_not_reused_and_says_why()
    {
        var root = Path.Combine(Path.GetTempPath(), "fivestone-reuse-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "templates"));
        try
        {
            File.WriteAllText(Path.Combine(root, "templates", "ball.json"),
                """{"root": {"name": "Ball", "components": [{"type": "CircleCollider2D", "Material": {"material": "rolling", "bounciness": 0.2}}]}}""");
            File.WriteAllText(Path.Combine(root, "templates", "notes.json"),
                """{"root": {"name": "Notes", "components": [{"type": "NoteKeeper"}]}}""");
            // Both templates are marked for reuse here, so a new object at each spawn comes from
            // the refusal and not from a missing request.
            var registry = ComponentRegistry.ForPlatform();
            registry.Register(typeof(NoteKeeper));
            registry.ReuseCopiesOf("ball");
            registry.ReuseCopiesOf("notes");
            var lib = new ContentLibrary(root, registry);
            using var e = FlowFixture.NewEngine(content: lib);
            foreach (var name in new[] { "ball", "notes" })
            {
                var t = lib.GetTemplate(name);
                var first = e.Spawn(t, default, default);
                e.Destroy(first);
                e.Frames(1);
                Assert.NotSame(first, e.Spawn(t, default, default));
            }
            Assert.Contains("engine", lib.ReuseRefusal("ball"));
            // The refusal must name the field and its type, so a maintainer can find the cause.
            // Renaming NoteKeeper or its field means changing these strings.
            Assert.Contains("NoteKeeper._notes", lib.ReuseRefusal("notes"));
            Assert.Contains("StringBuilder", lib.ReuseRefusal("notes"));
        }
        finally
        {
            // Runs even when an assertion fails. The engine is declared inside the try, so it is
            // disposed before its folder is deleted.
            Directory.Delete(root, true);
        }
    }

    /// <summary>A component with a mutable thing no reset knows how to make fresh.</summary>
    public sealed class NoteKeeper : Component
    {
        /// <summary>
        /// Being readonly fixes only the reference; the text inside can still change, and that is
        /// what makes the field unfit for reuse.
        /// </summary>
        readonly StringBuilder _notes = new("x");

        public override string ToString() => _notes.ToString();
    }
}
