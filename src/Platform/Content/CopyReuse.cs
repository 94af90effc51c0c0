using System.Collections;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using Fivestone.Platform.Scenes;

namespace Fivestone.Platform.Content;

/// <summary>
/// Reuse of a template's destroyed copies. A copy destroyed in play (not by a scene unloading) is kept, per
/// engine, and the next spawn takes it up instead of making one: every object, transform and component is
/// set back to the state of a fresh copy from the recipe — every field, private ones included — and then
/// joins the engine exactly as a fresh copy would (the same attach, activation and creation hooks, in the
/// same order). Each object starts a new life (<see cref="GameObject.Incarnation"/>), so whatever still holds
/// it from the last one as an <see cref="ObjRef"/> finds it gone.
/// <para>
/// How each field goes back is decided once, from a fresh copy that never joins an engine: values, texts,
/// templates and nulls are copied; a reference into the copy points at the reused copy's own counterpart;
/// the copy's own lists are refilled in place and its own empty maps and sets emptied; its own arrays must
/// still hold what a fresh copy's do (they are never written back); a delegate bound to its own component is
/// kept. Anything else (a mutable thing two copies would share, an engine's material) and the template's
/// copies are not reused: <see cref="Refusal"/> says why.
/// </para>
/// </summary>
internal sealed class CopyReuse
{
    /// <summary>Copies kept per engine at most; more destroyed at once are left to the collector.</summary>
    internal const int MaxKept = 32;

    readonly GameObject[] _fresh;
    readonly Component[] _freshComponents;
    readonly int[] _parent, _children, _componentStart;
    readonly Type[] _types;
    readonly Dictionary<object, int> _place = new(ReferenceEqualityComparer.Instance);
    readonly Action<object, object, CopyReuse>[] _copy;
    readonly Check[][] _checks;
    readonly ConditionalWeakTable<Engine, Kept> _kept = new();
    readonly Lock _lock = new();

    // The copy being taken up: its objects, transforms and components at their fresh counterparts' places.
    readonly object[] _table;

    CopyReuse(GameObject fresh, out string? refusal)
    {
        var objects = new List<GameObject>();
        Flatten(fresh, objects);
        _fresh = objects.ToArray();
        int n = _fresh.Length;
        _parent = new int[n];
        _children = new int[n];
        _componentStart = new int[n + 1];
        var comps = new List<Component>();
        for (int i = 0; i < n; i++)
        {
            var o = _fresh[i];
            _parent[i] = o.Parent is { } p ? objects.IndexOf(p) : -1;
            _children[i] = o.Transform.Children.Count;
            _componentStart[i] = comps.Count;
            comps.AddRange(o.Components);
        }
        _componentStart[n] = comps.Count;
        _freshComponents = comps.ToArray();
        _types = comps.Select(c => c.GetType()).ToArray();
        for (int i = 0; i < n; i++) { _place[_fresh[i]] = i; _place[_fresh[i].Transform] = n + i; }
        for (int k = 0; k < _freshComponents.Length; k++) _place[_freshComponents[k]] = 2 * n + k;
        _table = new object[2 * n + _freshComponents.Length];
        _copy = new Action<object, object, CopyReuse>[_freshComponents.Length];
        _checks = new Check[_freshComponents.Length][];
        refusal = null;
        for (int k = 0; k < _freshComponents.Length && refusal is null; k++)
            refusal = Plan(_freshComponents[k], out _copy[k], out _checks[k]);
    }

    /// <summary>Why this template's copies are not reused; null when they are.</summary>
    public string? Refusal { get; private set; }

    /// <summary>The reuse of one template's copies, from a fresh copy never added to an engine (kept, and only read).</summary>
    public static CopyReuse Make(GameObject fresh)
    {
        var r = new CopyReuse(fresh, out var refusal);
        r.Refusal = refusal;
        return r;
    }

    static void Flatten(GameObject o, List<GameObject> into)
    {
        into.Add(o);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Flatten(children[i].GameObject, into);
    }

    /// <summary>Marks a fresh copy spawned into <paramref name="engine"/> as one to keep once destroyed.</summary>
    public void Adopt(GameObject root, Engine engine)
    {
        if (Refusal is not null) return;
        root.Pool = For(engine);
        lock (_lock)
        {
            int next = 0;
            // Its own lists and arrays, remembered: one swapped later for another (maybe shared) is never refilled.
            if (Gather(root, -1, ref next, destroyed: false) && next == _fresh.Length)
                for (int k = 0; k < _freshComponents.Length; k++)
                    foreach (var check in _checks[k])
                        if (check is OwnCollection own && own.Of(_table[2 * _fresh.Length + k]) is { } mine) _own.AddOrUpdate(mine, root);
            Array.Clear(_table);
        }
    }

