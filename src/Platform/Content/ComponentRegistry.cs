using System.Reflection;
using Fivestone.Platform.Scenes;

namespace Fivestone.Platform.Content;

/// <summary>
/// The component types that scene data may name. Built from whole assemblies (the platform's and the
/// game's); a name that is not here is a content error, never a reflection look-up.
/// </summary>
public sealed class ComponentRegistry
{
    readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);

    public static ComponentRegistry ForPlatform()
    {
        var r = new ComponentRegistry();
        r.RegisterAssembly(typeof(Component).Assembly);
        return r;
    }

    public IReadOnlyCollection<string> Names => _types.Keys;

    public void RegisterAssembly(Assembly assembly)
    {
        foreach (var t in assembly.GetTypes())
            if (t.IsClass && !t.IsAbstract && t.IsPublic && typeof(Component).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null)
                Register(t);
    }

    public void Register(Type type)
    {
        if (_types.TryGetValue(type.Name, out var existing) && existing != type)
            throw new InvalidOperationException($"two component types are named '{type.Name}': {existing.FullName} and {type.FullName}");
        _types[type.Name] = type;
    }

    public bool TryGet(string name, out Type type) => _types.TryGetValue(name, out type!);

    readonly HashSet<string> _reused = new(StringComparer.Ordinal);

    /// <summary>
    /// Lets the destroyed spawned copies of a template be taken up again by later spawns. Only for a template
    /// whose copies nothing outside them holds on to past their destruction, except through an
    /// <see cref="ObjRef"/> or an engine's own holders.
    /// </summary>
    public void ReuseCopiesOf(string template) => _reused.Add(template);

    public bool ReusesCopiesOf(string template) => _reused.Contains(template);

    public IReadOnlyCollection<string> ReusedTemplates => _reused;
}
