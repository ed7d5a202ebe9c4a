using Xunit;

namespace Brunela.Engine.Tests.Platform;

public sealed class LocalSocialServiceTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly MemoryLog _log = new();
    private readonly ManualWallClock _clock = new(new DateTime(2026, 12, 24, 10, 0, 0, DateTimeKind.Utc));
    private readonly OffThreadAnswers _answers = new();
    private string _name = "Ana";

    public void Dispose() => _dir.Dispose();

    private LocalSocialService Open() => new(_dir.Root, () => _name, _clock, _log, _answers.Post);

    private string ScoresPath => Path.Combine(_dir.Root, LocalSocialService.FileName);

    private static string EntryText(long score, int day) => $"{score}\\t2026-01-{day:D2}T00:00:00.0000000Z\\tlocal:Ana\\tAna";

    /// <summary>Asks and waits for the answer, which comes on a pool thread.</summary>
    private bool Ask(Action<Action<bool>> call)
    {
        bool? got = null;
        int thread = Environment.CurrentManagedThreadId, answeredOn = thread;
        call(ok =>
        {
            got = ok;
            answeredOn = Environment.CurrentManagedThreadId;
        });
        Assert.True(_answers.WaitIdle(TimeSpan.FromSeconds(10)));
        Assert.NotEqual(thread, answeredOn);
        return got!.Value;
    }

    [Fact]
    public void Sign_in_gives_the_players_name_and_scores_are_kept_best_first_with_their_dates()
    {
        var social = Open();
        Assert.True(Ask(social.Authenticate));
        Assert.Equal(new SocialUser("Ana", "local:Ana", false), social.LocalUser);

        foreach (long score in new long[] { 30, 90, 10, 90 })
        {
            Assert.True(Ask(a => social.ReportScore(score, "spiders.best", a)));
            Assert.Contains($"\"{score}\\t", File.ReadAllText(ScoresPath)); // on disk by the time it answers
            _clock.Advance(TimeSpan.FromDays(1));
        }
        var entries = new List<LeaderboardEntry>();
        social.CopyEntries("spiders.best", entries);
        Assert.Equal(new long[] { 90, 90, 30, 10 }, entries.Select(e => e.Score));
        Assert.Equal(new DateTime(2026, 12, 25, 10, 0, 0, DateTimeKind.Utc), entries[0].DateUtc); // the earlier of the equal scores first
        Assert.Equal("spiders.best", social.ShownBoard);

        // Kept on disk: a new service (a new session) reads them back.
        social.Dispose();
        _name = "Bea";
        var again = Open();
        again.CopyEntries("spiders.best", entries);
        Assert.Equal(new long[] { 90, 90, 30, 10 }, entries.Select(e => e.Score));
        Assert.All(entries, e => Assert.Equal(("Ana", "local:Ana"), (e.Name, e.UserId)));
        Assert.Equal("spiders.best", again.ShownBoard);
    }

    [Fact]
    public void Only_the_best_ten_of_a_board_are_kept()
    {
        var social = Open();
        Ask(social.Authenticate);
        for (int i = 1; i <= 14; i++) Assert.True(Ask(a => social.ReportScore(i * 5L, "b", a)));
        social.Dispose();
        var entries = new List<LeaderboardEntry>();
        Open().CopyEntries("b", entries);
        Assert.Equal(Enumerable.Range(5, 10).Reverse().Select(i => i * 5L), entries.Select(e => e.Score));
    }

    [Theory]
    [InlineData("", "Player")]
    [InlineData("  Zoë\t \u0007 ", "Zoë")]
    [InlineData("AVeryLongNameThatGoesOnAndOnForever", "AVeryLongNameThatGoesOnA")]
    public void Names_are_cleaned_for_the_board(string given, string shown)
    {
        _name = given;
        var social = Open();
        Ask(social.Authenticate);
        string expected = given.Length == 0 && !string.IsNullOrWhiteSpace(Environment.UserName) ? Environment.UserName : shown;
        Assert.Equal(expected, social.LocalUser.Name);
    }

    [Fact]
    public void A_report_is_refused_before_the_sign_in_and_for_a_malformed_board()
    {
        var social = Open();
        Assert.False(Ask(a => social.ReportScore(5, "b", a)));
        Ask(social.Authenticate);
        Assert.False(Ask(a => social.ReportScore(5, "../b", a)));
        Assert.False(Ask(a => social.ReportScore(5, "", a)));
        Assert.Null(social.ShownBoard);
        Assert.True(_log.Contains(LogLevel.Warning, "not a leaderboard id"));
    }

    public static TheoryData<string> FailedSaves => new() { "file unreadable at start-up", "write fails", "over the size limit" };

    [Theory]
    [MemberData(nameof(FailedSaves))]
    public void A_report_whose_score_could_not_be_saved_answers_false(string how)
    {
        LocalSocialService social;
        switch (how)
        {
            case "file unreadable at start-up":
                File.WriteAllText(ScoresPath, $"{{\"strings\":{{\"boards\":\"b\",\"board/b/0\":\"{EntryText(40, 2)}\"}}}}");
                // Another program holds the file locked while the service opens it: it does not save this time.
                using (new FileStream(ScoresPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) social = Open();
                break;
            case "write fails":
                social = Open();
                Directory.CreateDirectory(ScoresPath); // the rename over the file fails
                break;
            default:
                // Scores of many boards, as the service writes them when they are large (compact), 50
                // bytes under the size limit: one more entry does not fit.
                var entries = new System.Text.StringBuilder();
                var boards = new List<string>();
                string Scores(string userId) => $"{{\"strings\":{{{entries}\"board/last/0\":\"9\\t2026-01-01T00:00:00.0000000Z\\t{userId}\\tAna\",\"boards\":\"{string.Join("\\t", boards)}\\tlast\"}}}}";
                for (int i = 0; entries.Length + boards.Count * 8 < JsonFileStore.MaxFileBytes - 1000; i++)
                {
                    boards.Add($"b{i:D5}");
                    entries.Append($"\"board/b{i:D5}/0\":\"{EntryText(i, 2)}\",");
                }
                File.WriteAllText(ScoresPath, Scores(new string('u', JsonFileStore.MaxFileBytes - 50 - Scores("").Length)));
                Assert.Equal(JsonFileStore.MaxFileBytes - 50, new FileInfo(ScoresPath).Length);
                social = Open();
                Assert.False(_log.Lines.Any(l => l.Level != LogLevel.Info), string.Join("\n", _log.Lines));
                break;
        }
        byte[]? before = File.Exists(ScoresPath) ? File.ReadAllBytes(ScoresPath) : null;
        Assert.True(Ask(social.Authenticate));

        Assert.False(Ask(a => social.ReportScore(77, "a-new-board-with-a-long-name", a)), how);

        Assert.True(social.Flush(TimeSpan.FromSeconds(10)));
        Assert.Contains(_log.Lines, l => l.Level >= LogLevel.Warning && l.Message.Contains(ScoresPath, StringComparison.Ordinal));
        if (before != null) Assert.Equal(before, File.ReadAllBytes(ScoresPath));
        social.Dispose();
    }

    [Fact]
    public void A_corrupt_scores_file_is_set_aside_and_reported_and_a_damaged_entry_is_skipped()
    {
        File.WriteAllText(Path.Combine(_dir.Root, LocalSocialService.FileName), "{ not json");
        var social = Open();
        Assert.Single(Directory.GetFiles(_dir.Root, LocalSocialService.FileName + ".*.bad"));
        Assert.True(_log.Contains(LogLevel.Warning, "moved it to"));
        Assert.Null(social.ShownBoard);

        File.WriteAllText(Path.Combine(_dir.Root, LocalSocialService.FileName),
            "{\"ints\":{},\"strings\":{\"boards\":\"b\",\"board/b/0\":\"40\\t2026-01-02T00:00:00.0000000Z\\tlocal:Ana\\tAna\",\"board/b/1\":\"oops\",\"board/b/2\":\"7\\t2026-01-03T00:00:00.0000000Z\\tlocal:Ana\\tAna\"}}");
        var entries = new List<LeaderboardEntry>();
        Open().CopyEntries("b", entries);
        Assert.Equal(new long[] { 40, 7 }, entries.Select(e => e.Score));
        Assert.True(_log.Contains(LogLevel.Warning, "board/b/1 is damaged"));
    }

    [Fact]
    public void The_screens_open_and_close()
    {
        var social = Open();
        Assert.Equal(SocialScreen.None, social.Screen);
        social.ShowLeaderboard();
        Assert.Equal(SocialScreen.Leaderboard, social.Screen);
        social.ShowAchievements();
        Assert.Equal(SocialScreen.Achievements, social.Screen);
        social.Close();
        Assert.Equal(SocialScreen.None, social.Screen);
    }
}
