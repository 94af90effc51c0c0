using Fivestone.Game;
using Fivestone.Platform;
using Fivestone.Platform.Content;
using Fivestone.Platform.Diagnostics;

namespace Fivestone.Bench;

/// <summary>
/// Bytes of one spawn of each template a level spawns in play: the copy built from the template's file, the
/// copy made from its recipe, and the whole spawn (the copy joining a level: colliders making their bodies,
/// renderers and sounds their state) with its first frame and its end — of a fresh copy, and, for a template
/// whose copies are reused, of a destroyed one taken up again. Allocation is deterministic.
/// </summary>
public static class SpawnBytesBench
{
    static readonly string[] Spawned =
    [
        "enemies/fireball", "enemies/death_effect", "enemies/holy_burst", "collect/gems", "hazards/blast",
        "hero/weapon1", "hero/dieEff", "collect/burst-blue", "collect/burst-red",
    ];

    public static void Run()
    {
        var root = ContentLibrary.FindRoot() ?? EnemyBench.FindContentAbove(AppContext.BaseDirectory);
        if (root == null)
        {
            Console.WriteLine("spawns: content/ not found, skipped");
            return;
        }
        var lib = new ContentLibrary(root, GameAssembly.CreateRegistry());
        // The same content with nothing reused: every spawn a fresh copy.
        var noReuse = ComponentRegistry.ForPlatform();
        noReuse.RegisterAssembly(typeof(GameAssembly).Assembly);
        var freshLib = new ContentLibrary(root, noReuse);
        SharedState.ResetAll();
        using var engine = Level1(lib);
        using var freshEngine = Level1(freshLib);
        Console.WriteLine("spawns: bytes of one copy from the file / from the recipe / a whole spawn into level 1 with its first frame and its end,");
        Console.WriteLine("        a fresh copy / where the template's copies are reused, a destroyed one taken up again");
        foreach (var name in Spawned)
        {
            if (!lib.TemplateExists(name)) continue;
            var template = lib.GetTemplate(name);
            long file = BenchRunner.BytesPerCall(() => lib.BuildTemplate(name, engine, [name]), 20);
            long recipe = BenchRunner.BytesPerCall(() => freshLib.GetTemplate(name).Build(freshEngine), 20);
            long fresh = WholeSpawn(freshEngine, freshLib.GetTemplate(name));
            string reused = lib.Registry.ReusesCopiesOf(name) ? $"{WholeSpawn(engine, template),8:N0} B" : "       –  ";
            Console.WriteLine($"  {name,-22} {file,8:N0} B  {recipe,8:N0} B  {fresh,8:N0} B  {reused}");
        }
        SaveBytes();
        LoadBytes(root);
    }

    static Engine Level1(ContentLibrary lib)
    {
        var engine = new Engine(new EngineOptions { Content = lib, Log = new DebugLog { ErrorOut = TextWriter.Null } });
        engine.LoadSceneNow(13);
        for (int i = 0; i < 60; i++) engine.RunFrame();
        return engine;
    }

    /// <summary>A spawn, its first frame, its destruction and the frame that ends it, less two frames of the level alone.</summary>
    static long WholeSpawn(Engine engine, Platform.Scenes.Template template) =>
        BenchRunner.BytesPerCall(() =>
        {
            var o = engine.Spawn(template, new System.Numerics.Vector3(30, 40, 0), default);
            engine.RunFrame();
            engine.Destroy(o);
            engine.RunFrame();
        }, 20) - BenchRunner.BytesPerCall(() => { engine.RunFrame(); engine.RunFrame(); }, 20);

    /// <summary>Each level's load, in a fresh engine of a library that has loaded it once before (as a second visit in one run).</summary>
    static void LoadBytes(string root)
    {
        var lib = new ContentLibrary(root, GameAssembly.CreateRegistry());
        var line = "  a level's load (first in the run / again):";
        for (int index = 12; index < lib.BuildList.Count; index++)
        {
            long first = 0, again = 0;
            for (int visit = 0; visit < 2; visit++)
            {
                SharedState.ResetAll();
                using var engine = new Engine(new EngineOptions { Content = lib, Log = new DebugLog { ErrorOut = TextWriter.Null } });
                long before = GC.GetAllocatedBytesForCurrentThread();
                engine.LoadSceneNow(index);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (visit == 0) first = bytes; else again = bytes;
            }
            line += $"  {index} {first / 1e6:F1}/{again / 1e6:F1} MB";
        }
        Console.WriteLine(line);
    }

    /// <summary>A coin picked up: the preference file written again (and the one it replaces kept as the backup).</summary>
    static void SaveBytes()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fivestone-save-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var prefs = new Platform.Preferences.PreferenceStore(Path.Combine(dir, "prefs.json"));
            foreach (var key in new[] { "LevelNo", "HealthItem", "SwordItem", "BlueStone", "RedStone" }) prefs.SetInt(key, 2);
            int coins = 0;
            long bytes = BenchRunner.BytesPerCall(() =>
            {
                prefs.SetInt("CoinValue", ++coins);
                prefs.Flush();
            }, 50);
            Console.WriteLine($"  a preference save (the file and its backup): {bytes:N0} B");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
