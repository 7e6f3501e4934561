using System.Reflection;
using System.Reflection.Emit;
using Rivulet.Game.Core;

namespace Rivulet.Game.Tests.House;

/// <summary>
/// The folders of the game (one namespace each) as the compiled code uses them. A use that closes a
/// cycle between folders fails, except the ones still to do (docs/architecture.md): the play folders
/// still reach into each other both ways, and the water folder into the level folder.
/// </summary>
public class FolderCycleTests
{
    private static readonly Dictionary<string, string[]> StillToDo = new()
    {
        ["Blocks"] = ["Content", "Levels", "UI", "Water"],
        ["Content"] = ["Blocks", "Levels", "UI", "Water"],
        ["Levels"] = ["Blocks", "Content", "UI", "Water"],
        ["UI"] = ["Blocks", "Content", "Levels", "Water"],
        ["Water"] = ["Levels"],
    };

    [Fact]
    public void No_folder_use_closes_a_cycle_but_the_known_ones()
    {
        var graph = FolderGraph.Of(typeof(Block).Assembly);
        // A scanner that finds nothing would pass everything below.
        Assert.Contains("Core", graph["Levels"].Keys);

        var cycles = new List<string>();
        foreach (var (from, uses) in graph)
            foreach (var to in uses.Keys)
            {
                if (StillToDo.TryGetValue(from, out var known) && known.Contains(to)) continue;
                var back = FolderGraph.Path(graph, to, from);
                if (back == null) continue;
                var hops = new[] { from }.Concat(back).ToList();
                cycles.Add(string.Join(", ", hops.Zip(hops.Skip(1), (a, b) => $"{a} -> {b} ({graph[a][b]})")));
            }
        Assert.True(cycles.Count == 0, "folder cycles:\n" + string.Join("\n", cycles));
    }
}

/// <summary>
/// Folder A uses folder B when a type of A names a type of B in a base type, a field, a signature,
/// a local or a method body (calls, fields, tokens, generic arguments). Constants are inlined by
/// the compiler and so not seen.
/// </summary>
internal static class FolderGraph
{
    private const string Root = "Rivulet.Game.";

    /// <summary>For each folder, the folders it uses and one example of the use.</summary>
    public static Dictionary<string, Dictionary<string, string>> Of(Assembly assembly)
    {
        var graph = new Dictionary<string, Dictionary<string, string>>();
        foreach (var type in assembly.GetTypes())
        {
            var from = FolderOf(type);
            if (from == null) continue;
            var uses = graph.TryGetValue(from, out var u) ? u : graph[from] = new();
            foreach (var used in Used(type))
            {
                var to = FolderOf(used);
                if (to != null && to != from) uses.TryAdd(to, $"{Outermost(type).Name} uses {Outermost(used).Name}");
            }
        }
        return graph;
    }

    /// <summary>The folders from <paramref name="from"/> to <paramref name="to"/> along uses, or null.</summary>
    public static List<string>? Path(Dictionary<string, Dictionary<string, string>> graph, string from, string to)
    {
        var cameFrom = new Dictionary<string, string> { [from] = from };
        var queue = new Queue<string>([from]);
        while (queue.Count > 0)
        {
            var at = queue.Dequeue();
            if (at == to)
            {
                var path = new List<string> { at };
                while (path[0] != from) path.Insert(0, cameFrom[path[0]]);
                return path;
            }
            foreach (var next in graph[at].Keys)
                if (cameFrom.TryAdd(next, at)) queue.Enqueue(next);
        }
        return null;
    }

    private static Type Outermost(Type t)
    {
        while (t.DeclaringType != null) t = t.DeclaringType;
        return t;
    }

    private static string? FolderOf(Type t)
    {
        if (t.IsGenericParameter || t.Assembly != typeof(Block).Assembly) return null;
        var ns = Outermost(t).Namespace;
        return ns != null && ns.StartsWith(Root, StringComparison.Ordinal) ? ns[Root.Length..].Split('.')[0] : null;
    }

    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic
                                          | BindingFlags.Instance | BindingFlags.Static;

    private static IEnumerable<Type> Used(Type type)
    {
        var found = new List<Type>();
        if (type.BaseType != null) found.Add(type.BaseType);
        found.AddRange(type.GetInterfaces());
        foreach (var f in type.GetFields(Declared)) found.Add(f.FieldType);
        var typeArgs = type.IsGenericType ? type.GetGenericArguments() : null;
        foreach (var m in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            if (m is MethodInfo mi) found.Add(mi.ReturnType);
            found.AddRange(m.GetParameters().Select(p => p.ParameterType));
            var body = m.GetMethodBody();
            if (body == null) continue;
            found.AddRange(body.LocalVariables.Select(l => l.LocalType));
            var methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
            foreach (var token in Tokens(body.GetILAsByteArray() ?? []))
                found.AddRange(Resolve(type.Module, token, typeArgs, methodArgs));
        }
        return found.SelectMany(Expand);
    }

    private static IEnumerable<Type> Resolve(Module module, int token, Type[]? typeArgs, Type[]? methodArgs)
    {
        switch (module.ResolveMember(token, typeArgs, methodArgs))
        {
            case Type t:
                yield return t;
                break;
            case FieldInfo f:
                yield return f.DeclaringType!;
                yield return f.FieldType;
                break;
            case MethodBase m:
                yield return m.DeclaringType!;
                if (m.IsGenericMethod)
                    foreach (var a in m.GetGenericArguments()) yield return a;
                break;
        }
    }

    /// <summary>A type with the types it is made of: element types and generic arguments.</summary>
    private static IEnumerable<Type> Expand(Type t)
    {
        if (t.HasElementType)
        {
            foreach (var e in Expand(t.GetElementType()!)) yield return e;
            yield break;
        }
        yield return t.IsGenericType ? t.GetGenericTypeDefinition() : t;
        if (t.IsGenericType)
            foreach (var a in t.GetGenericArguments())
                foreach (var e in Expand(a)) yield return e;
    }

    private static readonly Dictionary<short, OpCode> Codes = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(c => c.Value);

    /// <summary>The metadata tokens a method body names (members, types, ldtoken).</summary>
    private static IEnumerable<int> Tokens(byte[] il)
    {
        for (int at = 0; at < il.Length;)
        {
            short value = il[at] == 0xFE ? (short)(0xFE00 | il[at + 1]) : il[at];
            at += il[at] == 0xFE ? 2 : 1;
            var code = Codes[value];
            switch (code.OperandType)
            {
                case OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineType or OperandType.InlineTok:
                    yield return BitConverter.ToInt32(il, at);
                    at += 4;
                    break;
                case OperandType.InlineSwitch:
                    at += 4 + 4 * BitConverter.ToInt32(il, at);
                    break;
                case OperandType.InlineI8 or OperandType.InlineR:
                    at += 8;
                    break;
                case OperandType.InlineBrTarget or OperandType.InlineI or OperandType.InlineSig
                    or OperandType.InlineString or OperandType.ShortInlineR:
                    at += 4;
                    break;
                case OperandType.InlineVar:
                    at += 2;
                    break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar:
                    at += 1;
                    break;
            }
        }
    }
}
