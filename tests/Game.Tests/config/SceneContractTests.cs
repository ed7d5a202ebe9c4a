using Brunela.Engine;
using Brunela.Game.Ads;
using Brunela.Game.Config;
using Brunela.Game.RedLight;
using Brunela.Game.Spiders;
using Xunit;

namespace Brunela.Game.Tests.Config;

/// <summary>
/// The scene contract: the names and tags the components find one another by, and the messages
/// they send one another by name. The names are the authored scenes' own; a message that loses
/// its receiver, or changes its argument or its receiver mode, still compiles and only a
/// play-through would notice, so the table below is checked against both ends: the receivers'
/// operations and the senders' compiled sends.
/// </summary>
public class SceneContractTests
{
    [Theory]
    [InlineData(SceneNames.Doll, "Dolly")]
    [InlineData(SceneNames.Runner, "jugador")]
    [InlineData(SceneNames.TrafficLight, "Spot Light")]
    [InlineData(SceneNames.SpiderManager, "GameManager")]
    [InlineData(SceneNames.Ads, "publicidadadmob")]
    [InlineData(SceneNames.IgnoredByLine, "pepe")]
    [InlineData(SceneNames.WhiteSpider, "SpiderBlanca")]
    [InlineData(SceneNames.WhiteSpiderCopy, "SpiderBlanca(Clone)")]
    [InlineData(SceneNames.PersonTag, "persona")]
    [InlineData(SceneNames.BarrierTag, "barrera")]
    [InlineData(SceneNames.SpiderTag, "arania")]
    [InlineData(SceneNames.ZombieTag, "zombie")]
    public void The_contracts_names_and_tags_keep_the_scenes_values(string constant, string value) =>
        Assert.Equal(value, constant);

    [Fact]
    public void A_spawned_white_spider_has_the_copy_name_its_death_looks_for()
    {
        var w = new World(new WorldOptions { Seed = 1, Services = Services.InMemory() });
        var copy = w.Spawn(w.CreateTemplate(SceneNames.WhiteSpider));
        Assert.Equal(SceneNames.WhiteSpiderCopy, copy.Name);
    }

    /// <summary>One message of the game: who sends it, its name and argument, whether a receiver must exist, and the classes that receive it.</summary>
    public sealed record Message(Type Sender, string Name, Type? Argument, Receiver Mode, Type[] Receivers)
    {
        public override string ToString() => $"{Sender.Name} \"{Name}\"";
    }

    private static Message M(Type sender, string name, Type? argument, Receiver mode, params Type[] receivers) =>
        new(sender, name, argument, mode, receivers);

    private const Receiver Required = Receiver.Required;
    private const Receiver Optional = Receiver.Optional;

    /// <summary>Every message the game sends by name.</summary>
    private static readonly Message[] Table =
    [
        // The creatures' reports to the manager on "GameManager": a report nobody takes is an error.
        M(typeof(animaspider), "SpiderMuerto", typeof(int), Required, typeof(manager)),
        M(typeof(spidergordo), "SpiderMuerto", typeof(int), Required, typeof(manager)),
        M(typeof(spidergordojefe), "SpiderMuerto", typeof(int), Required, typeof(manager)),
        M(typeof(animacorrupto), "QuitaVida", typeof(int), Required, typeof(manager)),
        M(typeof(spidergordojefe), "QuitaVida", typeof(int), Required, typeof(manager)),
        M(typeof(animaspider), "ApagaLuz", null, Required, typeof(manager)),
        // The manager to what it spawns: the level to walkers and spiders (the fat spider takes none),
        // the sign to the first spider of a kind (both kinds spawned show one).
        M(typeof(manager), "Velocidad", typeof(int), Optional, typeof(animaspider), typeof(animacorrupto)),
        M(typeof(manager), "MuestraCartel", null, Required, typeof(animaspider), typeof(spidergordo)),
        // The manager's bomb to every spider on the floor.
        M(typeof(manager), "Matala", null, Optional, typeof(animaspider), typeof(spidergordo), typeof(spidergordojefe)),
        // The car to what it runs over.
        M(typeof(animacoche), "RecibeMuerte", null, Optional, typeof(animaspider), typeof(spidergordo), typeof(spidergordojefe)),
        M(typeof(animacoche), "Salvado", null, Optional, typeof(animacorrupto)),
        // The games to the advertising object "publicidadadmob". Spider squash goes on quietly where it
        // has no advertising component; the red-light round's end screens skip a missing object but log
        // an object without the component.
        M(typeof(manager), "PreparaCompleto", null, Optional, typeof(Menu)),
        M(typeof(manager), "MuestraCompleto", null, Optional, typeof(Menu)),
        M(typeof(dolly), "MuestraCompleto", null, Required, typeof(Menu)),
        // The spider scene's own wiring: a combo's bombs to the manager, the more-lives panel's accept
        // to the rewarded video.
        M(typeof(ComboReward), "RecibeBombas", typeof(int), Required, typeof(manager)),
        M(typeof(SpiderControls), "MuestraVideo", null, Optional, typeof(Menu)),
    ];

    public static TheoryData<Message> Messages() => new(Table);

    [Theory]
    [MemberData(nameof(Messages))]
    public void Each_receiver_has_the_operation_with_the_messages_argument(Message m)
    {
        foreach (var receiver in m.Receivers)
        {
            bool has = m.Argument == null ? Operations.Find(receiver, m.Name) != null
                : m.Argument == typeof(int) ? Operations.FindWithInt(receiver, m.Name) != null
                : Operations.FindWithString(receiver, m.Name) != null;
            Assert.True(has, $"{receiver.Name} has no operation {m.Name}({m.Argument?.Name})");
        }
    }

    [Fact]
    public void The_game_sends_exactly_the_tables_messages_with_their_argument_and_receiver_mode()
    {
        var sent = SendReader.Read(typeof(manager).Assembly);
        var expected = Table.Select(m => new SentMessage(m.Sender, m.Name, m.Argument, m.Mode)).ToHashSet();
        var unlisted = sent.Where(s => !expected.Contains(s)).Select(s => s.ToString()).Order().ToList();
        var unsent = expected.Where(e => !sent.Contains(e)).Select(e => e.ToString()).Order().ToList();
        Assert.True(unlisted.Count == 0 && unsent.Count == 0,
            $"sent but not in the table: {string.Join("; ", unlisted)}\nin the table but not sent so: {string.Join("; ", unsent)}");
    }
}