    // Every list, array and map a copy was made with, and the root of that copy.
    readonly ConditionalWeakTable<object, GameObject> _own = new();

    Kept For(Engine engine)
    {
        if (_kept.TryGetValue(engine, out var k)) return k;
        k = new Kept(this);
        _kept.AddOrUpdate(engine, k);
        return k;
    }

    /// <summary>A kept copy made fresh again, not yet in the engine; null when none is kept.</summary>
    public GameObject? Take(Engine engine, Action<Engine, GameObject>? taking = null)
    {
        if (Refusal is not null || !_kept.TryGetValue(engine, out var kept)) return null;
        while (kept.Free.TryPop(out var root))
        {
            taking?.Invoke(engine, root);
            lock (_lock)
            {
                // A copy changed in a way the reset cannot undo (a child gone or added, a component added,
                // an array of its own swapped or written into) is left to the collector.
                bool whole = Gather(root);
                if (whole) Reset();
                Array.Clear(_table); // nothing of it kept here
                if (!whole) continue;
            }
            root.Pool = kept;
            return root;
        }
        return null;
    }

    /// <summary>Copies kept for <paramref name="engine"/> now (tests).</summary>
    public int KeptCount(Engine engine) => _kept.TryGetValue(engine, out var k) ? k.Free.Count : 0;

    sealed class Kept(CopyReuse owner) : ICopyPool
    {
        public readonly Stack<GameObject> Free = new(8);

        public void Return(GameObject root)
        {
            if (Free.Count < MaxKept && root.IsDestroyed && !Free.Contains(root)) Free.Push(root);
        }

        public override string ToString() => $"{Free.Count} kept of {owner._fresh[0].Name}";
    }

    /// <summary>Lays the destroyed copy out at its fresh counterparts' places; false when its shape differs.</summary>
    bool Gather(GameObject root)
    {
        int n = _fresh.Length, next = 0;
        if (!Gather(root, -1, ref next, destroyed: true) || next != n) return false;
        for (int k = 0; k < _freshComponents.Length; k++)
        {
            var checks = _checks[k];
            var c = _table[2 * n + k];
            for (int i = 0; i < checks.Length; i++)
                if (!checks[i].Holds(this, root, _freshComponents[k], c)) return false;
        }
        return true;
    }

    bool Gather(GameObject o, int parent, ref int next, bool destroyed)
    {
        int n = _fresh.Length;
        int i = next++;
        if (i >= n || o.IsDestroyed != destroyed || _parent[i] != parent) return false;
        if (parent >= 0 && !ReferenceEquals(o.Transform.Parent, ((GameObject)_table[parent]).Transform)) return false;
        var comps = o.Components;
        int start = _componentStart[i], count = _componentStart[i + 1] - start;
        if (comps.Count != count) return false;
        for (int k = 0; k < count; k++)
        {
            var c = comps[k];
            if (c.GetType() != _types[start + k] || c.Removed != destroyed) return false;
            _table[2 * n + start + k] = c;
        }
        _table[i] = o;
        _table[n + i] = o.Transform;
        var children = o.Transform.Children;
        if (children.Count != _children[i]) return false;
        for (int k = 0; k < children.Count; k++)
            if (!Gather(children[k].GameObject, i, ref next, destroyed)) return false;
        return true;
    }

    void Reset()
    {
        int n = _fresh.Length;
        for (int i = 0; i < n; i++)
        {
            var o = (GameObject)_table[i];
            o.ResetForReuse(_fresh[i]);
            o.Transform.ResetForReuse(_fresh[i].Transform, _parent[i] < 0 ? null : ((GameObject)_table[_parent[i]]).Transform);
        }
        for (int k = 0; k < _freshComponents.Length; k++)
        {
            var c = (Component)_table[2 * n + k];
            c.ResetForReuse(_freshComponents[k]);
            _copy[k](_freshComponents[k], c, this);
            if (c is IReusable r) r.OnReuse();
        }
    }

    /// <summary>The reused copy's counterpart of something of the fresh copy; anything else is itself.</summary>
    internal object? Map(object? v) => v is not null && _place.TryGetValue(v, out int k) ? _table[k] : v;

    internal static void RefillList<T>(List<T> fresh, List<T> into, CopyReuse reuse)
    {
        into.Clear();
        for (int i = 0; i < fresh.Count; i++) into.Add(reuse.Item(fresh[i]));
    }

