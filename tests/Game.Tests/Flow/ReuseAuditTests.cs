/*
 * Guards the reuse of destroyed template copies from two sides. The first test works on types
 * alone: it builds each reused template once, collects the component types inside, and compares
 * the fields of the remaining registered types that could refer to them with the Reviewed table.
 * The other two hook ReuseTaking on the content library, which is called with the engine and the
 * copy's root when a copy is taken up again, and let ReuseHolders search the engine for references
 * to it. One of them plants such references to prove that the search finds them; the other plays a
 * level and expects none.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Fivestone.Platform;
using Fivestone.Platform.Content;
using Fivestone.Platform.Preferences;
using Fivestone.Platform.Rendering;
using Fivestone.Platform.Scenes;
using Fivestone.Platform.UI;
using Fivestone.Tests.Shared;

namespace Fivestone.Game.Tests.Flow;

/// <summary>
/// A reused copy must not look alive to anything that held its last life. Two checks: every field of every
/// component type that could hold one of a reused template's objects or components is named here with the
/// reason it cannot (a new such field fails until someone looks at it); and in play, at every reuse, nothing
/// live in the engine — components, sequences, effects, physics, audio, UI — still holds the copy.
/// </summary>
public sealed class ReuseAuditTests
{
    const string Fireball = "enemies/fireball";

    /// <summary>
    /// For the test that only reads types. The tests that set ReuseTaking load a library of their
    /// own, because the hook sits on the library and would otherwise be shared with whatever else
    /// uses it.
    /// </summary>
    static readonly ContentLibrary Content = FlowFixture.RealContent();

    /// <summary>
    /// The comparison works both ways: a field that could hold a copy but is not in Reviewed fails,
    /// and so does an entry whose field has been renamed, removed or given a harmless type. After
    /// such a change, look at how the field is set before editing the table.
    /// </summary>
    [Fact]
    public void Every_field_that_could_hold_a_reused_copy_is_known_to_hold_none()
    {
        var found = new SortedSet<string>(StringComparer.Ordinal);
        // Starts with the two types that belong to game objects as such; the loop adds the
        // component types found in each template.
        var reusedTypes = new HashSet<Type> { typeof(GameObject), typeof(Transform) };
        foreach (var name in GameAssembly.ReusedTemplates)
        {
            using var e = FlowFixture.NewEngine(content: Content);
            // The template is really built, because its component types, those of its children
            // included, are read from the finished copy.
            var copy = Content.GetTemplate(name).Build(e);
            var list = new List<Component>();
            copy.GetComponentsInChildren(list);
            foreach (var c in list) reusedTypes.Add(c.GetType());
        }
        foreach (var name in Content.Registry.Names)
        {
            Content.Registry.TryGet(name, out var type);
            if (reusedTypes.Contains(type)) continue; // made fresh with its copy: its references point into it
            // DeclaredOnly returns the fields of one class at a time, so the loop climbs the base
            // classes to reach their private fields as well, and stops before Component. A field
            // is recorded under the class that declares it, so one inherited by several types
            // appears once. Auto-properties show up through their backing fields, which is why the
            // table has names such as "Portrait.<Target>k__BackingField".
            for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (CouldHold(f.FieldType, reusedTypes, 0)) found.Add($"{t.Name}.{f.Name}");
        }
        // Both sides are sorted by ordinal order and joined with line breaks, so a failure points
        // at the first line that differs.
        Assert.Equal(string.Join("\n", found), string.Join("\n", Reviewed.Keys.Order(StringComparer.Ordinal)));
    }

    /// <summary>
    /// Judges by the declared type only, whether a field could refer to an instance of a reused
    /// type, directly or inside arrays and generic types. For List&lt;(int, GameObject)&gt; it goes
    /// from the list at depth 0 to the tuple at 1 and finds GameObject at 2. What a delegate has
    /// captured does not show in its type; the search in play follows that.
    /// </summary>
    static bool CouldHold(Type field, HashSet<Type> reused, int depth)
    {
        if (field == typeof(string) || field.IsPrimitive || field.IsEnum || field == typeof(ObjRef)) return false;
        // CompRef<> is ruled out before its type argument is looked at; otherwise a
        // CompRef<Transform> would be unwrapped below and reported. The generic definition is
        // compared because each closed CompRef<T> is a different type.
        if (field.IsGenericType && field.GetGenericTypeDefinition() == typeof(CompRef<>)) return false;
        // Assignability also catches wider declarations: a field of type Component, object or an
        // interface that a reused component implements could hold a copy too.
        foreach (var r in reused) if (field.IsAssignableFrom(r)) return true;
        // The check above still runs at depth 3, but nothing is unwrapped there. Three layers are
        // therefore seen through, as in List<List<GameObject[]>>, and a fourth is not.
        if (depth > 2) return false;
        if (field.IsArray) return CouldHold(field.GetElementType()!, reused, depth + 1);
        if (field.IsGenericType) return field.GetGenericArguments().Any(a => CouldHold(a, reused, depth + 1));
        return false;
    }

    /// <summary>Every such field, and why it never holds a fireball (or its parts) once that is destroyed.</summary>
    static readonly Dictionary<string, string> Reviewed = new()
    {
        ["BallForwardMovementScript.rig2D"] = "a component of its own object",
        ["BallTrigg.ball"] = "set from scene data only (data never names a spawned copy)",
        ["BallTriggerScript.ballgroup"] = "set from scene data only (data never names a spawned copy)",
        ["BallTriggerScript.ballgroupClone"] = "set from scene data only (data never names a spawned copy)",
        ["BlackStoneAct.p1"] = "set from scene data only (data never names a spawned copy)",
        ["BlackStoneAct.p2"] = "set from scene data only (data never names a spawned copy)",
        ["BossBar.banner"] = "set from scene data only (data never names a spawned copy)",
        ["BossBar.bar"] = "set from scene data only (data never names a spawned copy)",
        ["BossPhaseScript.phaseTwo"] = "set from scene data only (data never names a spawned copy)",
        ["ButtonAnim.anim"] = "a component of its own object",
        ["CharChangeScript.a"] = "set from scene data only (data never names a spawned copy)",
        ["CollectControllerScript.specialPowerBl"] = "set from scene data only (data never names a spawned copy)",
        ["CollectControllerScript.specialPowerBr"] = "set from scene data only (data never names a spawned copy)",
        ["CollectControllerScript.specialPowerGr"] = "set from scene data only (data never names a spawned copy)",
        ["CollectControllerScript.specialPowerRe"] = "set from scene data only (data never names a spawned copy)",
        ["CollectControllerScript.specialPowerYe"] = "set from scene data only (data never names a spawned copy)",
        ["CollectScript.p1"] = "set from scene data only (data never names a spawned copy)",
        ["CollectScript.p2"] = "set from scene data only (data never names a spawned copy)",
        ["CollectScript.p3"] = "set from scene data only (data never names a spawned copy)",
        ["CollectScript.p4"] = "set from scene data only (data never names a spawned copy)",
        ["CollectScript.p5"] = "set from scene data only (data never names a spawned copy)",
        ["CollectScript.powerOnEff1"] = "set from scene data only (data never names a spawned copy)",
        ["CollectScript.powerOnEff2"] = "set from scene data only (data never names a spawned copy)",
        ["CollectScript.powerOnEff3"] = "set from scene data only (data never names a spawned copy)",
        ["CollectScript.powerOnEff4"] = "set from scene data only (data never names a spawned copy)",
        ["CollectScript.powerOnEff5"] = "set from scene data only (data never names a spawned copy)",
        ["Collider2D.<PhysicsHandle>k__BackingField"] = "the collider's own physics record",
        ["EnemyBallScript.circle2D"] = "a component of its own object",
        ["EnemyBallScript.rig2D"] = "a component of its own object",
        ["EnemyHealthScript.deadAudio"] = "set from scene data only (data never names a spawned copy)",
        ["EnemyHealthScript.eAnim"] = "a component of its own object",
        ["EnemyHealthScript.enemyhitPart"] = "set from scene data only (data never names a spawned copy)",
        ["EnemyHealthScript.rig2D"] = "a component of its own object",
        ["EnemyMoveScript.animator"] = "a component of its own object",
        ["EnemyMoveScript.eyePart"] = "set from scene data only (data never names a spawned copy)",
        ["EnemyMoveScript.player"] = "the object tagged \"Player\" (the hero)",
        ["ExitScript.exitPane"] = "set from scene data only (data never names a spawned copy)",
        ["FallPose._anim"] = "a component of its own object",
        ["FallPose._body"] = "a component of its own object",
        ["FollowTarget.target"] = "set from scene data only (data never names a spawned copy)",
        ["GameManagerScript.bossEnemy"] = "set from scene data only (data never names a spawned copy)",
        ["GameManagerScript.endPanel"] = "set from scene data only (data never names a spawned copy)",
        ["GameManagerScript.endPanelplayer"] = "set from scene data only (data never names a spawned copy)",
        ["GameManagerScript.player"] = "set from scene data only (data never names a spawned copy)",
        ["HeroLook.azvorParts"] = "set from scene data only (data never names a spawned copy)",
        ["HeroLook.blade"] = "set from scene data only (data never names a spawned copy)",
        ["HeroLook.rudaneParts"] = "set from scene data only (data never names a spawned copy)",
        ["LevelLockingSystem.ButtonImage"] = "set from scene data only (data never names a spawned copy)",
        ["LevelLockingSystem.FlagImage"] = "set from scene data only (data never names a spawned copy)",
        ["LevelLockingSystem.LockImange"] = "set from scene data only (data never names a spawned copy)",
        ["MotherShield._shape"] = "a component of the shield named by scene data",
        ["MotherShield.shield"] = "set from scene data only (data never names a spawned copy)",
        ["MotionScript.plates"] = "set from scene data only (data never names a spawned copy)",
        ["MovementScript.animator"] = "a component of its own object",
        ["MovementScript.audioAttack"] = "set from scene data only (data never names a spawned copy)",
        ["MovementScript.rig2D"] = "a component of its own object",
        ["PauseScript.pauseCanvas"] = "set from scene data only (data never names a spawned copy)",
        ["PlayerHealthScript.anim"] = "a component of its own object",
        ["PlayerHealthScript.bloodEff"] = "set from scene data only (data never names a spawned copy)",
        ["PlayerHealthScript.blueSword"] = "set from scene data only (data never names a spawned copy)",
        ["PlayerHealthScript.redSword"] = "set from scene data only (data never names a spawned copy)",
        ["Playerselected.blueCurl"] = "set from scene data only (data never names a spawned copy)",
        ["Playerselected.blueSword"] = "set from scene data only (data never names a spawned copy)",
        ["Playerselected.charUIBlue"] = "set from scene data only (data never names a spawned copy)",
        ["Playerselected.charUIRed"] = "set from scene data only (data never names a spawned copy)",
        ["Playerselected.redCurl"] = "set from scene data only (data never names a spawned copy)",
        ["Playerselected.redSword"] = "set from scene data only (data never names a spawned copy)",
        ["Portrait.<Target>k__BackingField"] = "set from scene data",
        ["PowerLauncherScript.enemyFinish1"] = "set from scene data only (data never names a spawned copy)",
        ["PowerLauncherScript.enemyFinish2"] = "set from scene data only (data never names a spawned copy)",
        ["PowerLauncherScript.enemyFinish3"] = "set from scene data only (data never names a spawned copy)",
        ["PowerLauncherScript.pos1"] = "set from scene data only (data never names a spawned copy)",
        ["PowerLauncherScript.pos2"] = "set from scene data only (data never names a spawned copy)",
        ["PowerLauncherScript.pos3"] = "set from scene data only (data never names a spawned copy)",
        ["SpikePitProp.inside"] = "colliders of objects tagged \"Player\" only (a fireball has no tag)",
        ["SquashStretch._body"] = "a component of its own object",
        ["StoneFloatScript.anim"] = "a component under its own object (nothing is parented under a fireball)",
        ["StoneFloatScript.rig2D"] = "a component of its own object",
        ["StoryBoardScript.plates"] = "set from scene data only (data never names a spawned copy)",
        ["StoryBoardScript.stories"] = "set from scene data only (data never names a spawned copy)",
        ["SwipeControllerScript.panel1"] = "set from scene data only (data never names a spawned copy)",
        ["SwipeControllerScript.panel2"] = "set from scene data only (data never names a spawned copy)",
        ["SwipeControllerScript.panel3"] = "set from scene data only (data never names a spawned copy)",
        ["SwipeControllerScript.panel4"] = "set from scene data only (data never names a spawned copy)",
        ["SwipeControllerScript.panel5"] = "set from scene data only (data never names a spawned copy)",
        ["TriggerOutEnemy.box2DGameobject"] = "set from scene data only (data never names a spawned copy)",
        ["TurnRightScript.anim"] = "a component of its own object",
        ["WinScript.w1"] = "set from scene data only (data never names a spawned copy)",
        ["WinScript.w2"] = "set from scene data only (data never names a spawned copy)",
    };

    /// <summary>A component of the test's that keeps a fireball past its end.</summary>
    public sealed class Keeper : Component
    {
        /// <summary>
        /// Puts the reference two layers down, in a tuple inside a list, so the search has to go
        /// through both.
        /// </summary>
        public List<(int, GameObject?)> held = new();
        /// <summary>
        /// Holds a reference only through what the assigned lambda captures.
        /// </summary>
        public Action? later;
    }

    /// <summary>
    /// The counterpart to the test in play: an empty result there means something only if the
    /// search reports holders when there are some. Here two are planted on purpose, and the exact
    /// paths are expected.
    /// </summary>
    [Fact]
    public void The_search_finds_what_still_holds_the_copy_through_lists_tuples_and_closures()
    {
        var lib = FlowFixture.RealContent();
        using var e = FlowFixture.NewEngine(content: lib);
        var t = lib.GetTemplate(Fireball);
        var fireball = e.Spawn(t, default, default);
        // A component of a child, not the root itself, so the search must treat the parts below
        // the root as the copy too.
        var core = fireball.Find("Core")!.GetComponent<ShapeRenderer>()!;
        var keeper = e.Obj("Keeper").With(new Keeper());
        keeper.held.Add((1, fireball));
        keeper.later = () => core.Enabled = false;
        var found = new List<string>();
        // Must be set before the second Spawn, which is what triggers it. The search has to run
        // inside the hook, while the copy still stands for its ended life; once Spawn has
        // returned, references to it may be legitimate again.
        lib.ReuseTaking = (engine, root) =>
        {
            found.AddRange(new ReuseHolders(root).InEngine(engine).Found);
        };
        e.Frames(1);
        // The order matters: the copy lives for a frame, is destroyed, and a further frame lets
        // the engine finish the destruction, after which the copy can be taken up again.
        e.Destroy(fireball);
        e.Frames(1);
        // Getting the same object back proves that this was a reuse and not a fresh build, so the
        // hook was called for this very copy.
        Assert.Same(fireball, e.Spawn(t, default, default));
        // A path reads as object name, component type and field, then the way inward. Item2 is the
        // GameObject of the tuple at index 0; a captured local is a field of the closure object
        // behind the delegate's Target, hence "later.Target.core".
        Assert.Equal(["Keeper:Keeper.held[0].Item2", "Keeper:Keeper.later.Target.core"], found);
    }

    /// <summary>
    /// turnEvery is the number of frames walked before turning. At 150 the hero turns at frames
    /// 150, 300 and so on; 100000 lies beyond the 4800 frames played, so he never turns.
    /// </summary>
    [Theory]
    [InlineData(18, 150)] // level 6, to and fro: the first throwers again and again
    [InlineData(18, 100000)] // level 6, walked right on: throwers further in
    public void In_play_nothing_holds_a_fireball_when_it_is_taken_up_again(int buildIndex, int turnEvery)
    {
        var lib = FlowFixture.RealContent();
        using var e = FlowFixture.NewEngine(new PreferenceStore(), lib);
        Assert.True(e.LoadSceneNow(buildIndex), e.FaultText());
        int reused = 0;
        var found = new List<string>();
        lib.ReuseTaking = (engine, root) =>
        {
            // Copies taken up by any other engine are left out of both the count and the search.
            if (engine != e) return;
            reused++;
            found.AddRange(new ReuseHolders(root).InEngine(engine).Found);
        };
        var buttons = new[] { e.Find("HUD/Attack1Button")!.GetComponent<Button>()!, e.Find("HUD/Attack2Button")!.GetComponent<Button>()! };
        for (int frame = 0; frame < 4800; frame++)
        {
            // The hero walks to and fro, and swings now and then, so the throwers see him and their fireballs meet him.
            e.Input.SetAxis("test", "Horizontal", (frame / turnEvery) % 2 == 0 ? 0.95f : -0.95f);
            // Swings fall in every second stretch of 600 frames, beginning with 600 to 1199, with
            // a click every 40 frames: 15 to a stretch, 60 in the whole run. The two buttons take
            // turns: frame 600 gives 15 % 2 = 1, the second button, and frame 640 the first. The
            // stretches without swings leave fireballs time to fly on.
            if (frame % 40 == 0 && (frame / 600) % 2 == 1) e.UI.Click(buttons[(frame / 40) % 2]);
            e.RunFrame(FlowFixture.Dt);
        }
        // Without enough reuses an empty list would prove nothing, so the run must first show that
        // the hook was called at least five times.
        Assert.True(reused >= 5, $"only {reused} fireballs taken up again");
        // The same holder may be reported at each reuse; Distinct keeps the failure message down
        // to one line for each path.
        Assert.Empty(found.Distinct());
    }
}
