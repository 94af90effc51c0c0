using System.Diagnostics;
using System.Numerics;
using Fivestone.Platform;
using Fivestone.Platform.Raylib;
using Fivestone.Platform.Raylib.Drawing;
using Fivestone.Platform.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Fivestone.Bench;

/// <summary>
/// 2,000 rotated, tinted 32×32 sprites drawn through the scene renderer, against raw raylib
/// DrawTexturePro calls for the same quads from the same atlas texture, in the same window.
/// Reports the median frame (submit + present) and the submit time alone, with the renderer/raw ratio of
/// each over alternated rounds and its spread.
/// </summary>
public static class DrawBench
{
    const int Sprites = 2000;
    const int Warmup = 30;
    const int Rounds = 12;
    const int FramesPerRound = 20;

    public static int Run()
    {
        if (!WindowHost.HasDisplay())
        {
            Console.WriteLine("draw bench skipped: no display (run under xvfb-run -a -s \"-screen 0 1280x720x24\")");
            return 0;
        }
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(1280, 720, "draw bench");
        RL.SetTargetFPS(0);

        var px = new byte[32 * 32 * 4];
        for (int i = 0; i < 32 * 32; i++)
        {
            int x = i % 32, y = i / 32;
            bool edge = x < 2 || y < 2 || x > 29 || y > 29;
            px[i * 4] = px[i * 4 + 1] = px[i * 4 + 2] = (byte)(edge ? 60 : 255);
            px[i * 4 + 3] = 255;
        }
        SpriteImages.Register("bench/quad", 32, 32, px);

        using var engine = new Engine();
        engine.NewScene("bench");
        engine.CreateObject("Camera").AddComponent<Fivestone.Platform.Rendering.Camera2D>().ViewHeight = 12;
        var rng = new Random(7);
        var quads = new (Vector2 Pos, float Angle, Raylib_cs.Color Tint)[Sprites];
        const float unitsPer32 = 32f / 60f; // 60 px per world unit at a 12-unit view
        for (int i = 0; i < Sprites; i++)
        {
            var pos = new Vector2((float)(rng.NextDouble() * 20 - 10), (float)(rng.NextDouble() * 11 - 5.5));
            float angle = (float)(rng.NextDouble() * 360);
            var tint = new Fivestone.Platform.Rendering.Color((byte)rng.Next(80, 256), (byte)rng.Next(80, 256), (byte)rng.Next(80, 256));
            var o = engine.CreateObject("S" + i);
            o.Transform.LocalPosition = new Vector3(pos, 0);
            o.Transform.LocalEulerAngles = new Vector3(0, 0, angle);
            var s = o.AddComponent<SpriteRenderer>();
            s.Sprite = "bench/quad";
            s.Size = new Vector2(unitsPer32);
            s.Color = tint;
            quads[i] = (pos, angle, SceneRenderer.ToR(tint));
        }
        engine.RunFrame();

        var renderer = new SceneRenderer(engine, fontPath: null);
        renderer.Atlas.TryGet("bench/quad", out var region);
        var atlas = renderer.Atlas.Texture;
        var src = new Rectangle(region.Uv0.X * atlas.Width, region.Uv0.Y * atlas.Height, 32, 32);
        var view = renderer.CurrentView();

        void Raw()
        {
            RL.ClearBackground(new Raylib_cs.Color(40, 44, 60, 255));
            for (int i = 0; i < quads.Length; i++)
            {
                var p = view.ToScreen(quads[i].Pos);
                // raylib turns clockwise on a y-down screen; the world turns anticlockwise with y up.
                RL.DrawTexturePro(atlas, src, new Rectangle(p.X, p.Y, 32, 32), new Vector2(16, 16), -quads[i].Angle, quads[i].Tint);
            }
        }

        // Raw and ours alternate in rounds inside this one window, so load on the machine falls on both alike.
        var alt = new Alternation(["frame", "submit"], ("raw DrawTexturePro", into => Frame(Raw, into)), ("scene renderer", into => Frame(renderer.Draw, into)))
            .Run(Rounds, FramesPerRound, Warmup);
        RL.BeginDrawing();
        long bytes = BenchRunner.BytesPerCall(renderer.Draw, 20);
        RL.EndDrawing();
        renderer.Dispose();
        RL.CloseWindow();

        Console.WriteLine($"draw: {Sprites} rotated tinted 32x32 sprites, {Rounds} alternated rounds of {FramesPerRound} frames (Release, {DisplayInfo()})");
        alt.Print(Console.Out);
        Console.WriteLine($"  managed bytes allocated per renderer frame: {bytes}");
        return 0;
    }

    static string DisplayInfo() => Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d ? "DISPLAY " + d : "desktop";

    /// <summary>One presented frame: [0] the whole frame (submit + present), [1] the submit part.</summary>
    static void Frame(Action draw, double[] into)
    {
        long t0 = Stopwatch.GetTimestamp();
        RL.BeginDrawing();
        draw();
        Rlgl.DrawRenderBatchActive();
        long t1 = Stopwatch.GetTimestamp();
        RL.EndDrawing();
        long t2 = Stopwatch.GetTimestamp();
        into[0] = Stopwatch.GetElapsedTime(t0, t2).TotalMilliseconds;
        into[1] = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
    }
}
