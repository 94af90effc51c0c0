using System.Diagnostics;
using System.Globalization;

namespace Fivestone.Platform.Diagnostics;

/// <summary>
/// Frame figures for <c>--stats</c> and the on-screen overlay: frame times (percentiles from a fine histogram,
/// so recording allocates nothing however long the run), managed bytes allocated on the game thread and
/// garbage collections, both counted only after a warm-up, and the time from process start to the first frame.
/// </summary>
public sealed class FrameStats
{
    /// <summary>Frames before allocation and collections are counted (first-frame creations, caches filling, the runtime tiering up).</summary>
    public const int WarmupFrames = 120;

    const double BinMs = 0.01;              // 10 µs bins…
    const int Bins = 50_000;                // …up to half a second; longer frames count in the last bin
    const int RecentFrames = 120;

    readonly int[] _histogram = new int[Bins];
    readonly double[] _recent = new double[RecentFrames];
    readonly double[] _scratch = new double[RecentFrames];
    int _recentNext, _recentCount;
    long _frameStart;
    long _allocAtWarm;
    int _gc0AtWarm, _gc1AtWarm, _gc2AtWarm;
    (int, int, int) _notPlaysAtWarm;
    bool _warm;
    readonly double _processStartMs;

    public FrameStats()
    {
        // Process start as the system saw it, in this stopwatch's time line.
        try
        {
            var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
            _processStartMs = Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency - since.TotalMilliseconds;
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            _processStartMs = Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;
        }
    }

    /// <summary>Frames recorded so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Milliseconds from process start to the end of the first frame (NaN before it).</summary>
    public double FirstFrameMs { get; private set; } = double.NaN;

    /// <summary>Frames recorded after the warm-up (those the percentiles, allocation and collections cover).</summary>
    public long MeasuredFrames { get; private set; }

    public void BeginFrame() => _frameStart = Stopwatch.GetTimestamp();

    public void EndFrame()
    {
        long now = Stopwatch.GetTimestamp();
        if (Frames == 0) FirstFrameMs = now * 1000.0 / Stopwatch.Frequency - _processStartMs;
        Record((now - _frameStart) * 1000.0 / Stopwatch.Frequency);
    }

    /// <summary>Counts one frame that took <paramref name="ms"/> milliseconds.</summary>
    internal void Record(double ms)
    {
        Frames++;
        _recent[_recentNext] = ms;
        _recentNext = (_recentNext + 1) % RecentFrames;
        if (_recentCount < RecentFrames) _recentCount++;
        if (Frames == WarmupFrames)
        {
            _warm = true;
            _allocAtWarm = GC.GetAllocatedBytesForCurrentThread();
            (_gc0AtWarm, _gc1AtWarm, _gc2AtWarm) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
            _notPlaysAtWarm = NotPlays?.Invoke() ?? default;
            return;
        }
        if (!_warm) return;
        MeasuredFrames++;
        _histogram[Math.Min(Bins - 1, (int)(ms / BinMs))]++;
    }

    /// <summary>The frame time below which a share <paramref name="q"/> of the measured frames fall (upper edge of its bin).</summary>
    public double Percentile(double q)
    {
        if (MeasuredFrames == 0) return double.NaN;
        long rank = Math.Max(1, (long)Math.Ceiling(q * MeasuredFrames));
        long seen = 0;
        for (int i = 0; i < Bins; i++)
        {
            seen += _histogram[i];
            if (seen >= rank) return (i + 1) * BinMs;
        }
        return Bins * BinMs;
    }

    /// <summary>Bytes allocated on this thread per measured frame since the warm-up (call on the thread that runs the frames).</summary>
    public double AllocBytesPerFrame => MeasuredFrames == 0 ? double.NaN : (GC.GetAllocatedBytesForCurrentThread() - _allocAtWarm) / (double)MeasuredFrames;

    /// <summary>
    /// Collections that are not play's own, per generation, counted so far (the engine's after each scene load,
    /// behind the loading screen): left out of <see cref="Collections"/>.
    /// </summary>
    public Func<(int Gen0, int Gen1, int Gen2)>? NotPlays { get; set; }

    /// <summary>Garbage collections since the warm-up, per generation, without those <see cref="NotPlays"/> names.</summary>
    public (int Gen0, int Gen1, int Gen2) Collections
    {
        get
        {
            if (!_warm) return (0, 0, 0);
            var (n0, n1, n2) = NotPlays?.Invoke() ?? default;
            var (w0, w1, w2) = _notPlaysAtWarm;
            return (GC.CollectionCount(0) - _gc0AtWarm - (n0 - w0), GC.CollectionCount(1) - _gc1AtWarm - (n1 - w1),
                GC.CollectionCount(2) - _gc2AtWarm - (n2 - w2));
        }
    }

    /// <summary>Median and 95th percentile of the last <see cref="RecentFrames"/> frames, for the overlay (sorts a copy; allocates nothing).</summary>
    public (double P50, double P95) Recent()
    {
        if (_recentCount == 0) return (double.NaN, double.NaN);
        Array.Copy(_recent, _scratch, _recentCount);
        Array.Sort(_scratch, 0, _recentCount);
        return (_scratch[(_recentCount - 1) / 2], _scratch[Math.Min(_recentCount - 1, (int)(_recentCount * 0.95))]);
    }

    /// <summary>The one-line JSON report: <c>{"stats": {"frames": N, "frame_ms_p50": …, …}}</c>. Unmeasured figures are null.</summary>
    public string ToJson()
    {
        static string N(double v) => double.IsFinite(v) ? v.ToString("0.###", CultureInfo.InvariantCulture) : "null";
        var (g0, g1, g2) = Collections;
        string gc(int v) => MeasuredFrames == 0 ? "null" : v.ToString(CultureInfo.InvariantCulture);
        return "{\"stats\": {"
            + $"\"frames\": {Frames.ToString(CultureInfo.InvariantCulture)}, "
            + $"\"frame_ms_p50\": {N(Percentile(0.50))}, \"frame_ms_p95\": {N(Percentile(0.95))}, \"frame_ms_p99\": {N(Percentile(0.99))}, "
            + $"\"alloc_bytes_per_frame\": {N(AllocBytesPerFrame)}, "
            + $"\"gc0\": {gc(g0)}, \"gc1\": {gc(g1)}, \"gc2\": {gc(g2)}, "
            + $"\"first_frame_ms\": {N(FirstFrameMs)}"
            + "}}";
    }
}
