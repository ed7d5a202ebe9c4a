using System.Globalization;
using System.Numerics;
using Brunela.Engine;

namespace Brunela.Game.UI;

/// <summary>
/// The controls card, opened from the settings in their place: every action with its keys and its
/// pad buttons, a row at a time chosen with ↑ and ↓ (the player's own) or the pointer. Confirm or a
/// click on a row waits for the new key or pad button (<see cref="InputBindings.BeginCapture"/>):
/// the first one pressed, whichever device, takes the row's place on that device; a click on the
/// row again or Back, or five seconds with nothing pressed, leaves it as it was. Reset (R) brings
/// every default back. Each change goes into the store at once. The list scrolls, so the card keeps
/// the same size at any window or UI size.
/// </summary>
public sealed class ControlsPanel : Behaviour
{
    public const string PanelName = "ControlsPanel";

    /// <summary>Rows shown at once; the list scrolls to keep the chosen one among them.</summary>
    public const int VisibleRows = 8;

    /// <summary>How long a row waits for its new key before it gives up.</summary>
    public const float CaptureSeconds = 5f;

    private static readonly Color RowColor = new(0.9f, 0.91f, 0.94f), ChosenColor = new(0.72f, 0.82f, 1f), WaitingColor = new(1f, 0.85f, 0.45f);

    private readonly UiButton[] _rows = new UiButton[VisibleRows];
    private readonly UiText[] _names = new UiText[VisibleRows], _keys = new UiText[VisibleRows], _pads = new UiText[VisibleRows];
    private UiText _prompt = null!, _more = null!;
    private readonly CardInPlace _inPlace = new();
    private int _selected, _first, _shownVersion = -1, _shownSeconds = -1;
    private float _waited;

    /// <summary>The card this one stands in for while open (the settings).</summary>
    public SceneObject? Covers;

    public ControlsPanel() => RunsWhilePaused = true;

    private InputBindings Bindings => World.Shared<AppSettings>().Bindings;

    /// <summary>The row chosen, as an index into <see cref="InputBindings.Actions"/>.</summary>
    public int Selected => _selected;

    /// <summary>Builds the card, hidden, on <paramref name="canvas"/>, its centre <paramref name="at"/> from the screen's.</summary>
    public static ControlsPanel Build(World w, SceneObject canvas, SceneObject? covers = null, Vector2 at = default)
    {
        var root = w.CreateObject(PanelName, canvas);
        UiKit.Dim(w, root);
        var card = UiKit.Card(w, root, new(820f, 640f), at);
        var panel = root.Add(new ControlsPanel { Covers = covers });
        Localized.Bind(w, UiKit.Add(w, card, "Title", new UiText { FontSize = 44f, Color = UiKit.Calm },
            anchor: UiKit.Top, at: new(0f, -20f), size: new(600f, 54f)), "controls.title");
        Column(w, card, "hdrKeys", "controls.keyboard", 90f);
        Column(w, card, "hdrPad", "controls.pad", 280f);

        for (int i = 0; i < VisibleRows; i++)
        {
            int slot = i;
            var row = UiKit.Button(w, card, "row" + i, new UiButton
            {
                Color = RowColor,
                HoverColor = Color.Lerp(RowColor, Color.White, 0.5f),
                PressedColor = Color.Lerp(RowColor, Color.Black, 0.15f),
                CornerRadius = 10f,
            }, "", 20f, () => panel.RowClicked(slot), anchor: UiKit.Top, at: new(0f, -112f - i * 44f), size: new(760f, 40f));
            row.Owner.GetInChildren<UiText>()!.Owner.SetActive(false); // the row draws its own three texts
            panel._rows[i] = row;
            panel._names[i] = UiKit.Add(w, row.Owner, "Action", new UiText { FontSize = 21f, ShrinkToFit = true, Color = UiKit.Ink, Align = TextAlign.Left, Shadow = false },
                anchor: UiKit.Left, at: new(18f, 0f), size: new(330f, 34f));
            panel._keys[i] = UiKit.Add(w, row.Owner, "Keys", new UiText { FontSize = 21f, ShrinkToFit = true, Color = UiKit.Ink, Shadow = false },
                anchor: UiKit.Centre, at: new(90f, 0f), size: new(190f, 34f));
            panel._pads[i] = UiKit.Add(w, row.Owner, "Pads", new UiText { FontSize = 21f, ShrinkToFit = true, Color = UiKit.Ink, Shadow = false },
                anchor: UiKit.Centre, at: new(280f, 0f), size: new(190f, 34f)); // inside the row's right end
        }
        panel._more = UiKit.Add(w, card, "More", new UiText { FontSize = 16f, Color = new Color(0.4f, 0.42f, 0.5f), Shadow = false },
            anchor: UiKit.Top, at: new(0f, -112f - VisibleRows * 44f - 2f), size: new(760f, 20f));
        panel._prompt = UiKit.Add(w, card, "Prompt", new UiText { FontSize = 20f, ShrinkToFit = true, Color = UiKit.Ink, Shadow = false },
            anchor: UiKit.Bottom, at: new(0f, 112f), size: new(760f, 28f));

        Localized.Label(w, UiKit.Button(w, card, "btnResetKeys", UiKit.Flat(UiKit.Accent, Key.R, "help.resetkeys"), "", 26f,
            () => panel.Reset(), anchor: UiKit.Bottom, at: new(-150f, 24f), size: new(260f, 64f)), "controls.reset");
        Localized.Label(w, UiKit.Button(w, card, "btnControlsBack", UiKit.Flat(UiKit.Go, Key.Escape, "help.controls.back"), "", 28f,
            () => panel.Back(), anchor: UiKit.Bottom, at: new(150f, 24f), size: new(260f, 64f)), "controls.back");
        root.SetActive(false);
        return panel;
    }