    /// <summary>Whether an array of the copy's own still holds what the fresh copy's does (its counterparts for references).</summary>
    static bool SameItems<T>(object fresh, object mine, CopyReuse reuse)
    {
        T[] a = (T[])fresh, b = (T[])mine;
        if (a.Length != b.Length) return false;
        for (int i = 0; i < a.Length; i++)
            if (typeof(T).IsValueType ? !EqualityComparer<T>.Default.Equals(a[i], b[i]) : !ReferenceEquals(reuse.Map(a[i]), b[i])) return false;
        return true;
    }

    T Item<T>(T v) => typeof(T).IsValueType ? v : (T)Map(v)!;

    // ---- the plan: how each field of a component goes back, decided from the fresh copy ----------------

    /// <summary>A condition the destroyed copy must meet for the reset to be exact.</summary>
    abstract class Check
    {
        public abstract bool Holds(CopyReuse reuse, GameObject root, Component fresh, object reused);
    }

    /// <summary>A list, array or map the copy was made with (so its own), still there.</summary>
    sealed class OwnCollection(Func<object, object?> get) : Check
    {
        public object? Of(object component) => get(component);

        public override bool Holds(CopyReuse reuse, GameObject root, Component fresh, object reused) =>
            get(reused) is { } mine && reuse._own.TryGetValue(mine, out var owner) && ReferenceEquals(owner, root);
    }

    /// <summary>
    /// An array of the copy's own that still holds what a fresh copy's does. It is never written back: a drawing
    /// cache keyed by the array (a polygon's triangles) would not see new contents, where a fresh copy's new array
    /// is seen afresh.
    /// </summary>
    sealed class UnchangedArray(Func<object, object?> get, Func<object, object, CopyReuse, bool> same) : Check
    {
        public override bool Holds(CopyReuse reuse, GameObject root, Component fresh, object reused) =>
            get(reused) is { } mine && same(get(fresh)!, mine, reuse);
    }

    /// <summary>A delegate bound to its own component: still the same method, bound to the reused component.</summary>
    sealed class OwnDelegate(Func<object, object?> get, MethodInfo method) : Check
    {
        public override bool Holds(CopyReuse reuse, GameObject root, Component fresh, object reused) =>
            get(reused) is Delegate d && ReferenceEquals(d.Target, reused) && d.Method == method && d.GetInvocationList().Length == 1;
    }

    enum Op { Copy, Map, Refill, Clear }

