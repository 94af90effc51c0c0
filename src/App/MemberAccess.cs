using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Fivestone.Platform.Scenes;

namespace Fivestone.App;

/// <summary>Reads component members for probes and tools (public fields and properties by exact name).</summary>
public static class MemberAccess
{
    public static bool TryGet(object target, string name, out object? value)
    {
        value = null;
        var t = target.GetType();
        var f = t.GetField(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static);
        if (f != null) { value = f.GetValue(f.IsStatic ? null : target); return true; }
        var p = t.GetProperty(name, BindingFlags.Public | BindingFlags.Instance);
        if (p != null && p.CanRead && p.GetIndexParameters().Length == 0) { value = p.GetValue(target); return true; }
        return false;
    }

    public static string Format(object? v) => v switch
    {
        null => "null",
        bool b => b ? "true" : "false",
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        int or long or short or byte => Convert.ToString(v, CultureInfo.InvariantCulture)!,
        string s => JsonSerializer.Serialize(s),
        Vector2 v2 => $"[{Format(v2.X)},{Format(v2.Y)}]",
        Vector3 v3 => $"[{Format(v3.X)},{Format(v3.Y)},{Format(v3.Z)}]",
        GameObject g => JsonSerializer.Serialize(g.IsDestroyed ? null : g.Path),
        Component c => JsonSerializer.Serialize(c.ToString()),
        _ => JsonSerializer.Serialize(v.ToString()),
    };
}
