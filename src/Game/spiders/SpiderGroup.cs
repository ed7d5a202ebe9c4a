using Brunela.Engine;

namespace Brunela.Game.Spiders;

/// <summary>The root of a group of spiders: it goes once the last of them has gone.</summary>
public sealed class SpiderGroup : Behaviour
{
    protected override void EveryFrame()
    {
        if (Owner.Children.Count == 0) World.Remove(Owner);
    }
}
