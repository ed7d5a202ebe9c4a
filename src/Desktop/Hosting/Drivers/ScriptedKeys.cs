namespace Brunela.Desktop;

/// <summary>
/// <c>--press</c>: keys pressed by script at times since the start, each a tap inside one frame or
/// held from its time for its length. Taps are the frame's key presses; holds are held keys of the
/// player's hands (<see cref="ScriptedHands"/>), which go through the bindings like the keyboard's.
/// </summary>
internal sealed class ScriptedKeys(IReadOnlyList<ScriptedKey> presses) : FrameDriver
{
    private int _next;
    private ScriptedHands _hands = new(); // the host's once attached

    /// <summary>What the script holds this frame.</summary>
    internal ScriptedHands Hands => _hands;

    public override void Attach(HostContext host) => _hands = host.Input.Scripted;

    public override void PressKeys(HostFrame frame)
    {
        // Presses in time order; one the frame has no room for waits for the next.
        while (_next < presses.Count && presses[_next].At <= frame.Elapsed && frame.TryAddKey(presses[_next].Key)) _next++;
        Array.Clear(_hands.KeyHeld);
        for (int i = 0; i < _next; i++)
        {
            var k = presses[i];
            if (k.Hold > 0f && frame.Elapsed < k.At + (double)k.Hold) _hands.KeyHeld[(int)k.Key] = true;
        }
    }
}
