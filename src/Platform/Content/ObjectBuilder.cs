using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Rendering;
using Fivestone.Platform.Scenes;

namespace Fivestone.Platform.Content;

/// <summary>
/// Turns the objects of one scene or template file into detached object trees. Objects and components
/// are made first; field values (which may point at any object of the file) are applied second, so a
/// reference can name an object that comes later in the file.
/// </summary>
internal sealed class ObjectBuilder
{
    static readonly HashSet<string> ObjectKeys = ["id", "name", "tag", "active", "position", "rotation", "scale", "components", "children", "template", "set", "comment"];
    static readonly HashSet<string> SceneKeys = ["$schema", "name", "settings", "gravity", "terrain", "objects", "comment"];

    readonly ContentLibrary _content;
    readonly Engine _engine;
    readonly string _file;
    readonly List<string> _problems = new();
    readonly Dictionary<string, GameObject> _ids = new(StringComparer.Ordinal);
    readonly List<GameObject> _roots = new();
    readonly List<Assignment> _assignments = new();
    readonly List<(Component Component, string Place)> _validate = new();

    public ObjectBuilder(ContentLibrary content, Engine engine, string file)
    {
        _content = content;
        _engine = engine;
        _file = file;
    }

    public void ThrowIfProblems()
    {
        if (_problems.Count > 0) throw new ContentException(_problems.ToList());
    }

    void Problem(string place, string message) => _problems.Add($"{_file}: {place}: {message}");

    // ---- files -------------------------------------------------------------------------------

