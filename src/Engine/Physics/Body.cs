namespace Brunela.Engine.Physics;

/// <summary>Marks an object as a physics body. Bodies are moved by their placement; a kinematic
/// body still touches others but is not meant to be pushed.</summary>
public sealed class Body : Component
{
    public bool IsKinematic { get; set; }
}
