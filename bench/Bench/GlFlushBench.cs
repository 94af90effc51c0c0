using System.Diagnostics;
using System.Numerics;
using Fivestone.Platform.Raylib.Drawing;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Fivestone.Bench;

/// <summary>
/// What handing quads to the GL driver costs the drawing thread, by count and size: under software GL the
/// driver shades, sets up and bins every triangle inside the flush, so a level's draw call carries a price
/// per quad that no caching on our side removes. Flat quads through <see cref="QuadBatch"/>, as the game draws.
/// </summary>
public static class GlFlushBench
{
    const int Frames = 200;

    public static void Run()
    {
        if (!Fivestone.Platform.Raylib.WindowHost.HasDisplay())
        {
            Console.WriteLine("glflush bench skipped: no display (run under xvfb-run -a -s \"-screen 0 1280x720x24\")");
            return;
        }
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(1280, 720, "glflush bench");
        RL.SetTargetFPS(0);
        QuadBatch.Use(Rlgl.GetTextureIdDefault(), new Vector2(0.5f, 0.5f));
        Console.WriteLine($"glflush: time of the batch flush, p50 over {Frames} frames (screen quads are 1280x720)");
        var times = new List<double>(Frames);
        var submits = new List<double>(Frames);
        foreach (var (n, size) in new[] { (500, 4f), (2000, 4f), (4000, 4f), (2000, 40f), (2000, 200f), (100, 0f), (500, 0f) })
        {
            times.Clear();
            submits.Clear();
            for (int f = 0; f < Frames; f++)
            {
                RL.BeginDrawing();
                RL.ClearBackground(Color.Black);
                long s0 = Stopwatch.GetTimestamp();
                for (int i = 0; i < n; i++)
                {
                    var col = new Color(i % 255, 100, 100, 255);
                    if (size == 0) QuadBatch.Rect(0, 0, 1280, 720, col);
                    else QuadBatch.Rect((i * 37) % 1200, (i * 53) % 700, size, size, col);
                }
                long t0 = Stopwatch.GetTimestamp();
                submits.Add(Stopwatch.GetElapsedTime(s0, t0).TotalMilliseconds);
                Rlgl.DrawRenderBatchActive();
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                RL.EndDrawing();
            }
            double p50 = Alternation.Percentile(times, 0.5);
            double sub = Alternation.Percentile(submits, 0.5);
            Console.WriteLine($"  {n,5} {(size == 0 ? "screen" : size + " px"),-7} quads: flush {p50,6:F3} ms   {p50 * 1000 / n,6:F2} us a quad; handing them to raylib's arrays {sub * 1000 / n,6:F3} us a quad");
        }
        RL.CloseWindow();
    }
}
