using System.Globalization;
using Brunela.Engine;
using Brunela.Game.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Brunela.Desktop;

/// <summary>
/// The social service's screens, drawn over the game: the leaderboard (rank, name, score and date
/// of the best scores, the player's own highlighted) and the achievements screen, which has none
/// yet. With a score server the leaderboard has three views, Global (the server's best), Around me
/// (the player's place on it) and This machine (the local board), a row chosen with the keys, and
/// a Watch button on each server row; while a run is watched only a bar over it is drawn. Its texts
/// are rebuilt only when the rows or the view change. What it drew where (the tabs, the Watch
/// buttons) is kept for the host's clicks.
/// </summary>
internal sealed class LeaderboardOverlay
{
    /// <summary>The views' names (texts' keys), in <see cref="BoardView"/>'s order.</summary>
    public static readonly string[] ViewNames = ["board.view.global", "board.view.around", "board.view.local"];

    private static readonly RlColor Ink = new(225, 228, 238, 255), Dim = new(170, 176, 192, 255), Gold = new(255, 214, 102, 255);
    private static readonly RlColor OwnRow = new(236, 72, 120, 200), Accent = new(60, 140, 255, 255);

    private readonly TextPainter _text;
    private readonly List<LeaderboardEntry> _entries = new();
    private readonly List<BoardLine> _rows = new();
    private string? _statusText;
    private (RunWatch?, RunWatch.State, int) _watchKey;
    private string _watchText = "";
    private int _pendingShown;
    private string? _pendingText;
    private (int Version, int ServerVersion, BoardView View, string? Board, string UserId, int Settings) _shown = (-1, -1, BoardView.Global, null, "", -1);

    public LeaderboardOverlay(TextPainter text) => _text = text;

    /// <summary>Where the last frame drew the tabs (by view) and the Watch buttons (by row); empty rectangles where none.</summary>
    public Rectangle[] TabBoxes { get; } = new Rectangle[3];
    public List<(Rectangle Box, int Row)> WatchBoxes { get; } = new();

    /// <summary>The rows shown now (the host picks the one to watch from them).</summary>
    public IReadOnlyList<BoardLine> Rows => _rows;

