using System.Diagnostics;
using System.Text;
using Fivestone.Platform.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Fivestone.Platform.Raylib.Drawing;

/// <summary>
/// The F3 overlay: frames per second, frame time (median and 95th percentile of the last 120 frames) and
/// garbage collections so far. The text is rebuilt twice a second into reused buffers, so showing it
/// allocates nothing.
/// </summary>
public sealed class StatsOverlay
{
    const double RefreshSeconds = 0.5;
    const int FontSize = 20;
    const int Left = 16, Bottom = 712; // the bottom-left corner: the top holds a level's HUD, stone slots and pause button

    readonly FrameStats _stats;
    readonly char[] _chars = new char[128];
    readonly byte[] _utf8 = new byte[256];
    long _lastRefresh = Stopwatch.GetTimestamp();
    long _framesAtRefresh;
    int _width;

    public StatsOverlay(FrameStats stats) { _stats = stats; }

    public bool Visible { get; set; }

    /// <summary>Draws in virtual screen pixels in the bottom-left corner; call inside the frame.</summary>
    public unsafe void Draw()
    {
        if (!Visible) return;
        long now = Stopwatch.GetTimestamp();
        double since = (now - _lastRefresh) / (double)Stopwatch.Frequency;
        if (_width == 0 || since >= RefreshSeconds)
        {
            double fps = since > 0 ? (_stats.Frames - _framesAtRefresh) / since : 0;
            _lastRefresh = now;
            _framesAtRefresh = _stats.Frames;
            Compose(fps);
        }
        fixed (byte* p = _utf8)
        {
            int top = Bottom - (FontSize + 12);
            RL.DrawRectangle(Left - 8, top, _width + 16, FontSize + 12, new Color(0, 0, 0, 190));
            RL.DrawText((sbyte*)p, Left, top + 6, FontSize, new Color(160, 255, 160, 255));
        }
    }

    void Compose(double fps)
    {
        var (p50, p95) = _stats.Recent();
        int n = 0;
        Append(ref n, fps, "F0"); Put(ref n, " fps   frame ");
        Append(ref n, p50, "F2"); Put(ref n, " / ");
        Append(ref n, p95, "F2"); Put(ref n, " ms (p50/p95)   GC ");
        Append(ref n, GC.CollectionCount(0), "D"); Put(ref n, "/");
        Append(ref n, GC.CollectionCount(1), "D"); Put(ref n, "/");
        Append(ref n, GC.CollectionCount(2), "D");
        int bytes = Encoding.UTF8.GetBytes(_chars.AsSpan(0, n), _utf8);
        _utf8[bytes] = 0;
        unsafe { fixed (byte* p = _utf8) _width = RL.MeasureText((sbyte*)p, FontSize); }
    }

    void Put(ref int n, string s)
    {
        s.AsSpan().CopyTo(_chars.AsSpan(n));
        n += s.Length;
    }

    void Append(ref int n, double v, string format)
    {
        if (!double.IsFinite(v)) { Put(ref n, "-"); return; }
        v.TryFormat(_chars.AsSpan(n), out int w, format, System.Globalization.CultureInfo.InvariantCulture);
        n += w;
    }

    void Append(ref int n, int v, string format)
    {
        v.TryFormat(_chars.AsSpan(n), out int w, format, System.Globalization.CultureInfo.InvariantCulture);
        n += w;
    }
}
