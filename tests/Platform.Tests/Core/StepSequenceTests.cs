/*
 * Runs StepSequence beside an equivalent iterator in one engine and compares the frame numbers
 * they log, then measures allocations when a sequence is restarted or overlaps itself.
 * StartSequence performs the first step at once, and later steps happen inside RunFrame. The
 * expected logs show 60 frames to a second: a 0.2 s wait lasts 12 frames and 0.25 s lasts 15.
 * Allocation tests use the bare Twin0 with a counter, because Twin's log strings would be counted
 * too.
 */
using Fivestone.Platform.Scenes;

namespace Fivestone.Platform.Tests.Core;

/// <summary>
/// A step sequence runs on the same frames as the iterator with the same code between the same waits, and
/// started again after it ended it reuses its handle and allocates nothing (a swing per press).
/// </summary>
public sealed class StepSequenceTests
{
    /// <summary>Records the frame of each step; the same shape written both ways.</summary>
    sealed class Twin : Component
    {
        public readonly List<string> Log = new();
        public readonly float[] Waits;
        /// <summary>
        /// Built once and kept, so that repeated starts are given the same object; the reuse of
        /// handles depends on that.
        /// </summary>
        StepSequence? _steps;

        public Twin(float[] waits) => Waits = waits;

        void Mark(string tag, int i) => Log.Add($"{tag}{i}@{Time.Frame}");

        /// <summary>
        /// Marks before each wait and once after the last, so n waits leave n + 1 entries, such as
        /// "s0@0", "s1@12" and "s2@27" for the swing.
        /// </summary>
        public IEnumerator<float> AsIterator()
        {
            for (int i = 0; i < Waits.Length; i++)
            {
                Mark("s", i);
                yield return Waits[i];
            }
            Mark("s", Waits.Length);
        }

        public StepSequence AsSteps()
        {
            if (_steps != null) return _steps;
            _steps = new StepSequence();
            for (int i = 0; i < Waits.Length; i++)
            {
                // The lambda runs long after the loop has finished and a for variable is shared by
                // all its closures, so without this copy the steps would log the final i.
                int n = i;
                _steps.Then(() => Mark("s", n)).Wait(Waits[n]);
            }
            _steps.Then(() => Mark("s", Waits.Length));
            return _steps;
        }
    }

