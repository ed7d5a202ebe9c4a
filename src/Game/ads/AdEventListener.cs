using Brunela.Engine;
using Brunela.Game.Scenes;

namespace Brunela.Game.Ads;

/// <summary>Which of the advertising object's scene events a listener hears.</summary>
public enum AdEvent { Loaded, FailedToLoad, Opening, FailedToShow, EarnedReward, Closed }

/// <summary>
/// Hooks a scene's own code to one of the persistent advertising object's scene events, for as
/// long as the scene lives: the listener is added once the object exists and removed with the
/// scene, so a later scene never calls into one that has gone.
/// </summary>
public sealed class AdEventListener : Behaviour
{
    public AdEvent Event;
    public Action? Listener;

    private SceneEvent? _hooked;
    private Action? _added;

    protected override void BeforeFirstFrame() => Hook();

    protected override void EveryFrame()
    {
        if (_hooked == null) Hook();
    }

    protected override void OnRemoved() => Unhook();

    private void Hook()
    {
        var menu = AdsObject.Find(World);
        if (menu == null || Listener == null) return;
        _hooked = Event switch
        {
            AdEvent.Loaded => menu.OnAdLoadedEvent,
            AdEvent.FailedToLoad => menu.OnAdFailedToLoadEvent,
            AdEvent.Opening => menu.OnAdOpeningEvent,
            AdEvent.FailedToShow => menu.OnAdFailedToShowEvent,
            AdEvent.EarnedReward => menu.OnUserEarnedRewardEvent,
            _ => menu.OnAdClosedEvent,
        };
        _added = Listener;
        _hooked.Add(_added);
    }

    private void Unhook()
    {
        if (_hooked != null && _added != null) _hooked.Remove(_added);
        _hooked = null;
        _added = null;
    }
}
