using System.Globalization;
using Brunela.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Brunela.Desktop;

/// <summary>
/// The local social service's screens, drawn over the game: the leaderboard (rank, name, score and
/// date of the best scores, the player's own highlighted) and the achievements screen, which has
/// none yet. Its texts are rebuilt only when the scores or the player change.
/// </summary>
internal sealed class LeaderboardOverlay
{
    public const string LeaderboardTitle = "Leaderboard";
    public const string AchievementsTitle = "Achievements";
    public const string NoScores = "No scores yet. Finish a game to post one.";
    public const string NoAchievements = "No achievements yet.";
    public const string CloseHint = "Esc, Enter or a click: close";

    private readonly TextPainter _text;
    private readonly List<LeaderboardEntry> _entries = new();
    private readonly List<(string Rank, string Name, string Score, string Date, bool Own)> _rows = new();
    private int _version = -1;
    private string? _board;
    private string? _userId;
    private bool _pressed;

    public LeaderboardOverlay(TextPainter text) => _text = text;

    /// <summary>The desktop's own social service, under the handover that records its answers.</summary>
    public static LocalSocialService? LocalSocial(World world) =>
        (world.Services.Social is HandoverSocialService handover ? handover.Inner : world.Services.Social) as LocalSocialService;

    /// <summary>
    /// While a screen of the local social service is up the game gets no input: Esc, Enter or a
    /// click (press and release) closes the screen, typed or scripted. Returns whether it is up.
    /// </summary>
    public bool HandleInput(World world, InputMapper input, bool pointerHeld)
    {
        if (LocalSocial(world) is not { Screen: not SocialScreen.None } social)
        {
            _pressed = false;
            return false;
        }
        bool close = false;
        foreach (var k in (ReadOnlySpan<Key>)[Key.Escape, Key.Enter])
        {
            if (!input.Pressed(k)) continue;
            input.Swallow(k);
            close = true;
        }
        if (pointerHeld) _pressed = true;
        else if (_pressed)
        {
            _pressed = false;
            close = true;
        }
        if (close) social.Close();
        return true;
    }

    public void Draw(LocalSocialService social)
    {
        // The whole window, banner included: the service's screen covers the app (the world's height stops above a banner).
        int width = Math.Max(1, Raylib.GetRenderWidth()), height = Math.Max(1, Raylib.GetRenderHeight());
        float k = MathF.Min(width / 1280f, height / 720f);
        bool board = social.Screen == SocialScreen.Leaderboard;
        if (board) Refresh(social);

        int rows = board ? Math.Max(1, _rows.Count) : 1;
        float rowH = 40f * k, size = 24f * k, titleSize = 40f * k;
        float panelW = 760f * k, panelH = titleSize * 2.4f + rows * rowH + 70f * k;
        var panel = new Rectangle((width - panelW) * 0.5f, MathF.Max(8f, (height - panelH) * 0.5f), panelW, panelH);

        Raylib.DrawRectangle(0, 0, width, height, new RlColor(0, 0, 0, 150));
        Raylib.DrawRectangleRounded(panel, UiRenderer.Roundness(panel, 22f * k), 8, new RlColor(20, 24, 38, 242));

        var title = _text.Layout(this, 0, board ? LeaderboardTitle : AchievementsTitle);
        _text.Draw(title, new Rectangle(panel.X, panel.Y + titleSize * 0.5f, panel.Width, titleSize), titleSize,
            TextAlign.Center, TextVAlign.Middle, new RlColor(255, 214, 102, 255), false);

        float y = panel.Y + titleSize * 2.1f;
        float left = panel.X + 36f * k, inner = panel.Width - 72f * k;
        if (!board || _rows.Count == 0)
        {
            var empty = _text.Layout(this, 1, board ? NoScores : NoAchievements);
            _text.Draw(empty, new Rectangle(left, y, inner, rowH), size, TextAlign.Center, TextVAlign.Middle, new RlColor(225, 228, 238, 255), false);
        }
        else
        {
            for (int i = 0; i < _rows.Count; i++, y += rowH)
            {
                var r = _rows[i];
                var line = new Rectangle(left, y + rowH * 0.08f, inner, rowH * 0.84f);
                if (r.Own) Raylib.DrawRectangleRounded(line, 0.35f, 6, new RlColor(236, 72, 120, 200));
                else if (i % 2 == 0) Raylib.DrawRectangleRounded(line, 0.35f, 6, new RlColor(255, 255, 255, 18));
                var ink = r.Own ? RlColor.White : new RlColor(225, 228, 238, 255);
                Cell(i, 0, r.Rank, new Rectangle(line.X + 12f * k, line.Y, 60f * k, line.Height), size, TextAlign.Left, ink);
                Cell(i, 1, r.Name, new Rectangle(line.X + 78f * k, line.Y, 300f * k, line.Height), size, TextAlign.Left, ink);
                Cell(i, 2, r.Score, new Rectangle(line.X + 380f * k, line.Y, 130f * k, line.Height), size, TextAlign.Right, ink);
                Cell(i, 3, r.Date, new Rectangle(line.X + 530f * k, line.Y, line.Width - 542f * k, line.Height), size * 0.85f, TextAlign.Right, ink);
            }
        }

        var hint = _text.Layout(this, 2, CloseHint);
        _text.Draw(hint, new Rectangle(panel.X, panel.Y + panel.Height - 44f * k, panel.Width, 30f * k), 18f * k,
            TextAlign.Center, TextVAlign.Middle, new RlColor(170, 176, 192, 255), false);
    }

    private void Cell(int row, int column, string text, Rectangle box, float size, TextAlign align, RlColor color)
    {
        var layout = _text.Layout(this, 100 + row * 4 + column, text);
        _text.Draw(layout, box, size, align, TextVAlign.Middle, color, false);
    }

    private void Refresh(LocalSocialService social)
    {
        string? board = social.ShownBoard;
        string userId = social.LocalUser.Id ?? "";
        int version = social.Version;
        if (version == _version && board == _board && userId == _userId) return;
        _version = version;
        _board = board;
        _userId = userId;
        _rows.Clear();
        if (board == null) return;
        social.CopyEntries(board, _entries);
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            _rows.Add(((i + 1).ToString(CultureInfo.InvariantCulture) + ".", e.Name, e.Score.ToString(CultureInfo.InvariantCulture),
                e.DateUtc.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), e.UserId == userId));
        }
    }
}
