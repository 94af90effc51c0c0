using System.Text.Json;
using Fivestone.Platform.Diagnostics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Platform.Content;

/// <summary>
/// The game's data under one content folder: the build list (build.json), scenes, templates and other
/// data files. Every path named inside data is resolved under the content folder and may not leave it.
/// </summary>
public sealed class ContentLibrary
{
    readonly Dictionary<string, JsonElement> _templateCache = new(StringComparer.Ordinal);
    readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);
    readonly Dictionary<string, TemplateRecipe> _recipes = new(StringComparer.Ordinal);
    readonly List<BuildEntry> _build = new();

    public ContentLibrary(string root, ComponentRegistry registry)
    {
        Root = Path.GetFullPath(root);
        Registry = registry;
        if (!Directory.Exists(Root)) throw new ContentException($"content folder not found: {Root}");
        var buildFile = Path.Combine(Root, "build.json");
        if (File.Exists(buildFile)) Guard("build.json", () => { ReadBuildList(buildFile); return 0; });
    }

    public string Root { get; }
    public ComponentRegistry Registry { get; }
    public IReadOnlyList<BuildEntry> BuildList => _build;

    /// <summary>Finds the content folder next to the executable or in a parent of the working folder.</summary>
    public static string? FindRoot()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (File.Exists(Path.Combine(beside, "build.json"))) return beside;
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(c, "build.json"))) return c;
        }
        return null;
    }

    void ReadBuildList(string file)
    {
        var problems = new List<string>();
        var doc = ParseFile(file);
        var rel = Relative(file);
        if (doc.ValueKind != JsonValueKind.Object || !doc.TryGetProperty("scenes", out var scenes) || scenes.ValueKind != JsonValueKind.Array)
            throw new ContentException($"{rel}: 'scenes': expected an array of {{index, name, path}}");
        var seen = new Dictionary<int, string>();
        int i = 0;
        foreach (var s in scenes.EnumerateArray())
        {
            string place = $"{rel}: scenes[{i++}]";
            if (s.ValueKind != JsonValueKind.Object) { problems.Add($"{place}: expected an object {{index, name, path}}"); continue; }
            if (!s.TryGetProperty("index", out var ix) || ix.ValueKind != JsonValueKind.Number || !ix.TryGetInt32(out int index) || index < 0)
            { problems.Add($"{place}.index: expected a whole number 0 or more"); continue; }
            string? name = s.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
            string? path = s.TryGetProperty("path", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;
            if (name is null) { problems.Add($"{place}.name: expected a string"); continue; }
            if (path is null) { problems.Add($"{place}.path: expected a string"); continue; }
            if (seen.TryGetValue(index, out var other)) { problems.Add($"{place}.index: build index {index} is used twice ('{other}' and '{name}')"); continue; }
            if (!TryResolve(path, out var full)) { problems.Add($"{place}.path: '{path}' must be a relative path inside the content folder"); continue; }
            if (!File.Exists(full)) { problems.Add($"{place}.path: file '{path}' does not exist"); continue; }
            seen[index] = name;
            _build.Add(new BuildEntry(index, name, path));
        }
        _build.Sort((a, b) => a.Index.CompareTo(b.Index));
        for (int k = 0; k < _build.Count; k++)
            if (_build[k].Index != k) { problems.Add($"{rel}: build index {k} is missing (indices must run 0, 1, 2, ... without gaps)"); break; }
        if (problems.Count > 0) throw new ContentException(problems);
    }

    public BuildEntry? Entry(int index) => index >= 0 && index < _build.Count && _build[index].Index == index ? _build[index] : null;

    public BuildEntry? Entry(string name)
    {
        foreach (var e in _build) if (e.Name == name) return e;
        return null;
    }

    /// <summary>Builds the scene of a build index; null when the index is not in the build list.</summary>
    public SceneBuild? BuildScene(int index, Engine engine)
    {
        var e = Entry(index);
        return e is null ? null : BuildSceneFile(Path.Combine(Root, e.Path), e.Name, e.Index, engine);
    }

    /// <summary>Builds a scene by build-list name, or from a scene file path (relative to the working folder or content).</summary>
    public SceneBuild? BuildScene(string nameOrPath, Engine engine)
    {
        if (Entry(nameOrPath) is { } e) return BuildSceneFile(Path.Combine(Root, e.Path), e.Name, e.Index, engine);
        if (int.TryParse(nameOrPath, out int idx)) return BuildScene(idx, engine);
        // The working folder first, then the content folder; "content/scenes/x.json" as written from the
        // repository also works from anywhere, its first part naming the content folder itself.
        string? file = File.Exists(nameOrPath) ? Path.GetFullPath(nameOrPath)
            : TryResolve(nameOrPath, out var inContent) && File.Exists(inContent) ? inContent
            : TryResolve(WithoutContentFolder(nameOrPath), out var below) && File.Exists(below) ? below : null;
        if (file is null) return null;
        int index = -1;
        foreach (var b in _build) if (Path.GetFullPath(Path.Combine(Root, b.Path)) == file) index = b.Index;
        return BuildSceneFile(file, null, index, engine);
    }

    SceneBuild BuildSceneFile(string file, string? name, int index, Engine engine)
    {
        var rel = Relative(file);
        return Guard(rel, () =>
        {
            var doc = ParseFile(file);
            var sceneName = name ?? (doc.ValueKind == JsonValueKind.Object && doc.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String
                ? n.GetString()! : Path.GetFileNameWithoutExtension(file));
            var build = new SceneBuild { Name = sceneName, BuildIndex = index, SourcePath = file };
            var builder = new ObjectBuilder(this, engine, rel, []);
            builder.BuildScene(doc, build);
            builder.ThrowIfProblems();
            return build;
        });
    }

    /// <summary>
    /// The template stored at templates/NAME.json (one object per name, shared by every field that names it).
    /// The first time a name is read (while a scene or template naming it loads) its recipe is made, so even
    /// the first spawn in play reads no file.
    /// </summary>
    public Template GetTemplate(string name)
    {
        TemplateJson(name);
        Template? t;
        lock (_templates)
        {
            if (_templates.TryGetValue(name, out t)) return t;
            _templates[name] = t = new Template(name, engine => SpawnCopy(name, engine));
        }
        Prepare(name);
        return t;
    }

    /// <summary>
    /// A spawned copy: from the template's recipe; built from the file when it has none (a template with
    /// problems is read, and reported, every time).
    /// </summary>
    GameObject SpawnCopy(string name, Engine engine)
    {
        TemplateRecipe? recipe;
        lock (_recipes) _recipes.TryGetValue(name, out recipe);
        if (recipe != null)
        {
            if (Reuse(name, recipe, engine) is not { } reuse) return recipe.Instantiate(engine, this);
            if (reuse.Take(engine, ReuseTaking) is { } again) return again;
            var copy = recipe.Instantiate(engine, this);
            reuse.Adopt(copy, engine);
            return copy;
        }
        var recorder = new RecipeRecorder();
        var obj = BuildTemplate(name, engine, [name], recorder);
        if (recorder.Finish(obj) is { } made) lock (_recipes) _recipes.TryAdd(name, made);
        return obj;
    }

    readonly Dictionary<string, CopyReuse?> _reuse = new(StringComparer.Ordinal);

    /// <summary>The reuse of a template's copies, when the registry allows it; made at its first spawn.</summary>
    CopyReuse? Reuse(string name, TemplateRecipe recipe, Engine engine)
    {
        if (!Registry.ReusesCopiesOf(name)) return null;
        lock (_reuse)
        {
            if (_reuse.TryGetValue(name, out var made)) return made is { Refusal: null } ? made : null;
            // The copy every reused one is made again from: never in an engine, only read.
            made = recipe.HasEngineValues ? null : CopyReuse.Make(recipe.Instantiate(engine, this));
            _reuse[name] = made;
            return made is { Refusal: null } ? made : null;
        }
    }

    /// <summary>Told of every destroyed copy about to be taken up again, before it is made fresh (tests look for what still holds it).</summary>
    internal Action<Engine, GameObject>? ReuseTaking { get; set; }

    /// <summary>Why a template the registry names for reuse is not reused; null when it is (or not named, or not spawned yet).</summary>
    internal string? ReuseRefusal(string name)
    {
        lock (_reuse)
            return !_reuse.TryGetValue(name, out var r) ? null : r is null ? "it holds a value of an engine's own (a shared material)" : r.Refusal;
    }

    /// <summary>The reuse of a template's copies, if it has been made (tests).</summary>
    internal CopyReuse? ReuseOf(string name)
    {
        lock (_reuse) return _reuse.TryGetValue(name, out var r) ? r : null;
    }

    /// <summary>
    /// A template placed in a scene or another template ("template" in an object). In a scene, from the
    /// template's recipe when it has one (a level places the same coins and enemies by the dozen); inside a
    /// template being written down as a recipe, from the file, so its steps are written down too.
    /// </summary>
    internal GameObject Instance(string name, Engine engine, IReadOnlyList<string> chain, RecipeRecorder? recorder)
    {
        if (recorder is null && InstancesFromRecipes && TemplateExists(name))
        {
            Prepare(name);
            TemplateRecipe? recipe;
            lock (_recipes) _recipes.TryGetValue(name, out recipe);
            if (recipe != null) return Guard("templates/" + name + ".json", () => recipe.Instantiate(engine, this));
        }
        return BuildTemplate(name, engine, chain, recorder);
    }

    /// <summary>False builds every template a scene places from its file (tests compare the two).</summary>
    internal bool InstancesFromRecipes { get; set; } = true;

    /// <summary>True once a template's copies come from its recipe.</summary>
    internal bool HasRecipe(string name)
    {
        lock (_recipes) return _recipes.ContainsKey(name);
    }

    readonly Lock _preparing = new();
    readonly HashSet<string> _prepared = new(StringComparer.Ordinal);
    Engine? _recipeEngine;

    /// <summary>
    /// Makes the recipe by building one copy from the file, in an engine of its own: the copy is thrown
    /// away, and a game's engine never sees it (no material is shared into a scene early). A template that
    /// names itself is not prepared again while it is being prepared.
    /// </summary>
    void Prepare(string name)
    {
        lock (_preparing)
        {
            if (!_prepared.Add(name)) return;
            _recipeEngine ??= new Engine(new EngineOptions { Content = this, Log = new DebugLog { ErrorOut = TextWriter.Null } });
            var recorder = new RecipeRecorder();
            GameObject obj;
            try { obj = BuildTemplate(name, _recipeEngine, [name], recorder); }
            catch (ContentException) { return; } // spawning it reports the problems, as it always has
            if (recorder.Finish(obj) is { } made)
            {
                lock (_recipes) _recipes.TryAdd(name, made);
                // The reuse is worked out now too, while the level loads, not at the first spawn in play.
                Reuse(name, made, _recipeEngine);
            }
        }
    }

    /// <summary>Builds a template from its file, inside the chain of templates that contain it (outermost first, itself last).</summary>
    internal GameObject BuildTemplate(string name, Engine engine, IReadOnlyList<string> chain, RecipeRecorder? recorder = null)
    {
        var rel = "templates/" + name + ".json";
        return Guard(rel, () =>
        {
            var builder = new ObjectBuilder(this, engine, rel, chain, recorder);
            var obj = builder.BuildTemplateRoot(TemplateJson(name));
            builder.ThrowIfProblems();
            return obj;
        });
    }

    /// <summary>
    /// The load boundary: a fault while reading content that no check foresaw still reaches the player as
    /// one content error naming the file, never as a stack trace.
    /// </summary>
    static T Guard<T>(string file, Func<T> read)
    {
        try { return read(); }
        catch (ContentException) { throw; }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new ContentException($"{file}: cannot be read ({ex.GetType().Name}: {FirstSentence(ex.Message)})");
        }
    }

    public bool TemplateExists(string name) => TryResolve("templates/" + name + ".json", out var f) && File.Exists(f);

    internal JsonElement TemplateJson(string name)
    {
        lock (_templateCache)
        {
            if (_templateCache.TryGetValue(name, out var el)) return el;
            if (!TryResolve("templates/" + name + ".json", out var file) || !File.Exists(file))
                throw new ContentException($"template '{name}' not found (expected content/templates/{name}.json)");
            el = ParseFile(file);
            _templateCache[name] = el;
            return el;
        }
    }

    /// <summary>Joins a data-supplied relative path to the content folder; false if it would leave it.</summary>
    string WithoutContentFolder(string path)
    {
        var first = Path.GetFileName(Root.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar)) + "/";
        var p = path.Replace('\\', '/');
        return p.StartsWith(first, StringComparison.Ordinal) ? p[first.Length..] : "";
    }

    public bool TryResolve(string relative, out string fullPath)
    {
        fullPath = "";
        if (string.IsNullOrWhiteSpace(relative) || Path.IsPathRooted(relative) || relative.Contains('\0')) return false;
        var full = Path.GetFullPath(Path.Combine(Root, relative));
        var rootWithSep = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal)) return false;
        fullPath = full;
        return true;
    }

    /// <summary>Reads a JSON data file under content/ (controllers, settings); errors name the file.</summary>
    public JsonElement ReadJson(string relative)
    {
        if (!TryResolve(relative, out var file)) throw new ContentException($"'{relative}' must be a relative path inside the content folder");
        if (!File.Exists(file)) throw new ContentException($"{relative}: file not found");
        return ParseFile(file);
    }

    string Relative(string file)
    {
        var full = Path.GetFullPath(file);
        return full.StartsWith(Root, StringComparison.Ordinal) ? Path.GetRelativePath(Root, full).Replace('\\', '/') : full;
    }

    static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];

    // Deep enough for any hand-made hierarchy (each object level is two JSON levels: the object and its children).
    static readonly JsonDocumentOptions ParseOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 512 };

    JsonElement ParseFile(string file)
    {
        try
        {
            var bytes = File.ReadAllBytes(file);
            // Editors may save a byte-order mark; it is not part of the JSON.
            var json = bytes.AsMemory(bytes.AsSpan().StartsWith(Utf8Bom) ? Utf8Bom.Length : 0);
            using var doc = JsonDocument.Parse(json, ParseOptions);
            return doc.RootElement.Clone();
        }
        catch (JsonException ex)
        {
            throw new ContentException($"{Relative(file)}: line {ex.LineNumber + 1}, column {ex.BytePositionInLine + 1}: not valid JSON ({FirstSentence(ex.Message)})");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{Relative(file)}: cannot be read ({ex.Message})");
        }
    }

    static string FirstSentence(string m)
    {
        int i = m.IndexOf(". ", StringComparison.Ordinal);
        return i > 0 ? m[..i] : m;
    }

    /// <summary>
    /// Checks every scene of the build list and every template file: each is built into a fresh engine.
    /// Returns all problems found (empty when the content is sound).
    /// </summary>
    public List<string> ValidateAll(Func<Engine> newEngine)
    {
        var problems = new List<string>();
        foreach (var e in _build)
        {
            using var engine = newEngine();
            try { BuildSceneFile(Path.Combine(Root, e.Path), e.Name, e.Index, engine); }
            catch (ContentException ex) { problems.AddRange(ex.Problems); }
        }
        var templates = Path.Combine(Root, "templates");
        if (Directory.Exists(templates))
        {
            foreach (var f in Directory.EnumerateFiles(templates, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var name = Path.GetRelativePath(templates, f).Replace('\\', '/');
                name = name[..^".json".Length];
                using var engine = newEngine();
                try { GetTemplate(name).Build(engine); }
                catch (ContentException ex) { problems.AddRange(ex.Problems); }
            }
        }
        return problems.Distinct().ToList();
    }
}
