namespace Brunela.Engine.Core;

/// <summary>Anything attached to a scene object: behaviours, shapes, colliders, lights, UI elements.</summary>
public abstract class Component
{
    private SceneObject? _owner;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Owner => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    public World World => Owner.World;
    public Placement Placement => Owner.Placement;
    public bool IsAttached => _owner != null;

    internal void Attach(SceneObject owner) => _owner = owner;

    /// <summary>First component of type <typeparamref name="T"/> on the same object.</summary>
    public T? Get<T>() where T : class => Owner.Get<T>();

    /// <summary>
    /// Called on the copy right after a template is spawned: the copy starts as a member-wise copy
    /// of the original; components that own mutable inner state (lists, per-clip states) make it
    /// their own here. References to objects inside the template have already been remapped.
    /// </summary>
    protected internal virtual void OnCloned(Component original) { }

    internal Component ShallowCopy()
    {
        var c = (Component)MemberwiseClone();
        c._owner = null;
        if (c is Behaviour b) b.ResetLifecycle();
        return c;
    }
}