    private static void Column(World w, SceneObject card, string name, string key, float x) =>
        Localized.Bind(w, UiKit.Add(w, card, name, new UiText { FontSize = 18f, Color = new Color(0.35f, 0.38f, 0.48f), Shadow = false },
            anchor: UiKit.Top, at: new(x, -80f), size: new(190f, 24f)), key);

    /// <summary>Shows the card in place of <see cref="Covers"/> and gives it the controls.</summary>
    public void Open()
    {
        if (Owner.ActiveSelf) return;
        _inPlace.Show(World, Owner, Covers);
        Refresh();
    }

    public void Close()
    {
        if (!Owner.ActiveSelf) return;
        Bindings.CancelCapture();
        _inPlace.Hide(World, Owner);
    }

    /// <summary>Back: ends a wait for a key, else closes the card.</summary>
    public void Back()
    {
        if (Bindings.Capturing != null) Bindings.CancelCapture();
        else Close();
    }

    public void Reset()
    {
        Bindings.CancelCapture();
        Bindings.ResetDefaults();
    }

    /// <summary>A click on a shown row: it is chosen and waits for its key; a click while one waits ends the wait.</summary>
    private void RowClicked(int slot)
    {
        if (Bindings.Capturing != null)
        {
            Bindings.CancelCapture();
            return;
        }
        int index = _first + slot;
        if (index >= InputBindings.Actions.Count) return;
        _selected = index;
        Wait();
    }

    private void Wait()
    {
        _waited = 0f;
        Bindings.BeginCapture(InputBindings.Actions[_selected]);
    }

    protected override void EveryFrame()
    {
        var bindings = Bindings;
        if (bindings.Capturing != null)
        {
            _waited += Time.UnscaledFrameTime;
            if (_waited >= CaptureSeconds) bindings.CancelCapture();
            else ShowCountdown(bindings);
        }
        else if (World.Ui.ModalChangedFrame != Time.FrameCount && World.Ui.TakesInput(Owner) && World.Ui.FocusedField == null)
        {
            int count = InputBindings.Actions.Count;
            if (Input.KeyPressed(Key.Up)) Choose((_selected + count - 1) % count);
            else if (Input.KeyPressed(Key.Down)) Choose((_selected + 1) % count);
            else if (Input.KeyPressed(Key.Enter)) Wait();
        }
        if (bindings.Version == _shownVersion) return;
        // The settings are saved as they change, like the other settings.
        World.Shared<AppSettings>().Save(World.Store);
        World.Store.Save();
        Refresh();
    }

    private void Choose(int index)
    {
        _selected = index;
        Refresh();
    }

    private void ShowCountdown(InputBindings bindings)
    {
        int left = (int)MathF.Ceiling(CaptureSeconds - _waited);
        if (left == _shownSeconds) return;
        _shownSeconds = left;
        _prompt.Text = World.Text("controls.waiting", World.ActionName(bindings.Capturing!.Value), left);
    }

    private void Refresh()
    {
        var bindings = World.NamedBindings();
        _shownSeconds = -1;
        var actions = InputBindings.Actions;
        // The chosen row stays in view.
        if (_selected < _first) _first = _selected;
        if (_selected >= _first + VisibleRows) _first = _selected - VisibleRows + 1;
        for (int i = 0; i < VisibleRows; i++)
        {
            int index = _first + i;
            bool shown = index < actions.Count;
            _rows[i].Owner.SetActive(shown);
            if (!shown) continue;
            var a = actions[index];
            _names[i].Text = World.ActionName(a);
            _keys[i].Text = bindings.KeysText(a);
            _pads[i].Text = InputBindings.IsCursor(a) && a != GameAction.Squash && bindings.Pads(a).Count == 0 ? World.Text("controls.stick") : bindings.PadsText(a);
            var colour = bindings.Capturing == a ? WaitingColor : index == _selected ? ChosenColor : RowColor;
            _rows[i].Color = colour;
            _rows[i].HoverColor = Color.Lerp(colour, Color.White, 0.5f);
        }
        _more.Text = _first + VisibleRows < actions.Count ? World.Text("controls.more.below") : _first > 0 ? World.Text("controls.more.above") : "";
        if (bindings.Capturing is { } waiting)
            _prompt.Text = World.Text("controls.waiting", World.ActionName(waiting), (int)MathF.Ceiling(CaptureSeconds - _waited));
        else
            _prompt.Text = World.FillKeys(World.Text("controls.prompt"));
        _shownVersion = bindings.Version; // filling the keys may have named the arrows anew
    }
}
