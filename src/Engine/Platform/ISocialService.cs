namespace Brunela.Engine;

/// <summary>
/// The platform's social service: the local player's sign-in, leaderboard scores and the
/// leaderboard screen. Its answers arrive on a thread of its own; the game moves them to the main
/// thread through <see cref="World.MainThread"/>.
/// </summary>
public interface ISocialService
{
}
