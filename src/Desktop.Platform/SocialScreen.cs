namespace Brunela.Desktop.Platform;

/// <summary>Which of the social service's screens is up.</summary>
public enum SocialScreen { None, Leaderboard, Achievements }
