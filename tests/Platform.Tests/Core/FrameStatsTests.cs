/*
 * Checks the frame timing figures: percentiles from a histogram, allocation per frame, collection
 * counts and the JSON report. Most tests start from Warmed, which uses up the warm-up so that what
 * they record next is what gets measured. Frames come in either as given durations through Record
 * or as real ones timed between BeginFrame and EndFrame.
 */
using System.Text.Json;
using Fivestone.Platform.Diagnostics;

namespace Fivestone.Platform.Tests.Core;

public class FrameStatsTests
{
    /// <summary>
    /// The 500 ms frames are far slower than nearly anything recorded later, so if they leaked into
    /// the figures the percentiles would jump visibly.
    /// </summary>
    static FrameStats Warmed()
    {
        var s = new FrameStats();
        for (int i = 0; i < FrameStats.WarmupFrames; i++) s.Record(500); // slow start-up frames must not count
        return s;
    }

    [Fact]
    public void Percentiles_cover_only_the_frames_after_the_warm_up()
    {
        var s = Warmed();
        for (int ms = 1; ms <= 100; ms++) s.Record(ms);
        // The total still includes the 120 warm-up frames, while the measured count below leaves
        // them out.
        Assert.Equal(220, s.Frames);
        Assert.Equal(100, s.MeasuredFrames);
        // Bins are 10 µs wide and report their upper edge.
        Assert.Equal(50.01, s.Percentile(0.50), 3);
        // Each duration from 1 to 100 ms occurs once, so the 95th of 100 is 95 ms, reported as the
        // upper edge of its bin, 95.01.
        Assert.Equal(95.01, s.Percentile(0.95), 3);
        Assert.Equal(99.01, s.Percentile(0.99), 3);
    }

    [Fact]
    public void A_frame_longer_than_the_histogram_counts_in_its_last_bin()
    {
        var s = Warmed();
        s.Record(2.5);
        s.Record(10_000);
        Assert.Equal(2.51, s.Percentile(0.5), 3);
        // The 10,000 ms frame is reported as 500, the upper edge of the last bin, so a very long
        // frame loses its true length but still counts.
        Assert.Equal(500, s.Percentile(1.0), 3);
    }

    [Fact]
    public void The_report_is_one_json_line_with_every_figure_and_nulls_before_the_warm_up_ends()
    {
        // A single timed frame is still inside the warm-up, so the percentile and allocation
        // figures have nothing to report and must be null. The first frame's time is known
        // already.
        var short_ = new FrameStats();
        short_.BeginFrame();
        short_.EndFrame();
        var early = JsonDocument.Parse(short_.ToJson()).RootElement.GetProperty("stats");
        Assert.Equal(1, early.GetProperty("frames").GetInt32());
        Assert.Equal(JsonValueKind.Null, early.GetProperty("frame_ms_p50").ValueKind);
        Assert.Equal(JsonValueKind.Null, early.GetProperty("alloc_bytes_per_frame").ValueKind);
        Assert.True(early.GetProperty("first_frame_ms").GetDouble() > 0);

        var s = Warmed();
        for (int i = 0; i < 10; i++) s.Record(4);
        var line = s.ToJson();
        Assert.DoesNotContain('\n', line);
        var st = JsonDocument.Parse(line).RootElement.GetProperty("stats");
        string[] keys = ["frames", "frame_ms_p50", "frame_ms_p95", "frame_ms_p99", "alloc_bytes_per_frame", "gc0", "gc1", "gc2", "first_frame_ms"];
        // Compares the sequence, so a key that is added, renamed or moved fails here.
        Assert.Equal(keys, st.EnumerateObject().Select(p => p.Name));
        Assert.Equal(130, st.GetProperty("frames").GetInt32());
        Assert.Equal(4.01, st.GetProperty("frame_ms_p99").GetDouble(), 3);
        Assert.True(st.GetProperty("alloc_bytes_per_frame").GetDouble() >= 0);
        Assert.True(st.GetProperty("gc0").GetInt32() >= 0);
    }

    [Fact]
    public void Recording_frames_and_reading_the_recent_figures_allocate_nothing()
    {
        var s = Warmed();
        static long BytesOver(FrameStats s, int frames)
        {
            // Counts this thread's allocations alone, so tests running in parallel do not disturb
            // the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                s.BeginFrame();
                s.EndFrame();
                s.Recent();
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // An unmeasured run first, so that one-time costs of the first calls are not charged to
        // the passes below.
        BytesOver(s, 200);
        // A per-frame allocation shows in every pass; a one-off on this thread from the runtime itself (seen
        // once under a heavily loaded machine) shows in one at most. So the least of three passes must be 0.
        long least = long.MaxValue;
        for (int pass = 0; pass < 3; pass++) least = Math.Min(least, BytesOver(s, 200));
        Assert.Equal(0, least);
    }

    [Fact]
    public void Allocation_is_counted_from_the_warm_up_on_and_shared_over_the_measured_frames()
    {
        var s = Warmed();
        var keep = new List<byte[]>();
        for (int i = 0; i < 10; i++)
        {
            keep.Add(new byte[10_000]);
            s.Record(1);
        }
        // Ten arrays of 10,000 bytes over ten frames give 10,000 per frame. The margin covers
        // array headers and the growth of the list.
        Assert.InRange(s.AllocBytesPerFrame, 10_000, 11_000);
        GC.KeepAlive(keep);
    }

    [Fact]
    public void Collections_named_as_not_plays_are_left_out()
    {
        var s = Warmed();
        int before = GC.CollectionCount(1);
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
        // Measured instead of taken as 1, because the counter is for the whole process and another
        // collection may fall in between.
        int loaders = GC.CollectionCount(1) - before;
        var withAll = s.Collections;
        // Gives the counts to subtract for generations 0, 1 and 2. Generation 0 gets the same
        // number because .NET counts a generation 1 collection as a generation 0 one too.
        s.NotPlays = () => (loaders, loaders, 0);
        var withoutLoaders = s.Collections;
        Assert.True(withAll.Gen1 >= 1, "the forced collection was not counted");
        Assert.Equal(withAll.Gen1 - loaders, withoutLoaders.Gen1);
        Assert.Equal(withAll.Gen0 - loaders, withoutLoaders.Gen0);
    }
}
