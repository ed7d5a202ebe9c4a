/*
 * Checks that a world builds its game content once and then hands out the same objects, while
 * another world gets its own. The tests start from fresh worlds, reach the content through Shared,
 * and mostly compare references rather than values, because an equal but rebuilt texture or sound
 * bank would otherwise go unnoticed. No state passes from one test to the next.
 */
using Brunela.Engine;
using Brunela.Game.Content;
using Xunit;

namespace Brunela.Game.Tests.Scenes;

public class GameContentTests
{
    [Fact]
    public void Each_world_has_its_own_content_and_keeps_what_it_built()
    {
        var a = new World();
        var b = new World();

        var content = a.Shared<GameContent>();
        Assert.Same(content, a.Shared<GameContent>());
        Assert.NotSame(content, b.Shared<GameContent>());
        Assert.Same(content.BodyTexture(2), content.BodyTexture(2));
        Assert.Same(content.Grass, content.Grass);
        Assert.NotSame(content.Grass, b.Shared<GameContent>().Grass);
    }

    [Fact]
    public void Runner_colours_wrap_and_each_runner_gets_its_own_body_material()
    {
        var content = new World().Shared<GameContent>();

        // The index wraps in both directions: the colour count lands on 0 again, and -1 lands on
        // the last colour.
        Assert.Same(content.BodyTexture(0), content.BodyTexture(GameContent.RunnerColorCount));
        Assert.Same(content.BodyTexture(GameContent.RunnerColorCount - 1), content.BodyTexture(-1));
        Assert.Equal(GameContent.RunnerColorCount, Enumerable.Range(0, GameContent.RunnerColorCount).Select(content.BodyTexture).Distinct().Count());
        Assert.NotEqual(content.BodyTexture(3).Pixels, content.BloodyTexture(3).Pixels);

        var first = content.NewBodyMaterial(3);
        var second = content.NewBodyMaterial(3);
        // Swapping the texture on one runner's material must not show on another runner of the
        // same colour.
        first.MainTexture = content.BloodyTexture(3);
        Assert.Same(content.BodyTexture(3), second.MainTexture);
    }

    [Fact]
    public void Sounds_prepared_in_the_background_are_the_same_bank_the_game_then_uses()
    {
        var content = new World().Shared<GameContent>();

        content.PrepareSounds();
        var bank = content.Sounds;
        // A repeated preparation must keep the existing bank, or references already taken from it
        // would go out of date.
        content.PrepareSounds();

        Assert.Same(bank, content.Sounds);
        Assert.NotNull(bank.Find("click"));
    }
}
