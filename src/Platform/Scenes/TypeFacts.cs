using System.Collections.Concurrent;
using System.Reflection;

namespace Fivestone.Platform.Scenes;

/// <summary>
/// What the engine needs to know about a component (or settings record) type, found once by reflection
/// and kept: which hooks it overrides, so frames skip the others, and which members data may set.
/// </summary>
internal sealed class TypeFacts
{
    static readonly ConcurrentDictionary<Type, TypeFacts> Cache = new();

    TypeFacts(Type t)
    {
        Create = Overrides(t, "OnCreate");
        Frame = Overrides(t, "OnFrame");
        Step = Overrides(t, "OnPhysicsStep");
        Members = new MemberTable(t);
    }

    public static TypeFacts Of(Type t) => Cache.GetOrAdd(t, static t => new TypeFacts(t));

    public bool Create { get; }
    public bool Frame { get; }
    public bool Step { get; }

    public MemberTable Members { get; }

    static bool Overrides(Type t, string name)
    {
        if (!typeof(Component).IsAssignableFrom(t)) return false;
        for (var k = t; k != null && k != typeof(Component); k = k.BaseType)
            foreach (var m in k.GetMethods(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly))
                if (m.Name == name && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        return false;
    }
}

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

/// <summary>The members of one type that data may set, by exact name.</summary>
internal sealed class MemberTable
{
    readonly Dictionary<string, Member> _byName = new(StringComparer.Ordinal);

    public MemberTable(Type t)
    {
        foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (!f.IsInitOnly) _byName[f.Name] = new Member(f);
        foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            if (p.CanWrite && p.SetMethod!.IsPublic && p.GetIndexParameters().Length == 0 && p.DeclaringType != typeof(Component))
                _byName.TryAdd(p.Name, new Member(p));
    }

    public Member? Find(string name) => _byName.TryGetValue(name, out var m) ? m : null;

    public string Suggest(string name)
    {
        foreach (var k in _byName.Keys)
            if (string.Equals(k, name, StringComparison.OrdinalIgnoreCase)) return $" (did you mean '{k}'?)";
        return "";
    }
}
