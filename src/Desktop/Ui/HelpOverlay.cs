using Brunela.Engine;
using Brunela.Game.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Brunela.Desktop;

/// <summary>
/// The key help shown with H: each active button's and toggle's shortcut (in the player's keys)
/// and what it does (its shortcut help, else its label), then the scene's own notes (how to play
/// what has no button), then the keys the desktop itself handles and, in a pointing game, the
/// cursor's, then, while a gamepad is connected, its buttons.
/// </summary>
internal sealed class HelpOverlay
{
    private readonly HelpKeys _rows = new();
    private InputBindings _bindings = new();
    private World? _world;

    /// <summary>
    /// TextCache keys a text by owner and slot, and these texts share this overlay as owner, so the
    /// ranges must not overlap. The title has slot 0, shortcut caps 1000 plus the key's value, host
    /// keys 2000 up and pad rows 3000 up. Two different texts on one slot would overwrite each
    /// other's layout and be encoded again each frame.
    /// </summary>
    private const int KeySlotBase = 1000;
    private const int GlobalSlotBase = 2000;
    private const int PadSlotBase = 3000;

    private readonly TextPainter _text;

    public HelpOverlay(TextPainter text) => _text = text;

    public static string KeyName(Key k) => InputBindings.KeyName(k);

    /// <summary>The keys the host handles, with what they do, in the player's keys.</summary>
    private IReadOnlyList<(string Key, string What)> GlobalKeys => _rows.Global;

    /// <param name="pad">List the gamepad's buttons too.</param>
    public void Draw(World world, IReadOnlyList<UiElement> buttons, IReadOnlyList<HelpNote> notes, bool pad)
    {
        int width = world.ScreenWidth, height = world.ScreenHeight;
        float k = MathF.Min(width / 1280f, height / 720f);
        _world = world;
        _bindings = world.NamedBindings();
        _rows.Update(world, _bindings, world.Input.WantsCursor);
        var padRows = _rows.Pad;
        int rows = buttons.Count + notes.Count + GlobalKeys.Count + (pad ? padRows.Count : 0);
        // Many rows (a pad's) get tighter rows, so the list stays on the screen.
        float rowH = MathF.Min(34f, 560f / MathF.Max(1, rows)) * k, size = 22f * k, titleSize = 30f * k;

        // The box is as wide as its widest line needs (at least its usual width); when the window
        // cannot hold that, the lines get smaller instead of running out of the box.
        float keyW = 120f * k, margin = 28f * k, gap = 18f * k;
        float widest = 0f;
        for (int i = 0; i < buttons.Count; i++) widest = MathF.Max(widest, TextPainter.Width(_text.Layout(buttons[i], 1, Describe(buttons[i])), size));
        for (int i = 0; i < notes.Count; i++) widest = MathF.Max(widest, TextPainter.Width(_text.Layout(notes[i], 1, notes[i].Shown(_bindings).What), size));
        for (int i = 0; i < GlobalKeys.Count; i++) widest = MathF.Max(widest, TextPainter.Width(_text.Layout(this, GlobalSlotBase + 2 * i + 1, GlobalKeys[i].What), size));
        if (pad)
            for (int i = 0; i < padRows.Count; i++) widest = MathF.Max(widest, TextPainter.Width(_text.Layout(this, PadSlotBase + 2 * i + 1, padRows[i].What), size));
        (float panelW, float fit) = FitBox(widest, k, width);
        size = MathF.Min(size * fit, rowH * 0.8f); // tight rows: the text stays inside its row

        float panelH = titleSize * 2.2f + rows * rowH + 24f * k;
        var panel = new Rectangle((width - panelW) * 0.5f, MathF.Max(8f, (height - panelH) * 0.5f), panelW, panelH);

        Raylib.DrawRectangle(0, 0, width, height, new RlColor(4, 6, 12, 205)); // what is under it stays in the background
        Raylib.DrawRectangleRounded(panel, UiRenderer.Roundness(panel, 18f * k), 8, new RlColor(18, 22, 34, 250));

        var title = _text.Layout(this, 0, world.Text("help.title"));
        _text.Draw(title, new Rectangle(panel.X, panel.Y + titleSize * 0.5f, panel.Width, titleSize), titleSize, TextAlign.Center, TextVAlign.Middle, RlColor.White, false);

        float y = panel.Y + titleSize * 2f;
        for (int i = 0; i < buttons.Count; i++, y += rowH)
        {
            var b = buttons[i];
            var shortcut = ShortcutOf(b);
            var key = _text.Layout(this, KeySlotBase + (int)shortcut, _bindings.KeyText(shortcut));
            var what = _text.Layout(b, 1, Describe(b));
            Row(panel, y, margin, keyW, gap, rowH, size, key, what, b is UiButton { Interactable: true } or UiToggle { Interactable: true });
        }
        for (int i = 0; i < notes.Count; i++, y += rowH)
            Row(panel, y, margin, keyW, gap, rowH, size, _text.Layout(notes[i], 0, notes[i].Shown(_bindings).How), _text.Layout(notes[i], 1, notes[i].Shown(_bindings).What), true);
        for (int i = 0; i < GlobalKeys.Count; i++, y += rowH)
        {
            var key = _text.Layout(this, GlobalSlotBase + 2 * i, GlobalKeys[i].Key);
            var what = _text.Layout(this, GlobalSlotBase + 2 * i + 1, GlobalKeys[i].What);
            Row(panel, y, margin, keyW, gap, rowH, size, key, what, true);
        }
        if (!pad) return;
        for (int i = 0; i < padRows.Count; i++, y += rowH)
        {
            var key = _text.Layout(this, PadSlotBase + 2 * i, padRows[i].Buttons);
            var what = _text.Layout(this, PadSlotBase + 2 * i + 1, padRows[i].What);
            Row(panel, y, margin, keyW, gap, rowH, size, key, what, true);
        }
    }

