using System.Numerics;
using Brunela.Engine;
using Brunela.Game.Config;

namespace Brunela.Game.Spiders;

/// <summary>
/// The car that now and then races across the floor at 40 units a second, wheels turning: every
/// spider it touches dies (and reports its own points), every person it touches is saved. It is
/// removed once past x −74.
/// </summary>
public sealed class animacoche : Behaviour
{
    private const float EndX = -74f;
    private const float WheelDegreesPerSecond = 500f;

    public List<SceneObject> Ruedas = new();
    public bool Muerto { get; private set; }
    public float speed { get; private set; } = 5f;

    protected override void BeforeFirstFrame() => Muerto = false;

    protected override void EveryFrame()
    {
        float dt = Time.FrameTime;
        var p = Placement;
        if (!Muerto) p.MoveLocal(new Vector3(dt, 0f, 8f * speed * dt));
        var spin = new Vector3(WheelDegreesPerSecond * dt, 0f, 0f);
        for (int i = 0; i < Ruedas.Count; i++) Ruedas[i].Placement.TurnLocal(spin);
        if (p.Position.X < EndX)
        {
            Muerto = true;
            World.Remove(Owner);
        }
    }

    protected override void OnContact(Contact contact)
    {
        var other = contact.Other;
        Log.Info(other.Name);
        if (other.Tag == SceneNames.SpiderTag) Send(other, nameof(animaspider.RecibeMuerte), Receiver.Optional);
        if (other.Tag == SceneNames.PersonTag) Send(other, nameof(animacorrupto.Salvado), Receiver.Optional);
    }
}
