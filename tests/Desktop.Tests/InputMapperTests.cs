using Brunela.Desktop;
using Brunela.Engine;
using Raylib_cs;
using Xunit;

namespace Brunela.Desktop.Tests;

public class InputMapperTests
{
    [Fact]
    public void Every_engine_key_has_its_own_raylib_key()
    {
        var seen = new HashSet<KeyboardKey>();
        foreach (var k in Enum.GetValues<Key>())
        {
            if (k == Key.None) continue;
            var rl = InputMapper.KeyFor(k);
            Assert.NotEqual(KeyboardKey.Null, rl);
            Assert.True(seen.Add(rl), $"{k} shares {rl} with another key");
        }
    }

    [Theory]
    [InlineData(Key.A, KeyboardKey.A)]
    [InlineData(Key.Z, KeyboardKey.Z)]
    [InlineData(Key.Num0, KeyboardKey.Zero)]
    [InlineData(Key.Num9, KeyboardKey.Nine)]
    [InlineData(Key.F1, KeyboardKey.F1)]
    [InlineData(Key.F12, KeyboardKey.F12)]
    [InlineData(Key.Escape, KeyboardKey.Escape)]
    [InlineData(Key.Backspace, KeyboardKey.Backspace)]
    [InlineData(Key.None, KeyboardKey.Null)]
    public void Keys_map_to_the_same_key(Key key, KeyboardKey expected) => Assert.Equal(expected, InputMapper.KeyFor(key));
}
