using System.Globalization;
using System.Text.Json;

namespace Fivestone.Platform.Data;

/// <summary>Receives one reading problem: where it is (e.g. <c>states[2].speed</c>) and what was expected.</summary>
public delegate void ProblemSink(string place, string message);

/// <summary>
/// Reads the fields of one JSON object the same way everywhere data is read (scenes, animations, sounds,
/// settings): the value must be an object, keys outside the known set are reported with the set, and each
/// typed read reports a wrong value at its place and returns the fallback, so one pass lists every problem.
/// </summary>
public readonly struct FieldReader
{
    readonly JsonElement _element;
    readonly ProblemSink _problem;

    FieldReader(JsonElement element, string place, ProblemSink problem, bool isObject)
    {
        _element = element;
        Place = place;
        _problem = problem;
        IsObject = isObject;
    }

    /// <summary>
    /// Opens <paramref name="element"/> as an object. When it is not one, reports "expected {expected}" at
    /// <paramref name="place"/> and the reader has no fields (every read returns its fallback, silently).
    /// Unknown keys are reported unless <paramref name="keys"/> is null; "comment" is always allowed.
    /// </summary>
    public static FieldReader Open(JsonElement element, string place, ProblemSink problem, string expected, IReadOnlyCollection<string>? keys)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            problem(place.Length == 0 ? "(top)" : place, "expected " + expected);
            return new FieldReader(default, place, problem, false);
        }
        var r = new FieldReader(element, place, problem, true);
        if (keys != null)
            foreach (var p in element.EnumerateObject())
                if (p.Name != "comment" && !keys.Contains(p.Name))
                    problem(r.At(p.Name), $"unknown key (expected one of {string.Join(", ", keys)})");
        return r;
    }

    /// <summary>The same object reported under a fuller place (e.g. once its name is known).</summary>
    public FieldReader Renamed(string place) => new(_element, place, _problem, IsObject);

    /// <summary>Where this object is, "" for a file's top level.</summary>
    public string Place { get; }

    /// <summary>False when the value was not an object (already reported).</summary>
    public bool IsObject { get; }

    public JsonElement Element => _element;

    /// <summary>The place of one of this object's fields.</summary>
    public string At(string key) => Place.Length == 0 ? key : $"{Place}.{key}";

    public void Problem(string key, string message) => _problem(At(key), message);

    /// <summary>Reports at a place of the caller's making (an array element inside this object, say).</summary>
    public void ProblemAt(string place, string message) => _problem(place, message);

    public bool Has(string key) => IsObject && _element.TryGetProperty(key, out _);

    public bool TryGet(string key, out JsonElement value)
    {
        value = default;
        return IsObject && _element.TryGetProperty(key, out value);
    }

    /// <summary>A field that must be there: reports "missing" when it is not.</summary>
    public bool TryGetRequired(string key, string expected, out JsonElement value)
    {
        if (TryGet(key, out value)) return true;
        if (IsObject) Problem(key, "missing: expected " + expected);
        return false;
    }

    /// <summary>Opens a field as a nested object (absent: false, no problem).</summary>
    public bool TryObject(string key, string expected, IReadOnlyCollection<string>? keys, out FieldReader inner)
    {
        inner = default;
        if (!TryGet(key, out var v)) return false;
        inner = Open(v, At(key), _problem, expected, keys);
        return inner.IsObject;
    }

    public string? String(string key, string? fallback = null)
    {
        if (!TryGet(key, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.String) return v.GetString();
        Wrong(key, "expected a string", v);
        return fallback;
    }

    public bool Bool(string key, bool fallback)
    {
        if (!TryGet(key, out var v)) return fallback;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        Wrong(key, "expected true or false", v);
        return fallback;
    }

    /// <summary>A finite number within [min, max]; numbers too large for a float count as out of range.</summary>
    public float Float(string key, float fallback, float min = float.MinValue, float max = float.MaxValue, string? expected = null)
    {
        if (!TryGet(key, out var v)) return fallback;
        if (TryFloat(v, out float f) && f >= min && f <= max) return f;
        Wrong(key, expected ?? RangeText("a number", min, max), v);
        return fallback;
    }

    /// <summary>A whole number within [min, max] (1.5 and 1e10 are refused, not truncated).</summary>
    public int Int(string key, int fallback, int min = int.MinValue, int max = int.MaxValue, string? expected = null)
    {
        if (!TryGet(key, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) && i >= min && i <= max) return i;
        Wrong(key, expected ?? RangeText("a whole number", min, max), v);
        return fallback;
    }

    /// <summary>One of a fixed set of names, e.g. "linear" | "step".</summary>
    public T OneOf<T>(string key, IReadOnlyDictionary<string, T> names, T fallback, string? expected = null)
    {
        if (!TryGet(key, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.String && names.TryGetValue(v.GetString()!, out var t)) return t;
        Wrong(key, expected ?? "expected one of " + string.Join(", ", names.Keys), v);
        return fallback;
    }

    void Wrong(string key, string expected, JsonElement got) => _problem(At(key), $"{expected}, got {Shown(got)}");

    /// <summary>A float that is finite after narrowing (1e39 is Infinity as a float, so it is refused).</summary>
    public static bool TryFloat(JsonElement v, out float f)
    {
        f = 0;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d)) return false;
        f = (float)d;
        return float.IsFinite(f);
    }

    /// <summary>A value as it stood in the file, cut short for messages.</summary>
    public static string Shown(JsonElement v)
    {
        var raw = v.GetRawText();
        return raw.Length > 40 ? raw[..40] + "..." : raw;
    }

    static string RangeText(string what, double min, double max)
    {
        bool low = min > float.MinValue && min > int.MinValue, high = max < float.MaxValue && max < int.MaxValue;
        string F(double x) => x.ToString(CultureInfo.InvariantCulture);
        return (low, high) switch
        {
            (true, true) => $"expected {what} from {F(min)} to {F(max)}",
            (true, false) => $"expected {what}, {F(min)} or more",
            (false, true) => $"expected {what}, {F(max)} or less",
            _ => $"expected {what}",
        };
    }
}
