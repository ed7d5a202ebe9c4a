namespace Brunela.Desktop;

/// <summary><c>--pad</c>: a pad's buttons held and its left stick pushed by script, as a connected pad's (<see cref="ScriptedHands"/>).</summary>
internal sealed class ScriptedPad(IReadOnlyList<PadStep> steps) : FrameDriver
{
    private readonly PadScript _script = new(steps);
    private ScriptedHands _hands = new(); // the host's once attached

    /// <summary>What the script holds this frame.</summary>
    internal ScriptedHands Hands => _hands;

    public override void Attach(HostContext host) => _hands = host.Input.Scripted;

    public override void PressKeys(HostFrame frame) => _script.Advance(frame.Elapsed, _hands);
}
