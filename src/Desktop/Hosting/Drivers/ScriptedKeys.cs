namespace Brunela.Desktop;

/// <summary><c>--press</c>: keys pressed by script at times since the start, each a tap inside one frame.</summary>
internal sealed class ScriptedKeys(IReadOnlyList<ScriptedKey> presses) : FrameDriver
{
    private int _next;

    public override void PressKeys(HostFrame frame)
    {
        // Presses in time order; one the frame has no room for waits for the next.
        while (_next < presses.Count && presses[_next].At <= frame.Elapsed && frame.TryAddKey(presses[_next].Key)) _next++;
    }
}
