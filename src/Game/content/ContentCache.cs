using Brunela.Engine;

namespace Brunela.Game.Content;

/// <summary>
/// The game's generated content (<see cref="GameContent"/>, <see cref="CreatureContent"/>,
/// <see cref="SpiderSounds"/>), built once and lent to world after world: for a host that runs
/// many worlds one after another (a verifier replaying runs), which would otherwise build the same
/// textures, sounds and clips for each. Every asset is a pure function of the build, made on first
/// use, and no world changes one once it is made (an object that changes its look has a material
/// of its own: <see cref="Shape.OwnMaterial"/>, <see cref="GameContent.NewBodyMaterial"/>), so
/// nothing one world does reaches the next. Lend it to one world at a time.
/// </summary>
public sealed class ContentCache
{
    private readonly GameContent _game = new();
    private readonly CreatureContent _creatures = new();
    private readonly SpiderSounds _spiderSounds = new();

    /// <summary>Makes this content the world's own; call it before the world builds a scene.</summary>
    public void LendTo(World world)
    {
        world.UseShared(_game);
        world.UseShared(_creatures);
        world.UseShared(_spiderSounds);
    }
}
