/*
 * Pins down when the engine runs component hooks, physics steps, sequences and destruction. The
 * tests build a small scene in a test engine, advance it by a set number of frames and compare
 * counters and journals kept by Recorder and Sequencer components. A default frame is 1/60 s and a
 * physics step 1/50 s of game time, and the expected counts follow from those two.
 */
using System.Numerics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Platform.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Creation_runs_once_before_the_first_frame_and_waits_for_activation()
    {
        var e = TestEngine.New();
        var active = e.CreateObject("a").AddComponent<Recorder>();
        var sleeper = e.CreateObject("b");
        sleeper.SetActive(false);
        var late = sleeper.AddComponent<Recorder>();
        e.Frames(3);
        Assert.Equal((1, 3), (active.Creates, active.Frames));
        Assert.Equal((0, 0), (late.Creates, late.Frames));

        sleeper.SetActive(true);
        e.Frames(2);
        sleeper.SetActive(false);
        sleeper.SetActive(true);
        e.Frames(1);
        // Two frames, then one more after switching off and on again, make three. The second
        // activation must not run creation again.
        Assert.Equal((1, 3), (late.Creates, late.Frames));
        // Journal entries are the component's id, a dot and the hook's name, so without an id they
        // start with the dot.
        Assert.Equal(".create", late.Journal[0]);
    }

    [Fact]
    public void Frame_hooks_run_while_time_scale_is_zero_but_physics_steps_and_waits_do_not()
    {
        var e = TestEngine.New();
        var r = e.CreateObject("a").AddComponent<Recorder>();
        var s = r.GameObject.AddComponent<Sequencer>();
        e.RunFrame();
        // The first step is recorded at once, so a single entry is present before time stops. The
        // next is due after 0.05 s, or three frames.
        s.StartSequence(s.Run("x", 0.05f, 0.05f));
        int stepsBefore = r.Steps;
        e.Time.TimeScale = 0;
        e.Frames(30);
        // One frame before the pause and 30 during it: frame hooks keep running although the game
        // time per frame is 0.
        Assert.Equal(31, r.Frames);
        Assert.Equal(stepsBefore, r.Steps);
        Assert.Single(s.Steps);
        Assert.Equal(0f, e.Time.FrameTime);
        e.Time.TimeScale = 1;
        // Four frames are about 0.067 s, enough for the second step at 0.05 s but too short for
        // the third at 0.1 s.
        e.Frames(4);
        Assert.Equal(2, s.Steps.Count);
        Assert.True(r.Steps > stepsBefore);
    }

    [Fact]
    public void Physics_steps_run_at_fifty_per_second_of_game_time()
    {
        var e = TestEngine.New();
        var r = e.CreateObject("a").AddComponent<Recorder>();
        e.Frames(60);
        // 60 frames are one second, so 50 steps. At half speed the next 60 frames hold half a
        // second of game time and add 25, which makes 75.
        Assert.Equal(50, r.Steps);
        e.Time.TimeScale = 0.5f;
        e.Frames(60);
        Assert.Equal(75, r.Steps);
    }

    [Fact]
    public void A_long_frame_is_capped_instead_of_spiralling()
    {
        var e = TestEngine.New();
        var r = e.CreateObject("a").AddComponent<Recorder>();
        // One second would call for 50 steps at once, so the cap has to cut in.
        e.RunFrame(1f);
        Assert.Equal(Engine.MaxPhysicsStepsPerFrame, r.Steps);
        e.RunFrame();
        // A normal frame is shorter than a step and can owe one at most. More than that would mean
        // the steps cut off earlier had been carried over.
        Assert.True(r.Steps <= Engine.MaxPhysicsStepsPerFrame + 1);
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    public void Disabling_stops_only_hooks_deactivating_stops_everything(string how)
    {
        var e = TestEngine.New();
        var obj = e.CreateObject("a");
        var r = obj.AddComponent<Recorder>();
        var s = obj.AddComponent<Sequencer>();
        // Lets creation and a first frame happen before anything is switched off, so the counts
        // below start from a running component.
        e.RunFrame();
        s.StartSequence(s.Run("x", 0.1f, 0.1f));
        if (how == "disable") { r.Enabled = false; s.Enabled = false; }
        else obj.SetActive(false);
        int frames = r.Frames, steps = r.Steps;
        e.Frames(30);
        Assert.Equal(frames, r.Frames);
        Assert.Equal(steps, r.Steps);
        r.Poke(); // public methods still work either way
        Assert.Contains(".poke", r.Journal);
        // The steps fall at 0, 0.1 and 0.2 s, well within the 30 frames (0.5 s), so a sequence on
        // a disabled component runs to its end.
        if (how == "disable") Assert.Equal(3, s.Steps.Count);
        else
        {
            Assert.Single(s.Steps);
            obj.SetActive(true);
            e.Frames(30);
            Assert.Single(s.Steps); // ended for good, not resumed
        }
    }

    [Fact]
    public void Hooks_run_in_scene_order_then_component_order()
    {
        var e = TestEngine.New();
        var journal = new List<string>();
        var a = e.CreateObject("a");
        var b = e.CreateObject("b");
        var child = e.CreateObject("c", a);
        // The components are added across the objects in turn, and the expected order is the order
        // of adding: a2 comes last although its object was made first, and c1 follows b1 although
        // its object is a child of a.
        foreach (var (o, id) in new[] { (a, "a1"), (b, "b1"), (child, "c1"), (a, "a2") })
        {
            var r = o.AddComponent<Recorder>();
            r.Id = id;
            // One shared list, so the order between components can be read from it. Separate
            // journals would show just each component's own order.
            r.Journal = journal;
        }
        e.RunFrame();
        var creates = journal.Where(j => j.EndsWith(".create")).ToList();
        var frames = journal.Where(j => j.EndsWith(".frame")).ToList();
        Assert.Equal(["a1.create", "b1.create", "c1.create", "a2.create"], creates);
        Assert.Equal(["a1.frame", "b1.frame", "c1.frame", "a2.frame"], frames);
    }

    [Fact]
    public void Destroy_takes_effect_at_end_of_frame_with_children_and_delayed_destroy_waits_game_time()
    {
        var e = TestEngine.New();
        var parent = e.CreateObject("p");
        var child = e.CreateObject("c", parent);
        var r = child.AddComponent<Recorder>();
        var other = e.CreateObject("o");
        bool seenAliveInSameFrame = false;
        other.AddComponent<Recorder>().OnFrameDo = _ =>
        {
            // Looks at the child straight after the call, within the same hook, to show that
            // destruction is put off and not done on the spot.
            if (e.Time.Frame == 1) { e.Destroy(parent); seenAliveInSameFrame = !Ref.IsGone(child); }
        };
        e.Frames(2);
        Assert.True(seenAliveInSameFrame);
        Assert.True(Ref.IsGone(parent));
        Assert.True(Ref.IsGone(child));
        Assert.True(Ref.IsGone(r));
        Assert.Null(e.Find("p"));
        Assert.True(Ref.IsGone((GameObject?)null));

        var later = e.CreateObject("later");
        e.Destroy(later, 0.5f);
        // Half a second is 30 frames, so the object must survive 29 and be gone after one more.
        e.Frames(29);
        Assert.False(Ref.IsGone(later));
        e.Frames(1);
        Assert.True(Ref.IsGone(later));
    }

    [Fact]
    public void Spawned_copies_get_creation_hooks_before_their_first_frame()
    {
        var e = TestEngine.New();
        int built = 0;
        // The build function counts its calls, so the end of the test can show that each spawn
        // builds a new object.
        var template = new Template("t", _ =>
        {
            built++;
            var o = new GameObject("copy");
            o.AddComponent<Recorder>();
            new GameObject("part").Transform.SetParent(o.Transform, false);
            return o;
        });
        var copy = e.Spawn(template, new Vector3(1, 2, 0), new Vector3(0, 180, 0));
        var r = copy.GetComponent<Recorder>()!;
        // Spawning returns before creation has run, so a caller can still set the copy up until
        // the next frame.
        Assert.Equal(0, r.Creates);
        e.RunFrame();
        Assert.Equal(["create", "frame"], r.Journal.Select(j => j.TrimStart('.')));
        Assert.Equal(new Vector3(1, 2, 0), copy.Transform.Position);
        // The half turn about y given to Spawn is what makes the copy count as mirrored.
        Assert.True(copy.Transform.IsMirrored);
        Assert.NotNull(copy.Find("part"));
        e.Spawn(template, Vector3.Zero, Vector3.Zero);
        Assert.Equal(2, built);
    }

    [Fact]
    public void Sequences_run_their_first_step_at_once_and_each_start_is_independent()
    {
        var e = TestEngine.New();
        var s = e.CreateObject("a").AddComponent<Sequencer>();
        e.RunFrame();
        s.StartSequence(s.Run("a", 0.2f, 0.8f));
        // No frame has run since the start, so the first step must have been taken inside
        // StartSequence.
        Assert.Equal("a1", s.Steps[^1].Step);
        e.Frames(6);
        s.StartSequence(s.Run("b", 0.2f, 0.8f));
        // Counted in frames from the start of "a", its steps fall at 0, 12 and 60 and those of "b"
        // at 6, 18 and 66. These 60 frames end exactly on 66, so fewer would miss b3.
        e.Frames(60);
        var order = s.Steps.Select(x => x.Step).ToList();
        Assert.Equal(["a1", "b1", "a2", "b2", "a3", "b3"], order);
        // the second step of "a" comes 12 frames (0.2 s) after its start, not earlier
        double a1 = s.Steps.First(x => x.Step == "a1").Time, a2 = s.Steps.First(x => x.Step == "a2").Time;
        // The tolerance allows for float rounding and is far smaller than one frame, so a step
        // that came a frame early or late would fail.
        Assert.InRange(a2 - a1, 0.2 - 1e-5, 0.2 + 1e-5);
    }

    [Fact]
    public void A_sequence_ends_when_its_object_is_destroyed()
    {
        var e = TestEngine.New();
        var s = e.CreateObject("a").AddComponent<Sequencer>();
        e.RunFrame();
        s.StartSequence(s.Run("a", 0.1f, 0.1f));
        e.Destroy(s.GameObject);
        e.Frames(30);
        Assert.Single(s.Steps);
        // The engine must also let go of the sequence, not merely stop advancing it.
        Assert.Equal(0, e.Sequences.Count);
    }

    [Fact]
    public void A_fault_in_a_hook_is_reported_once_per_place_with_a_count_and_the_game_goes_on()
    {
        var e = TestEngine.New();
        var bad = e.CreateObject("bad").AddComponent<Recorder>();
        bad.OnFrameDo = _ => throw new NullReferenceException("missing bar");
        var good = e.CreateObject("good").AddComponent<Recorder>();
        var seq = e.CreateObject("seq").AddComponent<Sequencer>();
        e.RunFrame();
        seq.StartSequence(seq.Throws());
        e.Frames(20);
        Assert.Equal(21, good.Frames);
        // The hook that fails on 21 frames makes one entry with a count, and the failing sequence
        // makes the other. The good component's 21 frames show that neither stopped the rest of
        // the scene.
        Assert.Equal(2, e.Faults.Count);
        var hookFault = e.Faults.Faults[0];
        Assert.Contains("object 'bad'", hookFault.Place);
        Assert.Contains("Recorder.OnFrame", hookFault.Place);
        Assert.Equal(21, hookFault.Count);
        Assert.Contains("sequence seq.Throws()", e.Faults.Faults[1].Place);
    }

    [Fact]
    public void Finding_by_tag_and_component_lookups_follow_the_hierarchy()
    {
        var e = TestEngine.New();
        var root = e.CreateObject("root");
        root.Tag = "Player";
        var rec = root.AddComponent<Recorder>();
        var mid = e.CreateObject("mid", root);
        var leaf = e.CreateObject("leaf", mid);
        var leafSeq = leaf.AddComponent<Sequencer>();
        Assert.Same(root, e.FindWithTag("Player"));
        Assert.Null(e.FindWithTag("player")); // exact, case-sensitive
        // The search climbs past mid, which has no Recorder, up to the root. The plain lookup on
        // mid below finds nothing because it stays on that object.
        Assert.Same(rec, leaf.GetComponentInParent<Recorder>());
        Assert.Same(leafSeq, root.GetComponentInChildren<Sequencer>());
        Assert.Null(mid.GetComponent<Recorder>());
        Assert.Same(leaf, e.Find("root/mid/leaf"));
        Assert.Equal("root/mid/leaf", leaf.Path);
    }

    [Fact]
    public void Same_frames_give_the_same_state_hash()
    {
        static ulong RunOnce()
        {
            var e = TestEngine.New();
            var o = e.CreateObject("mover");
            // Moves by the input axis, so the final state depends on the input of each frame and
            // not just on how many frames ran.
            o.AddComponent<Recorder>().OnFrameDo = r => r.Transform.Translate(new Vector3(0.4f * r.Input.GetAxis("Horizontal"), 0, 0));
            for (int i = 0; i < 120; i++)
            {
                e.Input.SetAxis("script", "Horizontal", i < 60 ? 1 : -0.5f);
                // Turns the object partway through the second half, so the hash also covers
                // movement after a change of rotation.
                if (i == 70) o.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
                e.RunFrame();
            }
            return e.StateHash();
        }
        // Compares two runs in fresh engines instead of a stored value, so a deliberate change to
        // the simulation does not break the test, while state carried over between runs or random
        // behaviour can.
        Assert.Equal(RunOnce(), RunOnce());
    }
}
