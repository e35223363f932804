/*
 * Builds a graph of which namespaces use which from a compiled assembly, and searches such a graph
 * for a cycle. Of visits each type, Used_types gathers the types it refers to, and Body_types adds
 * those found by decoding the IL of its methods; the results are then reduced to edges between
 * namespaces. Find_cycle works on the finished graph alone, so it also accepts one written by
 * hand. Reflection only reads the code here, and no method of the examined assembly is invoked.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Depthbreaker.Game.Tests.Structure;

/// <summary>
/// Which namespaces of an assembly use which others, read from the compiled code: base types, interfaces,
/// fields, signatures, generic arguments and every type, method and field a method body names. A type
/// nested in another (closures and iterators too) counts as its outermost type's namespace.
/// </summary>
internal static class Namespace_graph
{
    /// <summary>
    /// Keyed by the signed 16-bit value that reflection gives each opcode; two-byte opcodes begin
    /// with 0xFE and so have negative keys.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodes_by_value = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    public static Dictionary<string, HashSet<string>> Of(Assembly assembly, string prefix)
    {
        var graph = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var type in assembly.GetTypes())
        {
            string? from = Namespace_of(type);
            if (from is null || !from.StartsWith(prefix, StringComparison.Ordinal)) continue;
            // The node is added before its edges are looked for, so a namespace that uses no other
            // still appears as a key.
            if (!graph.TryGetValue(from, out var edges)) graph[from] = edges = new HashSet<string>(StringComparer.Ordinal);
            foreach (var used in Used_types(type))
            {
                string? to = Namespace_of(used);
                // Drops uses within the same namespace, and types of other assemblies even when
                // their namespace starts with the prefix.
                if (to is not null && to != from && to.StartsWith(prefix, StringComparison.Ordinal) && used.Assembly == assembly) edges.Add(to);
            }
        }
        return graph;
    }

    private static string? Namespace_of(Type t)
    {
        while (t.DeclaringType is not null) t = t.DeclaringType;
        return t.Namespace;
    }

    /// <summary>
    /// DeclaredOnly leaves inherited members to the type that declares them, so a use is charged to
    /// the namespace that wrote it.
    /// </summary>
    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static IEnumerable<Type> Used_types(Type type)
    {
        var found = new HashSet<Type>();
        void Add(Type? t)
        {
            if (t is null) return;
            // Arrays, by-ref types and pointers are peeled down to their element, so Relic[][]
            // counts as Relic.
            if (t.HasElementType) { Add(t.GetElementType()); return; }
            if (t.IsGenericParameter) return;
            // Stopping at a type already seen also ends the recursion for types that name
            // themselves in their own generic arguments.
            if (!found.Add(t)) return;
            // A closed generic yields its arguments as well: a List of Relic adds both the list
            // type and Relic. An open definition has only its own parameters, which name no
            // namespace.
            if (t.IsGenericType && !t.IsGenericTypeDefinition) foreach (var a in t.GetGenericArguments()) Add(a);
        }

        Add(type.BaseType);
        foreach (var i in type.GetInterfaces()) Add(i);
        foreach (var f in type.GetFields(All)) Add(f.FieldType);
        foreach (var p in type.GetProperties(All)) Add(p.PropertyType);
        foreach (var e in type.GetEvents(All)) Add(e.EventHandlerType);
        var methods = type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All));
        foreach (var m in methods)
        {
            if (m is MethodInfo mi) Add(mi.ReturnType);
            foreach (var p in m.GetParameters()) Add(p.ParameterType);
            MethodBody? body;
            try { body = m.GetMethodBody(); }
            catch (Exception e) when (e is InvalidOperationException or NotSupportedException) { body = null; }
            // Abstract and extern methods have no IL; their signatures were already added above.
            if (body is null) continue;
            foreach (var v in body.LocalVariables) Add(v.LocalType);
            foreach (var t in Body_types(m, body)) Add(t);
        }
        return found;
    }

    // Walks the body's instructions and resolves every metadata token they carry.
    private static IEnumerable<Type> Body_types(MethodBase m, MethodBody body)
    {
        var il = body.GetILAsByteArray();
        if (il is null) yield break;
        var module = m.Module;
        // Tokens inside generic code can refer to the type's or method's own parameters, and
        // resolving those needs the matching arguments.
        Type[]? typeArgs = m.DeclaringType is { IsGenericType: true } dt ? dt.GetGenericArguments() : null;
        Type[]? methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
        int i = 0;
        while (i < il.Length)
        {
            // A first byte of 0xFE marks a two-byte opcode: FE 01 becomes (short)0xFE01, which is
            // the key of ceq in the table.
            short value = il[i] == 0xFE && i + 1 < il.Length ? (short)(0xFE00 | il[i + 1]) : il[i];
            // The length of an unknown opcode is unknown too, so the walk ends rather than read
            // operand bytes as instructions.
            if (!OpCodes_by_value.TryGetValue(value, out var op)) yield break;
            i += op.Size;
            // Operand length in bytes, needed to land on the next opcode. A switch holds a count
            // and then one 4-byte offset per target, so three targets take 4 + 4 * 3 = 16. The
            // default covers tokens, strings, long branches, 32-bit integers and floats.
            int operand = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                _ => 4,
            };
            if (op.OperandType is OperandType.InlineType or OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineTok)
            {
                int token = BitConverter.ToInt32(il, i);
                MemberInfo? member = null;
                // A token that cannot be resolved leaves member null, which matches no case below,
                // and the walk goes on.
                try { member = module.ResolveMember(token, typeArgs, methodArgs); }
                catch (ArgumentException) { }
                switch (member)
                {
                    case Type t: yield return t; break;
                    // A field access counts as a use of both the type that holds the field and the
                    // type of its value.
                    case FieldInfo f: if (f.DeclaringType is not null) yield return f.DeclaringType; yield return f.FieldType; break;
                    case MethodBase mb:
                        if (mb.DeclaringType is not null) yield return mb.DeclaringType;
                        if (mb is MethodInfo r) yield return r.ReturnType;
                        break;
                }
            }
            i += operand;
        }
    }

    /// <summary>One cycle of the graph as a path that ends where it starts, or null.</summary>
    public static List<string>? Find_cycle(IReadOnlyDictionary<string, HashSet<string>> graph)
    {
        // 0 or missing means not visited, 1 means on the current path and 2 means finished.
        var state = new Dictionary<string, int>(StringComparer.Ordinal);
        var path = new List<string>();
        List<string>? Visit(string n)
        {
            state[n] = 1;
            path.Add(n);
            // A namespace that is only a target, without a key of its own, counts as having no
            // edges. Edges are followed in ordinal order, so the same graph gives the same report
            // each time.
            if (graph.TryGetValue(n, out var edges))
                foreach (var e in edges.OrderBy(x => x, StringComparer.Ordinal))
                {
                    state.TryGetValue(e, out int s);
                    // An edge back to a node on the path closes a cycle. The nodes leading up to
                    // it are cut off: path X, A, B with an edge to A gives A, B, A.
                    if (s == 1) return path.Skip(path.IndexOf(e)).Append(e).ToList();
                    if (s == 0 && Visit(e) is { } c) return c;
                }
            path.RemoveAt(path.Count - 1);
            // All that can be reached from here was searched without finding a cycle, so later
            // visits may skip this node.
            state[n] = 2;
            return null;
        }
        foreach (var n in graph.Keys.OrderBy(x => x, StringComparer.Ordinal))
            if (!state.ContainsKey(n) && Visit(n) is { } cycle) return cycle;
        return null;
    }
}
