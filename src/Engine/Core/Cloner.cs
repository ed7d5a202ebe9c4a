using System.Collections.Concurrent;
using System.Reflection;

namespace Brunela.Engine;

/// <summary>
/// Copies an object hierarchy with its components. References that point inside the copied
/// hierarchy (to its objects, components or placements) are redirected to the copy; all other
/// references (materials, textures, clips, other scene objects) are shared.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject Clone(World world, SceneObject original)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Original, Component Copy)>();
        var root = CopyTree(world, original, null, map, pairs);
        foreach (var (_, copy) in pairs) Remap(copy, map);
        foreach (var (orig, copy) in pairs) copy.OnCloned(orig);
        foreach (var (_, copy) in pairs) world.OnComponentRegisteredForClone(copy);
        return root;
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
        foreach (var c in src.Components)
        {
            var copy = c.ShallowCopy();
            dst.AddComponentSilently(copy);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in src.Children) CopyTree(world, child, dst, map, pairs);
        return dst;
    }

    private static void Remap(Component copy, Dictionary<object, object> map)
    {
        foreach (var f in Fields(copy.GetType()))
        {
            var value = f.GetValue(copy);
            if (value != null && map.TryGetValue(value, out var replacement)) f.SetValue(copy, replacement);
        }
    }

    private static FieldInfo[] Fields(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var k = t; k != null && k != typeof(Component); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = f.FieldType;
                if (typeof(SceneObject).IsAssignableFrom(ft) || typeof(Component).IsAssignableFrom(ft) ||
                    typeof(Placement).IsAssignableFrom(ft) || ft == typeof(object) || ft.IsInterface)
                    list.Add(f);
            }
        }
        return list.ToArray();
    });
}
