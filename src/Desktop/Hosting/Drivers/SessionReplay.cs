using Brunela.Engine;

namespace Brunela.Desktop;

/// <summary>
/// <c>--replay FILE --show</c>: the recorded session in place of the window's input: its scene, its
/// input, answers, window size and frame times, frame by frame; the run ends at the session's end,
/// at the first frame that differs or at the first in which game code threw.
/// </summary>
internal sealed class SessionReplay(SessionPlayer player) : FrameDriver
{
    public override bool PlaysRecording => true;

    public override bool? LoadScene(string scene) => player.Load();

    public override bool Step(HostFrame frame)
    {
        if (!player.Next()) frame.ExitCode = 1;
        if (player.Done) frame.Ended = true;
        return true;
    }
}
