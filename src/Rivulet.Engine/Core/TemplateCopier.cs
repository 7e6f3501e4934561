using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Rivulet.Engine;

/// <summary>Deep copy of a node tree with its components, remapping references into the copy.</summary>
internal static class TemplateCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();
    private static readonly ConcurrentDictionary<Type, Func<Component>> s_makers = new();
    private static readonly ConcurrentDictionary<Type, Action<Component, Component, CopyMaps>> s_copiers = new();

    /// <summary>The node and component maps of one copy, for remapping references.</summary>
    internal sealed class CopyMaps(Dictionary<SceneNode, SceneNode> nodes, Dictionary<Component, Component> components)
    {
        public object? Remap(object? value, object? fresh) => TemplateCopier.Remap(value, fresh, nodes, components);
    }

    public static SceneNode Copy(World world, SceneNode original, SceneNode? parent)
    {
        var nodeMap = new Dictionary<SceneNode, SceneNode>();
        var compMap = new Dictionary<Component, Component>();
        var pairs = new List<(Component From, Component To)>();

        var root = CopyNodes(world, original, nodeMap, compMap, pairs);
        var maps = new CopyMaps(nodeMap, compMap);
        foreach (var (from, to) in pairs) s_copiers.GetOrAdd(from.GetType(), BuildCopier)(from, to, maps);

        if (parent != null)
        {
            if (parent.IsTemplate) throw new InvalidOperationException("cannot copy into a template");
            parent.AddChildInternal(root);
        }
        else world.AddRoot(root);
        // Local transform is kept relative to the new parent, the way a fresh copy is placed.
        root.RefreshActivity();

        // Creation for every component of the copy, then activation, depth first.
        foreach (var (_, to) in pairs)
        {
            if (to.Node.DestroyPending) continue;
            world.RegisterComponent(to, runCreation: false);
        }
        foreach (var (_, to) in pairs)
        {
            if (to.IsDestroyed || to.Node.DestroyPending) continue;
            world.RunCreation(to, activate: false);
        }
        foreach (var (_, to) in pairs)
        {
            if (to.IsDestroyed || to.Node.DestroyPending) continue;
            to.RefreshEnabledState();
        }
        return root;
    }

    private static SceneNode CopyNodes(World world, SceneNode src, Dictionary<SceneNode, SceneNode> nodeMap,
        Dictionary<Component, Component> compMap, List<(Component, Component)> pairs)
    {
        var dst = new SceneNode(world, src.Name, isTemplate: false)
        {
            Tag = src.Tag,
            Layer = src.Layer,
        };
        dst.LocalPosition = src.LocalPosition;
        dst.LocalRotation = src.LocalRotation;
        dst.LocalScale = src.LocalScale;
        if (!src.ActiveSelf) dst.SetActiveSilently(false);
        nodeMap[src] = dst;
        foreach (var c in src.Components)
        {
            if (c.IsDestroyed) continue;
            var copy = s_makers.GetOrAdd(c.GetType(), static t => Expression.Lambda<Func<Component>>(Expression.Convert(Expression.New(t), typeof(Component))).Compile())();
            copy.Node = dst;
            copy.Enabled = c.Enabled;
            dst.AddComponentSilently(copy);
            compMap[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in src.Children)
        {
            if (!child.IsAlive) continue;
            var childCopy = CopyNodes(world, child, nodeMap, compMap, pairs);
            dst.AddChildInternal(childCopy);
        }
        return dst;
    }

    /// <summary>
    /// A compiled field-by-field copy for one component type: plain values are assigned directly,
    /// references go through the remapping. Copies happen on every level load, so reflection per
    /// field would show up in the load time.
    /// </summary>
    private static Action<Component, Component, CopyMaps> BuildCopier(Type type)
    {
        var from = Expression.Parameter(typeof(Component), "from");
        var to = Expression.Parameter(typeof(Component), "to");
        var maps = Expression.Parameter(typeof(CopyMaps), "maps");
        var src = Expression.Variable(type, "src");
        var dst = Expression.Variable(type, "dst");
        var body = new List<Expression>
        {
            Expression.Assign(src, Expression.Convert(from, type)),
            Expression.Assign(dst, Expression.Convert(to, type)),
        };
        var remap = typeof(CopyMaps).GetMethod(nameof(CopyMaps.Remap))!;
        var setValue = typeof(FieldInfo).GetMethod(nameof(FieldInfo.SetValue), new[] { typeof(object), typeof(object) })!;
        foreach (var f in FieldsOf(type))
        {
            var read = Expression.Field(src, f);
            bool plain = f.FieldType.IsValueType || f.FieldType == typeof(string) || typeof(Asset).IsAssignableFrom(f.FieldType);
            Expression value = plain ? read : Expression.Convert(Expression.Call(maps, remap, Expression.Convert(read, typeof(object)), Expression.Convert(Expression.Field(dst, f), typeof(object))), f.FieldType);
            if (f.IsInitOnly)
                body.Add(Expression.Call(Expression.Constant(f), setValue, Expression.Convert(dst, typeof(object)), Expression.Convert(value, typeof(object))));
            else
                body.Add(Expression.Assign(Expression.Field(dst, f), value));
        }
        return Expression.Lambda<Action<Component, Component, CopyMaps>>(Expression.Block(new[] { src, dst }, body), from, to, maps).Compile();
    }

    /// <summary>The copy's value of a field: <paramref name="fresh"/> is what the copy's own constructor
    /// left in it, reused for a list of the same type so that no list type has to be made by reflection
    /// (a natively compiled build cannot make every generic instantiation on demand).</summary>
    private static object? Remap(object? value, object? fresh, Dictionary<SceneNode, SceneNode> nodeMap, Dictionary<Component, Component> compMap)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case SceneNode n: return nodeMap.TryGetValue(n, out var nn) ? nn : n;
            case Component c: return compMap.TryGetValue(c, out var cc) ? cc : c;
            case Asset: return value;
            case Delegate: return null; // listeners belong to the original's wiring
            case Array arr:
            {
                var et = arr.GetType().GetElementType()!;
                if (et.IsValueType || et == typeof(string)) return arr.Clone();
                // A clone has the right element type without making the array type by reflection.
                var copy = (Array)arr.Clone();
                for (int i = 0; i < arr.Length; i++) copy.SetValue(Remap(arr.GetValue(i), null, nodeMap, compMap), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                IList copy;
                if (fresh is IList own && own.GetType() == value.GetType() && !ReferenceEquals(own, value)) { own.Clear(); copy = own; }
                else copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(Remap(item, null, nodeMap, compMap));
                return copy;
            }
            default: return value;
        }
    }

    private static FieldInfo[] FieldsOf(Type type) => s_fields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var cur = t; cur != null && cur != typeof(Component); cur = cur.BaseType)
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                list.Add(f);
        return list.ToArray();
    });
}
