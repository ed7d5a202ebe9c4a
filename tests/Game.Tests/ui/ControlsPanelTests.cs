using Brunela.Engine;
using Brunela.Game.MainMenu;
using Brunela.Game.Scenes;
using Brunela.Game.UI;
using Xunit;

namespace Brunela.Game.Tests.UI;

/// <summary>
/// The controls card, from the menu's settings: rows chosen by key, a new key or pad button taken
/// from the host's answer (as the desktop sends it), kept in the store at once, shown on the menu's
/// hints, given up after a wait, and all of it reset.
/// </summary>
public class ControlsPanelTests
{
    private static HeadlessHost Menu()
    {
        var scenes = new SceneRegistry();
        GameScenes.Register(scenes);
        var host = new HeadlessHost(scenes: scenes);
        host.Load(GameScenes.Menu);
        host.Step();
        return host;
    }

    /// <summary>What the desktop does when a key or pad button is pressed while a row waits.</summary>
    private static void Answer(HeadlessHost host, string payload)
    {
        host.World.Answers.Post(InputBindings.AnswerKind, payload);
        host.Step();
        host.Step(); // the card saves what changed on its next frame
    }

    [Fact]
    public void A_row_takes_the_next_key_or_pad_button_keeps_it_in_the_store_and_the_hints_follow()
    {
        var host = Menu();
        var bindings = host.World.Shared<AppSettings>().Bindings;
        host.TapKey(Key.O);
        host.TapKey(Key.C);
        var panel = host.World.FindIncludingInactive(ControlsPanel.PanelName)!;
        Assert.True(panel.ActiveSelf);
        Assert.False(host.World.FindIncludingInactive(SettingsPanel.PanelName)!.ActiveSelf); // in the settings' place

        host.TapKey(Key.Down); // "back"
        host.TapKey(Key.Enter);
        Assert.Equal(GameAction.Back, bindings.Capturing);
        Answer(host, "key Q");
        Assert.Null(bindings.Capturing);
        Assert.Equal([Key.Q], bindings.Keys(GameAction.Back));
        Assert.Equal("Q", host.Store.GetString(InputBindings.KeyPrefix + "back"));

        host.TapKey(Key.Enter); // the same row, now from a pad
        Answer(host, "pad LeftBumper");
        Assert.Equal([PadButton.LeftBumper], bindings.Pads(GameAction.Back));
        Assert.Equal("LeftBumper", host.Store.GetString(InputBindings.PadPrefix + "back"));

        // An answer the bindings cannot read is logged and changes nothing.
        host.TapKey(Key.Enter);
        Answer(host, "key Rocket");
        Assert.Null(bindings.Capturing);
        Assert.Equal([Key.Q], bindings.Keys(GameAction.Back));
        Assert.True(host.Log.Contains("\"key Rocket\" is not a key or a pad button"));

        // Back is now Q: Esc no longer closes the card, Q does.
        host.TapKey(Key.Escape);
        Assert.True(panel.ActiveSelf);
        host.TapKey(Key.Q);
        Assert.False(panel.ActiveSelf);
        Assert.True(host.World.FindIncludingInactive(SettingsPanel.PanelName)!.ActiveSelf);
        host.TapKey(Key.Q); // and the settings, back to the menu, whose hint names it
        Assert.False(host.World.FindIncludingInactive(MenuScene.QuitConfirmName)!.ActiveSelf);
        Assert.Contains("Q: quit", host.World.Find("Hint")!.Get<UiText>()!.Text);
    }

    [Fact]
    public void A_wait_with_nothing_pressed_gives_up_and_reset_brings_every_default_back()
    {
        var host = Menu();
        var bindings = host.World.Shared<AppSettings>().Bindings;
        bindings.BindKey(GameAction.Bomb, Key.B);
        host.TapKey(Key.O);
        host.TapKey(Key.C);
        host.TapKey(Key.Enter);
        Assert.Equal(GameAction.Confirm, bindings.Capturing);
        host.StepUntilOrFail(() => bindings.Capturing == null, ControlsPanel.CaptureSeconds + 1f, "the wait for a key to give up");
        Assert.Equal([Key.Enter], bindings.Keys(GameAction.Confirm));

        host.TapKey(Key.R);
        Assert.True(bindings.AllDefault);
        Assert.False(host.Store.HasKey(InputBindings.KeyPrefix + "bomb"));
    }
}
