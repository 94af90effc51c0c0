/*
 * Feeds broken scene and template JSON to the content loader and checks that each case yields one
 * problem with the expected text. A corpus row goes through Folder, which writes it to disk next
 * to a fixed build file, then through Library, which registers the two component types declared
 * here, and then into BuildScene with an engine that uses the same library. The types must be
 * registered before the scene is built, because the JSON refers to them by name. Two further tests
 * cover content that must load: a deeply nested scene with a byte order mark, and a button wired
 * to a permitted handler.
 */
using Fivestone.Platform.Content;
using Fivestone.Platform.Scenes;

namespace Fivestone.Platform.Tests.Content;

/// <summary>Checks its configuration with a fault nobody foresaw, standing for any gap in the loader's own checks.</summary>
public sealed class FaultyCheck : Component, IContentValidated
{
    /// <summary>
    /// Throws something other than ContentException on purpose, so the loader has to turn it into a
    /// problem itself. The corpus row for it expects both the exception's type name and this
    /// message, so changing either one breaks that row.
    /// </summary>
    public IEnumerable<string> Validate(ContentLibrary content) => throw new InvalidOperationException("index out of step");
}

/// <summary>A game type with a handler of its own, wired to buttons in the corpus.</summary>
public sealed class Handlers : Component
{
    public int Clicks;
    /// <summary>
    /// Declared on the type itself, which is what makes it a legal button target. The corpus shows
    /// GetType and ToString refused on the same type, since those are inherited.
    /// </summary>
    public void Press() => Clicks++;
}

/// <summary>
/// Malformed scene and template files, each with the one error it must give. A new gap found in the
/// loader becomes a new row here.
/// </summary>
public class MalformedContentTests
{
    /// <summary>
    /// Scene index 0 is the one the tests build, and its path must match the name Folder writes the
    /// scene under.
    /// </summary>
    const string Build = """{ "scenes": [ { "index": 0, "name": "Main", "path": "scenes/main.json" } ] }""";

    /// <summary>
    /// With two dollar signs a hole needs double braces, so single braces pass through as plain
    /// JSON.
    /// </summary>
    static string Scene(string objects) => $$"""{ "objects": [ {{objects}} ] }""";
    /// <summary>
    /// The cell is passed as text, not as a number, so that a value such as 1e39 reaches the file
    /// as written and can be quoted back in the error. The row "##" uses the same character that
    /// the legends define.
    /// </summary>
    static string Terrain(string legend, string cell = "1") => $$"""{ "terrain": { "cell": {{cell}}, "rows": ["##"], "legend": { {{legend}} } }, "objects": [] }""";
    /// <summary>
    /// Takes the inside of the components array, so a caller may pass several components separated
    /// by commas. The id "a" is what the button rows refer to when they target a handler on their
    /// own object.
    /// </summary>
    static string Component(string component) => Scene($$"""{ "id": "a", "name": "A", "components": [ {{component}} ] }""");