    /// <summary>
    /// Besides two ordinary shapes these cover zero waits, a wait of a single frame, and no wait at
    /// all, where the only step runs during the start itself.
    /// </summary>
    public static TheoryData<float[]> Shapes() => new()
    {
        new[] { 0.2f, 0.25f }, // the swing
        new[] { 0.5f, 0.8f },  // the jump
        new[] { 0f, 0.1f, 0f },
        new[] { 1f / 60 },
        Array.Empty<float>(),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Runs_on_the_same_frames_as_the_iterator_each_time_it_is_started(float[] waits)
    {
        var e = TestEngine.New();
        var it = Add(e, "it", new Twin(waits));
        var st = Add(e, "st", new Twin(waits));
        e.RunFrame();
        for (int round = 0; round < 3; round++)
        {
            it.StartSequence(it.AsIterator());
            st.StartSequence(st.AsSteps());
            // Ninety frames are 1.5 s, more than the longest shape's 1.3 s, so a round has ended
            // before the next start.
            e.Frames(90);
        }
        // Without the count, two empty logs would pass as equal.
        Assert.Equal(3 * (waits.Length + 1), st.Log.Count);
        Assert.Equal(it.Log, st.Log);
        Assert.Equal(0, e.Sequences.Count);
    }

    static T Add<T>(Engine e, string name, T c) where T : Component
    {
        e.CreateObject(name).AddComponent(c);
        return c;
    }

    [Fact]
    public void Started_again_after_it_ended_it_reuses_its_handle_and_allocates_nothing()
    {
        var e = TestEngine.New();
        var t = e.CreateObject("t").AddComponent<Twin0>();
        int steps = 0;
        var swing = new StepSequence().Then(() => steps++).Wait(0.2f).Then(() => steps++).Wait(0.25f).Then(() => steps++);
        e.RunFrame();
        // The first start lies outside the measured windows because it may create the handle that
        // later starts must return.
        var first = t.StartSequence(swing);
        e.Frames(40);
        // The quietest of three windows: a restart that allocates does so in every window, while a rare
        // one-off of the runtime's own under machine load lands in one only.
        Sequence? last = null;
        long bytes = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++)
            {
                last = t.StartSequence(swing);
                // The swing lasts 0.45 s, or 27 frames, so after 40 it has ended and the handle is
                // free again.
                e.Frames(40);
                Assert.Same(first, last);
            }
            bytes = Math.Min(bytes, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // One start before the windows and 3 * 20 inside them make 61 runs of three steps.
        Assert.Equal(61 * 3, steps);
        Assert.Equal(0, e.Faults.Count);
        Assert.Equal(0, bytes);
    }

    sealed class Twin0 : Component { }

    [Fact]
    public void Started_while_it_runs_the_second_start_runs_on_its_own()
    {
        var e = TestEngine.New();
        var t = Add(e, "t", new Twin([0.2f, 0.25f]));
        e.RunFrame();
        var a = t.StartSequence(t.AsSteps());
        e.Frames(6);
        // The first run still has its whole second half ahead, so it cannot lend its handle and a
        // separate one is expected.
        var b = t.StartSequence(t.AsSteps());
        Assert.NotSame(a, b);
        e.Frames(60);
        Assert.Equal(6, t.Log.Count);
        // The runs keep separate clocks: the one started on frame 0 steps at 0, 12 and 27, the one
        // started on frame 6 at 6, 18 and 33.
        Assert.Equal(["s0@0", "s0@6", "s1@12", "s1@18", "s2@27", "s2@33"], t.Log);
        // Both ended: the next start reuses the first handle again.
        Assert.Same(a, t.StartSequence(t.AsSteps()));
    }

    [Fact]
    public void Started_every_frame_over_its_own_runs_it_keeps_the_iterators_frames_and_reuses_the_copies_that_ended()
    {
        var e = TestEngine.New();
        var it = Add(e, "it", new Twin([0.3f, 1f]));
        var st = Add(e, "st", new Twin([0.3f, 1f]));
        e.RunFrame();
        // An attack's frames start one copy each (the power burst); the copies overlap, each on its own clock.
        void Attack(bool both)
        {
            for (int f = 0; f < 25; f++)
            {
                if (both) it.StartSequence(it.AsIterator());
                st.StartSequence(st.AsSteps());
                e.Frames(1);
            }
            // A run lasts 1.3 s, or 78 frames, so the 25 starts all overlap, and these frames let
            // the last one finish before the next attack.
            e.Frames(100);
        }
        Attack(true);
        // By now the copies of the first attack have ended, so this one runs on reused copies and
        // must still match the iterator's frames.
        Attack(true);
        Assert.Equal(2 * 25 * 3, st.Log.Count);
        Assert.Equal(it.Log, st.Log);
        Assert.Equal(0, e.Sequences.Count);

    }

    [Fact]
    public void Started_every_frame_over_its_own_runs_it_allocates_nothing_once_as_many_have_overlapped_before()
    {
        var e = TestEngine.New();
        var t = e.CreateObject("t").AddComponent<Twin0>();
        int steps = 0;
        var power = new StepSequence().Wait(0.3f).Then(() => steps++).Wait(1f).Then(() => steps++);
        e.RunFrame();
        void Attack()
        {
            for (int f = 0; f < 25; f++)
            {
                t.StartSequence(power);
                e.Frames(1);
            }
            e.Frames(100);
        }
        // An unmeasured attack first brings the overlap to its full 25 copies; the measured ones
        // need no more than that.
        Attack();
        long bytes = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Attack();
            bytes = Math.Min(bytes, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // Four attacks of 25 starts with two counted steps each, 200 in all.
        Assert.Equal(4 * 25 * 2, steps);
        Assert.Equal(0, e.Faults.Count);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Prepared_for_its_overlap_its_first_overlapping_starts_keep_the_iterators_frames_and_allocate_nothing()
    {
        var e = TestEngine.New();
        var it = Add(e, "it", new Twin([0.3f, 1f]));
        var st = Add(e, "st", new Twin([0.3f, 1f]));
        e.RunFrame();
        // Prepared for fewer than overlap: the rest are made as before, and every copy keeps its own clock.
        st.PrepareSequence(st.AsSteps(), 10, "attack");
        for (int f = 0; f < 25; f++)
        {
            it.StartSequence(it.AsIterator());
            st.StartSequence(st.AsSteps(), "attack");
            e.Frames(1);
        }
        e.Frames(100);
        Assert.Equal(25 * 3, st.Log.Count);
        Assert.Equal(it.Log, st.Log);

        var t = e.CreateObject("t").AddComponent<Twin0>();
        int steps = 0;
        var power = new StepSequence().Wait(0.3f).Then(() => steps++).Wait(1f).Then(() => steps++);
        e.RunFrame();
        t.PrepareSequence(power, 25, "power");
        // There is no warm-up attack and no best of three here: only the first use can show that
        // preparing 25 copies was enough, since a second would find copies left by the first.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 25; f++)
        {
            // The start passes the same name as the preparation.
            t.StartSequence(power, "power");
            e.Frames(1);
        }
        e.Frames(100);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(25 * 2, steps);
        Assert.Equal(0, e.Sequences.Count);
        Assert.Equal(0, e.Faults.Count);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Stopped_and_started_again_in_one_frame_it_steps_once_a_frame_from_the_start()
    {
        var e = TestEngine.New();
        var t = Add(e, "t", new Twin([0f, 0f, 0f]));
        e.RunFrame();
        var s = t.StartSequence(t.AsSteps());
        e.Frames(1);
        s.Stop();
        t.StartSequence(t.AsSteps());
        e.Frames(10);
        // A wait of zero lasts one frame. The first run logs s0 and s1 and is stopped on frame 1;
        // the new run logs s0 on that same frame and then one step per frame. A remnant of the
        // stopped run would add a second entry to a frame.
        Assert.Equal(["s0@0", "s1@1", "s0@1", "s1@2", "s2@3", "s3@4"], t.Log);
    }

    [Fact]
    public void A_fault_in_a_step_ends_it_and_it_can_be_started_again()
    {
        var e = TestEngine.New();
        var t = e.CreateObject("t").AddComponent<Twin0>();
        int calls = 0;
        // The last step adds 100 so that running on past the exception would show at once. The
        // expected total of 2 is the first step, once per start.
        var steps = new StepSequence().Then(() => calls++).Wait(0.1f).Then(() => throw new InvalidOperationException("boom")).Then(() => calls += 100);
        e.RunFrame();
        t.StartSequence(steps);
        e.Frames(20);
        t.StartSequence(steps);
        e.Frames(20);
        Assert.Equal(2, calls);
        Assert.Equal(0, e.Sequences.Count);
        // The engine catches the exception and files it under a place that names the sequence, so
        // RunFrame itself does not throw.
        Assert.Contains("sequence steps", e.Faults.Faults[0].Place);
    }
}
