using System.Globalization;
using System.Text.RegularExpressions;

namespace Brunela.Desktop.Platform;

/// <summary>
/// The desktop's social service, local and real. The local user is the player named in the game's
/// store (else the system user). Scores are kept per leaderboard in their own file through the
/// store's file layer (atomic writes in the background; a corrupt file is set aside and reported), the best
/// <see cref="Kept"/> of each. Every well-formed entry on file loads (see <see cref="LoadBoards"/>);
/// a save writes back every entry loaded, less only what a better score pushed below the best
/// <see cref="Kept"/>. A report answers true only once its score is on disk; false when the
/// save was refused, failed or did not finish in time (the score then stays on the board only until
/// the game closes). Its screens are overlays the desktop host draws while
/// <see cref="Screen"/> says so. Answers run on a worker thread, as a platform service's do: the
/// caller hands them to its main thread.
/// </summary>
public sealed partial class LocalSocialService : ISocialService, IDisposable
{
    public const string FileName = "scores.json";

    /// <summary>Scores kept per leaderboard.</summary>
    public const int Kept = 10;

    /// <summary>The name used when neither the game nor the system gives one.</summary>
    public const string FallbackName = PlayerNames.Fallback;

    /// <summary>How long a report waits for its score to reach the disk before it answers false.</summary>
    private static readonly TimeSpan SaveWait = TimeSpan.FromSeconds(10);

    private readonly Lock _sync = new();
    private readonly JsonFileStore _file;
    private readonly Func<string> _playerName;
    private readonly IWallClock _clock;
    private readonly ILog _log;
    private readonly Action<Action> _runLater;
    private readonly Dictionary<string, List<LeaderboardEntry>> _boards = new(StringComparer.Ordinal);
    private SocialUser _user;
    private string? _lastBoard;
    private int _version;
    private bool _copyBeforeSaving;

    /// <param name="folder">The data folder; the scores go to <see cref="FileName"/> in it.</param>
    /// <param name="playerName">The player's name as the game keeps it (may be empty).</param>
    /// <param name="runLater">Runs work off the caller's thread; null uses the thread pool.</param>
    public LocalSocialService(string folder, Func<string> playerName, IWallClock clock, ILog log, Action<Action>? runLater = null)
    {
        ArgumentNullException.ThrowIfNull(playerName);
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(log);
        _playerName = playerName;
        _clock = clock;
        _log = log;
        _runLater = runLater ?? (work => ThreadPool.QueueUserWorkItem(static w => ((Action)w!)(), work));
        _file = new JsonFileStore(Path.Combine(folder, FileName), log);
        LoadBoards();
    }

    /// <summary>The screen the host should draw over the game.</summary>
    public SocialScreen Screen { get; private set; }

    /// <summary>The leaderboard the screen shows: the one last reported to, else the first on file.</summary>
    public string? ShownBoard
    {
        get
        {
            lock (_sync)
            {
                if (_lastBoard != null) return _lastBoard;
                string? first = null;
                foreach (var k in _boards.Keys)
                    if (first == null || string.CompareOrdinal(k, first) < 0) first = k;
                return first;
            }
        }
    }

    /// <summary>Moves on each change of the scores, so a screen can keep its texts until then.</summary>
    public int Version
    {
        get { lock (_sync) return _version; }
    }

    public SocialUser LocalUser
    {
        get { lock (_sync) return _user; }
    }

    public void Authenticate(Action<bool> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        _runLater(() =>
        {
            string name = CleanName(SafeName());
            lock (_sync) _user = new SocialUser(name, "local:" + name, false);
            answer(true);
        });
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        _runLater(() => answer(Record(score, leaderboardId)));
    }

    public void ShowLeaderboard() => Screen = SocialScreen.Leaderboard;

    public void ShowAchievements() => Screen = SocialScreen.Achievements;

    /// <summary>Closes whichever screen is up.</summary>
    public void Close() => Screen = SocialScreen.None;

