/*
 * Reads one value out of a running engine and prints it as a line of JSON. Parse splits the probe
 * text once into a kind, an object, a component and a member path; Line then calls Sample, which
 * looks everything up afresh and keeps nothing between calls. For member probes, Walk follows the
 * path by reflection from a component or static field to the final value. ProbeJson turns the
 * result into JSON text, and a lookup that fails surfaces as a UsageException quoting the probe.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Fivestone.Platform;
using Fivestone.Platform.Scenes;

namespace Fivestone.App;

/// <summary>One --probe: parsed once from its text, sampled as a JSON value.</summary>
public sealed class Probe
{
    public required string Text;
    /// <summary>
    /// The prefix before the colon, or "field" for the OBJ:Component.field form, which Sample
    /// handles in its default branch.
    /// </summary>
    public required string Kind;
    /// <summary>
    /// Obj holds whatever the kind needs: an object path or tag, a preference key, or the log text
    /// to count.
    /// </summary>
    public string Obj = "", Component = "";
    /// <summary>
    /// Has at least one name for the static and field kinds, since Parse refuses fewer than two
    /// dotted parts. Sample and Walk index it on that ground.
    /// </summary>
    public string[] Path = [];

    public static Probe Parse(string text)
    {
        // Only the first colon splits, so "log:a: b" keeps "a: b" whole. A missing colon (-1) and
        // a leading one (0) are both refused.
        int colon = text.IndexOf(':');
        if (colon <= 0) throw new UsageException($"probe '{text}': expected OBJ:Component.field, static:Class.field, pref:KEY, active:OBJ, exists:OBJ, log:TEXT, hash:, scene: or mem:");
        var head = text[..colon];
        var rest = text[(colon + 1)..];
        switch (head)
        {
            case "hash":
            case "scene":
            case "mem":
                return new Probe { Text = text, Kind = head };
            case "pref":
            case "active":
            case "exists":
            case "log":
                if (rest.Length == 0) throw new UsageException($"probe '{text}': nothing after '{head}:'");
                return new Probe { Text = text, Kind = head, Obj = rest };
            case "static":
            {
                var parts = rest.Split('.');
                if (parts.Length < 2) throw new UsageException($"probe '{text}': expected static:Class.field");
                return new Probe { Text = text, Kind = "static", Component = parts[0], Path = parts[1..] };
            }
            default:
            {
                var parts = rest.Split('.');
                if (parts.Length < 2) throw new UsageException($"probe '{text}': expected OBJ:Component.field");
                return new Probe { Text = text, Kind = "field", Obj = head, Component = parts[0], Path = parts[1..] };
            }
        }
    }

    /// <summary>The probe's output line for this frame.</summary>
    public string Line(Engine engine, long frame) =>
        $"{{\"frame\":{frame},\"time\":{ProbeJson.Format((float)engine.Time.Elapsed)},\"probe\":{JsonSerializer.Serialize(Text)},\"value\":{Sample(engine)}}}";

    /// <summary>
    /// Returns finished JSON text, which Line pastes in unquoted, so each branch must yield a valid
    /// JSON value.
    /// </summary>
    public string Sample(Engine engine)
    {
        switch (Kind)
        {
            // Sent as a 16-digit hex string, because many JSON readers hold numbers as doubles and
            // would round a large 64-bit value.
            case "hash": return ProbeJson.Format(engine.StateHash().ToString("x16"));
            case "scene": return ProbeJson.Format(engine.Scene?.Name);
            // Managed heap and the process's resident memory, in bytes, for soaks that watch for growth.
            case "mem": return $"{{\"managed\":{GC.GetTotalMemory(false)},\"resident\":{Environment.WorkingSet}}}";
            case "pref": return ProbeJson.Format(engine.Prefs.GetInt(Obj));
            case "log": return ProbeJson.Format(engine.Log.CountOf(Obj));
            // A missing object and a destroyed one both give false; unlike the active probe, this
            // one doesn't throw.
            case "exists": return ProbeJson.Format(ScriptPlayer.Resolve(engine, Obj) is { IsDestroyed: false });
            case "active":
            {
                var o = ScriptPlayer.Resolve(engine, Obj) ?? throw new UsageException($"probe '{Text}': no object '{Obj}' at frame {engine.Time.Frame}");
                return ProbeJson.Format(o.ActiveSelf);
            }
            case "static":
            {
                if (!engine.Registry.TryGet(Component, out var type)) throw new UsageException($"probe '{Text}': unknown class '{Component}'");
                // The first name must match a public static field in exact case. Later names go
                // through Walk, which starts at 1 because this step has used Path[0].
                var f = type.GetField(Path[0], BindingFlags.Public | BindingFlags.Static) ?? throw new UsageException($"probe '{Text}': {Component} has no public static field '{Path[0]}'");
                return ProbeJson.Format(Walk(f.GetValue(null), 1));
            }
            default:
            {
                var o = ScriptPlayer.Resolve(engine, Obj) ?? throw new UsageException($"probe '{Text}': no object '{Obj}' at frame {engine.Time.Frame}");
                object target;
                // These two names are answered from the object itself, before the registry is
                // asked.
                if (Component == "Transform") target = o.Transform;
                else if (Component == "GameObject") target = o;
                else
                {
                    if (!engine.Registry.TryGet(Component, out var type)) throw new UsageException($"probe '{Text}': unknown component type '{Component}'");
                    target = o.GetComponent(type) ?? throw new UsageException($"probe '{Text}': '{o.Path}' has no {Component}");
                }
                return ProbeJson.Format(Walk(target, 0));
            }
        }
    }

    /// <summary>
    /// Only a null in the middle of the path throws; a null at its end is returned and printed as
    /// null. Path[i - 1] can't underflow: a start at 0 comes with a non-null target, and static
    /// probes start at 1.
    /// </summary>
    object? Walk(object? value, int from)
    {
        for (int i = from; i < Path.Length; i++)
        {
            if (value is null) throw new UsageException($"probe '{Text}': '{Path[i - 1]}' is null");
            // The member goes to its own variable: the message names the type that lacks it.
            if (!TryMember(value, Path[i], out var member)) throw new UsageException($"probe '{Text}': {value.GetType().Name} has no field '{Path[i]}'");
            value = member;
        }
        return value;
    }

    /// <summary>
    /// Tries the exact name first, then ignores case, fields before properties. So "x" finds the X
    /// of a Vector2, and a type with two names differing only in case still yields the one spelled
    /// exactly.
    /// </summary>
    static bool TryMember(object target, string name, out object? value)
    {
        if (MemberAccess.TryGet(target, name, out value)) return true;
        var t = target.GetType();
        foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (string.Equals(f.Name, name, StringComparison.OrdinalIgnoreCase)) { value = f.GetValue(target); return true; }
        foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            if (p.GetIndexParameters().Length == 0 && string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase)) { value = p.GetValue(target); return true; }
        return false;
    }
}

/// <summary>
/// Probe values as JSON. A non-finite number has no JSON form; it is written as the string "NaN",
/// "Infinity" or "-Infinity" so that every probe line stays parseable.
/// </summary>
public static class ProbeJson
{
    /// <summary>
    /// Floats have their own arm so that 0.1f prints as 0.1 and not as its widened double. Vectors
    /// recurse, so a NaN part becomes a string inside the array. Enums match no number arm and
    /// print as their names.
    /// </summary>
    public static string Format(object? v) => v switch
    {
        null => "null",
        bool b => b ? "true" : "false",
        float f => float.IsFinite(f) ? f.ToString("R", CultureInfo.InvariantCulture) : NonFinite(f),
        double d => double.IsFinite(d) ? d.ToString("R", CultureInfo.InvariantCulture) : NonFinite(d),
        int or long or short or byte or uint or ulong or ushort or sbyte => Convert.ToString(v, CultureInfo.InvariantCulture)!,
        string s => JsonSerializer.Serialize(s),
        Vector2 v2 => $"[{Format(v2.X)},{Format(v2.Y)}]",
        Vector3 v3 => $"[{Format(v3.X)},{Format(v3.Y)},{Format(v3.Z)}]",
        GameObject g => JsonSerializer.Serialize(g.IsDestroyed ? null : g.Path),
        Component c => JsonSerializer.Serialize(c.ToString()),
        _ => JsonSerializer.Serialize(v.ToString()),
    };

    /// <summary>
    /// Expects a non-finite value, so once NaN is ruled out the sign alone tells the two infinities
    /// apart.
    /// </summary>
    static string NonFinite(double d) => double.IsNaN(d) ? "\"NaN\"" : d > 0 ? "\"Infinity\"" : "\"-Infinity\"";
}
