using Fivestone.Game;
using Fivestone.Platform;
using Fivestone.Platform.Content;
using Fivestone.Platform.Diagnostics;
using Fivestone.Platform.Preferences;
using Fivestone.Platform.Scenes;
using Fivestone.Platform.UI;

namespace Fivestone.Game.Tests.Flow;

/// <summary>
/// The game tests' one harness: every engine comes from <see cref="NewEngine"/> (shared values reset, quiet
/// error output, an empty scene to build in) and the shipped content from <see cref="RealContent"/>.
/// </summary>
internal static class FlowFixture
{
    public const float Dt = 1f / 60f;

    public static Engine NewEngine(PreferenceStore? prefs = null, ContentLibrary? content = null, string scene = "test")
    {
        SharedState.ResetAll();
        var engine = new Engine(new EngineOptions
        {
            Prefs = prefs ?? new PreferenceStore(),
            Log = new DebugLog { ErrorOut = TextWriter.Null },
            Content = content,
        });
        engine.NewScene(scene);
        return engine;
    }

    public static GameObject Obj(this Engine engine, string name, GameObject? parent = null, bool active = true)
    {
        var o = engine.CreateObject(name, parent);
        o.SetActive(active);
        return o;
    }

    public static T With<T>(this GameObject obj, T component) where T : Component
    {
        obj.AddComponent(component);
        return component;
    }

    public static void Frames(this Engine engine, int count, float dt = Dt)
    {
        for (int i = 0; i < count; i++) engine.RunFrame(dt);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of scaled game time have passed.</summary>
    public static void RunFor(this Engine engine, double seconds, float dt = Dt)
    {
        double end = engine.Time.Elapsed + seconds - 1e-9;
        while (engine.Time.Elapsed < end) engine.RunFrame(dt);
    }

    /// <summary>The fault messages reported so far, for assertion output.</summary>
    public static string FaultText(this Engine engine) => string.Join("\n", engine.Faults.Summary());

    /// <summary>The game's own content folder (the one holding content/build.json above the test binaries).</summary>
    public static string RealContentRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(c, "build.json"))) return c;
        }
        throw new InvalidOperationException("content/build.json not found above " + AppContext.BaseDirectory);
    }

    public static ContentLibrary RealContent() => new(RealContentRoot(), GameAssembly.CreateRegistry());

    /// <summary>
    /// The shipped hero body, plus the two HUD bars its health component fills: a level sets those on
    /// its hero instance, so a test that brings the hero alone has to give them too. Needs an engine
    /// with the real content (the hero's animator loads its controller from there).
    /// </summary>
    public static GameObject RealHero(this Engine engine)
    {
        var content = engine.Content ?? throw new InvalidOperationException("the hero needs an engine with the game's content");
        var hero = engine.Spawn(content.GetTemplate("hero/hero"), System.Numerics.Vector3.Zero, System.Numerics.Vector3.Zero);
        // the hero's stone-power controller needs the stone HUD in the scene
        engine.Spawn(content.GetTemplate("collect/hud"), System.Numerics.Vector3.Zero, System.Numerics.Vector3.Zero);
        var hud = engine.Obj("HUD");
        hud.With(new Canvas());
        var health = hero.GetComponent<PlayerHealthScript>()!;
        health.bar1 = engine.Obj("bar1", hud).With(new FillImage());
        health.bar2 = engine.Obj("bar2", hud).With(new FillImage());
        return hero;
    }
}

/// <summary>
/// A throw-away content folder whose build list has one tiny scene per index, each holding one object
/// named "Scene{index}", so a test can see which scene a component loaded.
/// </summary>
internal sealed class TempContent : IDisposable
{
    public TempContent(int sceneCount)
    {
        Root = Path.Combine(Path.GetTempPath(), "fivestone-flow-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        var entries = new List<string>();
        for (int i = 0; i < sceneCount; i++)
        {
            File.WriteAllText(Path.Combine(Root, "scenes", $"s{i}.json"),
                $$"""{ "name": "S{{i}}", "objects": [ { "name": "Scene{{i}}" } ] }""");
            entries.Add($$"""{ "index": {{i}}, "name": "S{{i}}", "path": "scenes/s{{i}}.json" }""");
        }
        File.WriteAllText(Path.Combine(Root, "build.json"), "{ \"scenes\": [" + string.Join(",", entries) + "] }");
        Library = new ContentLibrary(Root, GameAssembly.CreateRegistry());
    }

    public string Root { get; }
    public ContentLibrary Library { get; }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
