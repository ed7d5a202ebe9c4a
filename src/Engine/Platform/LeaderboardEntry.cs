namespace Brunela.Engine.Platform;

/// <summary>One score on a leaderboard: who, how much and when (UTC).</summary>
public readonly record struct LeaderboardEntry(string Name, string UserId, long Score, DateTime DateUtc);