    // (what, scene file, extra template files as "name=json|name=json", the error it must give)
    public static TheoryData<string, string, string, string> Corpus => new()
    {
        { "template containing itself", Scene("""{ "template": "a" }"""), """a={ "root": { "template": "a" } }""", "templates contain themselves: a.json → a.json" },
        { "templates A → B → A", Scene("""{ "template": "a" }"""), """a={ "root": { "children": [ { "template": "b" } ] } }|b={ "root": { "template": "a" } }""", "templates contain themselves: a.json → b.json → a.json" },
        { "top level an array", "[]", "", "scenes/main.json: (top): expected an object with 'objects'" },
        { "top level null", "null", "", "scenes/main.json: (top): expected an object with 'objects'" },
        { "template top level an array", Scene("""{ "template": "a" }"""), "a=[]", "templates/a.json: (top): expected an object with 'root'" },
        { "legend entry not an object", Terrain("\"#\": 5"), "", "terrain.legend[\"#\"]: expected an object {color, outline, surface, order, solid, tag}" },
        { "legend order a fraction", Terrain("\"#\": { \"order\": 1.5 }"), "", "terrain.legend[\"#\"].order: expected a whole number, got 1.5" },
        { "legend order too large", Terrain("\"#\": { \"order\": 1e10 }"), "", "terrain.legend[\"#\"].order: expected a whole number, got 1e10" },
        { "legend outline wrong", Terrain("\"#\": { \"outline\": \"blue\" }"), "", "terrain.legend[\"#\"].outline: expected a colour \"#rrggbb\", \"#rrggbbaa\" or [r, g, b, a] in 0..255, got \"blue\"" },
        { "legend colour wrong", Terrain("\"#\": { \"color\": 7 }"), "", "terrain.legend[\"#\"].color: expected a colour \"#rrggbb\", \"#rrggbbaa\" or [r, g, b, a] in 0..255, got 7" },
        { "legend surface unknown", Terrain("\"#\": { \"surface\": \"Lava\" }"), "", "terrain.legend[\"#\"].surface: expected one of None, " },
        { "legend surface by number", Terrain("\"#\": { \"surface\": \"3\" }"), "", "terrain.legend[\"#\"].surface: expected one of None, " },
        { "enum field by number", Component("""{ "type": "ShapeRenderer", "Shape": "1" }"""), "", "components[0] ShapeRenderer.Shape: expected one of " },
        { "legend tag wrong", Terrain("\"#\": { \"tag\": 7 }"), "", "terrain.legend[\"#\"].tag: expected a string, got 7" },
        { "legend solid wrong", Terrain("\"#\": { \"solid\": \"no\" }"), "", "terrain.legend[\"#\"].solid: expected true or false, got \"no\"" },
        { "legend unknown key", Terrain("\"#\": { \"colour\": \"#ffffff\" }"), "", "terrain.legend[\"#\"].colour: unknown key" },
        { "terrain cell zero", Terrain("\"#\": {}", cell: "0"), "", "terrain.cell: expected a positive number, got 0" },
        { "terrain cell overflow", Terrain("\"#\": {}", cell: "1e39"), "", "terrain.cell: expected a positive number, got 1e39" },
        { "rotation overflows float", Scene("""{ "name": "A", "rotation": 1e39 }"""), "", "objects[0] 'A'.rotation: expected finite degrees about z" },
        { "rotation vector overflows float", Scene("""{ "name": "A", "rotation": [0, 0, 1e39] }"""), "", "objects[0] 'A'.rotation: expected finite degrees about z" },
        { "scale overflows float", Scene("""{ "name": "A", "scale": -1e39 }"""), "", "objects[0] 'A'.scale: expected a finite number" },
        { "position overflows float", Scene("""{ "name": "A", "position": [1e39, 0] }"""), "", "objects[0] 'A'.position: expected [x, y] or [x, y, z] of finite numbers" },
        { "float field overflows", Component("""{ "type": "Configurable", "speed": 1e39 }"""), "", "components[0] Configurable.speed: expected a number within float range, got 1e39" },
        { "vector field overflows", Component("""{ "type": "Configurable", "offset": [0, 1e39] }"""), "", "components[0] Configurable.offset: expected [x, y] of finite numbers" },
        { "material bounciness overflows", Component("""{ "type": "Configurable", "mat": { "material": "m", "bounciness": 1e39 } }"""), "", "Configurable.mat.bounciness: expected a number, 0 or more, got 1e39" },
        { "circle radius zero", Component("""{ "type": "CircleCollider2D", "Radius": 0 }"""), "", "components[0] CircleCollider2D: Radius: expected a number above 0, got 0" },
        { "circle radius negative", Component("""{ "type": "CircleCollider2D", "Radius": -1 }"""), "", "components[0] CircleCollider2D: Radius: expected a number above 0, got -1" },
        { "circle radius overflows", Component("""{ "type": "CircleCollider2D", "Radius": 1e39 }"""), "", "components[0] CircleCollider2D.Radius: expected a number within float range, got 1e39" },
        { "mass zero", Component("""{ "type": "Rigidbody2D", "Mass": 0 }"""), "", "components[0] Rigidbody2D: Mass: expected a number above 0, got 0" },
        { "polygon not convex", Component("""{ "type": "PolygonCollider2D", "Points": [[0, 0], [2, 0], [1, 0.2], [2, 2], [0, 2]] }"""), "", "components[0] PolygonCollider2D: Points: the polygon is not convex" },
        { "polygon of two points", Component("""{ "type": "PolygonCollider2D", "Points": [[0, 0], [2, 0]] }"""), "", "components[0] PolygonCollider2D: Points: a polygon needs 3 to 8 points, this one has 2" },
        { "polygon without area", Component("""{ "type": "PolygonCollider2D", "Points": [[0, 0], [1, 1], [2, 2]] }"""), "", "components[0] PolygonCollider2D: Points: the polygon has no area" },
        { "object not an object", Scene("3"), "", "scenes/main.json: objects[0]: expected an object" },
        { "component without a type", Component("{ }"), "", "components[0].type: missing: expected every component names its type" },
        { "unforeseen fault while checking", Component("""{ "type": "FaultyCheck" }"""), "", "scenes/main.json: cannot be read (InvalidOperationException: index out of step)" },
        { "button calls GetType", Component("""{ "type": "Handlers" }, { "type": "Button", "OnClick": [ { "Target": { "ref": "a", "component": "Handlers" }, "Method": "GetType" } ] }"""), "", "OnClick[0]: Handlers has no public method 'GetType'" },
        { "button calls an inherited engine method", Component("""{ "type": "Handlers" }, { "type": "Button", "OnClick": [ { "Target": { "ref": "a", "component": "Handlers" }, "Method": "ToString" } ] }"""), "", "OnClick[0]: Handlers has no public method 'ToString'" },
    };

