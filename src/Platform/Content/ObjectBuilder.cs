/*
 * Reads the JSON of a scene or template and makes live GameObjects from it, gathering mistakes as
 * messages instead of stopping at the first. BuildScene and BuildTemplateRoot walk the file
 * through BuildObject, which recurses into children and calls Instance for nested templates,
 * BuildComponent for components and Override for 'set' entries. The last two only queue field
 * values; ApplyAssignments then reads and sets them, resolving references against the ids and
 * roots collected during the walk, and runs the components' own checks last. That collected state
 * is not reset, so an instance serves one file. The build methods return even after mistakes, so
 * the caller has to call ThrowIfProblems afterwards.
 */
using System.Numerics;
using System.Text.Json;
using Fivestone.Platform.Data;
using Fivestone.Platform.Scenes;

namespace Fivestone.Platform.Content;

/// <summary>
/// Turns the objects of one scene or template file into detached object trees. Objects and components
/// are made first; field values (which may point at any object of the file) are applied second, so a
/// reference can name an object that comes later in the file.
/// </summary>
internal sealed class ObjectBuilder
{
    /// <summary>
    /// Handed to FieldReader.Open as the keys an object may carry, so a key newly read in
    /// BuildObject belongs here too. No step reads 'comment'; it is listed so that a file can hold
    /// notes.
    /// </summary>
    static readonly HashSet<string> ObjectKeys = ["id", "name", "tag", "active", "position", "rotation", "scale", "components", "children", "template", "set", "comment"];
    static readonly HashSet<string> SceneKeys = ["$schema", "name", "settings", "gravity", "terrain", "objects", "comment"];

    static readonly HashSet<string> TemplateKeys = ["$schema", "root", "comment"];

    readonly ContentLibrary _content;
    readonly Engine _engine;
    readonly string _file;
    readonly IReadOnlyList<string> _chain;
    readonly List<string> _problems = new();
    /// <summary>
    /// Holds only ids written in this file. Objects inside a template instance are built elsewhere
    /// and do not register here, so the same template can appear many times without its ids
    /// clashing.
    /// </summary>
    readonly Dictionary<string, GameObject> _ids = new(StringComparer.Ordinal);
    /// <summary>
    /// Searched in order by ResolveRef, so it must be complete before ApplyAssignments runs.
    /// </summary>
    readonly List<GameObject> _roots = new();
    /// <summary>
    /// Applied in the order queued, so when two entries set the same field the later one wins.
    /// </summary>
    readonly List<Assignment> _assignments = new();
    readonly List<(Component Component, string Place)> _validate = new();
    /// <summary>
    /// Each change made to an object or component is followed by the matching recorder call, in the
    /// same order. A new kind of change needs its own call, or copies spawned from the recipe will
    /// differ from those built from the file.
    /// </summary>
    readonly RecipeRecorder? _recorder;

    /// <param name="chain">The templates being built around this file, outermost first, so a template
    /// that contains itself (directly or through others) is reported instead of recursing forever.</param>
    /// <param name="recorder">Writes down what this build does, for spawning copies without reading the file again.</param>
    public ObjectBuilder(ContentLibrary content, Engine engine, string file, IReadOnlyList<string> chain, RecipeRecorder? recorder = null)
    {
        _content = content;
        _engine = engine;
        _file = file;
        _chain = chain;
        _recorder = recorder;
    }

    internal ContentLibrary Content => _content;
    internal Engine Engine => _engine;

    /// <summary>
    /// Reports the whole list at once. The exception gets a copy, so problems added later do not
    /// alter it.
    /// </summary>
    public void ThrowIfProblems()
    {
        if (_problems.Count > 0) throw new ContentException(_problems.ToList());
    }

    internal void Problem(string place, string message) => _problems.Add($"{_file}: {place}: {message}");

    // ---- files -------------------------------------------------------------------------------

