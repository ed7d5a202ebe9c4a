/*
 * Checks which parts of GameContent are shared and which are made anew: one instance per world,
 * the same texture object on repeated requests, but a separate body material on each call. Sharing
 * is tested by reference, not by equal contents. The last test checks the arithmetic of ground
 * tiling.
 */
using Brunela.Engine;
using Brunela.Game.Content;
using Xunit;

namespace Brunela.Game.Tests.Content;

public class GameContentTests
{
    [Fact]
    public void Each_world_has_its_own_content_and_keeps_what_it_built()
    {
        var a = TestWorld.InMemory();
        // A second world shows that the content belongs to its world and is not static.
        var b = TestWorld.InMemory();

        var content = a.Shared<GameContent>();
        Assert.Same(content, a.Shared<GameContent>());
        Assert.NotSame(content, b.Shared<GameContent>());
        Assert.Same(content.BodyTexture(2), content.BodyTexture(2));
        Assert.Same(content.GrassTexture, content.GrassTexture);
        Assert.NotSame(content.GrassTexture, b.Shared<GameContent>().GrassTexture);
    }

    [Fact]
    public void Runner_colours_wrap_and_each_runner_gets_its_own_body_material()
    {
        var content = TestWorld.InMemory().Shared<GameContent>();

        // The index wraps both ways: the colour count maps to 0 and -1 to the last colour.
        Assert.Same(content.BodyTexture(0), content.BodyTexture(GameContent.RunnerColorCount));
        Assert.Same(content.BodyTexture(GameContent.RunnerColorCount - 1), content.BodyTexture(-1));
        Assert.Equal(GameContent.RunnerColorCount, Enumerable.Range(0, GameContent.RunnerColorCount).Select(content.BodyTexture).Distinct().Count());
        Assert.NotEqual(content.BodyTexture(3).Pixels, content.BloodyTexture(3).Pixels);

        var first = content.NewBodyMaterial(3);
        var second = content.NewBodyMaterial(3);
        // Bloodying one runner must leave another of the same colour clean, which a cached
        // material would not.
        first.MainTexture = content.BloodyTexture(3);
        Assert.Same(content.BodyTexture(3), second.MainTexture);
    }

    [Fact]
    public void Sounds_prepared_in_the_background_are_the_same_bank_the_game_then_uses()
    {
        var content = TestWorld.InMemory().Shared<GameContent>();

        content.PrepareSounds();
        var bank = content.Sounds;
        // Preparing again once the bank is in use must not replace it.
        content.PrepareSounds();

        Assert.Same(bank, content.Sounds);
        Assert.NotNull(bank.Find("click"));
    }

    [Theory]
    [InlineData(160f, 160f, 4f, 40f, 40f)]
    [InlineData(60f, 6f, 5f, 12f, 1.2f)]
    [InlineData(10f, 5f, 0f, 2.5f, 1.25f)] // no tile size: one every four units
    [InlineData(float.NaN, -3f, 2f, 1f, 1f)] // no plane size: shown once
    public void Ground_material_repeats_its_texture_once_per_tile(float width, float depth, float tile, float across, float along)
    {
        var texture = TestWorld.InMemory().Shared<GameContent>().SandTexture;

        var material = GameContent.NewGroundMaterial(texture, width, depth, tile);

        Assert.Same(texture, material.MainTexture);
        // The last argument is a number of decimal places, not a tolerance. Tiling is size over
        // tile, as in 6 / 5 = 1.2.
        Assert.Equal(across, material.Tiling.X, 4);
        Assert.Equal(along, material.Tiling.Y, 4);
    }
}
