using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Fivestone.Platform;
using Fivestone.Platform.Scenes;

namespace Fivestone.Tests.Shared;

/// <summary>
/// Where something outside a destroyed copy still points at one of its objects, transforms or components:
/// fields followed through lists, arrays, structs, closures and the platform's and game's own objects (not
/// into other objects or components, which are walked on their own; not into Aether). A holder of an
/// <see cref="ObjRef"/> or <see cref="CompRef{T}"/> is fine: it sees the copy gone.
/// </summary>
internal sealed class ReuseHolders
{
    readonly HashSet<object> _parts = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<object> _seen = new(ReferenceEqualityComparer.Instance);

    public ReuseHolders(GameObject root) => Add(root);

    /// <summary>The paths of what still holds a part of the copy.</summary>
    public readonly List<string> Found = new();

    void Add(GameObject o)
    {
        _parts.Add(o);
        _parts.Add(o.Transform);
        foreach (var c in o.Components) _parts.Add(c);
        foreach (var child in o.Transform.Children) Add(child.GameObject);
    }

    /// <summary>Every live component of the engine and its services, looked through.</summary>
    public ReuseHolders InEngine(Engine engine)
    {
        foreach (var c in engine.Components)
            if (!c.IsRemoved && !_parts.Contains(c)) Walk(c, $"{c.GameObject.Path}:{c.GetType().Name}", 0);
        Walk(engine.Sequences, "Sequences", 0);
        Walk(engine.Effects, "Effects", 0);
        Walk(engine.Physics, "Physics", 0);
        Walk(engine.Audio, "Audio", 0);
        Walk(engine.UI, "UI", 0);
        Walk(engine, "Engine", 0);
        return this;
    }

    public void Walk(object? o, string path, int depth)
    {
        if (o is null || depth > 8) return;
        var type = o.GetType();
        if (!type.IsValueType && !_seen.Add(o)) return;
        if (o is string || type.IsPrimitive || type.IsEnum || o is ObjRef || o is Type || o is MemberInfo) return;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(CompRef<>)) return;
        if (type.Namespace?.StartsWith("nkast", StringComparison.Ordinal) == true) return;
        // The physics layer's record of a removed body or collider knows that life has ended (it is left in the
        // moving list until the next step rebuilds it, and never read there before that).
        if (type.Namespace == "Fivestone.Platform.Physics" && type.GetField("Removed") is { FieldType: var ft } removed && ft == typeof(bool) && (bool)removed.GetValue(o)!) return;
        if (o is IEnumerable items && (type.IsArray || type.Namespace == "System.Collections.Generic"))
        {
            int i = 0;
            foreach (var item in items) Value(item, $"{path}[{i++}]", depth + 1);
            return;
        }
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.FieldType.IsPointer || f.FieldType.IsByRefLike) continue;
                Value(f.GetValue(o), $"{path}.{f.Name}", depth + 1);
            }
    }

    /// <summary>Platform holders that keep the life they saw beside what they hold, and skip it once that life is over.</summary>
    static readonly string[] LifeChecked =
    [
        "Engine._destroyLater", // a timed destruction asked for in an earlier life does nothing
        "Effects._held", "Effects._heldIndex", // a held pose of an earlier life is not drawn
    ];

    void Value(object? v, string path, int depth)
    {
        if (v is null) return;
        foreach (var safe in LifeChecked)
            if (path.StartsWith(safe, StringComparison.Ordinal) && (path.Length == safe.Length || path[safe.Length] is '[' or '.')) return;
        if (_parts.Contains(v)) { Found.Add(path); return; }
        if (v is GameObject or Transform or Component or Engine) return; // walked on their own
        if (v is Delegate d) { Value(d.Target, path + ".Target", depth + 1); return; }
        var type = v.GetType();
        bool ours = type.Namespace?.StartsWith("Fivestone", StringComparison.Ordinal) == true
            || type.IsDefined(typeof(CompilerGeneratedAttribute)) || type.IsValueType
            || type.IsArray || type.Namespace == "System.Collections.Generic" || type.Namespace == "System";
        if (ours) Walk(v, path, depth);
    }
}
