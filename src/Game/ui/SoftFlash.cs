using Brunela.Engine;

namespace Brunela.Game.UI;

/// <summary>
/// Keeps a full-screen flash's strength to the player's motion setting: <see cref="Alpha"/>, or
/// <see cref="SoftAlpha"/> with <see cref="AppSettings.ReducedMotion"/>. Sits on an object that
/// stays active (the flash itself comes and goes), so the colour is right from the flash's first frame.
/// </summary>
public sealed class SoftFlash : Behaviour
{
    public UiImage Flash = null!;
    public float Alpha = 0.38f, SoftAlpha = 0.15f;

    private int _version = -1;

    public SoftFlash() => RunsWhilePaused = true;

    protected override void OnCreate() => Refresh();

    protected override void EveryFrame() => Refresh();

    private void Refresh()
    {
        var settings = Shared<AppSettings>();
        if (settings.Version == _version || Flash == null) return;
        _version = settings.Version;
        Flash.Color = Flash.Color with { A = settings.ReducedMotion ? SoftAlpha : Alpha };
    }
}
