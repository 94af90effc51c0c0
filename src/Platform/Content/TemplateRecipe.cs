using System.Collections;
using System.Numerics;
using System.Text.Json;
using Fivestone.Platform.Scenes;

namespace Fivestone.Platform.Content;

/// <summary>
/// A template read once: the steps that building it from its file takes — objects made, named, placed,
/// parented; components made, switched and attached; fields set — in the same order, with every value
/// already read. A spawn repeats the steps and reads no JSON: building every copy from the file again, checks
/// and all, cost a fireball 19 KB, much of it the places a problem message would name, which a sound file never
/// needs. References inside the copy are kept as indices and point at the new copy's own objects;
/// lists, arrays and settings records are made anew for every copy; a value that belongs to an engine (a
/// shared physics material) is read again for the engine that spawns.
/// </summary>
internal sealed class TemplateRecipe
{
    readonly Step[] _steps;
    readonly int _objects, _components, _root;

    internal TemplateRecipe(Step[] steps, int objects, int components, int root)
    {
        _steps = steps;
        _objects = objects;
        _components = components;
        _root = root;
    }

    /// <summary>Whether some value of a copy is read again for the spawning engine (a shared material).</summary>
    internal bool HasEngineValues => _steps.Any(static s => s.Value is EngineValue || s.Value is ListValue { HasEngineValues: true } || s.Value is RecordValue { HasEngineValues: true });

    // The index tables of the copy being made, kept for the next copy (a copy made inside another, which no
    // shipped setter does, gets tables of its own).
    GameObject[]? _objectTable;
    Component[]? _componentTable;

    public GameObject Instantiate(Engine engine, ContentLibrary content)
    {
        var objects = Interlocked.Exchange(ref _objectTable, null) ?? new GameObject[_objects];
        var components = Interlocked.Exchange(ref _componentTable, null) ?? new Component[_components];
        try { return Make(new Copy(objects, components, engine, content)); }
        finally
        {
            // Cleared, so the recipe does not keep the last copy alive.
            Array.Clear(objects);
            Array.Clear(components);
            _objectTable = objects;
            _componentTable = components;
        }
    }

    GameObject Make(Copy copy)
    {
        foreach (var s in _steps)
        {
            switch (s.Kind)
            {
                case StepKind.NewObject: copy.Objects[s.Target] = new GameObject(s.Text!); break;
                case StepKind.Name: copy.Objects[s.Target].Name = s.Text!; break;
                case StepKind.Tag: copy.Objects[s.Target].Tag = s.Text!; break;
                case StepKind.Position: copy.Objects[s.Target].Transform.LocalPosition = s.Vector; break;
                case StepKind.Euler: copy.Objects[s.Target].Transform.LocalEulerAngles = s.Vector; break;
                case StepKind.Scale: copy.Objects[s.Target].Transform.LocalScale = s.Vector; break;
                case StepKind.Active: copy.Objects[s.Target].SetActive(s.Flag); break;
                case StepKind.Parent: copy.Objects[s.Target].Transform.SetParent(copy.Objects[s.Other].Transform, keepWorld: false); break;
                case StepKind.NewComponent: copy.Components[s.Target] = (Component)Activator.CreateInstance(s.Type!)!; break;
                case StepKind.Enabled: copy.Components[s.Target].Enabled = s.Flag; break;
                case StepKind.Attach: copy.Objects[s.Target].AddComponent(copy.Components[s.Other]); break;
                case StepKind.Assign: s.Member!.Set(copy.Components[s.Target], s.Value!.Make(copy)); break;
            }
        }
        return copy.Objects[_root];
    }

    internal enum StepKind : byte { NewObject, Name, Tag, Position, Euler, Scale, Active, Parent, NewComponent, Enabled, Attach, Assign }

    /// <summary>One step; <see cref="Target"/> and <see cref="Other"/> are indices of objects or components of the copy.</summary>
    internal readonly record struct Step(StepKind Kind, int Target, int Other = 0, string? Text = null, Vector3 Vector = default,
        bool Flag = false, Type? Type = null, Member? Member = null, ValueRecipe? Value = null);

