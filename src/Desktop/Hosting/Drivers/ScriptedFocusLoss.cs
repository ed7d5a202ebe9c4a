namespace Brunela.Desktop;

/// <summary><c>--focus-loss</c>: a stretch of time in which the window acts as though it had lost the focus.</summary>
internal sealed class ScriptedFocusLoss(FocusLoss loss) : FrameDriver
{
    public override void Sense(HostFrame frame)
    {
        if (frame.Elapsed >= loss.At && frame.Elapsed < loss.At + loss.Seconds) frame.FocusLost = true;
    }
}
