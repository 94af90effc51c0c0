/*
 * Checks how content files on disk become scenes, and how faulty ones are refused. Each test
 * writes a small content tree with ContentFolder, opens it as a ContentLibrary and loads scenes
 * through an Engine or calls BuildScene directly. The build list is checked when the library is
 * created, a scene's own data when that scene is built. Faulty data raises a ContentException from
 * these direct calls, while a queued LoadScene that cannot be met is logged and the current scene
 * stays. Further tests follow the order of unload and load events, and what survives a change of
 * scene.
 */
using Fivestone.Platform.Content;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Scenes;
using Fivestone.Platform.Tests.Core;

namespace Fivestone.Platform.Tests.Content;

/// <summary>A component with fields of every kind the loader fills.</summary>
public sealed class Configurable : Component
{
    /// <summary>
    /// The JSON keys must match these field names to the letter: "Speed" is refused with a hint at
    /// "speed". Renaming a field here means changing the JSON in the tests as well.
    /// </summary>
    public float speed;
    public int count;
    public bool flag;
    public string label = "";
    public System.Numerics.Vector2 offset;
    public GameObject? target;
    public Configurable? peer;
    /// <summary>
    /// Holds a template and not an object, so nothing exists until the test spawns it.
    /// </summary>
    public Template? prefab;
    public GameObject[] items = [];
    /// <summary>
    /// Typed as the base class, so the file names the concrete component to pick, here
    /// BoxCollider2D.
    /// </summary>
    public Collider2D? anyCollider;
    public PhysicsMaterial2D? mat;
}

/// <summary>
/// A content tree in the temp folder that lives as long as one test. Declare it before the engine:
/// using variables are disposed in reverse order, so the engine is gone before its files are
/// deleted.
/// </summary>
public sealed class ContentFolder : IDisposable
{
    /// <summary>
    /// The new GUID gives each instance its own folder, so tests that run side by side do not see
    /// or delete each other's files.
    /// </summary>
    public readonly string Root = Path.Combine(Path.GetTempPath(), "fivestone-content-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Pass at least one file: the root folder comes into being just as the parent of a file, and
    /// Dispose expects it to exist.
    /// </summary>
    public ContentFolder(params (string Path, string Text)[] files)
    {
        foreach (var (p, t) in files)
        {
            var full = Path.Combine(Root, p);
            // Creates missing parents too, so a path such as templates/fx/spark.json needs no
            // preparation.
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, t);
        }
    }

    /// <summary>
    /// Builds a new registry and library on each call. Both test components must be registered, or
    /// files that use them fail as unknown component types. The call itself throws a
    /// ContentException when build.json is faulty, which the build list test relies on.
    /// </summary>
    public ContentLibrary Library()
    {
        var r = ComponentRegistry.ForPlatform();
        r.Register(typeof(Configurable));
        r.Register(typeof(Recorder));
        return new ContentLibrary(Root, r);
    }

    public void Dispose() => Directory.Delete(Root, true);
}

public class ContentLoaderTests
{
    const string Build = """{ "scenes": [ { "index": 0, "name": "Main", "path": "scenes/main.json" } ] }""";