    /// <summary>The copy being made: its objects and components by the indices the steps name.</summary>
    internal readonly record struct Copy(GameObject[] Objects, Component[] Components, Engine Engine, ContentLibrary Content);
}

/// <summary>How one field value of a copy is made.</summary>
internal abstract class ValueRecipe
{
    public abstract object? Make(in TemplateRecipe.Copy copy);
}

/// <summary>A value no copy can change (a number, a text, a vector, a template): shared by every copy.</summary>
internal sealed class SharedValue(object? value) : ValueRecipe
{
    public override object? Make(in TemplateRecipe.Copy copy) => value;
}

internal sealed class ObjectValue(int index) : ValueRecipe
{
    public override object? Make(in TemplateRecipe.Copy copy) => copy.Objects[index];
}

internal sealed class ComponentValue(int index) : ValueRecipe
{
    public override object? Make(in TemplateRecipe.Copy copy) => copy.Components[index];
}

/// <summary>A list grown item by item, as reading grows it, or an array of the items.</summary>
internal sealed class ListValue(Type field, Type element, ValueRecipe[] items) : ValueRecipe
{
    readonly Type _list = typeof(List<>).MakeGenericType(element);

    public bool HasEngineValues => items.Any(static i => i is EngineValue || i is ListValue { HasEngineValues: true } || i is RecordValue { HasEngineValues: true });

    public override object? Make(in TemplateRecipe.Copy copy)
    {
        if (field.IsArray)
        {
            var array = Array.CreateInstance(element, items.Length);
            for (int i = 0; i < items.Length; i++) array.SetValue(items[i].Make(copy), i);
            return array;
        }
        var list = (IList)Activator.CreateInstance(_list)!;
        foreach (var item in items) list.Add(item.Make(copy));
        return list;
    }
}

/// <summary>A settings record: made with its defaults, then the fields the data names, in the data's order.</summary>
internal sealed class RecordValue(Type type, (Member Member, ValueRecipe Value)[] fields) : ValueRecipe
{
    public bool HasEngineValues => fields.Any(static f => f.Value is EngineValue || f.Value is ListValue { HasEngineValues: true } || f.Value is RecordValue { HasEngineValues: true });

    public override object? Make(in TemplateRecipe.Copy copy)
    {
        var record = Activator.CreateInstance(type)!;
        foreach (var (member, value) in fields) member.Set(record, value.Make(copy));
        return record;
    }
}

/// <summary>A value that belongs to the spawning engine (a shared physics material): read from its data again.</summary>
internal sealed class EngineValue(JsonElement json, Type type, string file) : ValueRecipe
{
    public override object? Make(in TemplateRecipe.Copy copy)
    {
        var builder = new ObjectBuilder(copy.Content, copy.Engine, file, []);
        ValueReaders.TryRead(builder, json, type, "", out var value);
        builder.ThrowIfProblems();
        return value;
    }
}

/// <summary>
/// Writes a recipe down while a template is built from its file (the builders of the templates inside it
/// write into the same one). Only a build without problems gives a recipe: a broken template keeps being
/// read, and reported, at every spawn.
/// </summary>
internal sealed class RecipeRecorder
{
    readonly List<TemplateRecipe.Step> _steps = new();
    readonly Dictionary<GameObject, int> _objects = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Component, int> _components = new(ReferenceEqualityComparer.Instance);
    bool _unusable;

    public void NewObject(GameObject o)
    {
        int i = _objects.Count;
        _objects[o] = i;
        _steps.Add(new(TemplateRecipe.StepKind.NewObject, i, Text: o.Name));
    }

    public void Name(GameObject o, string name) => Add(TemplateRecipe.StepKind.Name, o, text: name);
    public void Tag(GameObject o, string tag) => Add(TemplateRecipe.StepKind.Tag, o, text: tag);
    public void Position(GameObject o, Vector3 v) => Add(TemplateRecipe.StepKind.Position, o, vector: v);
    public void Euler(GameObject o, Vector3 v) => Add(TemplateRecipe.StepKind.Euler, o, vector: v);
    public void Scale(GameObject o, Vector3 v) => Add(TemplateRecipe.StepKind.Scale, o, vector: v);
    public void Active(GameObject o, bool on) => Add(TemplateRecipe.StepKind.Active, o, flag: on);

