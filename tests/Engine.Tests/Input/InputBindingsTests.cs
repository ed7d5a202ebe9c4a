/*
 * Checks how player key and pad bindings are stored, read back, swapped and named in the help. The
 * stored cases go through AppSettings: bindings are changed on one instance, saved to a
 * HeadlessStore, then loaded by a fresh instance, so what is read back can only have come through
 * the store. The swap and help cases use a bare InputBindings, since no store takes part. A
 * HeadlessLog holds the warnings that a load raises, and stays empty when the stored text is good.
 */
using Brunela.Engine;
using Xunit;

namespace Brunela.Engine.Tests;

public class InputBindingsTests
{
    [Fact]
    public void Changed_bindings_survive_the_store_and_only_the_changes_are_kept()
    {
        var store = new HeadlessStore();
        var log = new HeadlessLog();
        var first = new AppSettings();
        // Only growth from this number is checked, so the test does not depend on how many steps a
        // binding change adds.
        int before = first.Version;
        first.Bindings.BindKey(GameAction.Bomb, Key.B);
        first.Bindings.BindPad(GameAction.Squash, PadButton.A);
        Assert.True(first.Version > before); // a change of the bindings is a change of the settings
        first.Save(store);
        Assert.Equal("B", store.GetString(InputBindings.KeyPrefix + "bomb"));
        Assert.Equal("A", store.GetString(InputBindings.PadPrefix + "squash"));
        // Confirm was not touched, so its key must be absent and not written out with its default
        // value.
        Assert.False(store.HasKey(InputBindings.KeyPrefix + "confirm"));

        var again = new AppSettings();
        again.Load(store, log);
        Assert.Equal([Key.B], again.Bindings.Keys(GameAction.Bomb));
        Assert.Equal([PadButton.A], again.Bindings.Pads(GameAction.Squash));
        // Up was not rebound, so a load that finds no entry for it leaves both default buttons in
        // place, in their order.
        Assert.Equal([PadButton.Up, PadButton.Y], again.Bindings.Pads(GameAction.Up));
        Assert.Empty(log.Lines);

        // Back to the defaults: the stored keys go.
        again.Bindings.ResetDefaults();
        Assert.True(again.Bindings.AllDefault);
        // The store still holds both entries from the first save, so saving defaults has to delete
        // them; skipping them would bring the old bindings back at the next load.
        again.Save(store);
        Assert.False(store.HasKey(InputBindings.KeyPrefix + "bomb"));
        Assert.False(store.HasKey(InputBindings.PadPrefix + "squash"));
    }

    /// <summary>
    /// Each row stores one bad text for the bomb action. The whole text is refused, not just its
    /// bad part: "A,B,C" leaves Space, not A and B. The row "B,b" counts as a repeat because letter
    /// case is ignored.
    /// </summary>
    [Theory]
    [InlineData("input.key.bomb", "Rocket")]
    [InlineData("input.key.bomb", "")]
    [InlineData("input.key.bomb", "A,B,C")] // more than two
    [InlineData("input.key.bomb", "B,b")] // the same twice
    [InlineData("input.key.bomb", "Nothing")] // not a key
    [InlineData("input.key.bomb", "7")] // a number is not a name
    [InlineData("input.pad.bomb", "Enter")] // a key is not a pad button
    public void A_bad_stored_binding_is_logged_and_the_action_keeps_its_default(string key, string stored)
    {
        var store = new HeadlessStore();
        store.SetString(key, stored);
        store.SetString(InputBindings.KeyPrefix + "confirm", "K"); // a good one beside it is read
        var log = new HeadlessLog();
        var s = new AppSettings();
        s.Load(store, log);
        Assert.Equal([Key.Space], s.Bindings.Keys(GameAction.Bomb));
        Assert.Equal([PadButton.RightBumper], s.Bindings.Pads(GameAction.Bomb));
        Assert.Equal([Key.K], s.Bindings.Keys(GameAction.Confirm));
        // Exactly one line also shows that the good confirm entry beside it raised no warning.
        var warning = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(key, warning.Message);
    }

    [Fact]
    public void None_is_a_binding_to_nothing_and_the_help_shows_a_dash()
    {
        var store = new HeadlessStore();
        store.SetString(InputBindings.PadPrefix + "confirm", "none");
        var s = new AppSettings();
        s.Load(store, new HeadlessLog());
        Assert.Empty(s.Bindings.Pads(GameAction.Confirm));
        Assert.Equal("—", s.Bindings.PadsText(GameAction.Confirm));
    }

    [Fact]
    public void A_key_taken_from_an_action_of_the_same_kind_is_swapped_and_the_cursor_keeps_sharing_the_arrows()
    {
        var b = new InputBindings();
        b.BindKey(GameAction.Up, Key.Down); // Down stood for "down / stop"
        Assert.Equal([Key.Down], b.Keys(GameAction.Up));
        Assert.Equal([Key.Up], b.Keys(GameAction.Down));
        Assert.Equal([Key.Up], b.Keys(GameAction.CursorUp)); // the cursor's own keys are another kind
        Assert.Equal([Key.Down], b.Keys(GameAction.CursorDown));

        // Confirm held A and up held Up and Y. Confirm takes Y, and A goes into the slot Y left,
        // so up keeps its first button and its count of two.
        b.BindPad(GameAction.Confirm, PadButton.Y); // Y was the second button of "up"
        Assert.Equal([PadButton.Up, PadButton.A], b.Pads(GameAction.Up));
    }

    [Fact]
    public void The_help_names_the_players_keys_for_the_keys_the_game_answers_to()
    {
        var b = new InputBindings();
        Assert.Equal("Enter", b.KeyText(Key.Enter));
        Assert.Equal("↑", b.KeyText(Key.Up));
        Assert.Equal("S", b.KeyText(Key.S)); // no action stands for S: it is itself
        b.BindKey(GameAction.Confirm, Key.K);
        b.BindKey(GameAction.Up, Key.W);
        // The question is asked with the default key: Enter is confirm's default, confirm now sits
        // on K, so the text is "K".
        Assert.Equal("K", b.KeyText(Key.Enter));
        Assert.Equal("W", b.KeyText(Key.Up));
        Assert.Equal("Pad ↑ / Pad Y", b.PadsText(GameAction.Up));
    }
}
