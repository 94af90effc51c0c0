using System.Diagnostics;
using System.Numerics;
using Fivestone.Game;
using Fivestone.Platform;
using Fivestone.Platform.Content;
using Fivestone.Platform.Diagnostics;
using Fivestone.Platform.Raylib.Drawing;
using Fivestone.Platform.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Fivestone.Bench;

/// <summary>
/// The shipped levels in a real window, side by side with an empty window in the same process, frames
/// alternated in rounds: the whole window frame (game frame, drawing, present) as the game runs it, the same
/// frame drawn the old way (into a 1280×720 texture, then blitted) for comparison, and the CPU time of the
/// scene renderer's draw call alone; also the processor time of the whole process per frame (the software
/// rasteriser's threads included) and, for scale, an empty window that fills one opaque full-screen quad.
/// </summary>
public static class WindowBench
{
    const int Rounds = 12;
    const int FramesPerRound = 20;

    /// <summary>Runs every shipped level, or only those named (level1, level2, ...).</summary>
    public static void Run(string[] args)
    {
        if (!Fivestone.Platform.Raylib.WindowHost.HasDisplay())
        {
            Console.WriteLine("window bench skipped: no display (run under xvfb-run -a -s \"-screen 0 1280x720x24\")");
            return;
        }
        var root = ContentLibrary.FindRoot() ?? FindContentAbove(AppContext.BaseDirectory);
        if (root == null) { Console.WriteLine("window: content/ not found, skipped"); return; }
        var lib = new ContentLibrary(root, GameAssembly.CreateRegistry());

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(VirtualScreen.Width, VirtualScreen.Height, "window bench");
        RL.SetTargetFPS(0);
        var target = RL.LoadRenderTexture(VirtualScreen.Width, VirtualScreen.Height);
        int fw = RL.GetRenderWidth(), fh = RL.GetRenderHeight();

        Console.WriteLine($"window: {Rounds} alternated rounds of {FramesPerRound} frames per side (Release, {(Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d ? "DISPLAY " + d : "desktop")}, {fw}x{fh})");
        // Every shipped level: the build list's scenes named LevelN (the training yard is not one).
        var levels = lib.BuildList.Where(b => b.Name.StartsWith("Level", StringComparison.Ordinal) && b.Name.Length > 5 && char.IsDigit(b.Name[5]))
            .Select(b => (b.Index, "level " + b.Name[5..])).ToList();
        if (args.Length > 0) levels = levels.Where(l => args.Contains(l.Item2.Replace(" ", ""))).ToList();
        foreach (var (index, name) in levels)
        {
            SharedState.ResetAll();
            using var engine = new Engine(new EngineOptions { Content = lib, Log = new DebugLog { ErrorOut = TextWriter.Null } });
            if (!engine.LoadSceneNow(index)) { Console.WriteLine($"  {name}: cannot load build index {index}"); continue; }
            using var renderer = new SceneRenderer(engine, GameFont.PathIn(lib));
            for (int i = 0; i < 120; i++) engine.RunFrame(); // past the creation frames and the first landings

            void GameFrame()
            {
                // A fallen hero leaves the level; the bench stays in it.
                if (engine.Scene?.BuildIndex != index) engine.LoadSceneNow(index);
                engine.RunFrame();
            }

            double Empty()
            {
                long t0 = Stopwatch.GetTimestamp();
                RL.BeginDrawing();
                RL.ClearBackground(Raylib_cs.Color.Black);
                RL.EndDrawing();
                return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }

            // What one opaque layer over the whole screen costs (a sky, a backdrop): the price of fill.
            double OneLayer()
            {
                long t0 = Stopwatch.GetTimestamp();
                RL.BeginDrawing();
                RL.ClearBackground(Raylib_cs.Color.Black);
                QuadBatch.Use(renderer.Atlas.Texture.Id, renderer.Atlas.WhiteUv);
                QuadBatch.Rect(0, 0, fw, fh, new Raylib_cs.Color(100, 100, 200, 255));
                RL.EndDrawing();
                return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }

            // The same without blending: what an opaque layer costs at best.
            double OneOpaqueLayer()
            {
                long t0 = Stopwatch.GetTimestamp();
                RL.BeginDrawing();
                RL.ClearBackground(Raylib_cs.Color.Black);
                QuadBatch.Use(renderer.Atlas.Texture.Id, renderer.Atlas.WhiteUv);
                Rlgl.DisableColorBlend();
                QuadBatch.Rect(0, 0, fw, fh, new Raylib_cs.Color(100, 100, 200, 255));
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
                RL.EndDrawing();
                return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }

            void Direct(double[] into)
            {
                long t0 = Stopwatch.GetTimestamp();
                GameFrame();
                WindowFrame.Begin(fw, fh);
                long d0 = Stopwatch.GetTimestamp();
                renderer.Draw();
                into[1] = Stopwatch.GetElapsedTime(d0).TotalMilliseconds;
                into[2] = renderer.LastGlTime.TotalMilliseconds;
                into[3] = into[1] - into[2];
                WindowFrame.End(fw, fh);
                into[0] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }

            // The camera carried along the level and back (6 units a second) after the game frame, so kept
            // tiles keep coming into view and are drawn: what scrolling costs.
            var camera = engine.Components.OfType<Fivestone.Platform.Rendering.Camera2D>().First();
            int scrollFrame = 0;
            long scrollBytes = 0;
            void Scrolling(double[] into)
            {
                long t0 = Stopwatch.GetTimestamp();
                GameFrame();
                int k = scrollFrame++ % 400;
                var p = camera.Transform.Position;
                camera.Transform.Position = p with { X = p.X + 0.1f * (k < 200 ? k : 400 - k) };
                WindowFrame.Begin(fw, fh);
                long d0 = Stopwatch.GetTimestamp(), b0 = GC.GetAllocatedBytesForCurrentThread();
                renderer.Draw();
                scrollBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
                into[1] = Stopwatch.GetElapsedTime(d0).TotalMilliseconds;
                into[2] = renderer.LastGlTime.TotalMilliseconds;
                into[3] = into[1] - into[2];
                WindowFrame.End(fw, fh);
                camera.Transform.Position = p;
                into[0] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }

            void ScrollingDirect(double[] into)
            {
                renderer.KeepLayerPictures = false;
                Scrolling(into);
                renderer.KeepLayerPictures = true;
            }

            // The same frame with every parallax layer drawn shape by shape (no kept layer pictures).
            void DirectLayers(double[] into)
            {
                renderer.KeepLayerPictures = false;
                Direct(into);
                renderer.KeepLayerPictures = true;
            }

            void Blit(double[] into)
            {
                long t0 = Stopwatch.GetTimestamp();
                GameFrame();
                RL.BeginTextureMode(target);
                long d0 = Stopwatch.GetTimestamp();
                renderer.Draw();
                into[1] = Stopwatch.GetElapsedTime(d0).TotalMilliseconds;
                into[2] = renderer.LastGlTime.TotalMilliseconds;
                into[3] = into[1] - into[2];
                RL.EndTextureMode();
                RL.BeginDrawing();
                RL.ClearBackground(Raylib_cs.Color.Black);
                Rlgl.DisableColorBlend();
                RL.DrawTexturePro(target.Texture, new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height),
                    new Rectangle(0, 0, fw, fh), Vector2.Zero, 0, Raylib_cs.Color.White);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
                RL.EndDrawing();
                into[0] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }

            // The same frame with every playfield shape drawn directly (no kept stamps).
            void DirectShapes(double[] into)
            {
                renderer.KeepShapeStamps = false;
                Direct(into);
                renderer.KeepShapeStamps = true;
            }

            // The same frame with shapes that turned at all drawn directly until they hold still.
            void StraightStamps(double[] into)
            {
                renderer.TurnShapeStamps = false;
                Direct(into);
                renderer.TurnShapeStamps = true;
            }

            var alt = new Alternation(["window frame", "draw call (CPU)", "draw call: inside the GL driver", "draw call: our own work and raylib's arrays"],
                ("empty window", into => into[0] = Empty()),
                ("one full-screen quad", into => into[0] = OneLayer()),
                ("one full-screen quad, no blending", into => into[0] = OneOpaqueLayer()),
                (name + " as played", Direct),
                (name + " layers drawn shape by shape", DirectLayers),
                (name + " via texture+blit", Blit),
                (name + " scrolling", Scrolling),
                (name + " scrolling, shape by shape", ScrollingDirect),
                (name + " shapes drawn directly", DirectShapes),
                (name + " turned shapes drawn directly", StraightStamps)) { CountProcessorTime = true }.Run(Rounds, FramesPerRound);
            Console.WriteLine($"  {name} ({engine.Components.Count} components):");
            alt.Print(Console.Out, 36);
            var (r, lo, hi) = alt.Ratio(3, 5);
            Console.WriteLine($"  as played / via texture+blit, window frame: {r:F2}x (rounds {lo:F2}-{hi:F2}x)");
            var (rk, klo, khi) = alt.Ratio(3, 4);
            Console.WriteLine($"  as played / layers drawn shape by shape, window frame: {rk:F2}x (rounds {klo:F2}-{khi:F2}x)");
            var (rs, slo, shi) = alt.Ratio(6, 7);
            Console.WriteLine($"  scrolling / scrolling shape by shape, window frame: {rs:F2}x (rounds {slo:F2}-{shi:F2}x)");
            var (rd, dlo, dhi) = alt.Ratio(3, 4, 1);
            Console.WriteLine($"  as played / layers drawn shape by shape, draw call: {rd:F2}x (rounds {dlo:F2}-{dhi:F2}x)");
            var (rsf, sflo, sfhi) = alt.Ratio(3, 8);
            var (rsd, sdlo, sdhi) = alt.Ratio(3, 8, 1);
            Console.WriteLine($"  as played / shapes drawn directly: window frame {rsf:F2}x (rounds {sflo:F2}-{sfhi:F2}x), draw call {rsd:F2}x (rounds {sdlo:F2}-{sdhi:F2}x)");
            var (rt, tlo, thi) = alt.Ratio(3, 9, 1);
            Console.WriteLine($"  as played / turned shapes drawn directly, draw call {rt:F2}x (rounds {tlo:F2}-{thi:F2}x)");
            var scratch = new double[4];
            // Quads and new stamps over frames as played (the game runs: the hero breathes, coins glint).
            long quads0 = QuadBatch.QuadsSent, stamps0 = SceneRenderer.ShapeStampsDrawn, flushes0 = QuadBatch.Flushes;
            for (int i = 0; i < 60; i++) Direct(scratch);
            long quads = QuadBatch.QuadsSent - quads0, stamps = SceneRenderer.ShapeStampsDrawn - stamps0, flushes = QuadBatch.Flushes - flushes0;
            Console.WriteLine($"  quads handed to the batch per frame as played: about {quads / 60} (text glyphs not counted; see -- glflush for what each costs the driver), in {flushes / 60.0:F1} hand-overs to the driver");
            Console.WriteLine($"  shapes laid from stamps a frame: {renderer.ShapesStamped}; stamps drawn anew in those 60 frames: {stamps}");
            // Walking to and fro (the stick turning every 45 frames) and swinging (the two sword buttons in turn
            // every 40 frames): the figure's parts swing and turn.
            var swords = engine.Components.OfType<Fivestone.Platform.UI.Button>().Where(b => b.GameObject.Name is "Attack1Button" or "Attack2Button").OrderBy(b => b.GameObject.Name).ToArray();
            int walkFrame = 0;
            void Walk(double[] into)
            {
                int i = walkFrame++;
                engine.Input.SetAxis("bench", "Horizontal", (i / 45) % 2 == 0 ? 0.95f : -0.95f);
                if (i % 40 == 20 && swords.Length == 2) engine.UI.Click(swords[(i / 40) % 2]);
                Direct(into);
            }
            // The same with swinging parts laid from stamps of their turn's steps (not the game's way: thin marks
            // change by a pixel; what it would save).
            void WalkSteps(double[] into)
            {
                renderer.StepShapeStamps = true;
                Walk(into);
                renderer.StepShapeStamps = false;
            }
            long walkQuads0 = QuadBatch.QuadsSent, walkStamps0 = SceneRenderer.ShapeStampsDrawn;
            var stampTime0 = SceneRenderer.ShapeStampDrawTime;
            var walkDraw = new List<double>(180);
            for (int i = 0; i < 180; i++)
            {
                Walk(scratch);
                walkDraw.Add(scratch[1]);
            }
            walkDraw.Sort();
            Console.WriteLine($"  walking and fighting, the first 180 frames: about {(QuadBatch.QuadsSent - walkQuads0) / 180} quads a frame, {SceneRenderer.ShapeStampsDrawn - walkStamps0} stamps drawn anew ({(SceneRenderer.ShapeStampDrawTime - stampTime0).TotalMicroseconds / Math.Max(1, SceneRenderer.ShapeStampsDrawn - walkStamps0):F0} µs each), draw call p50 {walkDraw[90]:F3} ms");
            for (int i = 0; i < 360; i++) Walk(scratch); // two more walk cycles and nine swings: the swinging parts' stamps are there
            walkQuads0 = QuadBatch.QuadsSent;
            walkStamps0 = SceneRenderer.ShapeStampsDrawn;
            long evicted0 = SceneRenderer.ShapeStampShelvesEvicted, walkBytes = 0;
            for (int i = 0; i < 360; i++)
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                Walk(scratch);
                walkBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            }
            Console.WriteLine($"  walking and fighting on, 360 frames: about {(QuadBatch.QuadsSent - walkQuads0) / 360} quads a frame, {SceneRenderer.ShapeStampsDrawn - walkStamps0} stamps drawn anew, {SceneRenderer.ShapeStampShelvesEvicted - evicted0} atlas shelves given up, {renderer.ShapeStampsHeld} stamps held; {walkBytes / 360.0:F1} managed bytes a frame (game frame included)");
            var walking = new Alternation(["window frame", "draw call (CPU)", "draw call: inside the GL driver", "draw call: our own work and raylib's arrays"],
                (name + " walking and fighting", Walk),
                (name + " walking and fighting, swinging parts laid from stamps of their steps", WalkSteps)) { CountProcessorTime = true }.Run(Rounds, FramesPerRound);
            walking.Print(Console.Out, 36);
            var (rw, wlo, whi) = walking.Ratio(1, 0, 1);
            Console.WriteLine($"  swinging parts laid from stamps of their steps / walking and fighting as played, draw call {rw:F2}x (rounds {wlo:F2}-{whi:F2}x)");
            engine.Input.SetAxis("bench", "Horizontal", 0f);
            for (int i = 0; i < 120; i++) engine.RunFrame(); // standing again
            WindowFrame.Begin(fw, fh);
            long tiles0 = SceneRenderer.LayerTilesDrawn;
            long bytes = BenchRunner.BytesPerCall(renderer.Draw, 60); // 61 calls: one warm-up
            long tiles = SceneRenderer.LayerTilesDrawn - tiles0;
            WindowFrame.End(fw, fh);
            Console.WriteLine($"  layer tiles drawn anew in 61 more calls (the view holds still): {tiles}");
            Console.WriteLine($"  managed bytes allocated per draw call: {bytes}");
            // A change of zoom draws every tile in view again, a few a frame, the layers drawn shape by shape
            // meanwhile: the worst draw call of that stretch and how many frames it takes.
            double worstRebuild = 0;
            int rebuildFrames = 0;
            for (int z = 0; z < 3; z++)
            {
                camera.ViewHeight += z == 2 ? -0.02f : 0.01f;
                Direct(scratch); // the zoom changes: drawn shape by shape
                for (int i = 0; i < 200; i++)
                {
                    long drawn0 = SceneRenderer.LayerTilesDrawn;
                    Direct(scratch);
                    worstRebuild = Math.Max(worstRebuild, scratch[1]);
                    if (SceneRenderer.LayerTilesDrawn == drawn0) { rebuildFrames = Math.Max(rebuildFrames, i); break; }
                }
            }
            Console.WriteLine($"  after a zoom change: every tile in view drawn again over {rebuildFrames} frames, the worst draw call of them {worstRebuild:F1} ms");
            for (int i = 0; i < 400; i++) Scrolling(scratch); // a whole way along and back: every tile met once
            long tilesBefore = SceneRenderer.LayerTilesDrawn;
            scrollBytes = 0;
            for (int i = 0; i < 400; i++) Scrolling(scratch);
            Console.WriteLine($"  scrolling the same way again, 400 frames: {SceneRenderer.LayerTilesDrawn - tilesBefore} tiles drawn anew, {scrollBytes / 400.0:F1} managed bytes per draw call; {renderer.LayersKept} layers kept, atlas tiles in use {renderer.LayerTileSlots.Used} of {renderer.LayerTileSlots.All}");
        }
        RL.UnloadRenderTexture(target);
        RL.CloseWindow();
    }

    static string? FindContentAbove(string dir)
    {
        for (var d = new DirectoryInfo(dir); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(c, "build.json"))) return c;
        }
        return null;
    }
}