    public void BuildScene(JsonElement doc, SceneBuild build)
    {
        if (doc.ValueKind != JsonValueKind.Object) { Problem("(top)", "expected an object with 'objects'"); return; }
        foreach (var p in doc.EnumerateObject())
            if (!SceneKeys.Contains(p.Name)) Problem(p.Name, $"unknown key (expected one of {string.Join(", ", SceneKeys)})");
        if (doc.TryGetProperty("settings", out var settings))
        {
            if (settings.ValueKind != JsonValueKind.Object) Problem("settings", "expected an object of names and values");
            else foreach (var s in settings.EnumerateObject()) build.Settings[s.Name] = s.Value.ValueKind == JsonValueKind.String ? s.Value.GetString()! : s.Value.GetRawText();
        }
        if (doc.TryGetProperty("gravity", out var g))
        {
            if (TryVector(g, 2, out var gv)) build.Gravity = new Vector2(gv.X, gv.Y);
            else Problem("gravity", "expected [x, y]");
        }
        if (doc.TryGetProperty("terrain", out var terrain)) _roots.Add(new TerrainBuilder(Problem).Build(terrain));
        if (!doc.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            Problem("objects", "expected an array of objects");
        else
        {
            int i = 0;
            foreach (var o in objects.EnumerateArray())
            {
                var obj = BuildObject(o, $"objects[{i++}]", null);
                if (obj != null) _roots.Add(obj);
            }
        }
        ApplyAssignments();
        build.Roots.AddRange(_roots);
    }

    public GameObject BuildTemplateRoot(JsonElement doc)
    {
        GameObject? root = null;
        if (doc.ValueKind != JsonValueKind.Object || !doc.TryGetProperty("root", out var r)) Problem("(top)", "expected an object with 'root'");
        else root = BuildObject(r, "root", null);
        root ??= new GameObject("(broken template)");
        _roots.Add(root);
        ApplyAssignments();
        return root;
    }

    // ---- objects -----------------------------------------------------------------------------

    GameObject? BuildObject(JsonElement o, string place, GameObject? parent)
    {
        if (o.ValueKind != JsonValueKind.Object) { Problem(place, "expected an object"); return null; }
        foreach (var p in o.EnumerateObject())
            if (!ObjectKeys.Contains(p.Name)) Problem($"{place}.{p.Name}", "unknown key for an object (expected one of " + string.Join(", ", ObjectKeys) + ")");

        GameObject obj;
        string? templateName = Str(o, "template", place);
        if (templateName != null)
        {
            try
            {
                var template = _content.GetTemplate(templateName);
                obj = template.Build(_engine);
            }
            catch (ContentException ex)
            {
                foreach (var pr in ex.Problems) _problems.Add($"{_file}: {place}.template '{templateName}': {pr}");
                obj = new GameObject(templateName);
            }
            if (Str(o, "name", place) is { } n) obj.Name = n;
        }
        else obj = new GameObject(Str(o, "name", place) ?? "Object");

        place = $"{place} '{obj.Name}'";
        if (Str(o, "tag", place) is { } tag) obj.Tag = tag;
        if (o.TryGetProperty("id", out var id))
        {
            if (id.ValueKind != JsonValueKind.String) Problem(place + ".id", "expected a string");
            else if (!_ids.TryAdd(id.GetString()!, obj)) Problem(place + ".id", $"id '{id.GetString()}' is used twice in this file");
        }
        if (o.TryGetProperty("position", out var pos))
        {
            if (TryVector(pos, 3, out var v)) obj.Transform.LocalPosition = v;
            else Problem(place + ".position", "expected [x, y] or [x, y, z]");
        }
        if (o.TryGetProperty("rotation", out var rot))
        {
            if (rot.ValueKind == JsonValueKind.Number) obj.Transform.LocalEulerAngles = new Vector3(0, 0, rot.GetSingle());
            else if (TryVector(rot, 3, out var v)) obj.Transform.LocalEulerAngles = v;
            else Problem(place + ".rotation", "expected degrees about z, or [x, y, z] in degrees");
        }
        if (o.TryGetProperty("scale", out var sc))
        {
            if (sc.ValueKind == JsonValueKind.Number) obj.Transform.LocalScale = new Vector3(sc.GetSingle(), sc.GetSingle(), 1);
            else if (TryVector(sc, 3, out var v, defaultZ: 1)) obj.Transform.LocalScale = v;
            else Problem(place + ".scale", "expected a number or [x, y] or [x, y, z]");
        }
        if (o.TryGetProperty("active", out var act))
        {
            if (act.ValueKind is JsonValueKind.True or JsonValueKind.False) obj.SetActive(act.GetBoolean());
            else Problem(place + ".active", "expected true or false");
        }
        if (parent != null) obj.Transform.SetParent(parent.Transform, keepWorld: false);

        if (o.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) Problem(place + ".components", "expected an array");
            else
            {
                int i = 0;
                foreach (var c in comps.EnumerateArray()) BuildComponent(obj, c, $"{place} > components[{i++}]");
            }
        }
        if (o.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) Problem(place + ".children", "expected an array");
            else
            {
                int i = 0;
                foreach (var ch in children.EnumerateArray()) BuildObject(ch, $"{place} > children[{i++}]", obj);
            }
        }
        if (o.TryGetProperty("set", out var set))
        {
            if (templateName is null) Problem(place + ".set", "'set' changes fields of a template instance; this object has no 'template'");
            else if (set.ValueKind != JsonValueKind.Object) Problem(place + ".set", "expected an object of \"path:Component.field\": value");
            else foreach (var s in set.EnumerateObject()) Override(obj, s.Name, s.Value, $"{place}.set[\"{s.Name}\"]");
        }
        return obj;
    }

    void Override(GameObject root, string key, JsonElement value, string place)
    {
        int colon = key.IndexOf(':');
        int dot = key.LastIndexOf('.');
        if (colon < 0 || dot < colon) { Problem(place, "expected a key of the form \"child/path:Component.field\" (path may be empty)"); return; }
        var path = key[..colon];
        var compName = key[(colon + 1)..dot];
        var field = key[(dot + 1)..];
        var target = path.Length == 0 ? root : root.Find(path);
        if (target is null) { Problem(place, $"no object '{path}' inside the template"); return; }
        if (!_content.Registry.TryGet(compName, out var type)) { Problem(place, $"unknown component type '{compName}'"); return; }
        var comp = target.GetComponent(type);
        if (comp is null) { Problem(place, $"object '{target.Path}' has no {compName}"); return; }
        var member = Members.Of(type).Find(field);
        if (member is null) { Problem(place, $"{compName} has no public field '{field}'"); return; }
        _assignments.Add(new Assignment(comp, member, value, place));
    }

    void BuildComponent(GameObject obj, JsonElement c, string place)
    {
        if (c.ValueKind != JsonValueKind.Object) { Problem(place, "expected an object with 'type'"); return; }
        var typeName = Str(c, "type", place);
        if (typeName is null) { Problem(place + ".type", "missing: every component names its type"); return; }
        if (!_content.Registry.TryGet(typeName, out var type)) { Problem(place + ".type", $"unknown component type '{typeName}'"); return; }
        place = $"{place} {typeName}";
        Component comp;
        try { comp = (Component)Activator.CreateInstance(type)!; }
        catch (Exception ex) { Problem(place, $"cannot be created: {ex.InnerException?.Message ?? ex.Message}"); return; }
        var members = Members.Of(type);
        foreach (var p in c.EnumerateObject())
        {
            if (p.Name is "type" or "comment") continue;
            if (p.Name == "enabled")
            {
                if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) comp.Enabled = p.Value.GetBoolean();
                else Problem(place + ".enabled", "expected true or false");
                continue;
            }
            var m = members.Find(p.Name);
            if (m is null) { Problem($"{place}.{p.Name}", $"{typeName} has no public field '{p.Name}'" + members.Suggest(p.Name)); continue; }
            _assignments.Add(new Assignment(comp, m, p.Value, $"{place}.{p.Name}"));
        }
        obj.AddComponent(comp);
        if (comp is IContentValidated) _validate.Add((comp, place));
    }

    // ---- values ------------------------------------------------------------------------------

    void ApplyAssignments()
    {
        foreach (var a in _assignments)
        {
            if (TryConvert(a.Value, a.Member.Type, a.Place, out var value))
            {
                try { a.Member.Set(a.Component, value); }
                catch (Exception ex) { Problem(a.Place, $"value refused: {ex.InnerException?.Message ?? ex.Message}"); }
            }
        }
        _assignments.Clear();
        foreach (var (comp, place) in _validate)
            foreach (var pr in ((IContentValidated)comp).Validate(_content)) Problem(place, pr);
        _validate.Clear();
    }

    bool TryConvert(JsonElement v, Type t, string place, out object? value)
    {
        value = null;
        var nullable = Nullable.GetUnderlyingType(t);
        if (nullable != null) { if (v.ValueKind == JsonValueKind.Null) return true; t = nullable; }
        if (t == typeof(float) || t == typeof(double) || t == typeof(int) || t == typeof(long))
        {
            if (v.ValueKind != JsonValueKind.Number) return Fail(place, "expected a number", v, out value);
            if (t == typeof(float)) value = v.GetSingle();
            else if (t == typeof(double)) value = v.GetDouble();
            else if (t == typeof(int)) { if (!v.TryGetInt32(out int i)) return Fail(place, "expected a whole number", v, out value); value = i; }
            else { if (!v.TryGetInt64(out long l)) return Fail(place, "expected a whole number", v, out value); value = l; }
            return true;
        }
        if (t == typeof(bool))
        {
            if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return Fail(place, "expected true or false", v, out value);
            value = v.GetBoolean();
            return true;
        }
        if (t == typeof(string))
        {
            if (v.ValueKind == JsonValueKind.Null) return true;
            if (v.ValueKind != JsonValueKind.String) return Fail(place, "expected a string", v, out value);
            value = v.GetString();
            return true;
        }
        if (t.IsEnum)
        {
            if (v.ValueKind == JsonValueKind.String && Enum.TryParse(t, v.GetString(), ignoreCase: false, out var e) && Enum.IsDefined(t, e!)) { value = e; return true; }
            return Fail(place, $"expected one of {string.Join(", ", Enum.GetNames(t))}", v, out value);
        }
        if (t == typeof(Vector2))
        {
            if (!TryVector(v, 2, out var v3)) return Fail(place, "expected [x, y]", v, out value);
            value = new Vector2(v3.X, v3.Y);
            return true;
        }
        if (t == typeof(Vector3))
        {
            if (!TryVector(v, 3, out var v3)) return Fail(place, "expected [x, y, z]", v, out value);
            value = v3;
            return true;
        }
        if (t == typeof(Color))
        {
            if (v.ValueKind == JsonValueKind.String && Color.TryParse(v.GetString()!, out var c)) { value = c; return true; }
            if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4)
            {
                var b = new byte[4] { 0, 0, 0, 255 };
                int i = 0;
                foreach (var e in v.EnumerateArray())
                {
                    if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int n) || n < 0 || n > 255) return Fail(place, "colour parts are whole numbers 0..255", v, out value);
                    b[i++] = (byte)n;
                }
                value = new Color(b[0], b[1], b[2], b[3]);
                return true;
            }
            return Fail(place, "expected a colour \"#rrggbb\", \"#rrggbbaa\" or [r, g, b, a]", v, out value);
        }
        if (t == typeof(GameObject))
        {
            if (v.ValueKind == JsonValueKind.Null) return true;
            var obj = ResolveRef(v, place);
            value = obj;
            return obj != null;
        }
        if (typeof(Component).IsAssignableFrom(t))
        {
            if (v.ValueKind == JsonValueKind.Null) return true;
            var obj = ResolveRef(v, place);
            if (obj is null) return false;
            Type want = t;
            if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("component", out var cn))
            {
                if (cn.ValueKind != JsonValueKind.String || !_content.Registry.TryGet(cn.GetString()!, out var named)) { Problem(place, $"unknown component type {cn.GetRawText()}"); return false; }
                if (!t.IsAssignableFrom(named)) { Problem(place, $"a {named.Name} cannot go in a field of type {t.Name}"); return false; }
                want = named;
            }
            var comp = obj.GetComponent(want);
            if (comp is null) { Problem(place, $"object '{obj.Path}' has no {want.Name}"); return false; }
            value = comp;
            return true;
        }
        if (t == typeof(Template))
        {
            if (v.ValueKind == JsonValueKind.Null) return true;
            string? name = v.ValueKind == JsonValueKind.String ? v.GetString()
                : v.ValueKind == JsonValueKind.Object && v.TryGetProperty("template", out var tn) && tn.ValueKind == JsonValueKind.String ? tn.GetString() : null;
            if (name is null) return Fail(place, "expected {\"template\": \"name\"}", v, out value);
            if (!_content.TemplateExists(name)) { Problem(place, $"template '{name}' not found (expected content/templates/{name}.json)"); return false; }
            value = _content.GetTemplate(name);
            return true;
        }
        if (t == typeof(PhysicsMaterial2D))
        {
            if (v.ValueKind == JsonValueKind.Null) return true;
            string? name = v.ValueKind == JsonValueKind.Object && v.TryGetProperty("material", out var mn) && mn.ValueKind == JsonValueKind.String ? mn.GetString() : null;
            if (name is null) return Fail(place, "expected {\"material\": \"name\", \"bounciness\": b}", v, out value);
            float bounce = v.TryGetProperty("bounciness", out var bo) && bo.ValueKind == JsonValueKind.Number ? bo.GetSingle() : 0f;
            float friction = v.TryGetProperty("friction", out var fr) && fr.ValueKind == JsonValueKind.Number ? fr.GetSingle() : 0.4f;
            value = _engine.Physics.SharedMaterial(name, bounce, friction);
            return true;
        }
        if (t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)))
        {
            if (v.ValueKind != JsonValueKind.Array) return Fail(place, "expected an array", v, out value);
            var elemType = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elemType))!;
            int i = 0;
            bool ok = true;
            foreach (var e in v.EnumerateArray())
            {
                if (TryConvert(e, elemType, $"{place}[{i}]", out var ev)) list.Add(ev);
                else ok = false;
                i++;
            }
            if (!ok) return false;
            if (t.IsArray)
            {
                var arr = Array.CreateInstance(elemType, list.Count);
                list.CopyTo(arr, 0);
                value = arr;
            }
            else value = list;
            return true;
        }
        if (t.IsClass && t.GetConstructor(Type.EmptyTypes) != null && t.Namespace?.StartsWith("Fivestone", StringComparison.Ordinal) == true)
        {
            // Plain settings records (a button's call, a binding): fields by name, like a component.
            if (v.ValueKind != JsonValueKind.Object) return Fail(place, $"expected an object ({t.Name})", v, out value);
            var inst = Activator.CreateInstance(t)!;
            var members = Members.Of(t);
            bool ok = true;
            foreach (var p in v.EnumerateObject())
            {
                if (p.Name == "comment") continue;
                var m = members.Find(p.Name);
                if (m is null) { Problem($"{place}.{p.Name}", $"{t.Name} has no field '{p.Name}'"); ok = false; continue; }
                if (TryConvert(p.Value, m.Type, $"{place}.{p.Name}", out var mv)) m.Set(inst, mv); else ok = false;
            }
            value = inst;
            return ok;
        }
        if (t == typeof(JsonElement)) { value = v.Clone(); return true; }
        Problem(place, $"fields of type {t.Name} cannot be set from scene data");
        return false;
    }

    bool Fail(string place, string expected, JsonElement got, out object? value)
    {
        value = null;
        var raw = got.GetRawText();
        if (raw.Length > 40) raw = raw[..40] + "...";
        Problem(place, $"{expected}, got {raw}");
        return false;
    }

    GameObject? ResolveRef(JsonElement v, string place)
    {
        string? key = v.ValueKind == JsonValueKind.String ? v.GetString()
            : v.ValueKind == JsonValueKind.Object && v.TryGetProperty("ref", out var r) && r.ValueKind == JsonValueKind.String ? r.GetString() : null;
        if (key is null) { Problem(place, $"expected a reference {{\"ref\": \"id or path\"}}, got {v.GetRawText()}"); return null; }
        if (_ids.TryGetValue(key, out var byId)) return byId;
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

    static string? Str(JsonElement o, string key, string place) =>
        o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    internal static bool TryVector(JsonElement v, int max, out Vector3 result, float defaultZ = 0)
    {
        result = new Vector3(0, 0, defaultZ);
        if (v.ValueKind != JsonValueKind.Array) return false;
        int n = v.GetArrayLength();
        if (n < 2 || n > max) return false;
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number) return false;
            float f = e.GetSingle();
            if (!float.IsFinite(f)) return false;
            if (i == 0) result.X = f; else if (i == 1) result.Y = f; else result.Z = f;
            i++;
        }
        return true;
    }

    readonly record struct Assignment(object Component, Member Member, JsonElement Value, string Place);

    /// <summary>A public field or settable property that scene data may set.</summary>
    internal sealed class Member
    {
        readonly FieldInfo? _field;
        readonly PropertyInfo? _prop;

        public Member(FieldInfo f) { _field = f; Type = f.FieldType; Name = f.Name; }
        public Member(PropertyInfo p) { _prop = p; Type = p.PropertyType; Name = p.Name; }

        public string Name { get; }
        public Type Type { get; }

        public void Set(object target, object? value)
        {
            if (_field != null) _field.SetValue(target, value);
            else _prop!.SetValue(target, value);
        }

        public object? Get(object target) => _field != null ? _field.GetValue(target) : _prop!.GetValue(target);
    }

    internal sealed class Members
    {
        static readonly Dictionary<Type, Members> Cache = new();
        readonly Dictionary<string, Member> _byName = new(StringComparer.Ordinal);

        public static Members Of(Type t)
        {
            lock (Cache)
            {
                if (Cache.TryGetValue(t, out var m)) return m;
                m = new Members();
                foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
                    if (!f.IsInitOnly) m._byName[f.Name] = new Member(f);
                foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance))
                    if (p.CanWrite && p.SetMethod!.IsPublic && p.GetIndexParameters().Length == 0 && p.DeclaringType != typeof(Component))
                        m._byName.TryAdd(p.Name, new Member(p));
                Cache[t] = m;
                return m;
            }
        }

        public Member? Find(string name) => _byName.TryGetValue(name, out var m) ? m : null;

        public string Suggest(string name)
        {
            foreach (var k in _byName.Keys)
                if (string.Equals(k, name, StringComparison.OrdinalIgnoreCase)) return $" (did you mean '{k}'?)";
            return "";
        }
    }
}
