namespace Brunela.Engine.Physics;

/// <summary>What a behaviour learns of a contact: the other body.</summary>
public readonly struct Contact
{
    public Contact(SceneObject other, Collider otherCollider)
    {
        Other = other;
        OtherCollider = otherCollider;
    }

    public SceneObject Other { get; }
    public Collider OtherCollider { get; }
    public string OtherName => Other.Name;
    public string OtherTag => Other.Tag;
}
