using Brunela.Engine;

namespace Brunela.Game.Spiders;

/// <summary>Removes its object <see cref="vida"/> seconds of game time after it starts.</summary>
public sealed class autodestruye : Behaviour
{
    public float vida = 1f;

    protected override void BeforeFirstFrame() => World.Remove(Owner, vida);
}
