using Brunela.Engine;

namespace Brunela.Desktop;

/// <summary><c>--show-ad</c>: at a time, asks the advertising object for a full-screen ad as the game's screens do; once it is there to ask.</summary>
internal sealed class ScriptedAd(ShowAd show) : FrameDriver
{
    private World _world = null!;
    private SimulatedAdsLayer? _ads;
    private bool _shown;

    public override void Attach(HostContext host) => (_world, _ads) = (host.World, host.Ads);

    public override void BeforeStep(HostFrame frame)
    {
        if (_shown || frame.Elapsed < show.At) return;
        var menu = Brunela.Game.Scenes.AdsObject.Find(_world);
        if (menu == null || _ads == null) return;
        // Asked for by hand, to be seen: the frequency cap does not hold it back.
        _ads.ShowUncapped(() =>
        {
            if (show.Kind == ShowAdKind.Rewarded) menu.MuestraVideo();
            else menu.MuestraCompleto();
        });
        _shown = true;
    }
}
