using Brunela.Engine;
using Brunela.Game.Scenes;

namespace Brunela.Game.Ads;

/// <summary>
/// Shows the banner while any of a scene's screens is up (a menu, an end panel's backdrop) and
/// hides it while none is (during play), through the advertising object's
/// <see cref="Menu.MuestraBanner"/> and <see cref="Menu.OcultaTodos"/>. It asks only on a change,
/// and once consent has been given, so each change writes one log line.
/// </summary>
public sealed class BannerOnScreens : Behaviour
{
    public SceneObject[] Screens = [];

    private Menu? _menu;
    private int _shown = -1; // unknown, 0 hidden, 1 shown

    // The strip is kept for the banner from the screen's first frame, consent or not, so the
    // screen does not move when the banner arrives.
    protected override void OnCreate() => World.Shared<BannerSpace>().Wanted = AnyScreenUp();

    protected override void OnDisable() => World.Shared<BannerSpace>().Wanted = false;

    protected override void OnRemoved() => World.Shared<BannerSpace>().Wanted = false;

    private bool AnyScreenUp()
    {
        for (int i = 0; i < Screens.Length; i++)
            if (Screens[i] != null && Screens[i].ActiveInHierarchy) return true;
        return false;
    }

    protected override void EveryFrame()
    {
        World.Shared<BannerSpace>().Wanted = AnyScreenUp();
        if (_menu == null || _menu.Owner.IsDestroyed)
        {
            _menu = AdsObject.Find(World);
            if (_menu == null) return;
        }
        if (!_menu.Flags.Consentido) return;
        int want = AnyScreenUp() ? 1 : 0;
        if (want == _shown) return;
        _shown = want;
        if (want == 1) _menu.MuestraBanner();
        else _menu.OcultaTodos();
    }
}
