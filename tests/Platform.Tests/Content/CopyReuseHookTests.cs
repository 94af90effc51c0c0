using System.Numerics;
using Fivestone.Platform.Content;
using Fivestone.Platform.Scenes;

namespace Fivestone.Platform.Tests.Content;

/// <summary>A component that writes every hook it gets into the running test's journal, with the frame.</summary>
public sealed class HookJournal : Component
{
    [ThreadStatic] internal static List<string>? Journal;

    public string Id = "";

    void Note(string hook) => Journal?.Add($"{Engine.Time.Frame} {Id} {hook}");

    protected internal override void OnAttached() => Note("attach");
    protected internal override void OnActiveChanged(bool activeInHierarchy) => Note(activeInHierarchy ? "active" : "inactive");
    protected internal override void OnEnabledChanged() { if (GameObject?.Engine != null) Note(Enabled ? "enabled" : "disabled"); }
    protected internal override void OnRemoved() => Note("removed");
    protected override void OnCreate() => Note("create");
    protected override void OnFrame() => Note("frame");
    protected override void OnPhysicsStep() => Note("step");
}

/// <summary>
/// A reused copy gets the very hooks a fresh copy gets, in the same order and on the same frames: attach, the
/// creation of what is active and enabled, a child switched on later, a component enabled later, its end.
/// </summary>
public sealed class CopyReuseHookTests : IDisposable
{
    const string Probe = """
    { "root": { "name": "Probe", "components": [ { "type": "HookJournal", "Id": "root" } ],
      "children": [
        { "name": "Off", "active": false, "components": [ { "type": "HookJournal", "Id": "off" } ] },
        { "name": "Quiet", "components": [ { "type": "HookJournal", "Id": "quiet", "enabled": false } ] } ] } }
    """;

    readonly string _root = Path.Combine(Path.GetTempPath(), "fivestone-reuse-hooks-" + Guid.NewGuid().ToString("N"));

    public CopyReuseHookTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "templates"));
        File.WriteAllText(Path.Combine(_root, "templates", "probe.json"), Probe);
    }

    public void Dispose()
    {
        HookJournal.Journal = null;
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>Three lives of a probe, one after another; each life's journal with frames counted from its spawn.</summary>
    List<List<string>> Lives(bool reuse, out List<GameObject> roots)
    {
        var registry = ComponentRegistry.ForPlatform();
        registry.Register(typeof(HookJournal));
        if (reuse) registry.ReuseCopiesOf("probe");
        var lib = new ContentLibrary(_root, registry);
        using var e = new Engine(new EngineOptions { Content = lib });
        e.Log.ErrorOut = TextWriter.Null;
        e.NewScene("test");
        var t = lib.GetTemplate("probe");
        var lives = new List<List<string>>();
        roots = new List<GameObject>();
        for (int life = 0; life < 3; life++)
        {
            HookJournal.Journal = new List<string>();
            long start = e.Time.Frame;
            var o = e.Spawn(t, new Vector3(life, 0, 0), default);
            roots.Add(o);
            e.RunFrame();
            e.RunFrame();
            o.Find("Off")!.SetActive(true);
            e.RunFrame();
            o.Find("Quiet")!.GetComponent<HookJournal>()!.Enabled = true;
            e.RunFrame();
            o.SetActive(false);
            e.RunFrame();
            o.SetActive(true);
            e.RunFrame();
            e.Destroy(o);
            e.RunFrame();
            e.RunFrame();
            lives.Add(HookJournal.Journal.Select(line =>
            {
                var parts = line.Split(' ', 2);
                return $"{long.Parse(parts[0]) - start} {parts[1]}";
            }).ToList());
        }
        return lives;
    }

    [Fact]
    public void A_reused_copy_gets_a_fresh_copys_hooks_in_the_same_order_on_the_same_frames()
    {
        var fresh = Lives(reuse: false, out var freshRoots);
        var reused = Lives(reuse: true, out var reusedRoots);
        Assert.Equal(3, freshRoots.Distinct().Count());
        Assert.Single(reusedRoots.Distinct());
        Assert.Contains("0 root attach", fresh[0]);
        Assert.Contains(fresh[0], l => l.EndsWith("off create", StringComparison.Ordinal));
        Assert.Contains(fresh[0], l => l.EndsWith("quiet enabled", StringComparison.Ordinal));
        Assert.Contains(fresh[0], l => l.EndsWith("root removed", StringComparison.Ordinal));
        // Life by life (physics steps fall on other frames of each life: the step clock runs on).
        for (int life = 0; life < 3; life++) Assert.Equal(fresh[life], reused[life]);
    }
}
