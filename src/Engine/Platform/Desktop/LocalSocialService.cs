using System.Globalization;
using System.Text.RegularExpressions;

namespace Brunela.Engine;

/// <summary>Which of the social service's screens is up.</summary>
public enum SocialScreen { None, Leaderboard, Achievements }

/// <summary>
/// The desktop's social service, local and real. The local user is the player named in the game's
/// store (else the system user). Scores are kept per leaderboard in their own file through the
/// store's file layer (atomic writes in the background; a corrupt file is set aside and reported), the best
/// <see cref="Kept"/> of each. Its screens are overlays the desktop host draws while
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

    private bool Record(long score, string board)
    {
        if (board == null || !BoardId().IsMatch(board))
        {
            _log.Warning($"Score not kept: \"{board}\" is not a leaderboard id");
            return false;
        }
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
            // Best first; an equal score keeps the earlier one above.
            list.Sort(static (a, b) => a.Score != b.Score ? b.Score.CompareTo(a.Score) : a.DateUtc.CompareTo(b.DateUtc));
            if (list.Count > Kept) list.RemoveRange(Kept, list.Count - Kept);
            _lastBoard = board;
            _version++;
            Write(board, list);
            _file.Save();
        }
        return true;
    }

    // ---- The file: one string per score, "board/<id>/<rank>" = score, date, user id, name (tab-separated)

    private void LoadBoards()
    {
        // The file layer has no listing of keys: ranks are read in order until one is missing.
        foreach (string board in _file.GetString(BoardsKey).Split('\t', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!BoardId().IsMatch(board)) continue;
            var list = new List<LeaderboardEntry>();
            for (int rank = 0; rank < Kept; rank++)
            {
                string key = EntryKey(board, rank);
                if (!_file.HasKey(key)) break;
                if (TryParse(_file.GetString(key), out var entry)) list.Add(entry);
                else _log.Warning($"Scores: entry {key} is damaged; skipped.");
            }
            _boards[board] = list;
        }
    }

    private void Write(string board, List<LeaderboardEntry> list)
    {
        var names = new List<string>(_boards.Keys);
        names.Sort(StringComparer.Ordinal);
        _file.SetString(BoardsKey, string.Join('\t', names));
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
}