    /// <summary>
    /// Lays out a content folder with the build file, the scene and any templates. The caller owns
    /// the result and must dispose it.
    /// </summary>
    static ContentFolder Folder(string scene, string templates)
    {
        var files = new List<(string, string)> { ("build.json", Build), ("scenes/main.json", scene) };
        // Templates are separated by a bar, so their JSON must not contain one. An empty string
        // gives no entries, and so no template files.
        foreach (var t in templates.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            // Splits at the first equals sign, so later ones stay in the JSON. For "a=[]" the
            // index is 1, which gives templates/a.json with the content "[]". An entry without the
            // sign would throw here, before any content is loaded.
            int eq = t.IndexOf('=');
            files.Add(($"templates/{t[..eq]}.json", t[(eq + 1)..]));
        }
        return new ContentFolder([.. files]);
    }

    /// <summary>
    /// Adds the test's own component types to the registry, so that "FaultyCheck" and "Handlers" in
    /// the JSON resolve to them.
    /// </summary>
    static ContentLibrary Library(ContentFolder folder)
    {
        var lib = folder.Library();
        lib.Registry.Register(typeof(FaultyCheck));
        lib.Registry.Register(typeof(Handlers));
        return lib;
    }

    /// <summary>
    /// Runs once per corpus row. The library is used twice when a row has templates: first to build
    /// the scene, then to validate everything in it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Corpus))]
    public void Malformed_content_gives_one_clear_error(string what, string scene, string templates, string expected)
    {
        // Declared before the engine, so it is disposed after it and the files outlive the engine
        // that uses them.
        using var folder = Folder(scene, templates);
        var lib = Library(folder);
        using var engine = new Engine(new EngineOptions { Content = lib });
        // Assert.Throws wants this exact exception type, so a raw parser or runtime exception
        // escaping from the loader fails the row.
        var ex = Assert.Throws<ContentException>(() => lib.BuildScene(0, engine));
        // One mistake must not set off follow-up errors. The row's description is put in the
        // message because the JSON alone says little about what was being tested.
        Assert.True(ex.Problems.Count == 1, $"{what}: expected one problem, got:\n{ex.Message}");
        // Matches a part of the problem text, so a row can leave out what would tie it to other
        // code. "expected one of None, " stops before the remaining surface names, for example.
        Assert.Contains(expected, ex.Problems[0]);
        // Validation builds every template on its own as well: a cycle there ends in the same error, not a crash.
        if (templates.Length > 0) Assert.Contains(lib.ValidateAll(() => new Engine(new EngineOptions { Content = lib })), p => p.Contains(expected.Split(':')[0]));
    }

    /// <summary>
    /// Covers two things that are unusual but valid. Each nested object adds two JSON levels, its
    /// own braces and its children array, so 60 of them go past 120 levels, well beyond the default
    /// limit of 64 in System.Text.Json.
    /// </summary>
    [Fact]
    public void A_scene_with_a_byte_order_mark_and_a_deep_hierarchy_loads()
    {
        const int depth = 60;
        var nested = "{ \"name\": \"Leaf\" }";
        // Builds from the inside out: the first pass wraps the leaf in N59 and the last makes N0
        // the outermost object.
        for (int i = depth - 1; i >= 0; i--) nested = $$"""{ "name": "N{{i}}", "children": [ {{nested}} ] }""";
        // Only the build file goes in here. The scene is written separately below because its
        // exact leading bytes matter.
        using var folder = new ContentFolder(("build.json", Build));
        Directory.CreateDirectory(Path.Combine(folder.Root, "scenes"));
        File.WriteAllText(Path.Combine(folder.Root, "scenes/main.json"), Scene(nested), new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        // Proves the mark is really on disk (its bytes are EF BB BF). Without this check the test
        // could pass without having tried one.
        Assert.Equal(0xEF, File.ReadAllBytes(Path.Combine(folder.Root, "scenes/main.json"))[0]);
        using var engine = new Engine(new EngineOptions { Content = Library(folder) });
        Assert.True(engine.LoadSceneNow(0));
        // The path is relative to N0, where the search starts, so it runs from N1 to N59 and then
        // to the leaf.
        var path = string.Join("/", Enumerable.Range(1, depth - 1).Select(i => $"N{i}")) + "/Leaf";
        Assert.NotNull(engine.Find("N0")!.Find(path));
    }

    /// <summary>
    /// The counterpart of the two refused button rows: the same wiring with Press as the method
    /// must load. It guards against a check so strict that it rejects legal handlers too.
    /// </summary>
    [Fact]
    public void A_button_may_call_a_handler_its_own_type_declares()
    {
        using var folder = Folder(Component("""{ "type": "Handlers" }, { "type": "Button", "OnClick": [ { "Target": { "ref": "a", "component": "Handlers" }, "Method": "Press" } ] }"""), "");
        var lib = Library(folder);
        using var engine = new Engine(new EngineOptions { Content = lib });
        Assert.True(engine.LoadSceneNow(0));
    }
}
