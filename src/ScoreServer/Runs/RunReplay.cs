using System.Diagnostics;
using Brunela.Engine;
using Brunela.Game.Content;
using Brunela.Game.Scenes;

namespace Brunela.ScoreServer.Runs;

/// <summary>What replaying a run found: every hash matched or not, and the best score it reached per board.</summary>
public sealed record ReplayVerdict(bool Matched, int Frames, string? Problem, IReadOnlyDictionary<string, long> Scores, TimeSpan Took)
{
    /// <summary>Of <see cref="Took"/>, the time building the recorded scene took.</summary>
    public TimeSpan Built { get; init; }
}

/// <summary>
/// What one verifier worker keeps from replay to replay, used by one replay at a time: the game's
/// generated content, built by the first replay that needs each asset and lent to the next (no
/// replay changes it).
/// </summary>
public sealed class ReplayWorkspace
{
    internal ContentCache Content { get; } = new();
}

/// <summary>
/// Replays a session headless with the game's own scenes and reads the scores it reached: on each
/// board, the last score the replayed game itself reported to it (spider squash at each game over
/// after a sign-in, red light at each new best of the round), caught by a social service in front
/// of the recorded answers. A run is cut just after the frame of the report it proves, so that is
/// the score it ends at. The scores come from the replayed world, never from the report or the
/// recorded store.
/// </summary>
public static class RunReplay
{
    private static readonly SceneRegistry Scenes = MakeScenes();

    private static SceneRegistry MakeScenes()
    {
        var scenes = new SceneRegistry();
        GameScenes.Register(scenes);
        return scenes;
    }

    /// <summary>Replays <paramref name="file"/>; with no <paramref name="workspace"/>, on content built for this replay alone.</summary>
    public static ReplayVerdict Run(SessionFile file, int maxFrames, TimeSpan budget, ReplayWorkspace? workspace = null) =>
        Run(file, Scenes, maxFrames, budget, workspace);

    /// <summary>The same with other scenes than the game's (tests).</summary>
    internal static ReplayVerdict Run(SessionFile file, SceneRegistry scenes, int maxFrames, TimeSpan budget, ReplayWorkspace? workspace = null)
    {
        workspace ??= new ReplayWorkspace();
        var clock = Stopwatch.StartNew();
        var scores = new Dictionary<string, long>(StringComparer.Ordinal);
        if (file.Frames.Count > maxFrames)
            return new ReplayVerdict(false, 0, $"the recording has {file.Frames.Count} frames, more than the {maxFrames} a run may have", scores, clock.Elapsed);
        var services = SessionReplayer.ReplayServices(file);
        var witness = new ReportWitness(services.Social!, scores);
        services.Social = witness;
        SessionPlayer player;
        TimeSpan built;
        try
        {
            var world = SessionPlayer.CreateWorld(file, scenes, services);
            workspace.Content.LendTo(world);
            player = new SessionPlayer(file, world);
            if (!player.Load()) return Differs(player, scores, clock);
            built = clock.Elapsed;
            while (!player.Done)
            {
                if (!player.Next()) break;
                if ((player.Frame & 255) == 0 && clock.Elapsed > budget)
                    return new ReplayVerdict(false, player.Frame, $"the replay took longer than its {budget.TotalSeconds:0.#} s", scores, clock.Elapsed);
            }
            if (player.FirstDifferentFrame != null || player.ThrewAtFrame != null) return Differs(player, scores, clock);
        }
        catch (SessionFileException e)
        {
            return new ReplayVerdict(false, 0, e.Message, scores, clock.Elapsed);
        }
        catch (Exception e)
        {
            // Game code that throws while the recorded scene is built: it did not start as recorded.
            return new ReplayVerdict(false, 0, "the game failed while replaying it (" + e.GetType().Name + ")", scores, clock.Elapsed);
        }
        return new ReplayVerdict(true, player.Frame, null, scores, clock.Elapsed) { Built = built };
    }

    // A frame in which game code threw is not one to trust, whether or not its hash agrees.
    private static ReplayVerdict Differs(SessionPlayer player, Dictionary<string, long> scores, Stopwatch clock) =>
        new(false, player.Frame, player.FirstDifferentFrame is { } differs
            ? $"frame {differs} does not come out as recorded"
            : $"the game failed while replaying frame {player.ThrewAtFrame}", scores, clock.Elapsed);

    /// <summary>
    /// Stands in front of the replay's social service (the recorded answers): every score the game
    /// reports is noted, the last per board, then passed on so the game gets its recorded answer.
    /// </summary>
    private sealed class ReportWitness(ISocialService inner, Dictionary<string, long> scores) : ISocialService, IAnswerLayer
    {
        public SocialUser LocalUser => inner.LocalUser;

        public void Attach(PlatformAnswers answers) => (inner as IAnswerLayer)?.Attach(answers);

        public void Authenticate(Action<bool> answer) => inner.Authenticate(answer);

        public void ReportScore(long score, string leaderboardId, Action<bool> answer)
        {
            if (ScoreProtocol.Boards.Contains(leaderboardId)) scores[leaderboardId] = score;
            inner.ReportScore(score, leaderboardId, answer);
        }

        public void ShowLeaderboard() => inner.ShowLeaderboard();

        public void ShowAchievements() => inner.ShowAchievements();
    }
}
