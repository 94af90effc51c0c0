using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Text.Json;
using Fivestone.Platform.Data;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Rendering;
using Fivestone.Platform.Scenes;

namespace Fivestone.Platform.Content;

/// <summary>Turns one JSON value into a field's value; reports through the builder and returns false when it cannot.</summary>
internal delegate bool ValueReader(ObjectBuilder b, JsonElement v, Type t, string place, out object? value);

/// <summary>
/// How scene data becomes a field of each type: exact types first, then families (enums, component
/// references, lists, settings records). A new field type gets one entry here.
/// </summary>
internal static class ValueReaders
{
    static readonly Dictionary<Type, ValueReader> Exact = new()
    {
        [typeof(float)] = (ObjectBuilder b, JsonElement v, Type _, string place, out object? value) =>
        {
            value = null;
            if (!FieldReader.TryFloat(v, out float f)) return b.Fail(place, v.ValueKind == JsonValueKind.Number ? "expected a number within float range" : "expected a number", v);
            value = f;
            return true;
        },
        [typeof(double)] = (ObjectBuilder b, JsonElement v, Type _, string place, out object? value) =>
        {
            value = null;
            if (v.ValueKind != JsonValueKind.Number) return b.Fail(place, "expected a number", v);
            if (!v.TryGetDouble(out double d) || !double.IsFinite(d)) return b.Fail(place, "expected a number within range", v);
            value = d;
            return true;
        },
        [typeof(int)] = (ObjectBuilder b, JsonElement v, Type _, string place, out object? value) =>
        {
            value = null;
            if (v.ValueKind != JsonValueKind.Number) return b.Fail(place, "expected a number", v);
            if (!v.TryGetInt32(out int i)) return b.Fail(place, "expected a whole number", v);
            value = i;
            return true;
        },
        [typeof(long)] = (ObjectBuilder b, JsonElement v, Type _, string place, out object? value) =>
        {
            value = null;
            if (v.ValueKind != JsonValueKind.Number) return b.Fail(place, "expected a number", v);
            if (!v.TryGetInt64(out long l)) return b.Fail(place, "expected a whole number", v);
            value = l;
            return true;
        },
        [typeof(bool)] = (ObjectBuilder b, JsonElement v, Type _, string place, out object? value) =>
        {
            value = null;
            if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return b.Fail(place, "expected true or false", v);
            value = v.GetBoolean();
            return true;
        },
        [typeof(string)] = (ObjectBuilder b, JsonElement v, Type _, string place, out object? value) =>
        {
            value = null;
            if (v.ValueKind == JsonValueKind.Null) return true;
            if (v.ValueKind != JsonValueKind.String) return b.Fail(place, "expected a string", v);
            value = v.GetString();
            return true;
        },
        [typeof(Vector2)] = (ObjectBuilder b, JsonElement v, Type _, string place, out object? value) =>
        {
            value = null;
            if (!ObjectBuilder.TryVector(v, 2, out var v3)) return b.Fail(place, "expected [x, y] of finite numbers", v);
            value = new Vector2(v3.X, v3.Y);
            return true;
        },
        [typeof(Vector3)] = (ObjectBuilder b, JsonElement v, Type _, string place, out object? value) =>
        {
            value = null;
            if (!ObjectBuilder.TryVector(v, 3, out var v3)) return b.Fail(place, "expected [x, y, z] of finite numbers", v);
            value = v3;
            return true;
        },
        [typeof(Color)] = (ObjectBuilder b, JsonElement v, Type _, string place, out object? value) =>
        {
            value = null;
            if (!TryColor(v, out var c)) return b.Fail(place, "expected a colour \"#rrggbb\", \"#rrggbbaa\" or [r, g, b, a] in 0..255", v);
            value = c;
            return true;
        },
        [typeof(GameObject)] = (ObjectBuilder b, JsonElement v, Type _, string place, out object? value) =>
        {
            value = v.ValueKind == JsonValueKind.Null ? null : b.ResolveRef(v, place);
            return v.ValueKind == JsonValueKind.Null || value != null;
        },
        [typeof(Template)] = (ObjectBuilder b, JsonElement v, Type _, string place, out object? value) =>
        {
            value = null;
            if (v.ValueKind == JsonValueKind.Null) return true;
            string? name = v.ValueKind == JsonValueKind.String ? v.GetString()
                : v.ValueKind == JsonValueKind.Object && v.TryGetProperty("template", out var tn) && tn.ValueKind == JsonValueKind.String ? tn.GetString() : null;
            if (name is null) return b.Fail(place, "expected {\"template\": \"name\"}", v);
            if (!b.Content.TemplateExists(name)) { b.Problem(place, $"template '{name}' not found (expected content/templates/{name}.json)"); return false; }
            value = b.Content.GetTemplate(name);
            return true;
        },
        [typeof(PhysicsMaterial2D)] = (ObjectBuilder b, JsonElement v, Type _, string place, out object? value) =>
        {
            value = null;
            if (v.ValueKind == JsonValueKind.Null) return true;
            bool ok = true;
            var f = FieldReader.Open(v, place, (p, m) => { ok = false; b.Problem(p, m); }, "{\"material\": \"name\", \"bounciness\": b, \"friction\": f}", ["material", "bounciness", "friction"]);
            var name = f.String("material");
            if (f.IsObject && name is null) { f.Problem("material", "missing: expected the material's name"); ok = false; }
            float bounce = f.Float("bounciness", 0f, 0f);
            float friction = f.Float("friction", PhysicsMaterial2D.DefaultFriction, 0f);
            if (!ok) return false;
            value = b.Engine.Physics.SharedMaterial(name!, bounce, friction);
            return true;
        },
        [typeof(JsonElement)] = (ObjectBuilder b, JsonElement v, Type _, string place, out object? value) =>
        {
            value = v.Clone();
            return true;
        },
    };

