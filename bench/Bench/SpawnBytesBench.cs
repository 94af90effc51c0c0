using Fivestone.Game;
using Fivestone.Platform;
using Fivestone.Platform.Content;
using Fivestone.Platform.Diagnostics;

namespace Fivestone.Bench;

/// <summary>
/// Bytes of one spawn of each template a level spawns in play: the copy built from the template's file, the
/// copy made from its recipe, and the whole spawn (the recipe copy joining a level: colliders making their
/// bodies, renderers and sounds their state) with its first frame. Allocation is deterministic.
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
        SharedState.ResetAll();
        using var engine = new Engine(new EngineOptions { Content = lib, Log = new DebugLog { ErrorOut = TextWriter.Null } });
        engine.LoadSceneNow(13);
        for (int i = 0; i < 60; i++) engine.RunFrame();
        Console.WriteLine("spawns: bytes of one copy from the file / from the recipe / a whole spawn into level 1 with its first frame");
        foreach (var name in Spawned)
        {
            if (!lib.TemplateExists(name)) continue;
            var template = lib.GetTemplate(name);
            long file = BenchRunner.BytesPerCall(() => lib.BuildTemplate(name, engine, [name]), 20);
            long recipe = BenchRunner.BytesPerCall(() => template.Build(engine), 20);
            long spawn = BenchRunner.BytesPerCall(() =>
            {
                var o = engine.Spawn(template, new System.Numerics.Vector3(30, 40, 0), default);
                engine.RunFrame();
                engine.Destroy(o);
                engine.RunFrame();
            }, 20) - BenchRunner.BytesPerCall(() => { engine.RunFrame(); engine.RunFrame(); }, 20);
            Console.WriteLine($"  {name,-22} {file,8:N0} B  {recipe,8:N0} B  {spawn,8:N0} B");
        }
        SaveBytes();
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
