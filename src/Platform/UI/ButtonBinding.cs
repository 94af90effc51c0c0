using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Fivestone.Platform.UI;

/// <summary>Finds and calls the public component methods that buttons are wired to.</summary>
public static class ButtonBinding
{
    static readonly Type[] ArgTypes = [typeof(int), typeof(float), typeof(bool), typeof(string)];

    /// <summary>
    /// A public instance method with that name taking no argument, or one int, float, bool or string,
    /// declared by the type itself or by one of its own base types short of the engine's and the runtime's
    /// (data may call a game's handlers, never GetType, Destroy or anything else inherited from them).
    /// </summary>
    public static MethodInfo? FindMethod(Type type, string name, bool withArgument)
    {
        // Looked up on every click; reflection allocates its method lists, so each answer is kept.
        var key = (type, name, withArgument);
        lock (Found)
            if (Found.TryGetValue(key, out var known)) return known;
        var m = Search(type, name, withArgument);
        lock (Found) Found[key] = m;
        return m;
    }

    static readonly Dictionary<(Type, string, bool), MethodInfo?> Found = new();

    static MethodInfo? Search(Type type, string name, bool withArgument)
    {
        for (var k = type; k != null && (k == type || !IsFrameworkType(k)); k = k.BaseType)
        {
            foreach (var m in k.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethod || m.IsSpecialName) continue;
                // An override of an inherited method (ToString, a hook) is still the framework's method.
                if (m.GetBaseDefinition().DeclaringType is { } origin && origin != k && IsFrameworkType(origin)) continue;
                var ps = m.GetParameters();
                if (!withArgument && ps.Length == 0) return m;
                if (withArgument && ps.Length == 1 && Array.IndexOf(ArgTypes, ps[0].ParameterType) >= 0) return m;
            }
        }
        return null;
    }

    static bool IsFrameworkType(Type t) => t.Assembly == typeof(object).Assembly || t.Assembly == typeof(ButtonBinding).Assembly;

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
