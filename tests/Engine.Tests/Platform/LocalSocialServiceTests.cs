/*
 * Runs a leaderboard service against a real scores file in a temporary folder and checks ranking,
 * persistence, refusals, failed saves and recovery from damage. A typical test opens the service,
 * signs in, reports scores through callbacks and reads the boards back. Opening another service
 * over the same folder stands for a new session, so the earlier one is disposed first. The clock,
 * log, player name and answer queue are fields shared by the services that Open creates; xUnit
 * builds a new instance of the class for each test case, so nothing carries over between cases.
 */
using Xunit;

namespace Brunela.Engine.Tests.Platform;

public sealed class LocalSocialServiceTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly HeadlessLog _log = new();
    private readonly HeadlessWallClock _clock = new(new DateTime(2026, 12, 24, 10, 0, 0, DateTimeKind.Utc));
    private readonly OffThreadAnswers _answers = new();
    /// <summary>
    /// Read through the lambda passed in Open, so a test changes the player by assigning it before
    /// it opens a service.
    /// </summary>
    private string _name = "Ana";

    public void Dispose() => _dir.Dispose();

    private LocalSocialService Open() => new(_dir.Root, () => _name, _clock, _log, _answers.Post);

    private string ScoresPath => Path.Combine(_dir.Root, LocalSocialService.FileName);

    /// <summary>
    /// The doubled backslash puts the two characters \t into the file, which is the JSON escape; a
    /// raw tab inside a JSON string would be invalid. Once parsed, the value is four tab-separated
    /// fields: score, UTC date, user id and name.
    /// </summary>
    private static string EntryText(long score, int day) => $"{score}\\t2026-01-{day:D2}T00:00:00.0000000Z\\tlocal:Ana\\tAna";

    /// <summary>Asks and waits for the answer, which comes on a pool thread.</summary>
    private bool Ask(Action<Action<bool>> call)
    {
        // Stays null until the callback runs, so a missing answer throws at the end instead of
        // passing for a refusal. The thread id starts as the caller's, so the NotEqual check also
        // fails if the answer came on the calling thread.
        bool? got = null;
        int thread = Environment.CurrentManagedThreadId, answeredOn = thread;
        call(ok =>
        {
            got = ok;
            answeredOn = Environment.CurrentManagedThreadId;
        });
        // Waiting for the queue to go idle comes before the captured variables are read, because
        // the callback writes them from another thread.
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
        // December. That difference is what lets the date check below tell which of them ranks
        // first.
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
        // The second session has another player name, which shows that name and user id come from
        // the stored entry and not from whoever is playing now.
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
        // Reports 5, 10, up to 70 in rising order, so each score from the eleventh on must push
        // out the lowest one kept. The ten left are 70 down to 25, which is 14 down to 5 times
        // five.
        for (int i = 1; i <= 14; i++) Assert.True(Ask(a => social.ReportScore(i * 5L, "b", a)));
        social.Dispose();
        var entries = new List<LeaderboardEntry>();
        Open().CopyEntries("b", entries);
        Assert.Equal(Enumerable.Range(5, 10).Reverse().Select(i => i * 5L), entries.Select(e => e.Score));
    }

    /// <summary>
    /// The cases cover an empty name, surrounding blanks with control characters, and a name cut to
    /// its first 24 characters.
    /// </summary>
    [Theory]
    [InlineData("", "Player")]
    [InlineData("  Zoë\t \u0007 ", "Zoë")]
    [InlineData("AVeryLongNameThatGoesOnAndOnForever", "AVeryLongNameThatGoesOnA")]
    public void Names_are_cleaned_for_the_board(string given, string shown)
    {
        _name = given;
        var social = Open();
        Ask(social.Authenticate);
        // An empty name falls back to the account name of the operating system, and to "Player"
        // only where that is blank too, so the expected value depends on the machine running the
        // test.
        string expected = given.Length == 0 && !string.IsNullOrWhiteSpace(Environment.UserName) ? Environment.UserName : shown;
        Assert.Equal(expected, social.LocalUser.Name);
    }

    [Fact]
    public void A_report_is_refused_before_the_sign_in_and_for_a_malformed_board()
    {
        var social = Open();
        Assert.False(Ask(a => social.ReportScore(5, "b", a)));
        Ask(social.Authenticate);
        // Signed in by now, so these two refusals can only come from the board id: one holds path
        // characters, the other is empty.
        Assert.False(Ask(a => social.ReportScore(5, "../b", a)));
        Assert.False(Ask(a => social.ReportScore(5, "", a)));
        // A refused report must not become the board on show.
        Assert.Null(social.ShownBoard);
        Assert.True(_log.Contains(LogLevel.Warning, "not a leaderboard id"));
    }

    public static TheoryData<string> FailedSaves => new() { "file unreadable at start-up", "write fails", "over the size limit" };

    /// <summary>
    /// Each case makes saving impossible in another way, then shares the checks after the switch:
    /// the report answers false, a warning or error names the file, and the bytes on disk are as
    /// before.
    /// </summary>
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
                // A folder now sits at the path of the scores file. File.Exists is false for a
                // folder, so the comparison of bytes is skipped in this case.
                Directory.CreateDirectory(ScoresPath); // the rename over the file fails
                break;
            default:
                // Scores of many boards, as the service writes them when they are large (compact), 50
                // bytes under the size limit: one more entry does not fit.
                var entries = new System.Text.StringBuilder();
                var boards = new List<string>();
                // Reads entries and boards at the time of the call, so it gives the text for the
                // boards gathered so far. The user id of the one entry on "last" is the padding
                // that sets the exact size.
                string Scores(string userId) => $"{{\"strings\":{{{entries}\"board/last/0\":\"9\\t2026-01-01T00:00:00.0000000Z\\t{userId}\\tAna\",\"boards\":\"{string.Join("\\t", boards)}\\tlast\"}}}}";
                // Each board costs 8 characters in the "boards" list: six for an id such as b00042
                // and two for the escaped tab. Stopping 1000 short of the limit leaves room for
                // the "last" entry and the punctuation.
                for (int i = 0; entries.Length + boards.Count * 8 < JsonFileStore.MaxFileBytes - 1000; i++)
                {
                    boards.Add($"b{i:D5}");
                    entries.Append($"\"board/b{i:D5}/0\":\"{EntryText(i, 2)}\",");
                }
                // Scores("") measures the text without padding, and the rest is filled with 'u'.
                // All of it is ASCII, so characters equal bytes and the file ends exactly 50 bytes
                // below the limit.
                File.WriteAllText(ScoresPath, Scores(new string('u', JsonFileStore.MaxFileBytes - 50 - Scores("").Length)));
                Assert.Equal(JsonFileStore.MaxFileBytes - 50, new FileInfo(ScoresPath).Length);
                social = Open();
                // The big file has to load without a complaint; otherwise the false answer below
                // could come from a failed load and not from the size of the save.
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
    public void A_corrupt_scores_file_is_set_aside_and_reported()
    {
        File.WriteAllText(ScoresPath, "{ not json");
        var social = Open();
        // Assert.Single also proves that the damaged file was moved aside once and not copied
        // repeatedly.
        Assert.Single(Directory.GetFiles(_dir.Root, LocalSocialService.FileName + ".*.bad"));
        Assert.True(_log.Contains(LogLevel.Warning, "moved it to"));
        Assert.Null(social.ShownBoard);
    }

    [Fact]
    public void Every_well_formed_entry_loads_whatever_its_rank_what_is_skipped_is_logged_once_and_the_next_save_keeps_every_loaded_entry()
    {
        // Board "b": a gap at rank 1, ranks out of score order, a damaged entry, a rank past the ten;
        // board "c" is missing from "boards"; board "d" holds twelve; and keys that are no entries.
        var strings = new List<string>
        {
            "\"boards\":\"b\\td\\tgone\"",
            $"\"board/b/0\":\"{EntryText(40, 2)}\"",
            $"\"board/b/2\":\"{EntryText(7, 3)}\"",
            "\"board/b/3\":\"oops\"",
            $"\"board/b/5\":\"{EntryText(90, 4)}\"",
            $"\"board/b/12\":\"{EntryText(15, 5)}\"",
            $"\"board/c/0\":\"{EntryText(3, 1)}\"",
            $"\"board/c/x\":\"{EntryText(4, 1)}\"",
            "\"zzz\":\"hello\"",
        };
        for (int i = 0; i < 12; i++) strings.Add($"\"board/d/{i}\":\"{EntryText(100 + i, 6)}\"");
        // "board/b/4" has the form of an entry key but sits among the ints, so it counts as not
        // being a score entry.
        string text = "{\"ints\":{\"board/b/4\":1},\"strings\":{" + string.Join(",", strings) + "}}";
        File.WriteAllText(ScoresPath, text);

        var social = Open();
        var entries = new List<LeaderboardEntry>();
        social.CopyEntries("b", entries);
        // Ranks in the keys only identify entries; the order comes from the scores. Key rank 5
        // holds 90 and comes first, while rank 12 holds 15 and is still loaded.
        Assert.Equal(new long[] { 90, 40, 15, 7 }, entries.Select(e => e.Score));
        social.CopyEntries("c", entries);
        Assert.Equal(new long[] { 3 }, entries.Select(e => e.Score));
        social.CopyEntries("d", entries);
        // Board "d" stores 100 to 111, so 101 and 100 fall below the best ten. They are the 2 in
        // the warning checked below.
        Assert.Equal(Enumerable.Range(102, 10).Reverse().Select(i => (long)i), entries.Select(e => e.Score));
        var warning = Assert.Single(_log.Lines, l => l.Level != LogLevel.Info);
        Assert.Contains("skipped 6 stored entries: 1 damaged (\"board/b/3\"); 3 not a score entry (\"board/b/4\", \"board/c/x\", \"zzz\"); 2 below the 10 best of their board", warning.Message);

        // The next save writes every loaded entry back; the file as it was is kept aside first.
        Assert.True(Ask(social.Authenticate));
        // A score of 1 ranks under the four on board "b", so it shows up as a fifth entry without
        // displacing any of them.
        Assert.True(Ask(a => social.ReportScore(1, "b", a)));
        social.Dispose();
        Assert.Equal(text, File.ReadAllText(Assert.Single(Directory.GetFiles(_dir.Root, LocalSocialService.FileName + ".*.bad"))));
        _log.Clear();
        var again = Open();
        again.CopyEntries("b", entries);
        Assert.Equal(new long[] { 90, 40, 15, 7, 1 }, entries.Select(e => e.Score));
        again.CopyEntries("c", entries);
        Assert.Single(entries);
        again.CopyEntries("d", entries);
        Assert.Equal(LocalSocialService.Kept, entries.Count);
        // The rewritten file loads without a warning, so the skipped entries are gone from it and
        // survive only in the copy set aside.
        Assert.DoesNotContain(_log.Lines, l => l.Level != LogLevel.Info);
        Assert.Equal("b", again.ShownBoard);
    }

    // What a board ranks by: the higher score first, of equal scores the earlier one.
    private static bool RanksAbove(LeaderboardEntry a, LeaderboardEntry b) => a.Score != b.Score ? a.Score > b.Score : a.DateUtc <= b.DateUtc;

    /// <summary>
    /// Expects a value already decoded from JSON, with real tabs. The stored order is score, date,
    /// id, name, while the constructor takes name and id first. RoundtripKind keeps the trailing Z
    /// as UTC, so the date equals the loaded one.
    /// </summary>
    private static LeaderboardEntry ParseEntry(string text)
    {
        var p = text.Split('\t');
        return new LeaderboardEntry(p[3], p[2], long.Parse(p[0], System.Globalization.CultureInfo.InvariantCulture),
            DateTime.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.RoundtripKind));
    }

    /// <summary>
    /// Returns a list and not a dictionary because an edit can make two keys equal, and both must
    /// count as stored entries. Ints are only counted, since no score entry belongs there.
    /// </summary>
    private static List<(string Key, string Value)> StoredStrings(byte[] file, out int ints)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(file);
        var strings = new List<(string, string)>();
        ints = 0;
        foreach (var section in doc.RootElement.EnumerateObject())
        {
            if (section.Name == "ints") ints += section.Value.EnumerateObject().Count();
            if (section.Name == "strings")
                foreach (var p in section.Value.EnumerateObject()) strings.Add((p.Name, p.Value.GetString()!));
        }
        return strings;
    }

    [Fact]
    public void Random_edits_of_the_scores_file_never_lose_an_intact_entry_silently_nor_at_the_next_save()
    {
        // A board of ten and one of four, as the service writes them.
        var inline = new Action<Action>(work => work());
        // Work posted to inline runs at once on the posting thread, so 2000 rounds need no waiting
        // for pool threads.
        LocalSocialService OpenHere(HeadlessLog log) => new(_dir.Root, () => _name, _clock, log, inline);
        var writer = OpenHere(_log);
        writer.Authenticate(_ => { });
        for (int i = 0; i < 14; i++)
        {
            // Multiplication and remainder go before the addition, giving 10, 47, 34, 21 and so
            // on. As 37 and 50 share no factor, the 14 scores all differ. The first ten fill
            // "spiders.best" and the other four go to "b2".
            writer.ReportScore(10 + i * 37 % 50, i < 10 ? "spiders.best" : "b2", ok => Assert.True(ok));
            _clock.Advance(TimeSpan.FromHours(1));
        }
        writer.Dispose();
        byte[] good = File.ReadAllBytes(ScoresPath);
        // Key and value are kept as a pair, so an entry counts as intact later only if the edits
        // touched neither.
        var original = StoredStrings(good, out _).Where(p => p.Key != "boards").ToHashSet();
        Assert.Equal(14, original.Count);

        // A fixed seed gives the same edits on each run, so a failing round can be repeated.
        var random = new Random(20);
        int setAside = 0, skipped = 0, lossless = 0;
        for (int round = 0; round < 2000; round++)
        {
            var bytes = new List<byte>(good);
            // One to three edits a round, each replacing, inserting or removing one byte. New
            // bytes are printable ASCII, from 32 to 126.
            for (int edits = random.Next(1, 4); edits > 0; edits--)
            {
                int at = random.Next(bytes.Count);
                switch (random.Next(3))
                {
                    case 0: bytes[at] = (byte)random.Next(32, 127); break;
                    case 1: bytes.Insert(at, (byte)random.Next(32, 127)); break;
                    default: bytes.RemoveAt(at); break;
                }
            }
            byte[] file = [.. bytes];
            // Clears copies from earlier rounds, so a .bad file found below belongs to this one.
            foreach (string aside in Directory.GetFiles(_dir.Root, "*.bad")) File.Delete(aside);
            File.WriteAllBytes(ScoresPath, file);
            string what = $"round {round}: {System.Text.Encoding.UTF8.GetString(file)}";
            var log = new HeadlessLog();
            var social = OpenHere(log);

            if (log.Contains(LogLevel.Warning, "moved it to"))
            {
                // Unreadable as a whole: logged and kept aside as it was.
                setAside++;
                Assert.Equal(file, File.ReadAllBytes(Assert.Single(Directory.GetFiles(_dir.Root, "*.bad"))));
                continue;
            }

            var stored = StoredStrings(file, out int ints);
            var loaded = new Dictionary<string, List<LeaderboardEntry>>();
            // Board names come from the damaged keys, so an entry whose board name was edited is
            // looked up under its new name. "spiders.best" is added in any case because the later
            // report goes there.
            foreach (string board in stored.Select(p => p.Key.Split('/')).Where(k => k.Length == 3).Select(k => k[1]).Append("spiders.best").Distinct())
            {
                var list = new List<LeaderboardEntry>();
                social.CopyEntries(board, list);
                loaded[board] = list;
            }

            // Every intact entry is on its board, unless ten better ones are.
            foreach (var (key, value) in stored.Where(original.Contains))
            {
                var entry = ParseEntry(value);
                var board = loaded[key.Split('/')[1]];
                // An intact entry may be missing only from a full board whose last entry ranks
                // above it, as when an edit turned another score into a higher one.
                Assert.True(board.Contains(entry) || (board.Count == LocalSocialService.Kept && RanksAbove(board[^1], entry)), $"{key} lost; {what}");
            }
            // Whatever stored entry is not on a board is logged.
            int onBoards = loaded.Values.Sum(b => b.Count);
            int storedEntries = stored.Count(p => p.Key != "boards") + ints;
            Assert.True(onBoards <= storedEntries, what);
            if (onBoards < storedEntries)
            {
                skipped++;
                Assert.True(log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("skipped", StringComparison.Ordinal)) == 1, what);
            }
            else lossless++;

            // The next save writes back every entry it loaded, and the new one where it fits.
            social.Authenticate(_ => { });
            // The lowest possible score ranks last, so it cannot push out a loaded entry. It is
            // answered with true even when the board is full and does not take it.
            social.ReportScore(long.MinValue, "spiders.best", ok => Assert.True(ok, what));
            social.Dispose();
            if (onBoards < storedEntries)
                Assert.Contains(Directory.GetFiles(_dir.Root, "*.bad"), f => File.ReadAllBytes(f).AsSpan().SequenceEqual(file));
            var reopenLog = new HeadlessLog();
            var reopened = OpenHere(reopenLog);
            Assert.False(reopenLog.Lines.Any(l => l.Level != LogLevel.Info), what);
            foreach (var (board, before) in loaded)
            {
                var after = new List<LeaderboardEntry>();
                reopened.CopyEntries(board, after);
                var expected = new List<LeaderboardEntry>(before);
                // The clock has not moved since the report, so its current time is the date of the
                // new entry. On a full board the expected list stays as it was loaded.
                if (board == "spiders.best" && before.Count < LocalSocialService.Kept) expected.Add(new("Ana", "local:Ana", long.MinValue, _clock.UtcNow));
                Assert.True(expected.SequenceEqual(after), $"{board}: {what}");
            }
        }
        // Guards the test itself: if the edits stopped producing one of the three outcomes, its
        // checks would pass without having run.
        Assert.True(setAside > 0 && skipped > 0 && lossless > 0, $"{setAside} set aside, {skipped} with entries skipped, {lossless} whole");
    }

    [Fact]
    public void The_screens_open_and_close()
    {
        // No sign-in is needed for the screens, and opening one replaces the other, so a single
        // Close leads back to None.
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
