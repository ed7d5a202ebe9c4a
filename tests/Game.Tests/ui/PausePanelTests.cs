using Brunela.Engine;
using Brunela.Game.Config;
using Brunela.Game.Scenes;
using Brunela.Game.Spiders;
using Brunela.Game.UI;
using Xunit;

namespace Brunela.Game.Tests.UI;

/// <summary>Both games pause under the same panel, which fits its rows and gives way to the settings card.</summary>
public class PausePanelTests
{
    private static HeadlessHost Playing(string scene)
    {
        var scenes = new SceneRegistry();
        GameScenes.Register(scenes);
        var host = new HeadlessHost(seed: 4, scenes: scenes);
        host.Load(scene);
        host.Steps(2);
        host.PressKey(Key.Enter); // start the level, or the game
        host.Run(1f);
        return host;
    }

    private static bool Paused(HeadlessHost h, string scene) =>
        scene == GameScenes.RedLight ? h.World.Paused : h.World.Find(SceneNames.SpiderManager)!.Require<manager>().Pausa;

    [Theory]
    [InlineData(GameScenes.RedLight, 5)]
    [InlineData(GameScenes.Spiders, 4)]
    public void Pause_shows_one_panel_at_a_time_each_holding_its_buttons(string scene, int rows)
    {
        var h = Playing(scene);
        var ui = h.World.Ui;
        h.PressKey(Key.P);
        var panel = h.World.Find(PausePanel.PanelName)!;
        Assert.NotNull(panel);
        Assert.True(Paused(h, scene));
        Assert.Same(panel, ui.Modal);
        Assert.Equal("PAUSED", panel.FindChild("Box")!.FindChild("Title")!.Require<UiText>().Text);

        // Every button on the card, none past its edges.
        var box = panel.FindChild("Box")!;
        Assert.True(ui.TryGetRect(box, out var card, out _));
        var buttons = new List<UiButton>();
        box.GetAllInChildren(buttons);
        Assert.Equal(rows, buttons.Count);
        foreach (var b in buttons)
        {
            Assert.True(ui.TryGetRect(b.Owner, out var r, out _));
            Assert.True(r.X >= card.X && r.Y >= card.Y && r.X + r.Width <= card.X + card.Width && r.Y + r.Height <= card.Y + card.Height, $"{b.Owner.Name} is off the card");
        }

        // Settings stand in place of the pause panel, and Back brings it back.
        h.PressKey(Key.S);
        var settings = h.World.Find(SettingsPanel.PanelName)!;
        Assert.NotNull(settings);
        Assert.False(panel.ActiveSelf);
        h.PressKey(Key.Escape);
        Assert.False(settings.ActiveSelf);
        Assert.True(panel.ActiveSelf);
        Assert.True(Paused(h, scene));

        // Esc resumes in both games, and the panel goes.
        h.PressKey(Key.Escape);
        h.Step();
        Assert.False(Paused(h, scene));
        Assert.False(panel.ActiveSelf);
        Assert.Null(ui.Modal);
    }

    [Fact]
    public void No_pause_opens_over_the_round_s_start_and_end_cards()
    {
        var scenes = new SceneRegistry();
        GameScenes.Register(scenes);
        var h = new HeadlessHost(seed: 4, scenes: scenes);
        h.Load(GameScenes.RedLight);
        h.Steps(2);
        h.PressKey(Key.P);
        h.World.AskPause(); // the window lost the focus, or the help went up
        h.Steps(2);
        Assert.False(h.World.Paused);
        Assert.Null(h.World.Find(PausePanel.PanelName));

        h.PressKey(Key.Enter); // playing: the same key pauses
        h.PressKey(Key.P);
        Assert.True(h.World.Paused);
    }
}
