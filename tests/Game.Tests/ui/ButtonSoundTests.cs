/*
 * Checks that ButtonSound adds a click handler beside the button's own, and that neither a click
 * nor AudioEvent's SoundShot message plays a sound.
 */
using Brunela.Engine;
using Brunela.Game.UI;
using Xunit;

namespace Brunela.Game.Tests.UI;

public class ButtonSoundTests
{
    [Fact]
    public void Its_hook_joins_the_buttons_click_and_leaves_the_buttons_own_handler_to_do_the_work()
    {
        var host = new HeadlessHost();
        UiButton button = null!;
        int clicks = 0;
        host.Load("hooks", w =>
        {
            var o = w.CreateObject("btn");
            button = o.Add(new UiButton());
            button.OnClick.Add(() => clicks++);
            o.Add(new ButtonSound());
            o.Add(new AudioEvent());
        });
        host.Step();

        // One handler is the counter added in the load callback; the other must have come from
        // ButtonSound by the end of the first step.
        Assert.Equal(2, button.OnClick.Count);
        button.Click();
        Assert.Equal(1, clicks);
        Assert.Empty(host.Audio.Played);

        // A clip event naming SoundShot finds it by name and plays nothing.
        host.World.Messages.Send(button.Owner, nameof(AudioEvent.SoundShot), "click", Receiver.Required);
        Assert.Empty(host.Audio.Played);
        Assert.Empty(host.Log.Lines);
    }
}