    [Fact]
    public void A_scene_file_builds_objects_components_references_and_templates()
    {
        // The hero refers to cam and to Enemy1/Body, which both come later in the file, so
        // references can only be resolved once all objects of the scene exist. A reference may be
        // an id or a path of names.
        using var folder = new ContentFolder(
            ("build.json", Build),
            ("templates/fx/spark.json", """{ "root": { "name": "Spark", "components": [ { "type": "Recorder" } ] } }"""),
            ("templates/enemy.json", """{ "root": { "name": "Enemy", "children": [ { "name": "Body", "components": [ { "type": "Configurable", "speed": 1 } ] } ] } }"""),
            ("scenes/main.json", """
            {
              "name": "Main",
              "objects": [
                { "id": "hero", "name": "Hero", "tag": "Player", "position": [1, 2], "rotation": [0, 180, 0],
                  "components": [ { "type": "Configurable", "speed": 0.4, "count": 3, "flag": true, "label": "hi",
                                    "offset": [3, 1], "target": { "ref": "cam" }, "peer": { "ref": "Enemy1/Body" },
                                    "prefab": { "template": "fx/spark" }, "items": [ { "ref": "cam" }, { "ref": "hero" } ],
                                    "anyCollider": { "ref": "hero", "component": "BoxCollider2D" },
                                    "mat": { "material": "ball", "bounciness": 0.5 } },
                                  { "type": "BoxCollider2D", "Size": [1, 2], "enabled": false } ] },
                { "id": "cam", "name": "Cam", "active": false, "components": [ { "type": "Configurable", "mat": { "material": "ball" } } ] },
                { "template": "enemy", "name": "Enemy1", "position": [5, 0], "set": { "Body:Configurable.speed": 0.05 } }
              ]
            }
            """));
        using var engine = new Engine(new EngineOptions { Content = folder.Library() });
        Assert.True(engine.LoadSceneNow(0));
        var hero = engine.FindWithTag("Player")!;
        var c = hero.GetComponent<Configurable>()!;
        Assert.Equal((0.4f, 3, true, "hi"), (c.speed, c.count, c.flag, c.label));
        Assert.Equal(new System.Numerics.Vector2(3, 1), c.offset);
        Assert.Equal("Cam", c.target!.Name);
        Assert.False(c.target.ActiveSelf);
        // The template says 1, and the "set" entry of the placed copy replaces it with 0.05. Its
        // key reads as child path, component type and field.
        Assert.Equal(0.05f, c.peer!.speed);
        Assert.Equal("Enemy1/Body", c.peer.GameObject.Path);
        Assert.Equal(new System.Numerics.Vector3(5, 0, 0), engine.Find("Enemy1")!.Transform.Position);
        Assert.Equal(2, c.items.Length);
        // The collider was found through its base type, and the "enabled" key that switched it off
        // is set on the component itself.
        Assert.False(c.anyCollider!.Enabled);
        Assert.Same(c.mat, c.target.GetComponent<Configurable>()!.mat); // shared by name
        // Only the hero's entry gives a bounciness, while cam names the material alone. As both
        // share one instance, the value holds for cam as well.
        Assert.Equal(0.5f, c.mat!.Bounciness);
        // The half turn about the y axis, [0, 180, 0] in the file, is what counts as mirrored.
        Assert.True(hero.Transform.IsMirrored);
        var spark = engine.Spawn(c.prefab!, System.Numerics.Vector3.Zero, System.Numerics.Vector3.Zero);
        Assert.NotNull(spark.GetComponent<Recorder>());
    }

    [Theory]
    [InlineData("""{ "type": "Nope" }""", "unknown component type 'Nope'")]
    [InlineData("""{ "type": "Configurable", "sped": 1 }""", "Configurable has no public field 'sped'")]
    [InlineData("""{ "type": "Configurable", "Speed": 1 }""", "did you mean 'speed'")]
    [InlineData("""{ "type": "Configurable", "speed": "fast" }""", "speed: expected a number, got \"fast\"")]
    [InlineData("""{ "type": "Configurable", "count": 1.5 }""", "count: expected a whole number")]
    [InlineData("""{ "type": "Configurable", "target": { "ref": "ghost" } }""", "reference 'ghost' names no object")]
    [InlineData("""{ "type": "Configurable", "peer": { "ref": "b" } }""", "object 'B' has no Configurable")]
    [InlineData("""{ "type": "Configurable", "prefab": { "template": "missing/thing" } }""", "template 'missing/thing' not found")]
    [InlineData("""{ "type": "Configurable", "prefab": { "template": "../../etc/passwd" } }""", "not found")]
    [InlineData("""{ "type": "Configurable", "offset": [1] }""", "offset: expected [x, y]")]
    public void Bad_scene_data_is_refused_with_file_place_and_field(string component, string expected)
    {
        // The component under test is always the first of object A, so the place in the message
        // can be fixed below. B has no components, which the row with "peer" needs in order to
        // fail.
        using var folder = new ContentFolder(
            ("build.json", Build),
            ("scenes/main.json", $$"""{ "objects": [ { "id": "a", "name": "A", "components": [ {{component}} ] }, { "id": "b", "name": "B" } ] }"""));
        var lib = folder.Library();
        // BuildScene is called directly so that the exception reaches the test.
        var ex = Assert.Throws<ContentException>(() => lib.BuildScene(0, new Engine(new EngineOptions { Content = lib })));
        // One fault must give exactly one problem, with no follow-up errors from the same
        // component.
        var message = Assert.Single(ex.Problems);
        Assert.StartsWith("scenes/main.json: objects[0] 'A' > components[0]", message);
        Assert.Contains(expected, message);
    }

