using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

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
        public readonly List<(SceneObject Original, SceneObject Copy)> Objects = new(64);
        public bool InUse;
    }

    /// <param name="keep">Record the copy so that it can be kept when removed and handed out again (<see cref="Reuse"/>).</param>
    public static SceneObject Clone(World world, SceneObject original, bool keep = false)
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
            var root = CopyTree(world, original, null, map, pairs, scratch.Objects);
            for (int i = 0; i < pairs.Count; i++) Remap(pairs[i].Copy, map);
            for (int i = 0; i < pairs.Count; i++) pairs[i].Copy.OnCloned(pairs[i].Original);
            for (int i = 0; i < pairs.Count; i++) world.OnComponentRegisteredForClone(pairs[i].Copy);
            if (keep) root.Kept = new KeptCopy(original, scratch);
            return root;
        }
        finally
        {
            // Emptied also after a failure: the scratch must not keep a half-made copy alive.
            map.Clear();
            pairs.Clear();
            scratch.Objects.Clear();
            scratch.InUse = false;
        }
    }

    /// <summary>
    /// Hands out a kept copy again as a new copy of its original would be: every object's name,
    /// tag, active flag and placement, every component's fields (references into the original
    /// remapped to the copy's own, lists of them refilled in place), a new number for each object,
    /// then <see cref="Component.OnReused"/> and the world's registration, in the order a copy is
    /// made. Allocates nothing.
    /// </summary>
    public static SceneObject Reuse(World world, KeptCopy kept)
    {
        var objects = kept.Objects;
        // Parts removed on their own come back in their places.
        for (int i = 0; i < objects.Length; i++) objects[i].DetachChildrenForReuse();
        for (int i = 1; i < objects.Length; i++) objects[kept.Parents[i]].AddChildForClone(objects[i]);
        for (int i = 0; i < objects.Length; i++)
        {
            var src = kept.Originals[i];
            var dst = objects[i];
            dst.Renew(world);
            dst.Name = src.Name;
            dst.Tag = src.Tag;
            world.RegisterCloned(dst);
            dst.SetActiveSelfSilently(src.ActiveSelf);
            dst.Placement.LocalPosition = src.Placement.LocalPosition;
            dst.Placement.LocalRotation = src.Placement.LocalRotation;
            dst.Placement.LocalScale = src.Placement.LocalScale;
        }
        var originals = kept.OriginalComponents;
        var copies = kept.Components;
        for (int i = 0; i < copies.Length; i++)
        {
            Resetter(copies[i].GetType())(originals[i], copies[i], kept.Map);
            if (copies[i] is Behaviour b) b.ResetLifecycle();
        }
        for (int i = 0; i < copies.Length; i++) copies[i].OnReused(originals[i]);
        for (int i = 0; i < copies.Length; i++) world.OnComponentRegisteredForClone(copies[i]);
        return objects[0];
    }

    private static SceneObject CopyTree(World world, SceneObject src, SceneObject? parent,
        Dictionary<object, object> map, List<(Component, Component)> pairs, List<(SceneObject, SceneObject)> objects)
    {
        var dst = new SceneObject(world, src.Name, false) { Tag = src.Tag };
        world.RegisterCloned(dst);
        dst.SetActiveSelfSilently(src.ActiveSelf);
        dst.Placement.LocalPosition = src.Placement.LocalPosition;
        dst.Placement.LocalRotation = src.Placement.LocalRotation;
        dst.Placement.LocalScale = src.Placement.LocalScale;
        parent?.AddChildForClone(dst);
        objects.Add((src, dst));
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
        for (int i = 0; i < children.Count; i++) CopyTree(world, children[i], dst, map, pairs, objects);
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

    // ---- Resetting a kept copy's components ------------------------------------------------

    private static readonly ConcurrentDictionary<Type, Action<Component, Component, Dictionary<object, object>>> ResetterCache = new();

    /// <summary>
    /// Sets every field of a component of this type to the original's, as a member-wise copy
    /// and <see cref="Remap"/> make a new copy's: references into the original remapped, lists and
    /// arrays of them refilled with remapped entries (the copy's own list kept where it can be),
    /// fields marked <see cref="OwnCopyAttribute"/> left as they are. Compiled once per type, so
    /// a reset neither boxes nor allocates.
    /// </summary>
    private static Action<Component, Component, Dictionary<object, object>> Resetter(Type type) => ResetterCache.GetOrAdd(type, static t =>
    {
        var method = new DynamicMethod("Reset" + t.Name, null, [typeof(Component), typeof(Component), typeof(Dictionary<object, object>)], typeof(Cloner).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var remapOne = typeof(Cloner).GetMethod(nameof(RemapOne), BindingFlags.Static | BindingFlags.NonPublic)!;
        var refill = typeof(Cloner).GetMethod(nameof(Refill), BindingFlags.Static | BindingFlags.NonPublic)!;
        for (var k = t; k != null && k != typeof(Component); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(OwnCopyAttribute), false)) continue;
                var ft = f.FieldType;
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Castclass, t);
                if (IsReferenceList(ft))
                {
                    il.Emit(OpCodes.Dup);
                    il.Emit(OpCodes.Ldfld, f);
                    il.Emit(OpCodes.Ldarg_0);
                    il.Emit(OpCodes.Castclass, t);
                    il.Emit(OpCodes.Ldfld, f);
                    il.Emit(OpCodes.Ldarg_2);
                    il.Emit(OpCodes.Call, refill);
                    il.Emit(OpCodes.Castclass, ft);
                }
                else
                {
                    il.Emit(OpCodes.Ldarg_0);
                    il.Emit(OpCodes.Castclass, t);
                    il.Emit(OpCodes.Ldfld, f);
                    if (IsReference(ft) || ft == typeof(object) || ft.IsInterface)
                    {
                        il.Emit(OpCodes.Ldarg_2);
                        il.Emit(OpCodes.Call, remapOne);
                        il.Emit(OpCodes.Castclass, ft);
                    }
                }
                il.Emit(OpCodes.Stfld, f);
            }
        }
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<Component, Component, Dictionary<object, object>>>();
    });

    private static object? RemapOne(object? value, Dictionary<object, object> map) =>
        value != null && map.TryGetValue(value, out var replacement) ? replacement : value;

    /// <summary>The original's list with its entries remapped: written into the copy's own list or array when it has one of the same kind (and length), else a new one.</summary>
    private static object? Refill(object? current, object? original, Dictionary<object, object> map)
    {
        if (original == null) return null;
        if (current == null || current == original || current.GetType() != original.GetType()) return CopyList(original, map);
        if (original is Array from)
        {
            var to = (Array)current;
            if (to.Length != from.Length) return CopyList(original, map);
            for (int i = 0; i < from.Length; i++) to.SetValue(RemapOne(from.GetValue(i), map), i);
            return to;
        }
        var source = (IList)original;
        var list = (IList)current;
        list.Clear();
        for (int i = 0; i < source.Count; i++) list.Add(RemapOne(source[i], map));
        return list;
    }
}