    /// <summary>
    /// The box's width for lines at most <paramref name="widest"/> pixels wide (at the size
    /// <paramref name="k"/> gives): its usual 560 units, wider for wider lines, never wider than the
    /// window; and what the text size is multiplied by for the widest line to fit in it.
    /// </summary>
    public static (float Width, float TextFactor) FitBox(float widest, float k, int windowWidth)
    {
        float keyW = 120f * k, margin = 28f * k, gap = 18f * k;
        float room = MathF.Max(1f, windowWidth - 16f * k);
        float panelW = MathF.Min(room, MathF.Max(560f * k, margin * 2f + keyW + gap + widest));
        float textRoom = MathF.Max(0f, panelW - margin * 2f - keyW - gap);
        return (panelW, widest > textRoom && widest > 0f ? textRoom / widest : 1f);
    }

    private static Key ShortcutOf(UiElement e) => e switch
    {
        UiButton b => b.Shortcut,
        UiToggle t => t.Shortcut,
        _ => Key.None,
    };

    /// <summary>What a button's shortcut does: its shortcut help (a text's key, in the player's language), else the text of its label, else its name.</summary>
    public static string Describe(World world, UiButton b)
    {
        if (!string.IsNullOrWhiteSpace(b.ShortcutHelp)) return world.TextOrSelf(b.ShortcutHelp);
        var label = b.Owner.GetInChildren<UiText>();
        if (label != null && !string.IsNullOrWhiteSpace(label.Text)) return label.Text;
        return b.Owner.Name;
    }

    /// <summary>What a toggle's shortcut does: its shortcut help, else its label, else its name.</summary>
    public static string Describe(World world, UiToggle t)
    {
        if (!string.IsNullOrWhiteSpace(t.ShortcutHelp)) return world.TextOrSelf(t.ShortcutHelp);
        if (!string.IsNullOrWhiteSpace(t.Label)) return t.Label;
        return t.Owner.Name;
    }

    private string Describe(UiElement e) => e switch
    {
        UiButton b => Describe(_world!, b),
        UiToggle t => Describe(_world!, t),
        _ => e.Owner.Name,
    };

    private void Row(Rectangle panel, float y, float margin, float keyW, float gap, float rowH, float size, TextLayout key, TextLayout what, bool enabled)
    {
        float x = panel.X + margin;
        var cap = new Rectangle(x, y + rowH * 0.1f, keyW, rowH * 0.8f);
        Raylib.DrawRectangleRounded(cap, 0.4f, 6, enabled ? new RlColor(70, 86, 120, 255) : new RlColor(60, 60, 66, 255));
        _text.Draw(key, cap, size * 0.95f * TextPainter.FitFactor(key, size * 0.95f, cap.Width * 0.92f, cap.Height), TextAlign.Center, TextVAlign.Middle, RlColor.White, false);
        var rest = new Rectangle(cap.X + keyW + gap, y, MathF.Max(0f, panel.X + panel.Width - margin - (cap.X + keyW + gap)), rowH);
        _text.Draw(what, rest, size, TextAlign.Left, TextVAlign.Middle, enabled ? new RlColor(235, 238, 245, 255) : new RlColor(150, 150, 155, 255), false);
    }
}
