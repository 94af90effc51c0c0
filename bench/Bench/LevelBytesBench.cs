using Fivestone.Game;
using Fivestone.Platform;
using Fivestone.Platform.Content;
using Fivestone.Platform.Diagnostics;
using Fivestone.Platform.UI;

namespace Fivestone.Bench;

/// <summary>
/// Managed bytes a frame on every shipped level, in steady frames only: each level plays 900 frames first
/// (its one-off events: enemies settling, first spawns, coins saved), then 1,200 frames are counted, with
/// Aether's own share (<see cref="Platform.Physics.PhysicsWorld.LibraryBytes"/>) beside the total.
/// Standing; walking with the stick turning every 45 frames; the same walk swinging (the two sword
/// buttons in turn every 40 frames, through the buttons' own click); the stick held right, which on most
/// levels ends with the hero pressing against a wall. Allocation is deterministic.
/// </summary>
public static class LevelBytesBench
{
    const int WarmUp = 900, Counted = 1200;
    static readonly (string Name, bool Walk, bool Swing, bool Hold)[] Plays =
        [("standing", false, false, false), ("walking", true, false, false), ("swinging", true, true, false), ("holding right", false, false, true)];

    public static void Run()
    {
        var root = ContentLibrary.FindRoot() ?? EnemyBench.FindContentAbove(AppContext.BaseDirectory);
        if (root == null)
        {
            Console.WriteLine("levels: content/ not found, skipped");
            return;
        }
        var lib = new ContentLibrary(root, GameAssembly.CreateRegistry());
        Console.WriteLine($"levels: bytes a frame over frames {WarmUp}-{WarmUp + Counted} (total, of it inside Aether / in the physics layer's bodies and colliders)");
        for (int index = 12; index < lib.BuildList.Count; index++)
        {
            var line = $"  {index,2} {lib.BuildList[index].Name,-9}";
            foreach (var play in Plays) line += "  " + play.Name + " " + Measure(lib, index, play.Walk, play.Swing, play.Hold);
            Console.WriteLine(line);
        }
    }

    static string Measure(ContentLibrary lib, int index, bool walk, bool swing, bool hold)
    {
        SharedState.ResetAll();
        using var engine = new Engine(new EngineOptions { Content = lib, Log = new DebugLog { ErrorOut = TextWriter.Null } });
        if (!engine.LoadSceneNow(index)) return "(did not load)";
        var buttons = new[] { engine.Find("HUD/Attack1Button")?.GetComponent<Button>(), engine.Find("HUD/Attack2Button")?.GetComponent<Button>() };
        long bytes = 0, aether = 0, structure = 0;
        int gc0 = GC.CollectionCount(0);
        for (int frame = 0; frame < WarmUp + Counted; frame++)
        {
            if (frame == WarmUp)
            {
                bytes = GC.GetAllocatedBytesForCurrentThread();
                aether = engine.Physics.LibraryBytes;
                structure = engine.Physics.StructureBytes;
                gc0 = GC.CollectionCount(0);
            }
            if (walk) engine.Input.SetAxis("bench", "Horizontal", (frame / 45) % 2 == 0 ? 0.95f : -0.95f);
            if (hold) engine.Input.SetAxis("bench", "Horizontal", 1f);
            if (swing && frame % 40 == 20 && buttons[(frame / 40) % 2] is { } b) engine.UI.Click(b);
            engine.RunFrame();
        }
        double total = (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)Counted;
        double inside = (engine.Physics.LibraryBytes - aether) / (double)Counted;
        double bodies = (engine.Physics.StructureBytes - structure) / (double)Counted;
        return $"{total,6:F1} ({inside:F1}/{bodies:F1})" + (GC.CollectionCount(0) > gc0 ? " gc" : "");
    }
}
