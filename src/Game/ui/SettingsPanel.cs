using System.Numerics;
using Brunela.Engine;

namespace Brunela.Game.UI;

/// <summary>
/// The settings card over the menu or the pause panel: sound on/off (S), master volume (Left and
/// Right), fullscreen (F) and Back (Esc). Each change goes into the world's <see cref="AppSettings"/>
/// and the store at once; the desktop host applies it. While open it takes every control and
/// stands in place of the card it was opened from (<see cref="Covers"/>, hidden meanwhile, so one
/// card shows at a time); Back brings that card and its controls back.
/// </summary>
public sealed class SettingsPanel : Behaviour
{
    public const string PanelName = "SettingsPanel";

    private UiText _sound = null!, _volume = null!, _fullscreen = null!;
    private SceneObject? _before;
    private SceneObject? _hidden;

    /// <summary>The card the settings stand in for while open (the pause panel, the menu's card).</summary>
    public SceneObject? Covers;
    private int _shownVersion = -1;

    public SettingsPanel() => RunsWhilePaused = true;

    private AppSettings Settings => World.Shared<AppSettings>();

    /// <summary>Builds the card, hidden, on <paramref name="canvas"/>, its centre <paramref name="at"/> from the screen's.</summary>
    public static SettingsPanel Build(World w, SceneObject canvas, SceneObject? covers = null, Vector2 at = default)
    {
        var root = w.CreateObject(PanelName, canvas);
        UiKit.Add(w, root, "Dim", new UiImage { Color = new Color(0.02f, 0.02f, 0.06f, 0.55f), Stretch = true, RaycastTarget = true });
        var card = UiKit.Add(w, root, "Box", new UiImage { Color = UiKit.Paper, CornerRadius = 26f }, anchor: UiKit.Centre, at: at, size: new(560f, 410f)).Owner;
        var panel = root.Add(new SettingsPanel { Covers = covers });
        UiKit.Add(w, card, "Title", new UiText { Text = "SETTINGS", FontSize = 44f, Color = UiKit.Calm },
            anchor: UiKit.Top, at: new(0f, -24f), size: new(520f, 54f));

        panel._sound = UiKit.Button(w, card, "btnSound", UiKit.Flat(UiKit.Calm, Key.S, "sound on / off"), "Sound: on", 28f,
            () => panel.Settings.SetSoundOn(!panel.Settings.SoundOn), anchor: UiKit.Top, at: new(0f, -90f), size: new(420f, 62f))
            .Owner.GetInChildren<UiText>()!;

        UiKit.Button(w, card, "btnQuieter", UiKit.Flat(UiKit.Calm, Key.Left, "volume down"), "-", 40f,
            () => panel.Settings.SetVolume(panel.Settings.Volume - AppSettings.VolumeStep), anchor: UiKit.Top, at: new(-170f, -162f), size: new(80f, 62f));
        panel._volume = UiKit.Add(w, card, "txtVolume", new UiText { Text = "Volume 80%", FontSize = 28f, Color = UiKit.Ink },
            anchor: UiKit.Top, at: new(0f, -162f), size: new(240f, 62f));
        UiKit.Button(w, card, "btnLouder", UiKit.Flat(UiKit.Calm, Key.Right, "volume up"), "+", 40f,
            () => panel.Settings.SetVolume(panel.Settings.Volume + AppSettings.VolumeStep), anchor: UiKit.Top, at: new(170f, -162f), size: new(80f, 62f));

        panel._fullscreen = UiKit.Button(w, card, "btnFullscreen", UiKit.Flat(UiKit.Calm, Key.F, "fullscreen on / off"), "Fullscreen: off", 28f,
            () => panel.Settings.SetFullscreen(!panel.Settings.Fullscreen), anchor: UiKit.Top, at: new(0f, -234f), size: new(420f, 62f))
            .Owner.GetInChildren<UiText>()!;

        UiKit.Button(w, card, "btnBack", UiKit.Flat(UiKit.Go, Key.Escape, "back"), "BACK", 30f, panel.Close,
            anchor: UiKit.Bottom, at: new(0f, 24f), size: new(260f, 68f));
        root.SetActive(false);
        return panel;
    }

    /// <summary>Shows the card in place of <see cref="Covers"/> and gives it the controls.</summary>
    public void Open()
    {
        if (Owner.ActiveSelf) return;
        _before = World.Ui.Modal;
        if (Covers is { ActiveSelf: true } covered)
        {
            covered.SetActive(false);
            _hidden = covered;
        }
        Owner.SetActive(true);
        World.Ui.Modal = Owner;
        Refresh();
    }

    public void Close()
    {
        if (!Owner.ActiveSelf) return;
        Owner.SetActive(false);
        _hidden?.SetActive(true);
        _hidden = null;
        World.Ui.Modal = _before;
        _before = null;
    }

    protected override void EveryFrame()
    {
        if (Settings.Version == _shownVersion) return;
        Settings.Save(World.Store);
        World.Store.Save();
        Refresh();
    }

    private void Refresh()
    {
        var s = Settings;
        _shownVersion = s.Version;
        _sound.Text = s.SoundOn ? "Sound: on" : "Sound: off";
        _volume.Text = $"Volume {s.Volume}%";
        _fullscreen.Text = s.Fullscreen ? "Fullscreen: on" : "Fullscreen: off";
    }
}
