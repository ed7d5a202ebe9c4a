using Brunela.Engine;
using Brunela.Game.Scenes;
using Xunit;

namespace Brunela.Game.Tests.Ads;

/// <summary>The banner's strip is asked for from a screen's first frame, before any banner has loaded or consent is given.</summary>
public class BannerOnScreensTests
{
    [Fact]
    public void The_strip_is_wanted_from_the_first_frame_of_a_banner_screen_and_only_while_one_is_up()
    {
        var scenes = new SceneRegistry();
        GameScenes.Register(scenes);
        scenes.Register("bare", w => w.CreateObject("Nothing"));
        var host = new HeadlessHost(scenes: scenes);
        var space = host.World.Shared<BannerSpace>();

        host.Load(GameScenes.Menu);
        Assert.True(space.Wanted); // built, no frame run yet: the window's first frame keeps the strip
        host.Load(GameScenes.RedLight);
        Assert.True(space.Wanted); // the start card over its backdrop
        host.Steps(2);
        host.PressKey(Key.Enter); // playing: no banner
        host.Step();
        Assert.False(space.Wanted);
        host.Load("bare");
        Assert.False(space.Wanted);
        host.Load(GameScenes.Menu);
        host.Load("bare");
        Assert.False(space.Wanted);
    }
}
