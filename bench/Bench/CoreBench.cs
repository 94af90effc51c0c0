/*
 * Times whole engine frames over 1,000 objects, each carrying the three small components below,
 * against a bare loop over arrays. It then times loading each scene of the content build list. The
 * frame figures need no content folder; without one the load part is skipped silently.
 */
using System.Numerics;
using Fivestone.Platform;
using Fivestone.Platform.Content;
using Fivestone.Platform.Scenes;

namespace Fivestone.Bench;

/// <summary>Per-frame cost of 1,000 objects with 3 components each, allocation per frame, and scene load time.</summary>
public static class CoreBench
{
    public sealed class Spin : Component
    {
        public float speed = 0.01f;
        protected override void OnFrame() => Transform.LocalPosition += new Vector3(speed * Time.FrameTime, 0, 0);
    }

    public sealed class Counter : Component
    {
        public int frames;
        protected override void OnFrame() => frames++;
    }

    /// <summary>
    /// Physics steps last 1/50 s and frames 1/60 s, so this hook runs in five frames of six and the
    /// median frame includes it.
    /// </summary>
    public sealed class Stepper : Component
    {
        public int steps;
        protected override void OnPhysicsStep() => steps++;
    }

    public static void Run()
    {
        var engine = new Engine();
        engine.NewScene("bench");
        for (int i = 0; i < 1000; i++)
        {
            var o = engine.CreateObject("o" + i);
            o.AddComponent<Spin>();
            o.AddComponent<Counter>();
            o.AddComponent<Stepper>();
        }
        // Components are created in the first frame, which is kept out of the figures.
        engine.RunFrame();
        double frameMs = BenchRunner.MedianMs(() => engine.RunFrame(), samples: 301, warmup: 60);
        // Integer division by the 600 calls: a total under 600 bytes prints as 0.
        long bytes = BenchRunner.BytesPerCall(() => engine.RunFrame(), 600);

        // Raw baseline: the same work as plain method calls over arrays, no engine.
        var spins = new Vector3[1000];
        var counts = new int[1000];
        double rawMs = BenchRunner.MedianMs(() =>
        {
            // 0.01f / 60f is Spin's default speed times one 1/60 s frame.
            for (int i = 0; i < spins.Length; i++) { spins[i] += new Vector3(0.01f / 60f, 0, 0); counts[i]++; }
        }, samples: 301, warmup: 60);

        Console.WriteLine($"core: frame with 1,000 objects x 3 components: {frameMs:F3} ms median (raw loop {rawMs:F4} ms)");
        Console.WriteLine($"core: managed bytes allocated per steady frame: {bytes}");

        var root = ContentLibrary.FindRoot();
        if (root != null)
        {
            var lib = new ContentLibrary(root, Fivestone.Game.GameAssembly.CreateRegistry());
            foreach (var entry in lib.BuildList)
            {
                double loadMs = BenchRunner.MedianMs(() =>
                {
                    // Disposed inside the timed body, so each sample covers engine construction,
                    // load and disposal.
                    using var e = new Engine(new EngineOptions { Content = lib, Log = new Fivestone.Platform.Diagnostics.DebugLog { ErrorOut = TextWriter.Null } });
                    e.LoadSceneNow(entry.Index);
                }, samples: 9, warmup: 2);
                Console.WriteLine($"core: load scene {entry.Index} '{entry.Name}': {loadMs:F2} ms median");
            }
        }
    }
}
