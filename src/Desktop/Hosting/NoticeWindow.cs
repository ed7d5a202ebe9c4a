using System.Diagnostics;
using System.Numerics;
using Brunela.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Brunela.Desktop;

/// <summary>
/// A small window of its own that tells why the game does not start (another copy holds the data
/// folder, the lock file is not a file), for a player who started it from the desktop's menu and
/// sees no terminal. It writes nothing anywhere, the data folder least of all: the message is on
/// stderr as well. It closes with Enter, Esc, a click on OK or its close button, and by itself after
/// a minute; with a screenshot path it draws a few frames, writes them there and closes.
/// </summary>
internal static class NoticeWindow
{
    public const int Width = 640, Height = 260;
    public static readonly TimeSpan ClosesAfter = TimeSpan.FromMinutes(1);

    private static readonly Color Back = new(24, 28, 42, 255);
    private static readonly Color Accent = new(234, 51, 96, 255);
    private static readonly Color Ink = new(236, 238, 245, 255);
    private static readonly Color Button = new(56, 116, 216, 255);

    /// <summary>Shows <paramref name="title"/> and <paramref name="message"/> with an <paramref name="ok"/> button until closed. Needs a display (checked by the caller).</summary>
    /// <param name="exitCode">The process ends with it should the window's opening fail inside the graphics library.</param>
    public static void Show(string title, string message, string ok, int exitCode, string? screenshotPath = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
        using (RaylibLog.WatchWindowOpening((_, _) => Environment.Exit(exitCode)))
            Raylib.InitWindow(Width, Height, "Brunela");
        if (!Raylib.IsWindowReady()) return;
        var quiet = new QuietLog();
        try
        {
            GameIcon.ApplyToWindow();
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(30);
            using var fonts = FontKit.Load(quiet);
            var lines = Wrap(fonts, message, 22f, Width - 64f);
            var okBox = new Rectangle(Width - 32 - 140, Height - 28 - 48, 140, 48);
            var clock = Stopwatch.StartNew();
            int frame = 0;
            while (!Raylib.WindowShouldClose() && clock.Elapsed < ClosesAfter)
            {
                frame++;
                var mouse = Raylib.GetMousePosition();
                bool over = Raylib.CheckCollisionPointRec(mouse, okBox);
                if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter) || Raylib.IsKeyPressed(KeyboardKey.Escape)
                    || (over && Raylib.IsMouseButtonReleased(MouseButton.Left))) break;

                Raylib.BeginDrawing();
                Raylib.ClearBackground(Back);
                Raylib.DrawRectangle(0, 0, 8, Height, Accent);
                Raylib.DrawTextEx(fonts.Font, title, new Vector2(32, 26), 30f, 30f * fonts.SpacingRatio, Ink);
                float y = 76f;
                foreach (var line in lines)
                {
                    Raylib.DrawTextEx(fonts.Font, line, new Vector2(32, y), 22f, 22f * fonts.SpacingRatio, new Color(200, 204, 216, 255));
                    y += 28f;
                }
                Raylib.DrawRectangleRounded(okBox, 0.3f, 6, over ? new Color(80, 140, 236, 255) : Button);
                var size = Raylib.MeasureTextEx(fonts.Font, ok, 24f, 24f * fonts.SpacingRatio);
                Raylib.DrawTextEx(fonts.Font, ok, new Vector2(okBox.X + (okBox.Width - size.X) / 2, okBox.Y + (okBox.Height - size.Y) / 2), 24f, 24f * fonts.SpacingRatio, Color.White);
                if (screenshotPath != null && frame >= 3)
                {
                    Screenshot.Capture(screenshotPath, quiet);
                    Raylib.EndDrawing();
                    break;
                }
                Raylib.EndDrawing();
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>The message in lines that fit <paramref name="width"/> pixels at <paramref name="size"/>, broken between words.</summary>
    private static List<string> Wrap(FontKit fonts, string text, float size, float width)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            string line = "";
            foreach (var word in paragraph.Split(' '))
            {
                string next = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Raylib.MeasureTextEx(fonts.Font, next, size, size * fonts.SpacingRatio).X > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else line = next;
            }
            lines.Add(line);
        }
        return lines;
    }

    /// <summary>Lines of the window's own set-up (a font not found) go nowhere: the data folder is not this copy's to write.</summary>
    internal sealed class QuietLog : ILog
    {
        public void Write(LogLevel level, string message) { }
    }
}
