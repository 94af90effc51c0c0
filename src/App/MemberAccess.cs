using System.Reflection;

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
}