    /// <summary>Waits until the scores handed to the file so far are written; false on a time-out.</summary>
    public bool Flush(TimeSpan timeout) => _file.Flush(timeout);

    /// <summary>Waits for the last save, as the game does when it closes.</summary>
    public void Dispose() => _file.Dispose();

    /// <summary>Fills <paramref name="into"/> (cleared first) with a board's scores, best first.</summary>
    public void CopyEntries(string board, List<LeaderboardEntry> into)
    {
        into.Clear();
        lock (_sync)
            if (_boards.TryGetValue(board, out var list)) into.AddRange(list);
    }

    /// <summary>Keeps the score; true only once it is on disk.</summary>
    private bool Record(long score, string board)
    {
        if (board == null || !BoardId().IsMatch(board))
        {
            _log.Warning($"Score not kept: \"{board}\" is not a leaderboard id");
            return false;
        }
        long saved;
        lock (_sync)
        {
            var user = _user;
            if (user.Id == null)
            {
                _log.Warning("Score not kept: nobody is signed in");
                return false;
            }
            if (!_boards.TryGetValue(board, out var list)) _boards[board] = list = new List<LeaderboardEntry>();
            list.Add(new LeaderboardEntry(user.Name, user.Id, score, _clock.UtcNow));
            list.Sort(Ranking);
            if (list.Count > Kept) list.RemoveRange(Kept, list.Count - Kept);
            _lastBoard = board;
            _version++;
            WriteIndex();
            Write(board, list);
            // What was skipped on loading leaves the file with this save: keep the file as it was first.
            if (_copyBeforeSaving && !_file.KeepCopy("it holds stored entries that this save leaves out"))
            {
                _log.Warning("Score not saved: the scores file could not be copied aside first");
                return false;
            }
            _copyBeforeSaving = false;
            saved = _file.SaveSnapshot();
        }
        // A refused or failed save is logged by the file layer; the score stays on the board until the game closes.
        return _file.WaitWritten(saved, SaveWait);
    }

    // ---- The file: one string per score, "board/<id>/<rank>" = score, date, user id, name (tab-separated),
    // and "boards", the boards' ids (tab-separated), which older versions read the boards by.

    /// <summary>Best first; of equal scores the earlier one; then by user and name, so any order on file loads alike.</summary>
    private static int Ranking(LeaderboardEntry a, LeaderboardEntry b)
    {
        if (a.Score != b.Score) return b.Score.CompareTo(a.Score);
        if (a.DateUtc != b.DateUtc) return a.DateUtc.CompareTo(b.DateUtc);
        int byId = string.CompareOrdinal(a.UserId, b.UserId);
        return byId != 0 ? byId : string.CompareOrdinal(a.Name, b.Name);
    }

