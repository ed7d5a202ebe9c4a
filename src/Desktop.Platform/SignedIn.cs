/*
 * Holds what ScoreClient reads from a successful sign-in answer.
 */
namespace Brunela.Desktop.Platform;

public sealed record SignedIn(long Player, string Name, string Token, DateTimeOffset Expires);
