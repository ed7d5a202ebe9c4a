using System.Diagnostics;
using Brunela.Engine;
using Brunela.Game.RedLight;
using Brunela.Game.Scenes;

namespace Brunela.ScoreServer.Runs;

/// <summary>What replaying a run found: every hash matched or not, and the best score it reached per board.</summary>
public sealed record ReplayVerdict(bool Matched, int Frames, string? Problem, IReadOnlyDictionary<string, long> Scores, TimeSpan Took)
{
    /// <summary>Of <see cref="Took"/>, the time building the recorded scene took.</summary>
    public TimeSpan Built { get; init; }
}

/// <summary>
/// Replays a session headless with the game's own scenes and reads the scores it reached:
/// <list type="bullet">
/// <item>spider squash: the scores the game itself reported to its leaderboard (every game over
/// after a sign-in), caught by a social service in front of the recorded answers;</item>
/// <item>red light: the round's points, read after every frame (they only grow, by the seconds
/// left at each finish, and drop to 0 at a death), so the highest is the best total reached.</item>
/// </list>
/// Both come from the replayed world, never from the report or the recorded store.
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

    public static ReplayVerdict Run(SessionFile file, int maxFrames, TimeSpan budget)
    {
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
            player = new SessionPlayer(file, SessionPlayer.CreateWorld(file, Scenes, services));
            if (!player.Load()) return Differs(player, scores, clock);
            built = clock.Elapsed;
            var world = player.World;
            dolly? doll = null;
            string dollScene = "";
            while (!player.Done)
            {
                if (!player.Next()) break;
                if (world.SceneName == GameScenes.RedLight)
                {
                    if (doll == null || dollScene != world.SceneName || doll.Owner.IsDestroyed)
                    {
                        doll = world.Find("Dolly")?.Get<dolly>();
                        dollScene = world.SceneName;
                    }
                    if (doll != null && doll.Puntos > 0)
                        scores[ScoreProtocol.RedLightBoard] = Math.Max(scores.GetValueOrDefault(ScoreProtocol.RedLightBoard, long.MinValue), doll.Puntos);
                }
                else doll = null;
                if ((player.Frame & 255) == 0 && clock.Elapsed > budget)
                    return new ReplayVerdict(false, player.Frame, $"the replay took longer than its {budget.TotalSeconds:0.#} s", scores, clock.Elapsed);
            }
            if (player.FirstDifferentFrame != null) return Differs(player, scores, clock);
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

    private static ReplayVerdict Differs(SessionPlayer player, Dictionary<string, long> scores, Stopwatch clock) =>
        new(false, player.Frame, $"frame {player.FirstDifferentFrame} does not come out as recorded", scores, clock.Elapsed);

    /// <summary>
    /// Stands in front of the replay's social service (the recorded answers): every score the game
    /// reports is noted, the best per board, then passed on so the game gets its recorded answer.
    /// </summary>
    private sealed class ReportWitness(ISocialService inner, Dictionary<string, long> scores) : ISocialService, IAnswerLayer
    {
        public SocialUser LocalUser => inner.LocalUser;

        public void Attach(PlatformAnswers answers) => (inner as IAnswerLayer)?.Attach(answers);

        public void Authenticate(Action<bool> answer) => inner.Authenticate(answer);

        public void ReportScore(long score, string leaderboardId, Action<bool> answer)
        {
            if (leaderboardId == ScoreProtocol.SpiderBoard)
                scores[leaderboardId] = Math.Max(scores.GetValueOrDefault(leaderboardId, long.MinValue), score);
            inner.ReportScore(score, leaderboardId, answer);
        }

        public void ShowLeaderboard() => inner.ShowLeaderboard();

        public void ShowAchievements() => inner.ShowAchievements();
    }
}
