using Brunela.Engine;
using Brunela.Game.Config;

namespace Brunela.Game.Spiders;

/// <summary>
/// A creature's line to the manager on "GameManager": the object is found once and kept while it
/// lives. Every message needs its receiver, so a missing manager is an error in the log. While a
/// report is delivered the manager can see which creature sent it (<see cref="ReportSender"/>).
/// </summary>
internal struct ManagerLink
{
    private SceneObject? _target;
    private ReportSender? _sender;

    private SceneObject? Target(World world)
    {
        if (_target == null || _target.IsDestroyed || _target.IsRemoved) _target = world.Find(SceneNames.SpiderManager);
        return _target;
    }

    public void Send(Behaviour from, string operation)
    {
        var t = Target(from.World);
        if (t != null) from.Send(t, operation);
        else Missing(from, operation);
    }

    /// <summary>Sends with the creature's object as the report's sender while it is delivered.</summary>
    public void Send(Behaviour from, string operation, int argument)
    {
        var t = Target(from.World);
        if (t == null)
        {
            Missing(from, operation);
            return;
        }
        var sender = _sender ??= from.World.Shared<ReportSender>();
        var outer = sender.Current;
        sender.Current = from.Owner;
        try
        {
            from.Send(t, operation, argument);
        }
        finally
        {
            sender.Current = outer;
        }
    }

    private static void Missing(Behaviour from, string operation) =>
        from.Log.Error($"Message \"{operation}\" from \"{from.Owner.Name}\": no \"{SceneNames.SpiderManager}\" to receive it");
}
