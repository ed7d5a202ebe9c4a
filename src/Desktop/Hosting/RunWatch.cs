using System.Globalization;
using Brunela.Engine;

namespace Brunela.Desktop;

/// <summary>
/// A run from the score server played in the window: its recording is downloaded (off the
/// window's thread; checked as any session file), then replayed frame by frame into a world of its
/// own, with in-memory services and no sound, as the run was played. It ends at the recording's
/// end, or at a frame that does not come out as recorded (this build is not the server's).
/// </summary>
internal sealed class RunWatch
{
    public enum State { Downloading, Playing, Ended, Failed }

    private readonly Task<ScoreAnswer<SessionFile>> _download;
    private readonly SceneRegistry _scenes;
    private readonly ILog _log;
    private SessionPlayer? _player;

    public RunWatch(ScoreClient client, BoardLine line, SceneRegistry scenes, ILog log)
    {
        Line = line;
        _scenes = scenes;
        _log = log;
        _download = Task.Run(() => client.RecordingAsync(line.Run));
    }

    public BoardLine Line { get; }
    public State Now { get; private set; }
    public BoardNote? Problem { get; private set; }

    /// <summary>The world being watched, once the run is downloaded and its scene built.</summary>
    public World? World => _player?.World;

    public int Frame => _player?.Frame ?? 0;
    public int Frames => _player?.File.Frames.Count ?? 0;

    /// <summary>One window frame: builds the run's world once it is here, then plays its next frame.</summary>
    public void Advance()
    {
        if (Now == State.Downloading)
        {
            if (!_download.IsCompleted) return;
            Start();
            return;
        }
        if (Now != State.Playing) return;
        if (_player!.Next()) return;
        if (_player.FirstDifferentFrame is int frame)
            Fail("watch.failed.frame", frame.ToString(CultureInfo.InvariantCulture));
        else
        {
            Now = State.Ended;
            _log.Info($"Watched run {Line.Run} to its end: {Frames} frames");
        }
    }

    private void Start()
    {
        var answer = _download.IsCompletedSuccessfully ? _download.Result : null;
        if (answer is not { Ok: true })
        {
            Fail("watch.failed.download", answer?.Reason ?? "the download failed");
            return;
        }
        var file = answer.Value!;
        try
        {
            var services = SessionReplayer.ReplayServices(file);
            _player = new SessionPlayer(file, SessionPlayer.CreateWorld(file, _scenes, services));
            if (!_player.Load())
            {
                Fail("watch.failed.build");
                return;
            }
        }
        catch (Exception e)
        {
            // A recording of a scene this build lacks, or game code that throws while it is built.
            Fail("watch.failed.here", $"{e.GetType().Name}: {e.Message}");
            return;
        }
        Now = State.Playing;
        _log.Info($"Watching run {Line.Run} ({Line.Who}, {Line.Points}): {file.Frames.Count} frames");
    }

    /// <summary>Ends the watch: <paramref name="key"/>'s text, <paramref name="detail"/> filled into its {0}, is shown (the log has the English one).</summary>
    private void Fail(string key, string detail = "")
    {
        Now = State.Failed;
        Problem = new BoardNote(key, detail);
        _log.Warning("Watch: " + string.Format(CultureInfo.InvariantCulture, Game.UI.Strings.English(key), detail));
    }
}
