/*
 * Guards the layering inside the platform assembly by building a directed graph of its namespaces
 * and failing on a forbidden edge or a cycle. Graph walks the types, Collect gathers what each one
 * refers to, Tokens decodes method bodies for references that signatures do not show, and Add
 * unwraps compound types into a shared set. The test prints the graph, checks that the reader saw
 * enough to be believed, and only then searches depth first.
 */
using System.Reflection;
using System.Reflection.Emit;
using Xunit.Abstractions;

namespace Fivestone.Platform.Tests.Architecture;

/// <summary>
/// Reads which Platform namespace uses which from the compiled assembly: every type's base, interfaces,
/// fields, signatures, locals, attributes and the members its method bodies touch (IL tokens), so a
/// reference through a fully qualified name or a parent namespace counts as much as a using.
/// </summary>
public class NamespaceGraphTests(ITestOutputHelper output)
{
    /// <summary>
    /// The trailing dot matters: the root namespace itself does not start with this text, so the
    /// prefix test drops it.
    /// </summary>
    const string Prefix = "Fivestone.Platform.";
    static readonly Assembly Platform = typeof(Engine).Assembly;

    /// <summary>
    /// Keys are the signed 16-bit opcode values, so two-byte opcodes have negative keys and Tokens
    /// must build its lookup value with the same cast.
    /// </summary>
    static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>namespace → the Platform namespaces it refers to (the root namespace, home of the Engine front, is left out).</summary>
    internal static Dictionary<string, HashSet<string>> Graph()
    {
        var graph = new Dictionary<string, HashSet<string>>();
        foreach (var t in Platform.GetTypes())
        {
            // GetTypes also returns nested types, and their Namespace is that of the enclosing
            // type, so their references count for the namespace they are written in.
            if (t.Namespace is not { } from || !from.StartsWith(Prefix, StringComparison.Ordinal)) continue;
            var uses = new HashSet<Type>();
            Collect(t, uses);
            // The entry is made even when no use is found, so a namespace that refers to nothing
            // is still a key. The Diagnostics check below indexes the graph and would throw
            // without it.
            if (!graph.TryGetValue(from, out var to)) graph[from] = to = new();
            // A namespace's use of itself is dropped, since the search would take it for a cycle
            // of length one.
            foreach (var u in uses)
                if (u.Namespace is { } ns && ns.StartsWith(Prefix, StringComparison.Ordinal) && ns != from && u.Assembly == Platform) to.Add(ns);
        }
        return graph;
    }

    static void Collect(Type t, HashSet<Type> uses)
    {
        // DeclaredOnly leaves inherited members to the type that declares them; otherwise a
        // derived class would be charged with its base class's references.
        const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        Add(t.BaseType, uses);
        foreach (var i in t.GetInterfaces()) Add(i, uses);
        foreach (var a in t.GetCustomAttributesData()) Add(a.AttributeType, uses);
        foreach (var f in t.GetFields(All)) Add(f.FieldType, uses);
        foreach (var p in t.GetProperties(All)) Add(p.PropertyType, uses);
        foreach (var e in t.GetEvents(All)) Add(e.EventHandlerType, uses);
        foreach (var m in t.GetMethods(All).Cast<MethodBase>().Concat(t.GetConstructors(All)))
        {
            if (m is MethodInfo mi) Add(mi.ReturnType, uses);
            foreach (var p in m.GetParameters()) Add(p.ParameterType, uses);
            var body = m.GetMethodBody();
            // Abstract and extern methods have no IL to read.
            if (body is null) continue;
            foreach (var l in body.LocalVariables) Add(l.LocalType, uses);
            foreach (var member in Tokens(m, body.GetILAsByteArray()!))
            {
                // Type, FieldInfo and MethodInfo all derive from MemberInfo, so the general case
                // has to stay last. It catches constructors, which are not MethodInfo and have no
                // return type.
                switch (member)
                {
                    case Type ty: Add(ty, uses); break;
                    case FieldInfo fi: Add(fi.DeclaringType, uses); Add(fi.FieldType, uses); break;
                    case MethodInfo me: Add(me.DeclaringType, uses); Add(me.ReturnType, uses); break;
                    case MemberInfo other: Add(other.DeclaringType, uses); break;
                }
            }
        }
    }

    /// <summary>
    /// The set doubles as the visited mark, so a type is unwrapped once. A List&lt;Engine[]&gt;
    /// adds itself, then Engine[] as its generic argument, then Engine as the element type of the
    /// array.
    /// </summary>
    static void Add(Type? t, HashSet<Type> uses)
    {
        if (t is null || !uses.Add(t)) return;
        if (t.HasElementType) Add(t.GetElementType(), uses);
        if (t.IsGenericType) foreach (var a in t.GetGenericArguments()) Add(a, uses);
    }

