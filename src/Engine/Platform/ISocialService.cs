namespace Brunela.Engine;

/// <summary>
/// The platform's social service: the local player's sign-in, leaderboard scores and the
/// leaderboard screen. Its answers arrive on a thread of its own; they reach the main thread as
/// tagged answers through <see cref="World.Answers"/> (a service that is an
/// <see cref="IAnswerLayer"/> is attached there when the world starts), so sessions record and
/// replay them.
/// </summary>
public interface ISocialService
{
}
