using Brunela.Engine;
using Xunit;

namespace Brunela.Game.Tests.Spiders;

public class EscapeLineTests
{
    public static TheoryData<string, float> Lines => new()
    {
        { "small spider", -30f },
        { "fat spider", -30f },
        { "boss", -36f },
        { "walker", -38.5f },
    };

    private static SceneObject Template(CreatureFixture f, string kind) => kind switch
    {
        "small spider" => f.T.Spd1,
        "fat spider" => f.T.SpdGordo,
        "boss" => f.T.SpdGordoJefe,
        _ => f.T.Hombre,
    };

    // A spider reports its escape; a walker is just removed.
    private static bool Escaped(CreatureFixture f, SceneObject o) => f.Got.Count > 0 || o.IsRemoved;

    // Each checks its escape against where it stood when the frame began, so the first frame shows
    // which side of the line it was put on.
    [Theory]
    [MemberData(nameof(Lines))]
    public void A_creature_standing_on_its_escape_line_is_still_in_play_and_one_a_hair_past_it_escapes(string kind, float line)
    {
        var on = new CreatureFixture();
        var atLine = on.Spawn(Template(on, kind), line);
        Assert.False(Escaped(on, atLine), $"{kind} at x = {line} escaped");

        var past = new CreatureFixture();
        var beyond = past.Spawn(Template(past, kind), line - 0.01f);
        Assert.True(Escaped(past, beyond), $"{kind} at x = {line - 0.01f} did not escape");
    }
}