    [Fact]
    public void Invalid_json_names_the_line()
    {
        using var folder = new ContentFolder(("build.json", Build), ("scenes/main.json", "{\n \"objects\": [\n  { \"name\": }\n ]\n}"));
        var lib = folder.Library();
        var ex = Assert.Throws<ContentException>(() => lib.BuildScene(0, new Engine()));
        Assert.Contains("scenes/main.json: line 3", ex.Message);
    }

    [Theory]
    [InlineData("""{ "scenes": [ { "index": 0, "name": "A", "path": "a.json" }, { "index": 0, "name": "B", "path": "a.json" } ] }""", "build index 0 is used twice")]
    [InlineData("""{ "scenes": [ { "index": 1, "name": "A", "path": "a.json" } ] }""", "build index 0 is missing")]
    [InlineData("""{ "scenes": [ { "index": 0, "name": "A", "path": "../outside.json" } ] }""", "inside the content folder")]
    [InlineData("""{ "scenes": [ { "index": 0, "name": "A", "path": "nothere.json" } ] }""", "does not exist")]
    public void A_bad_build_list_is_refused(string build, string expected)
    {
        // a.json exists and is valid, so a row can fail only by its build list. The
        // "../outside.json" row must be refused for its place, the "nothere.json" row for its
        // absence.
        using var folder = new ContentFolder(("build.json", build), ("a.json", """{ "objects": [] }"""));
        var ex = Assert.Throws<ContentException>(() => folder.Library());
        Assert.Contains(expected, ex.Message);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_load_collects_its_garbage_only_when_asked_and_counts_what_it_ran(bool collect)
    {
        using var folder = new ContentFolder(("build.json", Build), ("scenes/main.json", """{ "objects": [ { "name": "Keep" } ] }"""));
        using var engine = new Engine(new EngineOptions { Content = folder.Library() }) { CollectAfterLoad = collect };
        Assert.True(engine.LoadSceneNow(0));
        // The second load replaces the scene with a new build of itself, so there is an old scene
        // to clean up as well.
        Assert.True(engine.LoadSceneNow(0));
        var (g0, g1, g2) = engine.LoaderCollections;
        if (collect)
        {
            Assert.True(g1 >= 2, $"two loads ran {g1} young collections");
            // Collecting a generation also collects the younger ones, so the count for generation
            // 0 cannot be below that for generation 1. Without the option the loader must not have
            // run a single collection.
            Assert.True(g0 >= g1);
        }
        else Assert.Equal((0, 0, 0), (g0, g1, g2));
        Assert.NotNull(engine.Find("Keep"));
    }

    [Fact]
    public void Loading_a_missing_build_index_is_reported_and_nothing_else_happens()
    {
        using var folder = new ContentFolder(("build.json", Build), ("scenes/main.json", """{ "objects": [ { "name": "Keep" } ] }"""));
        var errors = new StringWriter();
        using var engine = new Engine(new EngineOptions { Content = folder.Library(), Log = new Diagnostics.DebugLog { ErrorOut = errors } });
        engine.LoadSceneNow(0);
        // LoadScene only queues the request, and the frame that follows carries it out. Since the
        // index is unknown, that frame logs the error and keeps the current scene.
        engine.LoadScene(7);
        engine.RunFrame();
        Assert.NotNull(engine.Find("Keep"));
        Assert.Contains("build index 7 is not in the build list", errors.ToString());
    }

    [Fact]
    public void The_leaving_scene_is_announced_with_its_objects_still_standing_and_only_when_a_load_succeeds()
    {
        using var folder = new ContentFolder(
            ("build.json", """{ "scenes": [ { "index": 0, "name": "A", "path": "a.json" }, { "index": 1, "name": "B", "path": "b.json" } ] }"""),
            ("a.json", """{ "objects": [ { "name": "Old" } ] }"""),
            ("b.json", """{ "objects": [ { "name": "New" } ] }"""));
        using var engine = new Engine(new EngineOptions { Content = folder.Library(), Log = new Diagnostics.DebugLog { ErrorOut = TextWriter.Null } });
        var seen = new List<string>();
        // The lookup runs inside the handler, so the entry records whether Old could still be
        // found at the moment of the event.
        engine.SceneUnloading += s => seen.Add($"leaving {s.Name}: Old {(engine.Find("Old") is null ? "gone" : "there")}");
        engine.SceneLoaded += s => seen.Add($"loaded {s.Name}");

        engine.LoadSceneNow(0);
        engine.LoadScene(7); // refused: the scene stays, so nothing is leaving
        engine.RunFrame();
        engine.LoadScene(1);
        engine.RunFrame();

        // The first load announces no leaving, as there was no scene before it. The refused load
        // of index 7 leaves no entry, and the scene is still A when the next request arrives.
        Assert.Equal(["loaded A", "leaving A: Old there", "loaded B"], seen);
    }

    [Fact]
    public void A_scene_load_destroys_the_old_scene_and_its_sequences_but_not_preferences()
    {
        using var folder = new ContentFolder(
            ("build.json", """{ "scenes": [ { "index": 0, "name": "A", "path": "a.json" }, { "index": 1, "name": "B", "path": "b.json" } ] }"""),
            ("a.json", """{ "objects": [ { "name": "Old", "components": [ { "type": "Recorder" } ] } ] }"""),
            ("b.json", """{ "objects": [ { "name": "New" } ] }"""));
        using var engine = new Engine(new EngineOptions { Content = folder.Library() });
        engine.LoadSceneNow("A");
        engine.RunFrame();
        // The reference is kept because Find will no longer reach the object after the load, while
        // IsDestroyed and the steps of its sequence are still to be read.
        var old = engine.Find("Old")!;
        var seq = old.AddComponent<Sequencer>();
        seq.StartSequence(seq.Run("x", 0.1f, 0.1f));
        // Preferences belong to the engine and not to a scene, so this value must still be there
        // after the change.
        engine.Prefs.SetInt("CoinValue", 9);
        engine.LoadScene(1);
        engine.RunFrame();
        Assert.True(old.IsDestroyed);
        Assert.NotNull(engine.Find("New"));
        // Long enough for the 0.1 second waits to run out if the sequence were still being driven.
        // One recorded step shows that it ended with its object.
        engine.Frames(30);
        Assert.Single(seq.Steps);
        Assert.Equal(9, engine.Prefs.GetInt("CoinValue"));
        Assert.Equal(1, engine.Scene!.BuildIndex);
    }

    /// <summary>
    /// Each row holds one fault, either in the call or in the keys, so the single problem asked for
    /// below can only come from that part. The second row names a real method but gives an argument
    /// it cannot take.
    /// </summary>
    [Theory]
    [InlineData("""{ "Target": { "ref": "a", "component": "AudioSource" }, "Method": "Nope" }""", "[]", "AudioSource has no public method 'Nope'")]
    [InlineData("""{ "Target": { "ref": "a", "component": "AudioSource" }, "Method": "Play", "Arg": 3 }""", "[]", "AudioSource has no public method 'Play' taking one")]
    [InlineData("""{ "Method": "Play" }""", "[]", "OnClick[0]: no Target component")]
    [InlineData("""{ "Target": { "ref": "a", "component": "AudioSource" }, "Method": "Play" }""", "[\"Q\", \"Shift+Q\"]", "Keys: unknown key 'Shift+Q'")]
    public void A_miswired_button_is_refused_at_load(string call, string keys, string expected)
    {
        // The AudioSource sits on the same object as the button, so a Target of "a" resolves and
        // the check gets as far as the method name.
        using var folder = new ContentFolder(
            ("build.json", Build),
            ("scenes/main.json", $$"""{ "objects": [ { "id": "a", "name": "A", "components": [ { "type": "AudioSource" }, { "type": "Button", "OnClick": [ {{call}} ], "Keys": {{keys}} } ] } ] }"""));
        var lib = folder.Library();
        // The wiring is checked while the scene is built, with no click needed, so a wrong method
        // name cannot wait until a player presses the button.
        var ex = Assert.Throws<ContentException>(() => lib.BuildScene(0, new Engine(new EngineOptions { Content = lib })));
        Assert.Contains(expected, Assert.Single(ex.Problems));
    }
}
