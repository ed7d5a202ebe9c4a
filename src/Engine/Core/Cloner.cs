using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Brunela.Engine.Core;

/// <summary>
/// Copies an object hierarchy with its components. References that point inside the copied
/// hierarchy (to its objects, components or placements) are redirected to the copy, also inside
/// lists and arrays of them (a car's wheels), which the copy gets as its own; all other
/// references (materials, textures, clips, other scene objects) are shared.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    /// <summary>
    /// The map from originals to copies and the list of copied components, kept by each world and
    /// emptied after every clone, so that a spawn pays only for the copy itself and not for
    /// growing these two again (a spider has some thirty parts).
    /// </summary>
    internal sealed class Scratch
    {
        public readonly Dictionary<object, object> Map = new(64, ReferenceEqualityComparer.Instance);
        public readonly List<(Component Original, Component Copy)> Pairs = new(64);
        public bool InUse;
    }

    public static SceneObject Clone(World world, SceneObject original)
    {
        var scratch = world.Shared<Scratch>();
        // A clone started from inside another (a component copying something as it is cloned)
        // gets maps of its own.
        if (scratch.InUse) scratch = new Scratch();
        scratch.InUse = true;
        var map = scratch.Map;
        var pairs = scratch.Pairs;
        try
        {
            var root = CopyTree(world, original, null, map, pairs);
            for (int i = 0; i < pairs.Count; i++) Remap(pairs[i].Copy, map);
            for (int i = 0; i < pairs.Count; i++) pairs[i].Copy.OnCloned(pairs[i].Original);
            for (int i = 0; i < pairs.Count; i++) world.OnComponentRegisteredForClone(pairs[i].Copy);
            return root;
        }
        finally
        {
            // Emptied also after a failure: the scratch must not keep a half-made copy alive.
            map.Clear();
            pairs.Clear();
            scratch.InUse = false;
        }
    }

    private static SceneObject CopyTree(World world, SceneObject src, SceneObject? parent,
        Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var dst = new SceneObject(world, src.Name, false) { Tag = src.Tag };
        world.RegisterCloned(dst);
        dst.SetActiveSelfSilently(src.ActiveSelf);
        dst.Placement.LocalPosition = src.Placement.LocalPosition;
        dst.Placement.LocalRotation = src.Placement.LocalRotation;
        dst.Placement.LocalScale = src.Placement.LocalScale;
        parent?.AddChildForClone(dst);
        map[src] = dst;
        map[src.Placement] = dst.Placement;
        // Indexed loops: a foreach over the read-only views would box an enumerator per object.
        var components = src.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            var copy = c.ShallowCopy();
            dst.AddComponentSilently(copy);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        var children = src.Children;
        for (int i = 0; i < children.Count; i++) CopyTree(world, children[i], dst, map, pairs);
        return dst;
    }

    private static void Remap(Component copy, Dictionary<object, object> map)
    {
        foreach (var f in Fields(copy.GetType()))
        {
            var value = f.GetValue(copy);
            if (value == null) continue;
            if (map.TryGetValue(value, out var replacement)) f.SetValue(copy, replacement);
            else if (IsReferenceList(f.FieldType)) f.SetValue(copy, CopyList(value, map));
        }
    }

    /// <summary>A new list or array of the same type whose entries are remapped one by one.</summary>
    private static object CopyList(object value, Dictionary<object, object> map)
    {
        if (value is Array array)
        {
            var copy = (Array)array.Clone();
            for (int i = 0; i < copy.Length; i++)
            {
                var item = copy.GetValue(i);
                if (item != null && map.TryGetValue(item, out var r)) copy.SetValue(r, i);
            }
            return copy;
        }
        var list = (IList)value;
        var result = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
        for (int i = 0; i < list.Count; i++)
        {
            var item = list[i];
            result.Add(item != null && map.TryGetValue(item, out var r) ? r : item);
        }
        return result;
    }

    private static bool IsReference(Type t) =>
        typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || typeof(Placement).IsAssignableFrom(t);

    /// <summary>An array or a <see cref="List{T}"/> of objects, components or placements.</summary>
    private static bool IsReferenceList(Type t) =>
        (t.IsArray && t.GetArrayRank() == 1 && IsReference(t.GetElementType()!)) ||
        (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && IsReference(t.GetGenericArguments()[0]));

    private static FieldInfo[] Fields(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var k = t; k != null && k != typeof(Component); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = f.FieldType;
                if (IsReference(ft) || IsReferenceList(ft) || ft == typeof(object) || ft.IsInterface)
                    list.Add(f);
            }
        }
        return list.ToArray();
    });
}
