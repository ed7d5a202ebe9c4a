using Brunela.Engine;

namespace Brunela.Game.Scenes;

/// <summary>The world's persistent root, once it has been added.</summary>
public sealed class PersistentObjects
{
    public SceneObject? Root;
}
