using Brunela.Desktop;
using Brunela.Engine;
using Brunela.Game.UI;
using Xunit;

namespace Brunela.Desktop.Tests;

public class HelpOverlayTests
{
    [Theory]
    // widest line (px), scale, window width → box width, text factor
    [InlineData(300f, 1f, 1280, 560f, 1f)] // short lines: the usual box
    [InlineData(520f, 1f, 1280, 714f, 1f)] // a long line widens the box to hold it
    [InlineData(1400f, 1f, 1280, 1264f, 0.764f)] // wider than the window: as wide as it can be, the text smaller
    [InlineData(100f, 0.5f, 640, 280f, 1f)] // a small window scales the whole box
    [InlineData(300f, 0.5f, 640, 397f, 1f)]
    public void The_box_holds_its_widest_line(float widest, float k, int window, float width, float factor)
    {
        var (w, f) = HelpOverlay.FitBox(widest, k, window);
        Assert.Equal(width, w, 1);
        Assert.Equal(factor, f, 3);
        // Whatever the case, the widest line at its size fits between the key caps and the right margin.
        Assert.True(widest * f <= w - (28f + 120f + 18f + 28f) * k + 0.01f);
    }
}

public class HelpKeysTests
{
    [Fact]
    public void The_help_s_own_rows_and_a_button_s_help_follow_the_player_s_language_and_keys()
    {
        var host = new HeadlessHost();
        var w = host.World;
        var settings = w.Shared<AppSettings>();
        var rows = new HelpKeys();
        var pause = w.CreateObject("btn").Add(new UiButton { ShortcutHelp = "help.pause" });
        var plain = w.CreateObject("plain").Add(new UiButton { ShortcutHelp = "Shake the camera" });

        foreach (var (language, fullscreen, confirm, help) in new[]
        {
            ("es", "F11, Alt+Intro", "Aceptar, como Intro", "pausa / seguir"),
            ("en", "F11, Alt+Enter", "Confirm, as Enter", "pause / resume"),
        })
        {
            settings.SetLanguage(language);
            var bindings = w.NamedBindings();
            rows.Update(w, bindings, cursor: true);
            Assert.Equal(fullscreen, rows.Global[0].Key);
            Assert.Contains(rows.Pad, r => r.What == confirm);
            Assert.Equal(help, HelpOverlay.Describe(w, pause));
            Assert.Equal("Shake the camera", HelpOverlay.Describe(w, plain)); // a text that is no key is shown as it is
        }
    }
}
