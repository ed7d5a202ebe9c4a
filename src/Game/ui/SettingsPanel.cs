using System.Numerics;
using Brunela.Engine;

namespace Brunela.Game.UI;

/// <summary>
/// The settings card over the menu or the pause panel: sound on/off (S), master volume (Left and
/// Right), fullscreen (F), the controls (C: <see cref="ControlsPanel"/>, in its place), the size of
/// the text and panels (U), reduced motion (R), the frame rate (V), the language (L, each press the
/// next one) and Back (Esc). Each change goes into the world's <see cref="AppSettings"/>
/// and the store at once; the desktop host applies it. While open it takes every control and
/// stands in place of the card it was opened from (<see cref="Covers"/>, hidden meanwhile, so one
/// card shows at a time); Back brings that card and its controls back.
/// </summary>
public sealed class SettingsPanel : Behaviour
{
    public const string PanelName = "SettingsPanel";

    private UiText _sound = null!, _volume = null!, _fullscreen = null!, _uiScale = null!, _motion = null!, _frames = null!, _language = null!;
    private readonly CardInPlace _inPlace = new();

    /// <summary>The keys and pad buttons, opened from here in this card's place.</summary>
    public ControlsPanel Controls { get; private set; } = null!;

    /// <summary>The card the settings stand in for while open (the pause panel, the menu's card).</summary>
    public SceneObject? Covers;
    private int _shownVersion = -1;

    public SettingsPanel() => RunsWhilePaused = true;

    private AppSettings Settings => World.Shared<AppSettings>();

    /// <summary>Builds the card, hidden, on <paramref name="canvas"/>, its centre <paramref name="at"/> from the screen's.</summary>
    public static SettingsPanel Build(World w, SceneObject canvas, SceneObject? covers = null, Vector2 at = default)
    {
        var root = w.CreateObject(PanelName, canvas);
        UiKit.Dim(w, root);
        var card = UiKit.Card(w, root, new(760f, 480f), at);
        var panel = root.Add(new SettingsPanel { Covers = covers });
        Localized.Bind(w, UiKit.Add(w, card, "Title", new UiText { FontSize = 44f, Color = UiKit.Calm },
            anchor: UiKit.Top, at: new(0f, -24f), size: new(520f, 54f)), "settings.title");

        UiKit.Button(w, card, "btnQuieter", UiKit.Flat(UiKit.Calm, Key.Left, "help.volume.down"), "-", 40f,
            () => panel.Settings.SetVolume(panel.Settings.Volume - AppSettings.VolumeStep), anchor: UiKit.Top, at: new(-170f, -90f), size: new(80f, 62f));
        panel._volume = UiKit.Add(w, card, "txtVolume", new UiText { FontSize = 28f, Color = UiKit.Ink },
            anchor: UiKit.Top, at: new(0f, -90f), size: new(240f, 62f));
        UiKit.Button(w, card, "btnLouder", UiKit.Flat(UiKit.Calm, Key.Right, "help.volume.up"), "+", 40f,
            () => panel.Settings.SetVolume(panel.Settings.Volume + AppSettings.VolumeStep), anchor: UiKit.Top, at: new(170f, -90f), size: new(80f, 62f));

        // Two columns: the sound, the window and the controls; the size, the motion and the frames.
        panel._sound = Row(w, card, "btnSound", Key.S, "help.sound", "", -1, 0,
            () => panel.Settings.SetSoundOn(!panel.Settings.SoundOn));
        panel._fullscreen = Row(w, card, "btnFullscreen", Key.F, "help.fullscreen", "", -1, 1,
            () => panel.Settings.SetFullscreen(!panel.Settings.Fullscreen));
        panel.Controls = ControlsPanel.Build(w, canvas, covers: root, at: at);
        Localized.Bind(w, Row(w, card, "btnControls", Key.C, "help.controls", "", -1, 2, () => panel.Controls.Open()), "settings.controls");
        panel._uiScale = Row(w, card, "btnUiScale", Key.U, "help.uiscale", "", 1, 0,
            () => panel.Settings.SetUiScale(AppSettings.Next(AppSettings.UiScales, panel.Settings.UiScale)));
        panel._motion = Row(w, card, "btnMotion", Key.R, "help.motion", "", 1, 1,
            () => panel.Settings.SetReducedMotion(!panel.Settings.ReducedMotion));
        panel._frames = Row(w, card, "btnFrames", Key.V, "help.frames", "", 1, 2,
            () => panel.Settings.SetFrameCap(AppSettings.Next(AppSettings.FrameCaps, panel.Settings.FrameCap)));

        // The language beside Back, left of it: each press the next language.
        panel._language = UiKit.Button(w, card, "btnLanguage", UiKit.Flat(UiKit.Calm, Key.L, "help.language"), "", 24f,
            () => panel.Settings.SetLanguage(panel.Settings.NextLanguage()), anchor: UiKit.Bottom, at: new(-255f, 24f), size: new(220f, 68f))
            .Owner.GetInChildren<UiText>()!;
        Localized.Label(w, UiKit.Button(w, card, "btnBack", UiKit.Flat(UiKit.Go, Key.Escape, "help.back"), "", 30f, panel.Close,
            anchor: UiKit.Bottom, at: new(0f, 24f), size: new(260f, 68f)), "settings.back");
        root.SetActive(false);
        return panel;
    }

    /// <summary>A settings button in the left (-1) or right (1) column, in row 0 to 2 under the volume; its label.</summary>
    private static UiText Row(World w, SceneObject card, string name, Key key, string help, string label, int column, int row, Action onClick) =>
        UiKit.Button(w, card, name, UiKit.Flat(UiKit.Calm, key, help), label, 26f, onClick,
            anchor: UiKit.Top, at: new(column * 180f, -162f - row * 72f), size: new(340f, 62f))
            .Owner.GetInChildren<UiText>()!;

    /// <summary>Shows the card in place of <see cref="Covers"/> and gives it the controls.</summary>
    public void Open()
    {
        if (Owner.ActiveSelf) return;
        _inPlace.Show(World, Owner, Covers);
        Refresh();
    }

    /// <summary>The card is up, or the controls card opened from it in its place.</summary>
    public bool IsUp => Owner.ActiveSelf || Controls.Owner.ActiveSelf;

    public void Close()
    {
        Controls.Close(); // the controls stand in for this card: closing it closes them first
        if (!Owner.ActiveSelf) return;
        _inPlace.Hide(World, Owner);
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
        _sound.Text = World.Text(s.SoundOn ? "settings.sound.on" : "settings.sound.off");
        _volume.Text = World.Text("settings.volume", s.Volume);
        _fullscreen.Text = World.Text(s.Fullscreen ? "settings.fullscreen.on" : "settings.fullscreen.off");
        _uiScale.Text = World.Text("settings.size", s.UiScale);
        _motion.Text = World.Text(s.ReducedMotion ? "settings.motion.reduced" : "settings.motion.full");
        _frames.Text = s.FrameCap == 0 ? World.Text("settings.frames.vsync") : World.Text("settings.frames.cap", s.FrameCap);
        _language.Text = World.Text("settings.language", World.Text("language.name"));
    }
}