/// <summary>
/// A copy made so that it can be kept (<see cref="World.KeepCopies"/>): its original, both
/// hierarchies' objects and components in the order the copy was made, and the map from the
/// original's objects, placements and components to the copy's.
/// </summary>
internal sealed class KeptCopy
{
    public readonly SceneObject Template;
    public readonly SceneObject[] Objects, Originals;
    public readonly Component[] Components, OriginalComponents;
    public readonly int[] Parents, ComponentCounts; // the index of each object's parent (-1 for the root)
    public readonly Dictionary<object, object> Map;
    private string? _nameOf, _cloneName;

    /// <summary>The template's name with "(Clone)", made again only when the template's name changes.</summary>
    public string CloneName()
    {
        if (!ReferenceEquals(_nameOf, Template.Name))
        {
            _nameOf = Template.Name;
            _cloneName = Template.Name + "(Clone)";
        }
        return _cloneName!;
    }

    public KeptCopy(SceneObject template, Cloner.Scratch made)
    {
        Template = template;
        int n = made.Objects.Count;
        Objects = new SceneObject[n];
        Originals = new SceneObject[n];
        Parents = new int[n];
        ComponentCounts = new int[n];
        for (int i = 0; i < n; i++)
        {
            (Originals[i], Objects[i]) = made.Objects[i];
            ComponentCounts[i] = Objects[i].Components.Count;
            Parents[i] = Objects[i].Parent is { } parent ? Array.IndexOf(Objects, parent, 0, i) : -1;
        }
        Components = new Component[made.Pairs.Count];
        OriginalComponents = new Component[made.Pairs.Count];
        for (int i = 0; i < made.Pairs.Count; i++) (OriginalComponents[i], Components[i]) = made.Pairs[i];
        Map = new Dictionary<object, object>(made.Map, ReferenceEqualityComparer.Instance);
    }

    /// <summary>
    /// Whether the copy can be kept: each object still has the components it was made with, and
    /// the parts still under it are the ones it was made with, in order; a part that left is gone
    /// (removed on its own: it comes back in its place when the copy is handed out again), and no
    /// part came from elsewhere.
    /// </summary>
    public bool Restorable()
    {
        if (Objects[0].Parent != null) return false;
        int component = 0;
        for (int i = 0; i < Objects.Length; i++)
        {
            var o = Objects[i];
            if (!o.IsDestroyed) return false;
            var comps = o.Components;
            if (comps.Count != ComponentCounts[i]) return false;
            for (int c = 0; c < comps.Count; c++)
                if (comps[c] != Components[component++]) return false;
            if (i > 0 && o.Parent != Objects[Parents[i]] && o.Parent != null) return false;
            // Its children now: the ones made under it that are still there, in the order made.
            var children = o.Children;
            int next = 0;
            for (int k = i + 1; k < Objects.Length; k++)
            {
                if (Parents[k] != i || Objects[k].Parent != o) continue;
                if (next >= children.Count || children[next] != Objects[k]) return false;
                next++;
            }
            if (next != children.Count) return false;
        }
        return true;
    }

    /// <summary>Whether <paramref name="o"/> is one of the copy's objects.</summary>
    public bool Holds(SceneObject o) => Array.IndexOf(Objects, o) >= 0;
}
