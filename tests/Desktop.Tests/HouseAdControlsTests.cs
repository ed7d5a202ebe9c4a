using System.Numerics;
using Brunela.Desktop;
using Brunela.Engine;
using Xunit;

namespace Brunela.Desktop.Tests;

/// <summary>
/// A full-screen house ad's controls through the window's own input path (the key mapper's press
/// queue and the frames it withholds from the game), frame by frame, with scripted presses.
/// </summary>
public class HouseAdControlsTests
{
    private const string Unit = "tst-app-pub-1234567890123456/1234567890";
    private const int Width = 1280, Height = 720;
    private const double Frame = 1.0 / 60;

    private sealed class Rig
    {
        public readonly World World = TestWorld.InMemory(rethrowErrors: true);
        public readonly SimulatedAdsLayer Layer = new(new SimulatedAdsOptions { Cap = FrequencyCap.None, LoadSeconds = 0.1, CloseAfterSeconds = 1, RewardSeconds = 2 });
        public readonly InputMapper Keys = new();
        public readonly HouseAdControls Controls;
        private IBannerView? _banner;

        /// <summary>Presses made for the ad that reached the game: a button over the whole screen, with the close keys as shortcuts.</summary>
        public int GameGot;

        public Rig()
        {
            Layer.Attach(World);
            Controls = new HouseAdControls(Layer);
            World.ScreenWidth = Width;
            World.ScreenHeight = Height;
            var canvas = World.CreateObject("canvas");
            canvas.Add(new Canvas());
            World.CreateObject("under the ad", canvas).Add(new UiButton { Stretch = true }).OnClick.Add(() => GameGot++);
            foreach (var k in HouseAdControls.CloseKeys)
                World.CreateObject(k.ToString(), canvas).Add(new UiButton { Shortcut = k }).OnClick.Add(() => GameGot++);
        }

        /// <summary>One frame as the window runs it: presses, the ad's controls (or the game's input), the layer's clock.</summary>
        public void Step(Key? key = null, Vector2? click = null)
        {
            Keys.Collect(key is { } k ? [k] : []);
            int gameHeight = Height - Layer.BannerHeight(Height); // the game's screen ends above the banner
            World.ScreenHeight = gameHeight;
            if (!Controls.Take(Keys, World.Input, Width, Height, gameHeight, click ?? Vector2.Zero, click != null))
                Keys.Sample(World.Input, gameHeight, (click ?? Vector2.Zero, click != null));
            Layer.Advance(Frame);
            Assert.True(Layer.WaitIdle(TimeSpan.FromSeconds(10)), "the ads layer's answers did not run within 10 s");
            World.Step(0f);
        }

        public void Wait(double seconds)
        {
            for (double t = 0; t < seconds; t += Frame) Step();
        }

        /// <summary>Puts a full-screen ad of <paramref name="kind"/> up as the game and the player do.</summary>
        public void BringUp(FullScreenAdKind kind)
        {
            switch (kind)
            {
                case FullScreenAdKind.Interstitial:
                    var interstitial = Layer.CreateInterstitial(Unit);
                    interstitial.Load(new AdRequestBuilder().Build());
                    Wait(0.2);
                    interstitial.Show();
                    break;
                case FullScreenAdKind.Rewarded:
                    var video = Layer.CreateRewarded(Unit);
                    video.Load(new AdRequestBuilder().Build());
                    Wait(0.2);
                    video.Show();
                    break;
                case FullScreenAdKind.AppOpen:
                    IAppOpenAd? appOpen = null;
                    Layer.LoadAppOpen(Unit, ScreenOrientation.Portrait, new AdRequestBuilder().Build(), (ad, _) => appOpen = ad);
                    Wait(0.2);
                    appOpen!.Show();
                    break;
                case FullScreenAdKind.BannerPage:
                    _banner?.Destroy();
                    _banner = Layer.CreateBanner(Unit, AdSize.Smart, AdPosition.Bottom);
                    _banner.Load(new AdRequestBuilder().Build());
                    Wait(0.2);
                    Step(click: new Vector2(Width / 2f, Height - 10f)); // a click on the banner opens its page
                    Step();
                    break;
            }
            Assert.Equal(kind, Layer.FullScreen?.Kind);
        }

