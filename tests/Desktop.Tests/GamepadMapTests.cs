/*
 * Checks the tables that translate between raylib's input codes and the engine's. Sample pairs are
 * tested in both directions, then loops over the engine's buttons and actions catch an entry that
 * is missing or shared when one is added.
 */
using Brunela.Desktop;
using Brunela.Engine;
using Raylib_cs;
using Xunit;

namespace Brunela.Desktop.Tests;

public class GamepadMapTests
{
    [Theory]
    [InlineData(GamepadButton.RightFaceDown, PadButton.A)] // Cross on a PlayStation pad
    [InlineData(GamepadButton.RightFaceRight, PadButton.B)] // Circle
    [InlineData(GamepadButton.RightFaceLeft, PadButton.X)] // Square
    [InlineData(GamepadButton.RightFaceUp, PadButton.Y)] // Triangle
    [InlineData(GamepadButton.RightTrigger1, PadButton.RightBumper)]
    [InlineData(GamepadButton.RightTrigger2, PadButton.RightTrigger)]
    [InlineData(GamepadButton.MiddleLeft, PadButton.Select)]
    [InlineData(GamepadButton.MiddleRight, PadButton.Start)]
    [InlineData(GamepadButton.LeftFaceUp, PadButton.Up)]
    [InlineData(GamepadButton.Middle, PadButton.None)] // the guide button is the system's
    public void Raylib_buttons_are_the_engine_buttons_where_they_sit(GamepadButton raylib, PadButton engine)
    {
        Assert.Equal(engine, GamepadMap.FromRaylib(raylib));
        // None has no way back: the guide button maps to it, but ButtonFor is not asked for its
        // raylib button.
        if (engine != PadButton.None) Assert.Equal(raylib, GamepadMap.ButtonFor(engine));
    }

    [Fact]
    public void Every_engine_button_has_a_raylib_button_of_its_own()
    {
        var seen = new HashSet<GamepadButton>();
        foreach (var b in Enum.GetValues<PadButton>())
        {
            if (b == PadButton.None) continue;
            // Add returns false for a value already in the set, so two engine buttons on one
            // raylib button fail here.
            Assert.True(seen.Add(GamepadMap.ButtonFor(b)), $"{b} shares its raylib button");
            // Needed besides the set: a single button mapped to Unknown would still be unique.
            Assert.NotEqual(GamepadButton.Unknown, GamepadMap.ButtonFor(b));
        }
    }

    [Fact]
    public void Every_default_pad_binding_presses_a_key_the_keyboard_table_has()
    {
        foreach (var a in InputBindings.Actions)
        {
            var key = InputBindings.KeyOf(a);
            // An action whose key is None has nothing to look up and is passed over.
            if (key != Key.None) Assert.NotEqual(KeyboardKey.Null, InputMapper.KeyFor(key));
        }
    }
}
