using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Fivestone.Platform.UI;

/// <summary>Finds and calls the public component methods that buttons are wired to.</summary>
public static class ButtonBinding
{
    static readonly Type[] ArgTypes = [typeof(int), typeof(float), typeof(bool), typeof(string)];

    /// <summary>A public instance method with that name taking no argument, or one int, float, bool or string.</summary>
    public static MethodInfo? FindMethod(Type type, string name, bool withArgument)
    {
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name != name || m.IsGenericMethod) continue;
            var ps = m.GetParameters();
            if (!withArgument && ps.Length == 0) return m;
            if (withArgument && ps.Length == 1 && Array.IndexOf(ArgTypes, ps[0].ParameterType) >= 0) return m;
        }
        return null;
    }

    public static bool TryConvertArg(string text, Type t, out object? value)
    {
        value = null;
        if (t == typeof(string)) { value = text; return true; }
        if (t == typeof(int) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i)) { value = i; return true; }
        if (t == typeof(float) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f)) { value = f; return true; }
        if (t == typeof(bool) && bool.TryParse(text, out bool b)) { value = b; return true; }
        return false;
    }

    public static bool TryConvertArg(JsonElement? arg, Type t, out object? value)
    {
        value = null;
        if (arg is not { } a) return false;
        return a.ValueKind switch
        {
            JsonValueKind.String => TryConvertArg(a.GetString()!, t, out value),
            JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => TryConvertArg(a.GetRawText(), t, out value),
            _ => false,
        };
    }
}
