namespace Brunela.Engine.Platform.Headless;

/// <summary>
/// The social service of a headless or replayed run: it records what it is asked and answers through
/// <see cref="OffThreadAnswers"/>, on another thread, with what its host (a test) sets.
/// </summary>
public sealed class HeadlessSocialService : ISocialService
{
    private readonly Lock _sync = new();
    private readonly List<(long Score, string Board)> _reports = new();
    private int _leaderboards, _achievements, _signIns;

    public HeadlessSocialService(OffThreadAnswers? answers = null) => Answers = answers ?? new OffThreadAnswers();

    /// <summary>How the answers travel; hold them to choose when they arrive.</summary>
    public OffThreadAnswers Answers { get; }

    public bool SignInSucceeds { get; set; } = true;
    public bool ReportSucceeds { get; set; } = true;
    public SocialUser User { get; set; } = new("Ana", "fake:ana", false);

    public SocialUser LocalUser => User;

    public IReadOnlyList<(long Score, string Board)> Reports
    {
        get { lock (_sync) return _reports.ToArray(); }
    }

    public int SignIns => Volatile.Read(ref _signIns);
    public int LeaderboardShown => Volatile.Read(ref _leaderboards);
    public int AchievementsShown => Volatile.Read(ref _achievements);

    public void Authenticate(Action<bool> answer)
    {
        Interlocked.Increment(ref _signIns);
        bool ok = SignInSucceeds;
        Answers.Post(() => answer(ok));
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> answer)
    {
        lock (_sync) _reports.Add((score, leaderboardId));
        bool ok = ReportSucceeds;
        Answers.Post(() => answer(ok));
    }

    public void ShowLeaderboard() => Interlocked.Increment(ref _leaderboards);

    public void ShowAchievements() => Interlocked.Increment(ref _achievements);
}
