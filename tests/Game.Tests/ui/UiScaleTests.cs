using Brunela.Engine;
using Brunela.Game.MainMenu;
using Brunela.Game.Scenes;
using Brunela.Game.UI;
using Xunit;

namespace Brunela.Game.Tests.UI;

/// <summary>
/// The settings and the controls at every UI size on a small window and on the usual one: every
/// button whole on the window, none over another, each one answering a click at its centre, and
/// the text growing with the size where there is room.
/// </summary>
public class UiScaleTests
{
    public static TheoryData<int, int, int> Sizes()
    {
        var data = new TheoryData<int, int, int>();
        foreach (var (w, h) in new[] { (800, 600), (1280, 720) })
            foreach (int scale in AppSettings.UiScales) data.Add(w, h, scale);
        return data;
    }

    private static void AllUsable(HeadlessHost host, string card)
    {
        var w = host.World;
        var all = new List<UiButton>();
        w.Find(card)!.GetAllInChildren(all);
        var buttons = all.Where(b => b.Owner.ActiveInHierarchy).ToList();
        Assert.NotEmpty(buttons);
        var rects = new List<(string Name, ScreenRect R)>();
        foreach (var b in buttons)
        {
            Assert.True(w.Ui.TryGetRect(b.Owner, out var r, out _));
            Assert.True(r.X >= 0f && r.Y >= 0f && r.X + r.Width <= w.ScreenWidth && r.Y + r.Height <= w.ScreenHeight,
                $"{b.Owner.Name} runs off the {w.ScreenWidth}×{w.ScreenHeight} window: {r}");
            Assert.True(r.Height >= 16f, $"{b.Owner.Name} is too small to use: {r}");
            foreach (var (name, other) in rects)
                Assert.False(r.X < other.X + other.Width && other.X < r.X + r.Width && r.Y < other.Y + other.Height && other.Y < r.Y + r.Height,
                    $"{b.Owner.Name} lies over {name}");
            rects.Add((b.Owner.Name, r));
            Assert.Same(b, w.Ui.HitTest(r.Center)); // a click at its centre reaches it
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_settings_and_the_controls_stay_usable_at_every_ui_size(int width, int height, int scale)
    {
        var scenes = new SceneRegistry();
        GameScenes.Register(scenes);
        var host = new HeadlessHost(scenes: scenes, width: width, height: height);
        host.World.Shared<AppSettings>().SetUiScale(scale);
        host.Load(GameScenes.Menu);
        host.Step();

        host.PressKey(Key.O);
        AllUsable(host, SettingsPanel.PanelName);
        host.PressKey(Key.C);
        AllUsable(host, ControlsPanel.PanelName);
        host.PressKey(Key.Escape);
        host.PressKey(Key.U); // the size button steps to the next size
        Assert.Equal(AppSettings.Next(AppSettings.UiScales, scale), host.World.Shared<AppSettings>().UiScale);
        AllUsable(host, SettingsPanel.PanelName);
    }

    [Fact]
    public void The_text_grows_with_the_ui_size_where_the_window_has_room()
    {
        var scenes = new SceneRegistry();
        GameScenes.Register(scenes);
        var host = new HeadlessHost(scenes: scenes, width: 800, height: 600);
        host.Load(GameScenes.Menu);
        host.Step();
        host.PressKey(Key.O);
        var back = host.World.Find("btnBack")!;
        host.World.Ui.TryGetRect(back, out var before, out _);
        host.World.Shared<AppSettings>().SetUiScale(125);
        host.World.Ui.TryGetRect(back, out var after, out _);
        Assert.Equal(before.Height * 1.25f, after.Height, 2);
    }
}