    public void Draw(World world, LocalSocialService social, ServerBoards? boards, int selected)
    {
        // The whole window, banner included: the service's screen covers the app (the world's height stops above a banner).
        int width = Math.Max(1, Raylib.GetRenderWidth()), height = Math.Max(1, Raylib.GetRenderHeight());
        float k = MathF.Min(width / 1280f, height / 720f);
        bool board = social.Screen == SocialScreen.Leaderboard;
        if (board) Refresh(world, social, boards);
        Array.Clear(TabBoxes);
        WatchBoxes.Clear();
        bool views = board && boards != null;
        bool server = views && boards!.View != BoardView.ThisMachine;

        int rows = board ? Math.Max(1, _rows.Count) : 1;
        float rowH = 40f * k, size = 24f * k, titleSize = 40f * k, tabH = views ? 52f * k : 0f, statusH = views ? 34f * k : 0f;
        float panelW = 820f * k, panelH = titleSize * 2.4f + tabH + rows * rowH + statusH + 70f * k;
        var panel = new Rectangle((width - panelW) * 0.5f, MathF.Max(8f, (height - panelH) * 0.5f), panelW, panelH);

        Raylib.DrawRectangle(0, 0, width, height, new RlColor(0, 0, 0, 150));
        Raylib.DrawRectangleRounded(panel, UiRenderer.Roundness(panel, 22f * k), 8, new RlColor(20, 24, 38, 242));

        var title = _text.Layout(this, 0, world.Text(board ? "board.title" : "board.achievements"));
        _text.Draw(title, new Rectangle(panel.X, panel.Y + titleSize * 0.5f, panel.Width, titleSize), titleSize,
            TextAlign.Center, TextVAlign.Middle, Gold, false);

        float y = panel.Y + titleSize * 2.1f;
        float left = panel.X + 36f * k, inner = panel.Width - 72f * k;
        if (views)
        {
            float tabW = inner / 3f;
            for (int t = 0; t < 3; t++)
            {
                var tab = new Rectangle(left + t * tabW + 4f * k, y, tabW - 8f * k, tabH - 12f * k);
                TabBoxes[t] = tab;
                bool on = (int)boards!.View == t;
                Raylib.DrawRectangleRounded(tab, 0.4f, 6, on ? Accent : new RlColor(255, 255, 255, 24));
                var label = _text.Layout(this, 10 + t, world.Text(ViewNames[t]));
                _text.Draw(label, tab, size * 0.9f, TextAlign.Center, TextVAlign.Middle, on ? RlColor.White : Dim, false);
            }
            y += tabH;
        }
        if (!board || _rows.Count == 0)
        {
            string noScores = world.Text("board.empty");
            string empty = !board ? world.Text("board.noachievements") : server ? _statusText ?? noScores : noScores;
            var line = _text.Layout(this, 1, empty);
            _text.Draw(line, new Rectangle(left, y, inner, rowH), size * (empty.Length > 60 ? 0.75f : 1f), TextAlign.Center, TextVAlign.Middle, Ink, false);
        }
        else
        {
            for (int i = 0; i < _rows.Count; i++, y += rowH)
            {
                var r = _rows[i];
                var line = new Rectangle(left, y + rowH * 0.08f, inner, rowH * 0.84f);
                if (r.Own) Raylib.DrawRectangleRounded(line, 0.35f, 6, OwnRow);
                else if (i % 2 == 0) Raylib.DrawRectangleRounded(line, 0.35f, 6, new RlColor(255, 255, 255, 18));
                if (views && i == selected) Raylib.DrawRectangleRoundedLinesEx(line, 0.35f, 6, MathF.Max(1f, 2.5f * k), Gold);
                var ink = r.Own ? RlColor.White : Ink;
                float dateRight = line.Width - 12f * k;
                if (server && r.Run > 0)
                {
                    var button = new Rectangle(line.X + line.Width - 104f * k, line.Y + 3f * k, 96f * k, line.Height - 6f * k);
                    WatchBoxes.Add((button, i));
                    Raylib.DrawRectangleRounded(button, 0.45f, 6, r.Own ? new RlColor(120, 20, 60, 230) : new RlColor(40, 90, 170, 230));
                    Cell(i, 4, world.Text("board.watch"), button, size * 0.8f, TextAlign.Center, RlColor.White);
                    dateRight = line.Width - 116f * k;
                }
                Cell(i, 0, r.Rank, new Rectangle(line.X + 12f * k, line.Y, 70f * k, line.Height), size, TextAlign.Left, ink);
                Cell(i, 1, r.Name, new Rectangle(line.X + 88f * k, line.Y, 300f * k, line.Height), size, TextAlign.Left, ink);
                Cell(i, 2, r.Score, new Rectangle(line.X + 390f * k, line.Y, 110f * k, line.Height), size, TextAlign.Right, ink);
                Cell(i, 3, r.Date, new Rectangle(line.X + 510f * k, line.Y, dateRight - 510f * k, line.Height), size * 0.85f, TextAlign.Right, ink);
            }
        }
        if (views)
        {
            // The score server's word: why runs wait or the last refusal, else how many wait to be sent.
            var online = boards!.Online;
            int pending = online.Pending;
            if (pending != _pendingShown)
            {
                _pendingShown = pending;
                _pendingText = pending > 0 ? world.Text("board.pending", pending) : null;
            }
            string? note = ProblemText(world, online.LastProblemNote) ?? _pendingText;
            if (server && _rows.Count > 0 && _statusText != null) note ??= _statusText;
            var status = _text.Layout(this, 3, note ?? "");
            _text.Draw(status, new Rectangle(panel.X + 24f * k, panel.Y + panel.Height - 44f * k - statusH, panel.Width - 48f * k, statusH), 17f * k,
                TextAlign.Center, TextVAlign.Middle, new RlColor(255, 190, 120, 255), false);
        }

        var hint = _text.Layout(this, 2, world.Text(views ? "board.views" : "board.close"));
        _text.Draw(hint, new Rectangle(panel.X, panel.Y + panel.Height - 44f * k, panel.Width, 30f * k), 18f * k,
            TextAlign.Center, TextVAlign.Middle, Dim, false);
    }

    private ScreenNote? _problem;
    private string? _problemText;
    private int _problemLanguage = -1;

    /// <summary>The score server's last word in the player's language, made again only when it or the settings change.</summary>
    private string? ProblemText(World world, ScreenNote? note)
    {
        int version = world.Shared<AppSettings>().Version;
        if (ReferenceEquals(note, _problem) && version == _problemLanguage) return _problemText;
        (_problem, _problemLanguage) = (note, version);
        _problemText = note == null ? null : world.Text(note.Key, note.Values);
        return _problemText;
    }

