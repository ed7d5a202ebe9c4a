using System.Numerics;

namespace Brunela.Engine.Core;

/// <summary>
/// A named thing in the world with a placement, a tag, an active flag and components. A child is
/// active only while all of its parents are.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    internal SceneObject(World world, string name, bool isTemplate)
    {
        World = world;
        Name = name;
        IsTemplate = isTemplate;
        Placement = new Placement(this);
        Id = world.NextObjectId();
    }

    public World World { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Placement Placement { get; }
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    internal List<Component> ComponentList => _components;

    /// <summary>Creation order within the world; used for stable query order.</summary>
    public long Id { get; private set; }

    /// <summary>Templates are never stepped or found; they are copied by <see cref="World.Spawn"/>.</summary>
    public bool IsTemplate { get; }

    /// <summary>True once removal has been requested (the object goes at the end of the frame).</summary>
    public bool IsRemoved { get; internal set; }

    /// <summary>Gone from the world: removal has been carried out.</summary>
    public bool IsDestroyed { get; internal set; }

    public bool KeptAlive { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o.Parent)
                if (!o._activeSelf) return false;
            return !IsTemplate && !IsDestroyed;
        }
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = active;
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) World.OnActivityChanged(this, nowActive);
    }

    public SceneObject? Child(int index) => index >= 0 && index < _children.Count ? _children[index] : null;

    /// <summary>Finds a descendant by name, depth first; "a/b" walks a path of child names.</summary>
    public SceneObject? FindChild(string nameOrPath)
    {
        int slash = nameOrPath.IndexOf('/');
        if (slash >= 0)
        {
            var first = FindDirectChild(nameOrPath.AsSpan(0, slash));
            return first?.FindChild(nameOrPath[(slash + 1)..]);
        }
        foreach (var c in _children)
        {
            if (c.Name == nameOrPath) return c;
            var deeper = c.FindChild(nameOrPath);
            if (deeper != null) return deeper;
        }
        return null;
    }

    private SceneObject? FindDirectChild(ReadOnlySpan<char> name)
    {
        foreach (var c in _children)
            if (name.SequenceEqual(c.Name)) return c;
        return null;
    }

    /// <summary>Re-parents the object. With <paramref name="keepWorld"/> its world placement is kept.</summary>
    public void SetParent(SceneObject? parent, bool keepWorld = false)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("an object cannot be its own ancestor");
        var pos = Placement.Position;
        var rot = Placement.Rotation;
        bool wasActive = ActiveInHierarchy;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        if (keepWorld)
        {
            Placement.Position = pos;
            Placement.Rotation = rot;
        }
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) World.OnActivityChanged(this, nowActive);
    }

    public T Add<T>() where T : Component, new() => Add(new T());

    public T Add<T>(T component) where T : Component
    {
        if (component.IsAttached) throw new InvalidOperationException("component is already attached");
        component.Attach(this);
        _components.Add(component);
        ComponentVersion++;
        World.OnComponentAdded(component);
        return component;
    }

    /// <summary>First component that is a <typeparamref name="T"/> (a class or an interface).</summary>
    public T? Get<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"\"{Name}\" has no {typeof(T).Name}");

    public void GetAll<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t) results.Add(t);
    }

    public T? GetInChildren<T>() where T : class
    {
        var own = Get<T>();
        if (own != null) return own;
        foreach (var c in _children)
        {
            var found = c.GetInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    public void GetAllInChildren<T>(List<T> results) where T : class
    {
        GetAll(results);
        foreach (var c in _children) c.GetAllInChildren(results);
    }

    internal void RemoveComponentEntry(Component c)
    {
        if (_components.Remove(c)) ComponentVersion++;
    }

    /// <summary>Goes up whenever a component is added or removed (the message receivers cached for this object go stale).</summary>
    internal int ComponentVersion { get; private set; }

    /// <summary>The receivers of messages sent to this object, by message and argument kind; made on first send.</summary>
    internal ReceiverCache? Receivers;

    /// <summary>On the root of a copy that can be kept when removed (<see cref="World.KeepCopies"/>).</summary>
    internal KeptCopy? Kept;

    /// <summary>A kept copy's object back in the world: a new number, no longer removed.</summary>
    internal void Renew(World world)
    {
        Id = world.NextObjectId();
        IsRemoved = false;
        IsDestroyed = false;
        KeptAlive = false;
    }
    internal void DetachChild(SceneObject child) => _children.Remove(child);

    /// <summary>A kept copy's part before its tree is put back as it was made.</summary>
    internal void DetachChildrenForReuse()
    {
        _children.Clear();
        Parent = null;
    }
    internal void DetachFromParent() { Parent?._children.Remove(this); Parent = null; }

    internal void AddChildForClone(SceneObject child)
    {
        child.Parent = this;
        _children.Add(child);
    }

    internal void SetActiveSelfSilently(bool active) => _activeSelf = active;
    internal void AddComponentSilently(Component c)
    {
        c.Attach(this);
        _components.Add(c);
        ComponentVersion++;
    }

    public Vector3 Position { get => Placement.Position; set => Placement.Position = value; }

    public override string ToString() => Name;
}