    public void BuildScene(JsonElement doc, SceneBuild build)
    {
        var f = FieldReader.Open(doc, "", Problem, "an object with 'objects'", SceneKeys);
        if (!f.IsObject) return;
        if (f.TryGet("settings", out var settings))
        {
            // Strings are stored without quotes and other values as their raw JSON text: "a"
            // becomes a, 3 becomes 3 and true becomes true. If a name is repeated, the last value
            // stays.
            if (settings.ValueKind != JsonValueKind.Object) Problem("settings", "expected an object of names and values");
            else foreach (var s in settings.EnumerateObject()) build.Settings[s.Name] = s.Value.ValueKind == JsonValueKind.String ? s.Value.GetString()! : s.Value.GetRawText();
        }
        // Gravity stays null when the key is absent or malformed. The limit of 2 refuses a third
        // number.
        if (f.TryGet("gravity", out var g))
        {
            if (TryVector(g, 2, out var gv)) build.Gravity = new Vector2(gv.X, gv.Y);
            else Problem("gravity", "expected [x, y] of finite numbers");
        }
        // Terrain goes in ahead of the objects, so a path reference meets it first if an object
        // shares its name.
        if (f.TryGet("terrain", out var terrain)) _roots.Add(new TerrainBuilder(this).Build(terrain));
        if (!f.TryGet("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            Problem("objects", "expected an array of objects");
        else
        {
            int i = 0;
            foreach (var o in objects.EnumerateArray())
            {
                // The index advances even when an entry is refused, so places in messages match
                // positions in the file.
                var obj = BuildObject(o, $"objects[{i++}]", null);
                if (obj != null) _roots.Add(obj);
            }
        }
        // Runs only now because path references search _roots, and it runs even after problems so
        // that bad field values are reported in the same pass.
        ApplyAssignments();
        build.Roots.AddRange(_roots);
    }

    public GameObject BuildTemplateRoot(JsonElement doc)
    {
        GameObject? root = null;
        var f = FieldReader.Open(doc, "", Problem, "an object with 'root'", TemplateKeys);
        if (f.TryGetRequired("root", "the template's root object", out var r)) root = BuildObject(r, "root", null);
        root ??= new GameObject("(broken template)");
        _roots.Add(root);
        ApplyAssignments();
        return root;
    }

    // ---- objects -----------------------------------------------------------------------------

    GameObject? BuildObject(JsonElement o, string place, GameObject? parent)
    {
        var f = FieldReader.Open(o, place, Problem, "an object", ObjectKeys);
        if (!f.IsObject) return null;

        GameObject obj;
        string? templateName = f.String("template");
        if (templateName != null)
        {
            // The instance arrives with the template's own name, tag, transform and parts; the
            // steps below change only what this entry names.
            obj = Instance(templateName, place);
            if (f.String("name") is { } n)
            {
                obj.Name = n;
                _recorder?.Name(obj, n);
            }
        }
        else
        {
            obj = new GameObject(f.String("name") ?? "Object");
            _recorder?.NewObject(obj);
        }

        // From here on messages carry the name as well as the index, for example objects[2]
        // 'Crate', and the places of components and children extend that.
        f = f.Renamed($"{place} '{obj.Name}'");
        place = f.Place;
        if (f.String("tag") is { } tag)
        {
            obj.Tag = tag;
            _recorder?.Tag(obj, tag);
        }
        // On a duplicate the first object keeps the id; the second is still built but cannot be
        // reached by it.
        if (f.String("id") is { } id && !_ids.TryAdd(id, obj)) f.Problem("id", $"id '{id}' is used twice in this file");
        if (f.TryGet("position", out var pos))
        {
            if (TryVector(pos, 3, out var v))
            {
                obj.Transform.LocalPosition = v;
                _recorder?.Position(obj, v);
            }
            else f.Problem("position", "expected [x, y] or [x, y, z] of finite numbers");
        }
        if (f.TryGet("rotation", out var rot))
        {
            // A lone number turns about z: 90 gives (0, 0, 90).
            Vector3? euler = FieldReader.TryFloat(rot, out float z) ? new Vector3(0, 0, z) : TryVector(rot, 3, out var v) ? v : null;
            if (euler is { } e)
            {
                obj.Transform.LocalEulerAngles = e;
                _recorder?.Euler(obj, e);
            }
            else f.Problem("rotation", $"expected finite degrees about z, or [x, y, z] in degrees, got {FieldReader.Shown(rot)}");
        }
        if (f.TryGet("scale", out var sc))
        {
            // Depth stays unscaled unless given: 2 gives (2, 2, 1) and [2, 3] gives (2, 3, 1).
            Vector3? scale = FieldReader.TryFloat(sc, out float k) ? new Vector3(k, k, 1) : TryVector(sc, 3, out var v, defaultZ: 1) ? v : null;
            if (scale is { } e)
            {
                obj.Transform.LocalScale = e;
                _recorder?.Scale(obj, e);
            }
            else f.Problem("scale", $"expected a finite number or [x, y] or [x, y, z], got {FieldReader.Shown(sc)}");
        }
        if (f.Has("active"))
        {
            bool active = f.Bool("active", obj.ActiveSelf);
            obj.SetActive(active);
            _recorder?.Active(obj, active);
        }
        if (parent != null)
        {
            // With keepWorld false the local values set above are kept and count relative to the
            // parent. The parent was recorded before its children were walked, which the recorder
            // needs to find its index.
            obj.Transform.SetParent(parent.Transform, keepWorld: false);
            _recorder?.Parent(obj, parent);
        }

        if (f.TryGet("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) f.Problem("components", "expected an array");
            else
            {
                int i = 0;
                foreach (var c in comps.EnumerateArray()) BuildComponent(obj, c, $"{place} > components[{i++}]");
            }
        }
        if (f.TryGet("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) f.Problem("children", "expected an array");
            else
            {
                int i = 0;
                // The result can be dropped because BuildObject attaches the child to its parent
                // itself; a refused child has already been reported.
                foreach (var ch in children.EnumerateArray()) BuildObject(ch, $"{place} > children[{i++}]", obj);
            }
        }
        // Comes after components and children so that a key can also name those this entry has
        // just added to the instance.
        if (f.TryGet("set", out var set))
        {
            if (templateName is null) f.Problem("set", "'set' changes fields of a template instance; this object has no 'template'");
            else if (set.ValueKind != JsonValueKind.Object) f.Problem("set", "expected an object of \"path:Component.field\": value");
            else foreach (var s in set.EnumerateObject()) Override(obj, s.Name, s.Value, $"{place}.set[\"{s.Name}\"]");
        }
        return obj;
    }

    GameObject Instance(string templateName, string place)
    {
        int at = -1;
        for (int i = 0; i < _chain.Count; i++) if (_chain[i] == templateName) { at = i; break; }
        if (at >= 0)
        {
            // Only the loop itself is shown. With a chain of x, a, b and a request for a, the text
            // reads a.json → b.json → a.json.
            var loop = _chain.Skip(at).Append(templateName).Select(n => n + ".json");
            Problem(place + ".template", $"templates contain themselves: {string.Join(" → ", loop)}");
            return new GameObject(templateName);
        }
        // The chain grows by a new list, so siblings do not see each other's templates. The shared
        // recorder puts the nested steps into the same recipe.
        try { return _content.Instance(templateName, _engine, [.. _chain, templateName], _recorder); }
        catch (ContentException ex)
        {
            // Each inner message is prefixed with this file and place, so a deep mistake shows the
            // route to it. The empty object returned lets the rest of the file be checked.
            foreach (var pr in ex.Problems) _problems.Add($"{_file}: {place}.template '{templateName}': {pr}");
            return new GameObject(templateName);
        }
    }

    void Override(GameObject root, string key, JsonElement value, string place)
    {
        int colon = key.IndexOf(':');
        int dot = key.LastIndexOf('.');
        // Splits at the first colon and the last dot: arm/hand:Light.color gives path arm/hand,
        // component Light and field color. A key without a dot has dot -1 and is refused here too.
        if (colon < 0 || dot < colon) { Problem(place, "expected a key of the form \"child/path:Component.field\" (path may be empty)"); return; }
        var path = key[..colon];
        var compName = key[(colon + 1)..dot];
        var field = key[(dot + 1)..];
        var target = path.Length == 0 ? root : root.Find(path);
        if (target is null) { Problem(place, $"no object '{path}' inside the template"); return; }
        if (!_content.Registry.TryGet(compName, out var type)) { Problem(place, $"unknown component type '{compName}'"); return; }
        var comp = target.GetComponent(type);
        if (comp is null) { Problem(place, $"object '{target.Path}' has no {compName}"); return; }
        var member = TypeFacts.Of(type).Members.Find(field);
        if (member is null) { Problem(place, $"{compName} has no public field '{field}'"); return; }
        // Queued, not set, so the value may refer to objects not yet built. The template's own
        // values are already in place by then, and this one replaces them.
        _assignments.Add(new Assignment(comp, member, value, place));
    }

    void BuildComponent(GameObject obj, JsonElement c, string place)
    {
        // No key list is given because the valid names depend on the component type; they are
        // checked against its members below.
        var f = FieldReader.Open(c, place, Problem, "an object with 'type'", null);
        if (!f.TryGetRequired("type", "every component names its type", out _)) return;
        var typeName = f.String("type");
        if (typeName is null) return;
        if (!_content.Registry.TryGet(typeName, out var type)) { Problem(place + ".type", $"unknown component type '{typeName}'"); return; }
        place = $"{place} {typeName}";
        Component comp;
        // Reflection wraps an exception thrown by the constructor, so the inner message is
        // preferred as the one that tells the cause.
        try { comp = (Component)Activator.CreateInstance(type)!; }
        catch (Exception ex) { Problem(place, $"cannot be created: {ex.InnerException?.Message ?? ex.Message}"); return; }
        _recorder?.NewComponent(comp);
        var members = TypeFacts.Of(type).Members;
        foreach (var p in c.EnumerateObject())
        {
            if (p.Name is "type" or "comment") continue;
            // Set at once, unlike the other fields, so the component already has its enabled state
            // when it is attached.
            if (p.Name == "enabled")
            {
                if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False)
                {
                    comp.Enabled = p.Value.GetBoolean();
                    _recorder?.Enabled(comp, comp.Enabled);
                }
                else Problem(place + ".enabled", "expected true or false");
                continue;
            }
            var m = members.Find(p.Name);
            if (m is null) { Problem($"{place}.{p.Name}", $"{typeName} has no public field '{p.Name}'" + members.Suggest(p.Name)); continue; }
            _assignments.Add(new Assignment(comp, m, p.Value, $"{place}.{p.Name}"));
        }
        // Attached while its fields still hold their defaults, as the queued values come later. A
        // component with bad fields is attached as well, so references and overrides can still
        // find it.
        obj.AddComponent(comp);
        _recorder?.Attach(obj, comp);
        if (comp is IContentValidated or IDataChecked) _validate.Add((comp, place));
    }

    // ---- values ------------------------------------------------------------------------------

    void ApplyAssignments()
    {
        // Nothing called in this loop may queue another assignment, because changing a List while
        // it is enumerated throws. A value that cannot be read leaves the field as it was.
        foreach (var a in _assignments)
        {
            if (ValueReaders.TryRead(this, a.Value, a.Member.Type, a.Place, out var value))
            {
                try
                {
                    a.Member.Set(a.Component, value);
                    // Recorded only after the setter has accepted the value, so a refused one
                    // never enters the recipe.
                    _recorder?.Assign(a.Component, a.Member, a.Value, value, _file);
                }
                catch (Exception ex) { Problem(a.Place, $"value refused: {ex.InnerException?.Message ?? ex.Message}"); }
            }
        }
        _assignments.Clear();
        // Checks wait until every field is set, so they see final values, including references to
        // other objects. A component with both interfaces gets both checks.
        foreach (var (comp, place) in _validate)
        {
            if (comp is IDataChecked d) foreach (var pr in d.DataProblems()) Problem(place, pr);
            if (comp is IContentValidated v) foreach (var pr in v.Validate(_content)) Problem(place, pr);
        }
        _validate.Clear();
    }

    /// <summary>
    /// Returns false so that a reader can report and give up in one return statement.
    /// </summary>
    internal bool Fail(string place, string expected, JsonElement got)
    {
        Problem(place, $"{expected}, got {FieldReader.Shown(got)}");
        return false;
    }

    internal GameObject? ResolveRef(JsonElement v, string place)
    {
        // Accepts a plain string or an object with a 'ref' string. An id takes precedence over a
        // path of the same text.
        string? key = v.ValueKind == JsonValueKind.String ? v.GetString()
            : v.ValueKind == JsonValueKind.Object && v.TryGetProperty("ref", out var r) && r.ValueKind == JsonValueKind.String ? r.GetString() : null;
        if (key is null) { Problem(place, $"expected a reference {{\"ref\": \"id or path\"}}, got {v.GetRawText()}"); return null; }
        if (_ids.TryGetValue(key, out var byId)) return byId;
        // Cuts only at the first slash: Crate/lid/hinge looks for a root named Crate, then
        // lid/hinge below it. Root names may repeat, so a root without that path is passed over
        // and the next one tried.
        var parts = key.Split('/', 2);
        foreach (var root in _roots)
        {
            if (root.Name != parts[0]) continue;
            if (parts.Length == 1) return root;
            if (root.Find(parts[1]) is { } f) return f;
        }
        Problem(place, $"reference '{key}' names no object of this file (by id or by path from a root)");
        return null;
    }

    internal static bool TryVector(JsonElement v, int max, out Vector3 result, float defaultZ = 0)
    {
        // On failure the result may be partly filled, so use it only when true is returned. A
        // missing third number leaves z at defaultZ.
        result = new Vector3(0, 0, defaultZ);
        if (v.ValueKind != JsonValueKind.Array) return false;
        int n = v.GetArrayLength();
        if (n < 2 || n > max) return false;
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number) return false;
            float f = e.GetSingle();
            // A number too large for a float, such as 1e40, reads as infinity and is refused here.
            if (!float.IsFinite(f)) return false;
            if (i == 0) result.X = f; else if (i == 1) result.Y = f; else result.Z = f;
            i++;
        }
        return true;
    }

    /// <summary>
    /// Value still points into the parsed JSON document, which must not be disposed before
    /// ApplyAssignments has run.
    /// </summary>
    readonly record struct Assignment(object Component, Member Member, JsonElement Value, string Place);
}
