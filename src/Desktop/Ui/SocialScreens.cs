using System.Numerics;
using Brunela.Engine;
using Raylib_cs;

namespace Brunela.Desktop;

/// <summary>
/// The social service's screens over the game: the local leaderboard and achievements, with the
/// score server's boards when the game has one, and a server run being watched. The game gets no
/// input while a screen is up; while a run is watched the game holds still and the run is drawn.
/// </summary>
internal sealed class SocialScreens
{
    private readonly World _world;
    private readonly ILog _log;
    private readonly LeaderboardOverlay _overlay;
    // With a score server: the leaderboard's server views, the row chosen, and a run being watched.
    private readonly ServerBoards? _boards;
    private int _selected = -1;
    private SocialScreen _screenBefore;
    private bool _pressed;
    private Key _lastTaken;

    public SocialScreens(World world, TextPainter text, ILog log)
    {
        _world = world;
        _log = log;
        _overlay = new LeaderboardOverlay(text);
        if (Online(world) is { } online) _boards = new ServerBoards(online, log);
    }

    /// <summary>The server run being watched in place of the game, or null.</summary>
    public RunWatch? Watch { get; private set; }

    /// <summary>The desktop's own social service (under the handover that records its answers and the score server's): the one whose screens are drawn.</summary>
    private static LocalSocialService? LocalSocial(World world)
    {
        var social = world.Services.Social;
        if (social is HandoverSocialService handover) social = handover.Inner;
        return (social is OnlineSocialService online ? online.Local : social) as LocalSocialService;
    }

    /// <summary>The score server's service in front of it, when the game was given one.</summary>
    private static OnlineSocialService? Online(World world) =>
        (world.Services.Social is HandoverSocialService handover ? handover.Inner : world.Services.Social) as OnlineSocialService;

    /// <summary>The screen up, or the watched run with its bar above <paramref name="gameHeight"/>.</summary>
    public void Draw(int gameHeight)
    {
        if (Watch != null) _overlay.DrawWatch(_world, Watch, gameHeight);
        else if (LocalSocial(_world) is { Screen: not SocialScreen.None } social) _overlay.Draw(_world, social, _boards, _selected);
    }

    /// <summary>
    /// While a screen of the local social service is up the game gets no input: Esc, Enter or a
    /// click (press and release) closes the screen, typed or scripted. With a score server the
    /// leaderboard also takes Left and Right (the view), Up and Down (the row), W (watch the row's
    /// run) and clicks on a view's tab or a row's Watch button; while a run is watched, Esc, Enter
    /// or a click goes back to the board. Returns whether a screen is up.
    /// </summary>
    public bool HandleInput(InputMapper input, bool pointerHeld, Vector2 pointerAt)
    {
        var screen = LocalSocial(_world)?.Screen ?? SocialScreen.None;
        bool opened = screen == SocialScreen.Leaderboard && _screenBefore != SocialScreen.Leaderboard;
        _screenBefore = screen;
        if (LocalSocial(_world) is not { Screen: not SocialScreen.None } social)
        {
            _pressed = false;
            Watch = null;
            return false;
        }
        if (opened && _boards != null)
        {
            _boards.View = BoardView.Global;
            _boards.Open(social.ShownBoard);
            _selected = -1;
        }
        bool close = false;
        foreach (var k in (ReadOnlySpan<Key>)[Key.Escape, Key.Enter])
        {
            if (!input.Pressed(k)) continue;
            input.Swallow(k);
            close = true;
        }
        bool click = false;
        if (pointerHeld) _pressed = true;
        else if (_pressed)
        {
            _pressed = false;
            click = true;
        }
        if (Watch != null)
        {
            // The way back from a watched run: to the board it was picked from.
            if (close || click) Watch = null;
            return true;
        }
        if (_boards != null && screen == SocialScreen.Leaderboard && BoardKeys(input, click, pointerAt)) return true;
        if (close || click) social.Close();
        return true;
    }

    /// <summary>The server views' keys and clicks; true when one was used (the screen stays up).</summary>
    private bool BoardKeys(InputMapper input, bool click, Vector2 at)
    {
        int views = LeaderboardOverlay.ViewNames.Length;
        if (Take(input, Key.Left) || Take(input, Key.Right))
        {
            int step = _lastTaken == Key.Left ? -1 : 1;
            _boards!.View = (BoardView)(((int)_boards.View + step + views) % views);
            _selected = -1;
            return true;
        }
        var rows = _overlay.Rows;
        // Until a row is chosen, the player's own (else the first) once the rows are here.
        if (_selected < 0 && rows.Count > 0)
        {
            _selected = 0;
            for (int i = 0; i < rows.Count; i++)
                if (rows[i].Own) { _selected = i; break; }
        }
        if (Take(input, Key.Up)) { _selected = Math.Max(0, _selected - 1); return true; }
        if (Take(input, Key.Down)) { _selected = Math.Min(Math.Max(0, rows.Count - 1), _selected + 1); return true; }
        if (Take(input, Key.W))
        {
            if (_selected >= 0 && _selected < rows.Count) StartWatch(rows[_selected]);
            return true;
        }
        if (!click) return false;
        for (int t = 0; t < views; t++)
            if (Raylib.CheckCollisionPointRec(at, _overlay.TabBoxes[t]))
            {
                _boards!.View = (BoardView)t;
                _selected = -1;
                return true;
            }
        foreach (var (box, row) in _overlay.WatchBoxes)
            if (Raylib.CheckCollisionPointRec(at, box) && row < rows.Count)
            {
                _selected = row;
                StartWatch(rows[row]);
                return true;
            }
        return false;
    }

    private bool Take(InputMapper input, Key k)
    {
        if (!input.Pressed(k)) return false;
        input.Swallow(k);
        _lastTaken = k;
        return true;
    }

    private void StartWatch(BoardLine line)
    {
        if (line.Run <= 0 || _boards == null || _boards.View == BoardView.ThisMachine) return;
        Watch = new RunWatch(_boards.Online.Client, line, _world.Scenes, _log);
    }
}
