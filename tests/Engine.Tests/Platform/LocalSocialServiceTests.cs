/*
 * Tests the social service that keeps sign-in and leaderboards in a local folder. Each test gets
 * its own temporary folder, a clock moved by hand, a log in memory and a queue that delivers
 * answers on another thread. Opening a second service on the same folder plays the part of a new
 * session, which is how the tests check what reached the disk. Calls that answer through a
 * callback go through one helper that waits for the answer and checks its thread.
 */
using Xunit;

namespace Brunela.Engine.Tests.Platform;

public sealed class LocalSocialServiceTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly MemoryLog _log = new();
    private readonly ManualWallClock _clock = new(new DateTime(2026, 12, 24, 10, 0, 0, DateTimeKind.Utc));
    private readonly OffThreadAnswers _answers = new();
    /// <summary>
    /// The service gets a delegate that reads this field, so a test sets the name before it signs
    /// in.
    /// </summary>
    private string _name = "Ana";

    public void Dispose() => _dir.Dispose();

    private LocalSocialService Open() => new(_dir.Root, () => _name, _clock, _log, _answers.Post);

    /// <summary>Asks and waits for the answer, which comes on a pool thread.</summary>
    private bool Ask(Action<Action<bool>> call)
    {
        // If the callback never ran, answeredOn would still equal the calling thread and the
        // NotEqual check would fail, so the null here never reaches got!.Value.
        bool? got = null;
        int thread = Environment.CurrentManagedThreadId, answeredOn = thread;
        call(ok =>
        {
            got = ok;
            answeredOn = Environment.CurrentManagedThreadId;
        });
        // Waiting comes before the captured variables are read, because the callback writes them
        // from another thread.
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

        // The clock moves a day after each report, so the two scores of 90 are dated 25 and 27
        // December and can be told apart.
        foreach (long score in new long[] { 30, 90, 10, 90 })
        {
            Assert.True(Ask(a => social.ReportScore(score, "spiders.best", a)));
            _clock.Advance(TimeSpan.FromDays(1));
        }
        var entries = new List<LeaderboardEntry>();
        // The same list is filled again further down and must hold four entries, not eight: a copy
        // replaces what the list held.
        social.CopyEntries("spiders.best", entries);
        Assert.Equal(new long[] { 90, 90, 30, 10 }, entries.Select(e => e.Score));
        Assert.Equal(new DateTime(2026, 12, 25, 10, 0, 0, DateTimeKind.Utc), entries[0].DateUtc); // the earlier of the equal scores first
        Assert.Equal("spiders.best", social.ShownBoard);

        // Kept on disk: a new service (a new session) reads them back.
        social.Dispose();
        // The player changes but the stored entries must still carry Ana's name and id. The new
        // service has not signed in, so reading a board does not depend on that.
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
        // Reports 5, 10 and so on up to 70 in rising order, so from the eleventh on each new score
        // pushes out the lowest. What is left is 25 to 70.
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
        // The cases cover an empty name, spaces and control characters around a name, and a name
        // cut to its first 24 characters.
        _name = given;
        var social = Open();
        Ask(social.Authenticate);
        // An empty name falls back to the account name of the machine, and to "Player" if that is
        // blank too, so the expected value depends on where the test runs.
        string expected = given.Length == 0 && !string.IsNullOrWhiteSpace(Environment.UserName) ? Environment.UserName : shown;
        Assert.Equal(expected, social.LocalUser.Name);
    }

    [Fact]
    public void A_report_is_refused_before_the_sign_in_and_for_a_malformed_board()
    {
        var social = Open();
        // The board id is a valid one, so the missing sign-in is what gets this report refused.
        // The two after the sign-in fail on the id.
        Assert.False(Ask(a => social.ReportScore(5, "b", a)));
        Ask(social.Authenticate);
        Assert.False(Ask(a => social.ReportScore(5, "../b", a)));
        Assert.False(Ask(a => social.ReportScore(5, "", a)));
        // Refused reports must not change which board is shown.
        Assert.Null(social.ShownBoard);
        Assert.True(_log.Contains(LogLevel.Warning, "not a leaderboard id"));
    }

    [Fact]
    public void A_corrupt_scores_file_is_set_aside_and_reported_and_a_damaged_entry_is_skipped()
    {
        File.WriteAllText(Path.Combine(_dir.Root, LocalSocialService.FileName), "{ not json");
        var social = Open();
        // The bad file is kept under a new name, so its content is not lost, and the service still
        // opens with nothing in it.
        Assert.Single(Directory.GetFiles(_dir.Root, LocalSocialService.FileName + ".*.bad"));
        Assert.True(_log.Contains(LogLevel.Warning, "moved it to"));
        Assert.Null(social.ShownBoard);

        // An entry is score, date, user id and name, separated by tabs. Entry 1 is broken and
        // entry 2 is sound, so the expected 40 and 7 show that reading goes on past the damage.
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
        // Opening a second screen replaces the first and does not stack on it, so one Close is
        // enough to leave none.
        social.ShowAchievements();
        Assert.Equal(SocialScreen.Achievements, social.Screen);
        social.Close();
        Assert.Equal(SocialScreen.None, social.Screen);
    }
}
