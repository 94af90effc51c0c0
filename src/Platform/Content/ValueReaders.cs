/*
 * Converts JSON values into boxed objects ready to be set on fields, choosing the conversion by
 * the field's type. TryRead is the way in: it picks a reader for the type, remembers the choice in
 * ForType and calls it. Readers for nullables, lists and records call TryRead again for what they
 * hold, so nested data follows the same rules while the place grows, as in "items[2].speed". Exact
 * and ForType are static, so a registered reader serves every builder. Callers must go by the
 * returned bool, not by whether the value is null, because null is a valid result for several
 * types.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Text.Json;
using Fivestone.Platform.Data;
using Fivestone.Platform.Scenes;

namespace Fivestone.Platform.Content;

/// <summary>Turns one JSON value into a field's value; reports through the builder and returns false when it cannot.</summary>
internal delegate bool ValueReader(ObjectBuilder b, JsonElement v, Type t, string place, out object? value);

/// <summary>
/// How scene data becomes a field of each type: exact types first, then families (enums, component
/// references, lists, settings records). Types of the layers above (a colour, a physics material) are
/// added by the engine with <see cref="Register"/>, so content reading names none of them.
/// </summary>
internal static class ValueReaders
{
    /// <summary>Adds the reader of one exact type; done once, before any file is read.</summary>
    public static void Register(Type t, ValueReader reader)
    {
        // Exact is a plain Dictionary, so access to it is locked. The reader is stored before the
        // cached choice is dropped; in the other order, a read in between could cache the old
        // choice again.
        lock (Exact) Exact[t] = reader;
        ForType.TryRemove(t, out _);
    }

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
            // A number such as 1e400 can parse to infinity instead of failing, so finiteness is
            // tested as well.
            if (!v.TryGetDouble(out double d) || !double.IsFinite(d)) return b.Fail(place, "expected a number within range", v);
            value = d;
            return true;
        },
        [typeof(int)] = (ObjectBuilder b, JsonElement v, Type _, string place, out object? value) =>
        {
            value = null;
            if (v.ValueKind != JsonValueKind.Number) return b.Fail(place, "expected a number", v);
            // Fails for fractions such as 1.5 and for whole numbers outside the int range such as
            // 3000000000; both get the same message.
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
            // JSON null is a legal string value: the read succeeds and the field is set to null.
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
        [typeof(GameObject)] = (ObjectBuilder b, JsonElement v, Type _, string place, out object? value) =>
        {
            // A null value has two meanings here: JSON null clears the reference and succeeds,
            // while a reference that resolves to null is a failure. The return line tells them
            // apart by looking at the JSON again.
            value = v.ValueKind == JsonValueKind.Null ? null : b.ResolveRef(v, place);
            return v.ValueKind == JsonValueKind.Null || value != null;
        },
        [typeof(Template)] = (ObjectBuilder b, JsonElement v, Type _, string place, out object? value) =>
        {
            value = null;
            if (v.ValueKind == JsonValueKind.Null) return true;
            // Takes either the bare name, "door", or an object, {"template": "door"}. Anything
            // else leaves name null and is refused below.
            string? name = v.ValueKind == JsonValueKind.String ? v.GetString()
                : v.ValueKind == JsonValueKind.Object && v.TryGetProperty("template", out var tn) && tn.ValueKind == JsonValueKind.String ? tn.GetString() : null;
            if (name is null) return b.Fail(place, "expected {\"template\": \"name\"}", v);
            if (!b.Content.TemplateExists(name)) { b.Problem(place, $"template '{name}' not found (expected content/templates/{name}.json)"); return false; }
            value = b.Content.GetTemplate(name);
            return true;
        },
        [typeof(JsonElement)] = (ObjectBuilder b, JsonElement v, Type _, string place, out object? value) =>
        {
            // A JsonElement depends on the JsonDocument it came from; the clone stays usable after
            // that document is disposed.
            value = v.Clone();
            return true;
        },
    };

    /// <summary>True when <paramref name="t"/> has a reader of its own (not one of a family).</summary>
    public static bool HasExactReader(Type t)
    {
        lock (Exact) return Exact.ContainsKey(t);
    }

    /// <summary>A plain settings record, read field by field.</summary>
    public static bool IsRecord(Type t) => t.IsClass && t.GetConstructor(Type.EmptyTypes) != null && t.Namespace?.StartsWith("Fivestone", StringComparison.Ordinal) == true;

    /// <summary>
    /// Tried in order, and the first fit wins. Component references must stand before records: a
    /// component class in a Fivestone namespace with a public parameterless constructor would also
    /// fit IsRecord, and would then be built as a new object instead of being looked up in the
    /// scene.
    /// </summary>
    static readonly (Func<Type, bool> Fits, ValueReader Read)[] Families =
    [
        (t => Nullable.GetUnderlyingType(t) != null, ReadNullable),
        (t => t.IsEnum, ReadEnum),
        (t => typeof(Component).IsAssignableFrom(t), ReadComponentRef),
        (t => t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)), ReadList),
        (IsRecord, ReadRecord),
    ];

    /// <summary>
    /// Remembers the choice made for a type, including null for a type that no reader fits, so the
    /// search is not repeated.
    /// </summary>
    static readonly ConcurrentDictionary<Type, ValueReader?> ForType = new();

    public static bool TryRead(ObjectBuilder b, JsonElement v, Type t, string place, out object? value)
    {
        // An exact reader beats a family, so a registered class is not read as a record. For
        // List<float> there is no exact entry, so ReadList is chosen, and its elements then come
        // back here as float.
        var reader = ForType.GetOrAdd(t, static t =>
        {
            lock (Exact) if (Exact.TryGetValue(t, out var r)) return r;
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
        // The result is the boxed underlying value, which is also how .NET boxes a nullable that
        // has a value, so an int? field can take a boxed int.
        return v.ValueKind == JsonValueKind.Null || TryRead(b, v, Nullable.GetUnderlyingType(t)!, place, out value);
    }

    /// <summary>
    /// Names are case-sensitive. Enum.TryParse also accepts comma-separated names such as "A, B",
    /// so IsDefined then refuses a combined value that is not itself a member.
    /// </summary>
    static bool ReadEnum(ObjectBuilder b, JsonElement v, Type t, string place, out object? value)
    {
        value = null;
        // By name only: Enum.TryParse would also take "3" or "-1".
        if (v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } name && char.IsLetter(name[0])
            && Enum.TryParse(t, name, ignoreCase: false, out var e) && Enum.IsDefined(t, e!)) { value = e; return true; }
        return b.Fail(place, $"expected one of {string.Join(", ", Enum.GetNames(t))}", v);
    }

    /// <summary>
    /// Finds the object first, then a component on it. The optional "component" key narrows the
    /// search from the field's type to a named one, which must be assignable to the field; this
    /// helps when the field is declared as a base type.
    /// </summary>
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
        // Built by reflection as a List of the real element type, because that same object is the
        // result for List fields. Arrays are copied from it once their length is known.
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elemType))!;
        int i = 0;
        bool ok = true;
        foreach (var e in v.EnumerateArray())
        {
            if (TryRead(b, e, elemType, $"{place}[{i}]", out var ev)) list.Add(ev);
            else ok = false;
            // Counts failed elements too, so places match the JSON index: in [1, "x", 3] read as
            // numbers, the problem is reported at [1].
            i++;
        }
        // One bad element refuses the whole list, but only after the rest have been read and their
        // problems reported. An empty array gives an empty list.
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
        // Fields missing from the JSON keep what the constructor gave them.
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
        // The instance is handed out even when a field failed, and may then be only partly filled.
        // ReadList and ReadRecord drop it when the result is false, and other callers must do the
        // same.
        value = inst;
        return ok;
    }
}
