using System.Globalization;
using Brunela.Engine;

namespace Brunela.Desktop;

/// <summary>The leaderboard screen's views: the score server's best, the player's place on it, and this machine's board.</summary>
internal enum BoardView { Global, AroundMe, ThisMachine }

/// <summary>A row as the leaderboard screen shows it; <see cref="Run"/> is the run to watch, 0 for none.</summary>
/// <summary>What the leaderboard screen says about a view or a watched run: a text's key, and what is filled into its {0} (the server's reason).</summary>
internal readonly record struct BoardNote(string Key, string Detail = "");

internal readonly record struct BoardLine(string Rank, string Name, string Score, string Date, bool Own, long Run, string Who, long Points);

/// <summary>
/// The score server's side of the leaderboard screen: the top of a board and the rows around the
/// player, fetched off the window's thread when the screen opens (or a view is asked for again)
/// and again whenever the server has taken one of the player's runs while it shows
/// (<see cref="FollowSends"/>), and read by the overlay each frame. <see cref="Version"/> moves on
/// each change, so the overlay keeps its texts until then.
/// </summary>
internal sealed class ServerBoards(OnlineSocialService online, ILog log)
{
    public const int TopCount = 10;
    public const int AroundCount = 4;

    private readonly Lock _sync = new();
    private string _board = ScoreProtocol.SpiderBoard;
    private List<BoardLine> _global = new(), _around = new();
    private BoardNote? _globalStatus, _aroundStatus;
    private int _version;
    private int _asked;
    private int _takenSeen;

    public OnlineSocialService Online => online;

    public BoardView View { get; set; } = BoardView.Global;

    public int Version
    {
        get { lock (_sync) return _version; }
    }

    public string Board
    {
        get { lock (_sync) return _board; }
    }

    /// <summary>Opens the screen on <paramref name="board"/> (a board the server keeps, else spider squash's): both views are fetched anew.</summary>
    public void Open(string? board)
    {
        int asked;
        lock (_sync)
        {
            _board = board != null && ScoreProtocol.Boards.Contains(board) ? board : ScoreProtocol.SpiderBoard;
            _globalStatus = _aroundStatus = Loading;
            _global = new();
            _around = new();
            asked = ++_asked;
            _version++;
            _takenSeen = online.RunsTaken;
        }
        string b = Board;
        _ = Task.Run(() => FetchAsync(b, asked));
    }

    /// <summary>
    /// Called each frame while the screen shows: once the server has taken a run since the views
    /// were fetched (one sent while the screen is open, or just before), they are fetched again,
    /// the rows shown kept until the new ones come.
    /// </summary>
    public void FollowSends()
    {
        int taken = online.RunsTaken, asked;
        string board;
        lock (_sync)
        {
            if (taken == _takenSeen) return;
            _takenSeen = taken;
            asked = ++_asked;
            board = _board;
        }
        _ = Task.Run(() => FetchAsync(board, asked));
    }

    public static readonly BoardNote Loading = new("board.loading");

    /// <summary>The rows of a server view (a copy) and what to say about them (loading, empty, a failure), or null.</summary>
    public (List<BoardLine> Rows, BoardNote? Status) Lines(BoardView view)
    {
        lock (_sync)
            return view == BoardView.Global ? ([.. _global], _globalStatus) : ([.. _around], _aroundStatus);
    }

    private async Task FetchAsync(string board, int asked)
    {
        try
        {
            var top = await online.Client.TopAsync(board, TopCount).ConfigureAwait(false);
            var signIn = await online.SignInAsync().ConfigureAwait(false);
            long? me = signIn.Ok ? signIn.Value!.Player : null;
            List<BoardLine> global = top.Ok ? Rows(top.Value!, me) : new();
            BoardNote? globalStatus = top.Ok ? (global.Count == 0 ? new("board.server.empty") : null) : new("board.server.failed", top.Reason);
            List<BoardLine> around = new();
            BoardNote? aroundStatus;
            if (me is not long player) aroundStatus = new("board.signin.failed", signIn.Reason);
            else
            {
                var page = await online.Client.AroundAsync(board, player, AroundCount).ConfigureAwait(false);
                if (!page.Ok) aroundStatus = new("board.place.failed", page.Reason);
                else
                {
                    around = Rows(page.Value!, me);
                    aroundStatus = page.Value!.Rank == null ? new("board.place.none") : null;
                }
            }
            lock (_sync)
            {
                if (asked != _asked) return;
                (_global, _globalStatus, _around, _aroundStatus) = (global, globalStatus, around, aroundStatus);
                _version++;
            }
        }
        catch (Exception e)
        {
            // Nothing may escape a background task: it would end the process.
            log.Error($"The score server's board could not be fetched: {e.GetType().Name}: {e.Message}");
        }
    }

    private static List<BoardLine> Rows(BoardPage page, long? me)
    {
        var rows = new List<BoardLine>(page.Rows.Count);
        foreach (var r in page.Rows)
            rows.Add(new BoardLine(r.Rank.ToString(CultureInfo.InvariantCulture) + ".", r.Name, r.Score.ToString(CultureInfo.InvariantCulture),
                r.Date.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), r.Player == me, r.Run, r.Name, r.Score));
        return rows;
    }
}
