using Brunela.Engine;

namespace Brunela.Desktop;

/// <summary>
/// <c>--replay FILE</c>: a recorded session replayed headless, or in a window with <c>--show</c>;
/// 0 when every frame matches, 1 at the first that differs or in which game code threw, 2 for a
/// file that cannot be used.
/// </summary>
internal sealed class ReplayMode(SceneRegistry scenes) : RunMode
{
    public override int Run(DesktopOptions o, TextWriter stdout, TextWriter stderr)
    {
        string path = o.ReplayPath!;
        ReplayResult result;
        try
        {
            var file = SessionFile.Load(path);
            if (!o.Show) result = SessionReplayer.Run(file, scenes);
            else if (Show(file, o, stderr) is { } shown) result = shown;
            else return App.ExitFailure;
        }
        catch (SessionFileException e)
        {
            stderr.WriteLine($"Brunela: the session file \"{path}\" is refused: {e.Message}");
            return App.ExitUsage;
        }
        catch (Exception e)
        {
            // Game code that throws while its scene is built: the recorded session began otherwise.
            stderr.WriteLine($"Brunela: the replay failed: {e}");
            return App.ExitFailure;
        }
        if (result.Passed && result.FramesReplayed < result.FramesRecorded)
        {
            stdout.WriteLine($"replay: closed after {result.FramesReplayed} of {result.FramesRecorded} frames, all matching");
            return App.ExitOk;
        }
        if (result.Passed)
        {
            stdout.WriteLine($"replay: {result.FramesReplayed} frames match, end state hash {StateHash.Format(result.EndHash)}");
            return App.ExitOk;
        }
        if (!result.Matched)
            stdout.WriteLine($"replay: frame {result.FirstDifferentFrame} differs (recorded hash {StateHash.Format(result.ExpectedHash)}, " +
                             $"replayed {StateHash.Format(result.ActualHash)}); {result.FramesRecorded} frames recorded");
        // Logged and carried on by the world, but a replay whose game code failed proves nothing.
        if (result.ThrewAtFrame is int threw)
            stdout.WriteLine($"replay: game code threw at frame {threw}: {result.Failure}; {result.FramesRecorded} frames recorded");
        return App.ExitFailure;
    }

    /// <summary>Replays in a window, drawn and heard as the game, with in-memory doubles for everything else; null without a window.</summary>
    private ReplayResult? Show(SessionFile file, DesktopOptions o, TextWriter stderr)
    {
        if (!DisplayCheck.TryFind(out string problem))
        {
            stderr.WriteLine($"Brunela: {problem}");
            return null;
        }
        using var log = new ConsoleFileLog(null);
        using var raylibLog = RaylibLog.Route(log);
        log.Info($"{AppVersion.Banner} replaying a session in \"{file.Scene}\", {file.Frames.Count} frames");
        // The session's own answers and doubles, with the window's sound and vibration.
        var services = SessionReplayer.ReplayServices(file);
        var audio = new RaylibAudio(log);
        var shake = new CameraShake();
        services.Log = log;
        services.Audio = audio;
        services.Vibration = shake;
        var player = new SessionPlayer(file, SessionPlayer.CreateWorld(file, scenes, services));
        var settings = new HostSettings
        {
            Width = file.Width,
            Height = file.Height,
            Quality = o.Quality ?? GraphicsQuality.Auto,
            RenderScale = o.RenderScale,
            ScreenshotPath = o.ScreenshotPath,
            Drivers = [new SessionReplay(player)],
        };
        var host = new DesktopHost(player.World, audio, shake, log, settings);
        if (host.Run(file.Scene) != App.ExitOk && player.FirstDifferentFrame == null && player.ThrewAtFrame == null) return null;
        return player.Result();
    }
}
