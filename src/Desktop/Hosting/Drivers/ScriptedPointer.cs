namespace Brunela.Desktop;

/// <summary><c>--pointer</c>: the pointer moved and pressed by script; from its first step on it stands in for the mouse.</summary>
internal sealed class ScriptedPointer(IReadOnlyList<PointerStep> steps) : FrameDriver
{
    private readonly PointerScript _script = new(steps);

    public override void Sense(HostFrame frame)
    {
        var pointer = _script.Advance((float)frame.Elapsed);
        if (_script.Started) frame.Pointer = pointer;
    }
}
