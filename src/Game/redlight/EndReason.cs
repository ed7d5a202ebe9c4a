using Brunela.Engine;

namespace Brunela.Game.RedLight;

/// <summary>
/// Says on the final panel why the runner is out: caught moving under red, or out of time. The
/// reason is taken when the runner falls: a runner killed with the clock at 00:00 ran out of time
/// (the clock stops there), any other was shot for moving. A new level clears it.
/// </summary>
public sealed class EndReason : Behaviour
{
    public const string ShotText = "Caught moving on red";
    public const string OutOfTimeText = "Out of time";

    public dolly Doll = null!;
    public jugador Runner = null!;

    /// <summary>The final panel's reason line.</summary>
    public UiText Reason = null!;

    private bool _wasDead;

    protected override void BeforeFirstFrame() => Reason.Text = "";

    protected override void EveryFrame()
    {
        bool dead = Runner.Muerto;
        if (dead && !_wasDead) Reason.Text = Doll.Mins == 0 && Doll.Secs == 0 ? OutOfTimeText : ShotText;
        else if (!dead && _wasDead) Reason.Text = "";
        _wasDead = dead;
    }
}