    string? Plan(Component fresh, out Action<object, object, CopyReuse> copy, out Check[] checks)
    {
        copy = null!;
        checks = [];
        var type = fresh.GetType();
        var ops = new List<(FieldInfo Field, Op Op)>();
        var found = new List<Check>();
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(KeptOnReuseAttribute)))
                {
                    if (fresh is not IReusable) return $"{type.Name}.{f.Name} is kept on reuse but {type.Name} is not told of its reuse";
                    continue;
                }
                var v = f.GetValue(fresh);
                string where = $"{fresh.GameObject.Name}/{type.Name}.{f.Name}";
                if (f.FieldType.IsValueType)
                {
                    if (HasReferences(f.FieldType) && !ImmutableStruct(v))
                        return $"{where}: a {f.FieldType.Name} holding references";
                    ops.Add((f, Op.Copy));
                    continue;
                }
                if (v is null || Immutable(v)) { ops.Add((f, Op.Copy)); continue; }
                if (_place.ContainsKey(v)) { ops.Add((f, Op.Map)); continue; }
                if (v is Delegate d)
                {
                    if (d.Target is null) { ops.Add((f, Op.Copy)); continue; }
                    if (ReferenceEquals(d.Target, fresh) && d.GetInvocationList().Length == 1) { found.Add(new OwnDelegate(Getter(f), d.Method)); continue; }
                    return $"{where}: a delegate bound to {d.Target.GetType().Name}";
                }
                if (v is Array a)
                {
                    if (a.Length == 0) { ops.Add((f, Op.Copy)); continue; }
                    var element = a.GetType().GetElementType()!;
                    if (!f.FieldType.IsArray || a.Rank != 1 || !Items(a, element)) return $"{where}: an array of what a copy cannot remake";
                    var getter = Getter(f);
                    found.Add(new OwnCollection(getter));
                    found.Add(new UnchangedArray(getter, SameItemsMethod.MakeGenericMethod(element).CreateDelegate<Func<object, object, CopyReuse, bool>>()));
                    continue;
                }
                var ft = v.GetType();
                if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>) && f.FieldType == ft)
                {
                    if (!Items((IList)v, ft.GetGenericArguments()[0])) return $"{where}: a list of what a copy cannot remake";
                    ops.Add((f, Op.Refill));
                    found.Add(new OwnCollection(Getter(f)));
                    continue;
                }
                if (v is IEnumerable && ft.GetProperty("Count")?.GetValue(v) is 0 && ft.IsGenericType && f.FieldType == ft && ft.GetMethod("Clear", Type.EmptyTypes) != null
                    && ft.Namespace == "System.Collections.Generic")
                {
                    ops.Add((f, Op.Clear));
                    found.Add(new OwnCollection(Getter(f)));
                    continue;
                }
                return $"{where}: holds a {ft.Name}, which a reused copy cannot be given as a fresh one has it";
            }
        }
        copy = Compile(type, ops);
        checks = found.ToArray();
        return null;
    }

    bool Items(IList items, Type element)
    {
        if (element.IsValueType) return !HasReferences(element);
        foreach (var item in items)
            if (item is not null && !Immutable(item) && !_place.ContainsKey(item)) return false;
        return true;
    }

    static bool HasReferences(Type t)
    {
        if (!t.IsValueType) return true;
        if (t.IsPrimitive || t.IsEnum) return false;
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (HasReferences(f.FieldType)) return true;
        return false;
    }

    static bool Immutable(object v) => v is string or Type or Template || v.GetType().IsEnum || v.GetType().IsPrimitive;

    static bool ImmutableStruct(object? v)
    {
        if (v is null) return true;
        foreach (var f in v.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var x = f.GetValue(v);
            if (f.FieldType.IsValueType ? HasReferences(f.FieldType) && !ImmutableStruct(x) : x is not null && !Immutable(x)) return false;
        }
        return true;
    }

    static Func<object, object?> Getter(FieldInfo f)
    {
        var dm = new DynamicMethod("get_" + f.Name, typeof(object), [typeof(object)], typeof(CopyReuse).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, f.DeclaringType!);
        il.Emit(OpCodes.Ldfld, f);
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Func<object, object?>>();
    }

    static readonly MethodInfo MapMethod = typeof(CopyReuse).GetMethod(nameof(Map), BindingFlags.Instance | BindingFlags.NonPublic)!;
    static readonly MethodInfo RefillMethod = typeof(CopyReuse).GetMethod(nameof(RefillList), BindingFlags.Static | BindingFlags.NonPublic)!;
    static readonly MethodInfo SameItemsMethod = typeof(CopyReuse).GetMethod(nameof(SameItems), BindingFlags.Static | BindingFlags.NonPublic)!;

    /// <summary>One method per component of the template: (fresh, reused, reuse) → the reused one's fields as the fresh one's.</summary>
    static Action<object, object, CopyReuse> Compile(Type type, List<(FieldInfo Field, Op Op)> ops)
    {
        var dm = new DynamicMethod("reuse_" + type.Name, null, [typeof(object), typeof(object), typeof(CopyReuse)], typeof(CopyReuse).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        var fresh = il.DeclareLocal(type);
        var reused = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, fresh);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, reused);
        foreach (var (f, op) in ops)
        {
            switch (op)
            {
                case Op.Copy:
                    il.Emit(OpCodes.Ldloc, reused);
                    il.Emit(OpCodes.Ldloc, fresh);
                    il.Emit(OpCodes.Ldfld, f);
                    il.Emit(OpCodes.Stfld, f);
                    break;
                case Op.Map:
                    il.Emit(OpCodes.Ldloc, reused);
                    il.Emit(OpCodes.Ldarg_2);
                    il.Emit(OpCodes.Ldloc, fresh);
                    il.Emit(OpCodes.Ldfld, f);
                    il.Emit(OpCodes.Call, MapMethod);
                    il.Emit(OpCodes.Castclass, f.FieldType);
                    il.Emit(OpCodes.Stfld, f);
                    break;
                case Op.Refill:
                    var element = f.FieldType.GetGenericArguments()[0];
                    il.Emit(OpCodes.Ldloc, fresh);
                    il.Emit(OpCodes.Ldfld, f);
                    il.Emit(OpCodes.Ldloc, reused);
                    il.Emit(OpCodes.Ldfld, f);
                    il.Emit(OpCodes.Ldarg_2);
                    il.Emit(OpCodes.Call, RefillMethod.MakeGenericMethod(element));
                    break;
                case Op.Clear:
                    il.Emit(OpCodes.Ldloc, reused);
                    il.Emit(OpCodes.Ldfld, f);
                    il.Emit(OpCodes.Callvirt, f.FieldType.GetMethod("Clear", Type.EmptyTypes)!);
                    break;
            }
        }
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Action<object, object, CopyReuse>>();
    }
}
