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

    /// <summary>
    /// Called on a kept copy handed out again (<see cref="World.KeepCopies"/>) once its fields are
    /// the original's again, references remapped as for a new copy: it must end as
    /// <see cref="OnCloned"/> would leave a new copy. Fields marked <see cref="OwnCopyAttribute"/>
    /// still hold the copy's own state, to be reset in place; by default this is
    /// <see cref="OnCloned"/>.
    /// </summary>
    protected internal virtual void OnReused(Component original) => OnCloned(original);

    internal Component ShallowCopy()
    {
        var c = (Component)MemberwiseClone();
        c._owner = null;
        if (c is Behaviour b) b.ResetLifecycle();
        return c;
    }
}

/// <summary>
/// A field a copy makes its own in <see cref="Component.OnCloned"/> (a list of states, an event):
/// a kept copy handed out again keeps it, and resets it in place in <see cref="Component.OnReused"/>,
/// instead of taking the original's.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
internal sealed class OwnCopyAttribute : Attribute;
