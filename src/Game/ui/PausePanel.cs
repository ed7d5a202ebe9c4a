using Brunela.Engine;

namespace Brunela.Game.UI;

/// <summary>
/// The pause panel both games show: "PAUSED" on a card over the dimmed game, a row of buttons
/// (each with its key) and the settings card it opens, which stands in its place while open. The
/// card is as tall as its rows. Built hidden; the game's own pause shows and hides it.
/// </summary>
public static class PausePanel
{
    public const string PanelName = "PausePanel";

    private const float RowStep = 68f, FirstRow = -96f, RowHeight = 56f;

    /// <summary>One button of the panel: its object's name, its label's text key and colour, its key (and a second one) and what it does.</summary>
    public sealed record Row(string Name, string Label, Color Colour, Key Key, string Help, Action Click, Key OtherKey = Key.None);

    /// <summary>Builds the panel under <paramref name="canvas"/> with <paramref name="rows"/>, and the settings card that covers it.</summary>
    /// <param name="settings">What the rows' settings entry opens: made here, on the same canvas, over the panel.</param>
    public static SceneObject Build(World w, SceneObject canvas, IReadOnlyList<Row> rows, out SettingsPanel settings)
    {
        var panel = w.CreateObject(PanelName, canvas);
        UiKit.Add(w, panel, "Dim", new UiImage { Color = new Color(0.02f, 0.02f, 0.06f, 0.6f), Stretch = true, RaycastTarget = true });
        float height = -FirstRow + (rows.Count - 1) * RowStep + RowHeight + 26f;
        var card = UiKit.Card(w, panel, new(520f, height), new(0f, 30f));
        Localized.Bind(w, UiKit.Add(w, card, "Title", new UiText { FontSize = 52f, Color = UiKit.Calm },
            anchor: UiKit.Top, at: new(0f, -24f), size: new(480f, 62f)), "pause.title");
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            var button = UiKit.Button(w, card, r.Name, UiKit.Flat(r.Colour, r.Key, r.Help), "", 28f, r.Click,
                anchor: UiKit.Top, at: new(0f, FirstRow - i * RowStep), size: new(360f, RowHeight));
            Localized.Label(w, button, r.Label);
            if (r.OtherKey != Key.None) button.Owner.Add(new UI.KeyShortcut { Key = r.OtherKey });
        }
        panel.SetActive(false);
        settings = SettingsPanel.Build(w, canvas, covers: panel, at: new(0f, 30f));
        return panel;
    }
}
