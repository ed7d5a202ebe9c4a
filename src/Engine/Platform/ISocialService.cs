namespace Brunela.Engine.Platform;

/// <summary>
/// The platform's social service: the local player's sign-in, leaderboard scores and the
/// leaderboard and achievement screens. Its answers arrive later, on a thread of its own; the game
/// moves them to the main thread through <see cref="World.MainThread"/>. The app puts it behind
/// <see cref="HandoverSocialService"/>, so the answers reach the game through
/// <see cref="World.Answers"/> at a frame boundary, and sessions record and replay them.
/// </summary>
public interface ISocialService
{
    /// <summary>Signs the local user in; <paramref name="answer"/> gets whether it worked.</summary>
    void Authenticate(Action<bool> answer);

    /// <summary>The signed-in user: name, identifier and under-age flag (meaningful after a successful sign-in).</summary>
    SocialUser LocalUser { get; }

    /// <summary>Posts a score to the leaderboard <paramref name="leaderboardId"/>; <paramref name="answer"/> gets whether it was taken.</summary>
    void ReportScore(long score, string leaderboardId, Action<bool> answer);

    /// <summary>Shows the leaderboard screen over the game.</summary>
    void ShowLeaderboard();

    /// <summary>Shows the achievements screen over the game.</summary>
    void ShowAchievements();
}