    /// <summary>
    /// Steps through the IL one instruction at a time. Each operand size must be exact, because a
    /// wrong step would read operand bytes as opcodes from there on.
    /// </summary>
    static IEnumerable<MemberInfo> Tokens(MethodBase m, byte[] il)
    {
        // Tokens inside generic code can refer to type parameters, which resolve only with the
        // generic arguments of the declaring type and method as context.
        var typeArgs = m.DeclaringType is { IsGenericType: true } dt ? dt.GetGenericArguments() : null;
        var methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
        for (int i = 0; i < il.Length;)
        {
            short value = il[i++];
            // 0xFE introduces a two-byte opcode: the bytes FE 01 become (short)0xFE01, the key of
            // ceq.
            if (value == 0xFE) value = (short)(0xFE00 | il[i++]);
            var op = OpCodesByValue[value];
            switch (op.OperandType)
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                case OperandType.InlineI8 or OperandType.InlineR: i += 8; break;
                // The operand is a 4-byte count followed by that many 4-byte targets, so a switch
                // with 3 targets skips 4 + 12 = 16 bytes.
                case OperandType.InlineSwitch: i += 4 + 4 * BitConverter.ToInt32(il, i); break;
                case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok or OperandType.InlineType:
                    MemberInfo? member = null;
                    try { member = m.Module.ResolveMember(BitConverter.ToInt32(il, i), typeArgs, methodArgs); }
                    catch (ArgumentException) { }
                    // The yield stands after the try because C# allows no yield return inside a
                    // try that has a catch. A token that did not resolve left member null and is
                    // passed over, but its 4 bytes are still skipped.
                    if (member != null) yield return member;
                    i += 4;
                    break;
                // The remaining operands, such as long branch targets, 32-bit numbers, strings and
                // signatures, all take 4 bytes.
                default: i += 4; break;
            }
        }
    }

    [Fact]
    public void The_namespaces_inside_the_platform_form_no_cycle()
    {
        var graph = Graph();
        foreach (var (from, to) in graph.OrderBy(kv => kv.Key))
            output.WriteLine($"{from[Prefix.Length..]} -> {string.Join(", ", to.Select(n => n[Prefix.Length..]).Order())}");
        // An empty or tiny graph would have no cycle either, so the reader has to prove itself
        // before its answer counts.
        Assert.True(graph.Count >= 10, "the reader found too few namespaces to be reading the assembly");
        Assert.Contains(Prefix + "Scenes", graph[Prefix + "Physics"]); // the reader sees ordinary references

        // The lower layers stay leaves: faults are reported by place, objects know no physics, and content
        // builds its components through the registry rather than by naming them.
        Assert.Empty(graph[Prefix + "Diagnostics"]);
        Assert.DoesNotContain(Prefix + "Physics", graph[Prefix + "Scenes"]);
        Assert.DoesNotContain(Prefix + "Physics", graph[Prefix + "Content"]);
        Assert.DoesNotContain(Prefix + "Rendering", graph[Prefix + "Content"]);

        // Depth-first search; a namespace met again while still on the path closes a cycle.
        var state = new Dictionary<string, int>();
        var path = new List<string>();
        List<string>? cycle = null;
        // State 1 marks a namespace on the current path, 2 one that is finished without a cycle,
        // and a missing entry reads as 0, not yet visited. Once a cycle is found every level
        // returns at once, so the first one is kept.
        void Visit(string n)
        {
            if (cycle != null) return;
            state[n] = 1;
            path.Add(n);
            foreach (var next in graph.GetValueOrDefault(n) ?? [])
            {
                // The lead-in is cut off: with the path A, B, C and an edge from C to B, the cycle
                // reads B, C, B.
                if (state.GetValueOrDefault(next) == 1) { cycle = [.. path.Skip(path.IndexOf(next)), next]; return; }
                if (state.GetValueOrDefault(next) == 0) Visit(next);
                if (cycle != null) return;
            }
            path.RemoveAt(path.Count - 1);
            state[n] = 2;
        }
        // One start need not reach every namespace, so the search begins again from each one still
        // unvisited.
        foreach (var n in graph.Keys.Order()) if (state.GetValueOrDefault(n) == 0) Visit(n);
        Assert.True(cycle is null, "namespace cycle: " + string.Join(" → ", cycle?.Select(n => n[Prefix.Length..]) ?? []));
    }
}