    static readonly (Func<Type, bool> Fits, ValueReader Read)[] Families =
    [
        (t => Nullable.GetUnderlyingType(t) != null, ReadNullable),
        (t => t.IsEnum, ReadEnum),
        (t => typeof(Component).IsAssignableFrom(t), ReadComponentRef),
        (t => t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)), ReadList),
        (t => t.IsClass && t.GetConstructor(Type.EmptyTypes) != null && t.Namespace?.StartsWith("Fivestone", StringComparison.Ordinal) == true, ReadRecord),
    ];

    static readonly ConcurrentDictionary<Type, ValueReader?> ForType = new();

    public static bool TryRead(ObjectBuilder b, JsonElement v, Type t, string place, out object? value)
    {
        var reader = ForType.GetOrAdd(t, static t =>
        {
            if (Exact.TryGetValue(t, out var r)) return r;
            foreach (var (fits, read) in Families) if (fits(t)) return read;
            return null;
        });
        if (reader is null)
        {
            value = null;
            b.Problem(place, $"fields of type {t.Name} cannot be set from scene data");
            return false;
        }
        return reader(b, v, t, place, out value);
    }

    static bool ReadNullable(ObjectBuilder b, JsonElement v, Type t, string place, out object? value)
    {
        value = null;
        return v.ValueKind == JsonValueKind.Null || TryRead(b, v, Nullable.GetUnderlyingType(t)!, place, out value);
    }

    static bool ReadEnum(ObjectBuilder b, JsonElement v, Type t, string place, out object? value)
    {
        value = null;
        if (v.ValueKind == JsonValueKind.String && Enum.TryParse(t, v.GetString(), ignoreCase: false, out var e) && Enum.IsDefined(t, e!)) { value = e; return true; }
        return b.Fail(place, $"expected one of {string.Join(", ", Enum.GetNames(t))}", v);
    }

    static bool ReadComponentRef(ObjectBuilder b, JsonElement v, Type t, string place, out object? value)
    {
        value = null;
        if (v.ValueKind == JsonValueKind.Null) return true;
        var obj = b.ResolveRef(v, place);
        if (obj is null) return false;
        Type want = t;
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("component", out var cn))
        {
            if (cn.ValueKind != JsonValueKind.String || !b.Content.Registry.TryGet(cn.GetString()!, out var named)) { b.Problem(place, $"unknown component type {cn.GetRawText()}"); return false; }
            if (!t.IsAssignableFrom(named)) { b.Problem(place, $"a {named.Name} cannot go in a field of type {t.Name}"); return false; }
            want = named;
        }
        var comp = obj.GetComponent(want);
        if (comp is null) { b.Problem(place, $"object '{obj.Path}' has no {want.Name}"); return false; }
        value = comp;
        return true;
    }

    static bool ReadList(ObjectBuilder b, JsonElement v, Type t, string place, out object? value)
    {
        value = null;
        if (v.ValueKind != JsonValueKind.Array) return b.Fail(place, "expected an array", v);
        var elemType = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elemType))!;
        int i = 0;
        bool ok = true;
        foreach (var e in v.EnumerateArray())
        {
            if (TryRead(b, e, elemType, $"{place}[{i}]", out var ev)) list.Add(ev);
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

    // Plain settings records (a button's call, a binding): fields by name, like a component.
    static bool ReadRecord(ObjectBuilder b, JsonElement v, Type t, string place, out object? value)
    {
        value = null;
        if (v.ValueKind != JsonValueKind.Object) return b.Fail(place, $"expected an object ({t.Name})", v);
        var inst = Activator.CreateInstance(t)!;
        var members = TypeFacts.Of(t).Members;
        bool ok = true;
        foreach (var p in v.EnumerateObject())
        {
            if (p.Name == "comment") continue;
            var m = members.Find(p.Name);
            if (m is null) { b.Problem($"{place}.{p.Name}", $"{t.Name} has no field '{p.Name}'"); ok = false; continue; }
            if (TryRead(b, p.Value, m.Type, $"{place}.{p.Name}", out var mv)) m.Set(inst, mv); else ok = false;
        }
        value = inst;
        return ok;
    }

    /// <summary>"#rrggbb", "#rrggbbaa" or [r, g, b(, a)] with parts 0..255.</summary>
    public static bool TryColor(JsonElement v, out Color c)
    {
        c = Color.White;
        if (v.ValueKind == JsonValueKind.String) return Color.TryParse(v.GetString()!, out c);
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() is not (3 or 4)) return false;
        Span<byte> part = stackalloc byte[4];
        part[3] = 255;
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int x) || x < 0 || x > 255) return false;
            part[i++] = (byte)x;
        }
        c = new Color(part[0], part[1], part[2], part[3]);
        return true;
    }
}