        /// <summary>Works a close control: a key tapped in one frame, or a click held for three (as a hand clicks).</summary>
        public void Use(string control)
        {
            var card = HouseAdControls.Card(Width, Height);
            var close = HouseAdControls.CloseRect(card, HouseAdControls.Scale(Width, Height));
            if (control == "click") Click(new Vector2(close.X + close.Width / 2, close.Y + close.Height / 2));
            else Step(Enum.Parse<Key>(control));
            Step();
        }

        public void Click(Vector2 at)
        {
            for (int i = 0; i < 3; i++) Step(click: at);
            Step();
        }
    }

    public static TheoryData<FullScreenAdKind, string> KindsAndControls()
    {
        var data = new TheoryData<FullScreenAdKind, string>();
        foreach (var kind in Enum.GetValues<FullScreenAdKind>())
            foreach (string control in new[] { "Escape", "X", "Enter", "click" })
                data.Add(kind, control);
        return data;
    }

    [Theory]
    [MemberData(nameof(KindsAndControls))]
    public void Every_close_control_closes_every_ad_every_time(FullScreenAdKind kind, string control)
    {
        var rig = new Rig();
        for (int showing = 1; showing <= 3; showing++)
        {
            rig.BringUp(kind);
            // Pressed before the close control is there it does nothing, and takes nothing from the next press.
            if (!rig.Layer.FullScreen!.CanClose)
            {
                rig.Use(control);
                Assert.NotNull(rig.Layer.FullScreen);
                rig.Wait(1.0);
            }
            rig.Use(control);
            Assert.True(rig.Layer.FullScreen == null, $"showing {showing}: {control} did not close the {kind}");
            Assert.False(AppForeground.Of(rig.World).InBackground);
            Assert.Equal(0, rig.GameGot); // no press made for the ad reached the game
        }
    }

    [Theory]
    [InlineData(FullScreenAdKind.Interstitial, true)]
    [InlineData(FullScreenAdKind.Rewarded, true)]
    [InlineData(FullScreenAdKind.BannerPage, true)]
    [InlineData(FullScreenAdKind.AppOpen, false)]
    public void Play_now_and_its_key_follow_the_ad_at_once(FullScreenAdKind kind, bool links)
    {
        var rig = new Rig();
        var followed = new List<string>();
        rig.World.Answers.Handle(AdAnswers.LinkKind, followed.Add);
        var card = HouseAdControls.Card(Width, Height);
        var action = HouseAdControls.ActionRect(card, HouseAdControls.Scale(Width, Height));

        rig.BringUp(kind);
        int creative = rig.Layer.FullScreen!.Creative;
        rig.Click(new Vector2(action.X + action.Width / 2, action.Y + action.Height / 2));
        rig.Step();
        // An app-open ad's "continue" is a way back that waits for its close control.
        Assert.Equal(links, rig.Layer.FullScreen == null);
        if (!links)
        {
            rig.Wait(1.0);
            rig.Step(HouseAdControls.ActionKey);
            rig.Step();
            Assert.Null(rig.Layer.FullScreen);
        }
        else
        {
            rig.BringUp(kind);
            int second = rig.Layer.FullScreen!.Creative;
            rig.Step(HouseAdControls.ActionKey);
            rig.Step();
            rig.Step();
            Assert.Null(rig.Layer.FullScreen);
            Assert.Equal([$"{creative}", $"{second}"], followed);
        }
        if (!links) Assert.Empty(followed);
        Assert.Equal(0, rig.GameGot);
    }
}
