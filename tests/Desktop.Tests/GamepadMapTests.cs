using Brunela.Desktop;
using Brunela.Engine;
using Raylib_cs;
using Xunit;

namespace Brunela.Desktop.Tests;

public class GamepadMapTests
{
    [Theory]
    [InlineData(GamepadButton.RightFaceDown, Key.Enter)] // A / Cross: confirm
    [InlineData(GamepadButton.RightFaceRight, Key.Escape)] // B / Circle: back
    [InlineData(GamepadButton.MiddleRight, Key.P)] // Start: pause
    [InlineData(GamepadButton.LeftFaceUp, Key.Up)] // d-pad up: run
    [InlineData(GamepadButton.RightFaceUp, Key.Up)] // Y / Triangle: run
    [InlineData(GamepadButton.LeftFaceDown, Key.Down)] // d-pad down: stop
    [InlineData(GamepadButton.RightFaceLeft, Key.Down)] // X / Square: stop
    [InlineData(GamepadButton.MiddleLeft, Key.H)] // Select: the key help
    [InlineData(GamepadButton.LeftFaceLeft, Key.Left)] // d-pad left and right: the settings' volume
    [InlineData(GamepadButton.LeftFaceRight, Key.Right)]
    [InlineData(GamepadButton.RightTrigger2, Key.None)]
    [InlineData(GamepadButton.LeftTrigger1, Key.None)]
    [InlineData(GamepadButton.Middle, Key.None)]
    public void Buttons_stand_for_the_keys_the_game_answers_to(GamepadButton button, Key expected) =>
        Assert.Equal(expected, GamepadMap.KeyFor(button));

    [Fact]
    public void Each_button_is_mapped_once_and_the_help_names_every_key_a_pad_reaches()
    {
        var buttons = GamepadMap.Buttons.Select(b => b.Button).ToList();
        Assert.Equal(buttons.Count, buttons.Distinct().Count());

        // Every key a pad can press reaches the keyboard table, so it is seen like a typed one.
        Assert.All(GamepadMap.Buttons, b => Assert.NotEqual(KeyboardKey.Null, InputMapper.KeyFor(b.Key)));

        string help = string.Join("\n", GamepadMap.HelpRows.Select(r => r.What));
        foreach (var key in GamepadMap.Buttons.Select(b => b.Key).Distinct())
            Assert.Contains("as " + HelpOverlay.KeyName(key), help);
    }
}
