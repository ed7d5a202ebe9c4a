using Brunela.Engine;
using Brunela.Game.Config;

namespace Brunela.Game.Spiders;

/// <summary>
/// Makes one walker template give both kinds: as a copy is created (before the walker's own
/// start-up reads its tag) it becomes a zombie (tag "zombie", grey-green skin, bloody rags; the
/// walker then picks one of its gaits) or a person (tag "persona", a tracksuit of one of the
/// runner colours, running).
/// </summary>
public sealed class WalkerKind : Behaviour
{
    /// <summary>Chance in percent that a copy is a zombie.</summary>
    public int ZombiePercent = 50;

    /// <summary>The template's own body and skin materials, which a copy's look replaces.</summary>
    public Material Body = null!;
    public Material Skin = null!;
    public Material ZombieBody = null!;
    public Material ZombieSkin = null!;
    public Material[] PersonBodies = [];

    protected override void OnCreate()
    {
        bool zombie = Random.Range(0, 100) < ZombiePercent;
        Owner.Tag = zombie ? SceneNames.ZombieTag : SceneNames.PersonTag;
        var body = zombie ? ZombieBody : PersonBodies.Length > 0 ? PersonBodies[Random.Range(0, PersonBodies.Length)] : Body;
        Dress(Owner, body, zombie ? ZombieSkin : Skin);
    }

    private void Dress(SceneObject o, Material body, Material skin)
    {
        var shape = o.Get<Shape>();
        if (shape != null)
        {
            if (shape.Material == Body) shape.Material = body;
            else if (shape.Material == Skin) shape.Material = skin;
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Dress(children[i], body, skin);
    }
}