    /// <summary>The bar over a watched run: whose it is, how far it has played, and the way back; a panel at its end or failure.</summary>
    /// <param name="bottom">The window's height less a banner's: the bar sits just above it, clear of the game's top row.</param>
    public void DrawWatch(World world, RunWatch watch, int bottom)
    {
        int width = Math.Max(1, Raylib.GetRenderWidth()), height = Math.Max(1, Raylib.GetRenderHeight());
        float k = MathF.Min(width / 1280f, height / 720f);
        var bar = new Rectangle(0, Math.Clamp(bottom, 0, height) - 46f * k, width, 46f * k);
        Raylib.DrawRectangleRec(bar, new RlColor(10, 12, 22, 220));
        // Made again only when it changes (each second of the run), not every frame.
        var key = (watch, watch.Now, watch.Frame / 60);
        if (key != _watchKey)
        {
            _watchKey = key;
            string where = watch.Now switch
            {
                RunWatch.State.Downloading => world.Text("watch.downloading"),
                RunWatch.State.Playing => world.Text("watch.playing", watch.Frame / 60, (watch.Frames + 59) / 60),
                RunWatch.State.Ended => world.Text("watch.ended"),
                _ => world.Text("watch.stopped"),
            };
            _watchText = world.Text("watch.bar", watch.Line.Who, watch.Line.Points, where);
        }
        var text = _text.Layout(this, 20, _watchText);
        _text.Draw(text, new Rectangle(16f * k, bar.Y, width - 340f * k, bar.Height), 20f * k, TextAlign.Left, TextVAlign.Middle, RlColor.White, false);
        var back = _text.Layout(this, 21, world.Text("watch.back"));
        _text.Draw(back, new Rectangle(width - 330f * k, bar.Y, 314f * k, bar.Height), 18f * k, TextAlign.Right, TextVAlign.Middle, Gold, false);
        if (watch.Now is RunWatch.State.Playing or RunWatch.State.Downloading) return;

        string message = watch.Now == RunWatch.State.Ended
            ? world.Text("watch.end", watch.Line.Who, watch.Line.Points)
            : watch.Problem is { } problem ? world.Text(problem.Key, problem.Detail) : world.Text("watch.cannot");
        // Over the lower part of the run's last screen, which stays readable above it.
        float panelW = 720f * k, panelH = 150f * k;
        var panel = new Rectangle((width - panelW) * 0.5f, bar.Y - panelH - 12f * k, panelW, panelH);
        Raylib.DrawRectangleRounded(panel, UiRenderer.Roundness(panel, 22f * k), 8, new RlColor(20, 24, 38, 242));
        var end = _text.Layout(this, 22, message);
        _text.Draw(end, new Rectangle(panel.X + 30f * k, panel.Y + 14f * k, panel.Width - 60f * k, 80f * k), 24f * k, TextAlign.Center, TextVAlign.Middle, Ink, false);
        var again = _text.Layout(this, 23, world.Text("watch.again"));
        _text.Draw(again, new Rectangle(panel.X, panel.Y + panel.Height - 46f * k, panel.Width, 30f * k), 18f * k, TextAlign.Center, TextVAlign.Middle, Gold, false);
    }

    private void Cell(int row, int column, string text, Rectangle box, float size, TextAlign align, RlColor color)
    {
        var layout = _text.Layout(this, 100 + row * 8 + column, text);
        _text.Draw(layout, box, size, align, TextVAlign.Middle, color, false);
    }

    private void Refresh(World world, LocalSocialService social, ServerBoards? boards)
    {
        boards?.FollowSends();
        var view = boards?.View ?? BoardView.ThisMachine;
        string? board = view == BoardView.ThisMachine ? social.ShownBoard : boards!.Board;
        var now = (social.Version, boards?.Version ?? 0, view, board, social.LocalUser.Id ?? "", world.Shared<AppSettings>().Version);
        if (now == _shown) return;
        _shown = now;
        _rows.Clear();
        _statusText = null;
        if (view != BoardView.ThisMachine)
        {
            var (lines, status) = boards!.Lines(view);
            _rows.AddRange(lines);
            _statusText = status is { } n ? world.Text(n.Key, n.Detail) : null;
            return;
        }
        if (board == null) return;
        social.CopyEntries(board, _entries);
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            _rows.Add(new BoardLine((i + 1).ToString(CultureInfo.InvariantCulture) + ".", e.Name, e.Score.ToString(CultureInfo.InvariantCulture),
                e.DateUtc.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), e.UserId == now.Item5, 0, e.Name, e.Score));
        }
    }
}