    /// <summary>
    /// Reads every well-formed entry, whatever its rank's number, gaps and order (the ranks are
    /// renumbered by score), and whether or not "boards" names its board. Skipped, and logged in one
    /// line: a damaged entry, a key that is no score entry, an entry below its board's <see cref="Kept"/>
    /// best. The file is then held as the next save writes it: every board's entries and nothing else,
    /// so that save writes back every entry loaded (less only what a better score pushes out); when it
    /// leaves out something skipped, the file as it was is kept aside first.
    /// </summary>
    private void LoadBoards()
    {
        var (ints, strings) = _file.Entries();
        var damaged = new List<string>();
        var strange = new List<string>();
        foreach (var (key, _) in ints) strange.Add(key);
        foreach (var (key, value) in strings)
        {
            if (key == BoardsKey) continue;
            var m = EntryKeyForm().Match(key);
            if (!m.Success) strange.Add(key);
            else if (!TryParse(value, out var entry)) damaged.Add(key);
            else
            {
                string board = m.Groups[1].Value;
                if (!_boards.TryGetValue(board, out var list)) _boards[board] = list = new List<LeaderboardEntry>();
                list.Add(entry);
            }
        }
        int below = 0;
        foreach (var list in _boards.Values)
        {
            list.Sort(Ranking);
            if (list.Count <= Kept) continue;
            below += list.Count - Kept;
            list.RemoveRange(Kept, list.Count - Kept);
        }

        int skipped = damaged.Count + strange.Count + below;
        if (skipped > 0)
        {
            var why = new List<string>();
            if (damaged.Count > 0) why.Add($"{damaged.Count} damaged ({Shown(damaged)})");
            if (strange.Count > 0) why.Add($"{strange.Count} not a score entry ({Shown(strange)})");
            if (below > 0) why.Add($"{below} below the {Kept} best of their board");
            _log.Warning($"Scores in {_file.FilePath}: skipped {skipped} stored {(skipped == 1 ? "entry" : "entries")}: {string.Join("; ", why)}. "
                + $"The next save leaves {(skipped == 1 ? "it" : "them")} out; the file as it is now is kept aside first.");
            _copyBeforeSaving = true;
        }

        foreach (var (key, _) in ints) _file.DeleteKey(key);
        foreach (var (key, _) in strings) _file.DeleteKey(key);
        if (_boards.Count > 0) WriteIndex();
        foreach (var (board, list) in _boards) Write(board, list);
    }

    // The first few keys of a list, quoted, for a log line.
    private static string Shown(List<string> keys)
    {
        const int Listed = 3, Longest = 40;
        var shown = keys.Take(Listed).Select(k =>
        {
            var chars = k.Length > Longest ? k[..Longest] + "..." : k;
            return "\"" + string.Concat(chars.Select(c => char.IsControl(c) || char.IsSurrogate(c) ? '?' : c)) + "\"";
        });
        return string.Join(", ", shown) + (keys.Count > Listed ? ", ..." : "");
    }

    private void WriteIndex()
    {
        var names = new List<string>(_boards.Keys);
        names.Sort(StringComparer.Ordinal);
        _file.SetString(BoardsKey, string.Join('\t', names));
    }

    private void Write(string board, List<LeaderboardEntry> list)
    {
        for (int rank = 0; rank < Kept; rank++)
        {
            string key = EntryKey(board, rank);
            if (rank < list.Count)
            {
                var e = list[rank];
                _file.SetString(key, string.Join('\t', e.Score.ToString(CultureInfo.InvariantCulture),
                    e.DateUtc.ToString("O", CultureInfo.InvariantCulture), e.UserId, e.Name));
            }
            else _file.DeleteKey(key);
        }
    }

    private const string BoardsKey = "boards";

    private static string EntryKey(string board, int rank) => "board/" + board + "/" + rank.ToString(CultureInfo.InvariantCulture);

    private static bool TryParse(string text, out LeaderboardEntry entry)
    {
        entry = default;
        var parts = text.Split('\t', 4);
        if (parts.Length != 4) return false;
        if (!long.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long score)) return false;
        if (!DateTime.TryParse(parts[1], CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var date)) return false;
        if (parts[2].Length == 0) return false;
        entry = new LeaderboardEntry(CleanName(parts[3]), parts[2], score, date.ToUniversalTime());
        return true;
    }

    private string SafeName()
    {
        try
        {
            string name = _playerName();
            if (!string.IsNullOrWhiteSpace(name)) return name;
            return Environment.UserName;
        }
        catch (Exception e) when (e is InvalidOperationException or PlatformNotSupportedException)
        {
            return FallbackName;
        }
    }

    private static string CleanName(string? name) => PlayerNames.Clean(name);

    [GeneratedRegex(@"^[A-Za-z0-9._-]{1,64}\z", RegexOptions.CultureInvariant)]
    private static partial Regex BoardId();

    [GeneratedRegex(@"^board/([A-Za-z0-9._-]{1,64})/[0-9]{1,9}\z", RegexOptions.CultureInvariant)]
    private static partial Regex EntryKeyForm();
}