    public void Parent(GameObject child, GameObject parent)
    {
        if (!_objects.TryGetValue(parent, out int p)) { _unusable = true; return; }
        Add(TemplateRecipe.StepKind.Parent, child, other: p);
    }

    public void NewComponent(Component c)
    {
        int k = _components.Count;
        _components[c] = k;
        _steps.Add(new(TemplateRecipe.StepKind.NewComponent, k, Type: c.GetType()));
    }

    public void Enabled(Component c, bool on)
    {
        if (!_components.TryGetValue(c, out int k)) { _unusable = true; return; }
        _steps.Add(new(TemplateRecipe.StepKind.Enabled, k, Flag: on));
    }

    public void Attach(GameObject o, Component c)
    {
        if (!_components.TryGetValue(c, out int k)) { _unusable = true; return; }
        Add(TemplateRecipe.StepKind.Attach, o, other: k);
    }

    /// <summary>A field set from <paramref name="json"/>, which reading turned into <paramref name="value"/>.</summary>
    public void Assign(object target, Member member, JsonElement json, object? value, string file)
    {
        if (target is not Component c || !_components.TryGetValue(c, out int k)) { _unusable = true; return; }
        var recipe = Compile(json, member.Type, value, file);
        if (recipe is null) { _unusable = true; return; }
        _steps.Add(new(TemplateRecipe.StepKind.Assign, k, Member: member, Value: recipe));
    }

    public TemplateRecipe? Finish(GameObject root) =>
        _unusable || !_objects.TryGetValue(root, out int r) ? null : new TemplateRecipe(_steps.ToArray(), _objects.Count, _components.Count, r);

    void Add(TemplateRecipe.StepKind kind, GameObject o, int other = 0, string? text = null, Vector3 vector = default, bool flag = false)
    {
        if (!_objects.TryGetValue(o, out int i)) { _unusable = true; return; }
        _steps.Add(new(kind, i, other, text, vector, flag));
    }

    /// <summary>
    /// How to make the value again, following the readers' own order (exact types, then nullable, enum,
    /// component reference, list, record). Null when it cannot be told: then no recipe is kept.
    /// </summary>
    ValueRecipe? Compile(JsonElement json, Type type, object? value, string file)
    {
        if (value is null) return new SharedValue(null);
        if (ValueReaders.HasExactReader(type))
        {
            if (type == typeof(GameObject)) return _objects.TryGetValue((GameObject)value, out int o) ? new ObjectValue(o) : null;
            // Values and immutable things are shared; any other reference type an upper layer reads belongs to an engine.
            if (type.IsValueType || value is string or Template) return new SharedValue(value);
            return new EngineValue(json.Clone(), type, file);
        }
        if (Nullable.GetUnderlyingType(type) is { } inner) return Compile(json, inner, value, file);
        if (type.IsEnum) return new SharedValue(value);
        if (typeof(Component).IsAssignableFrom(type))
            return value is Component c && _components.TryGetValue(c, out int k) ? new ComponentValue(k) : null;
        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            var read = (IList)value;
            if (json.ValueKind != JsonValueKind.Array || json.GetArrayLength() != read.Count) return null;
            var items = new ValueRecipe[read.Count];
            int i = 0;
            foreach (var e in json.EnumerateArray())
            {
                if (Compile(e, element, read[i], file) is not { } item) return null;
                items[i++] = item;
            }
            return new ListValue(type, element, items);
        }
        if (ValueReaders.IsRecord(type) && json.ValueKind == JsonValueKind.Object)
        {
            var members = TypeFacts.Of(type).Members;
            var fields = new List<(Member, ValueRecipe)>();
            foreach (var p in json.EnumerateObject())
            {
                if (p.Name == "comment") continue;
                if (members.Find(p.Name) is not { } m || Compile(p.Value, m.Type, m.Get(value), file) is not { } v) return null;
                fields.Add((m, v));
            }
            return new RecordValue(type, fields.ToArray());
        }
        return null;
    }
}
