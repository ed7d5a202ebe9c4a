using System.Globalization;
using Brunela.Engine;
using Brunela.Game.Config;

namespace Brunela.Desktop;

/// <summary>A key pressed for one frame by the host at a time since the start (scripted play for screenshots and demos).</summary>
public readonly record struct ScriptedKey(float At, Key Key);

/// <summary>How the simulated ads layer behaves (<c>--ads</c>).</summary>
public enum AdsMode
{
    /// <summary>House ads load and show, as often as the frequency cap lets them.</summary>
    On,
    /// <summary>No ads layer: no banner, no full-screen ad.</summary>
    Off,
    /// <summary>Every ad load fails, as with no network.</summary>
    Fail,
    /// <summary>House ads as <see cref="On"/>, without the frequency cap: every full-screen ad the game asks for shows.</summary>
    Uncapped,
}

/// <summary>Which full-screen ad <c>--show-ad</c> asks for.</summary>
public enum ShowAdKind { Interstitial, Rewarded }

/// <summary>A full-screen ad the host asks the advertising object for at a time since the start (<c>--show-ad</c>).</summary>
public readonly record struct ShowAd(ShowAdKind Kind, float At);

/// <summary>A stretch of time in which the host acts as though its window had lost focus (<c>--focus-loss</c>).</summary>
public readonly record struct FocusLoss(float At, float Seconds);

/// <summary>What the app was asked to do on its command line.</summary>
public sealed record DesktopOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int DefaultScreenshotFrames = 30;
    public const int DefaultBenchFrames = 600;

    /// <summary>The scene to start in; null means the game's menu.</summary>
    public string? Scene { get; init; }
    public ulong? Seed { get; init; }
    public string? DataDir { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>Frames to run before the screenshot, or measured frames of the benchmark; null for the default.</summary>
    public int? Frames { get; init; }
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    /// <summary>--width or --height was given (the stored window size is then not used).</summary>
    public bool SizeGiven { get; init; }
    public bool BenchStress { get; init; }
    /// <summary>The frame-time benchmark of a red-light level under red.</summary>
    public bool BenchRedLight { get; init; }
    public bool Bench => BenchStress || BenchRedLight;
    /// <summary>Graphics quality from the command line (<c>--quality</c>, or <c>--no-msaa</c> for low); null leaves it to the setting.</summary>
    public GraphicsQuality? Quality { get; init; }
    /// <summary>A fixed resolution of the 3D view as a part of the window's (<c>--render-scale</c>); null lets the frames decide.</summary>
    public float? RenderScale { get; init; }
    /// <summary>The red-light benchmark at the game's own 60 frames a second, measuring the time between frames (<c>--paced</c>).</summary>
    public bool Paced { get; init; }
    /// <summary>Seconds of game time to soak each scene (or the one of <see cref="Scene"/>) headless with random input.</summary>
    public double? SoakSeconds { get; init; }
    /// <summary>Record the session (window or soak) into this file.</summary>
    public string? RecordPath { get; init; }
    /// <summary>Replay this session file headless and compare its state hashes.</summary>
    public string? ReplayPath { get; init; }
    /// <summary>Show the replay in a window.</summary>
    public bool Show { get; init; }
    /// <summary>Keys the host presses by itself, in time order.</summary>
    public IReadOnlyList<ScriptedKey> Presses { get; init; } = [];
    /// <summary>How the ads layer behaves; null when not asked (on, except in the benchmarks).</summary>
    public AdsMode? Ads { get; init; }
    /// <summary>A focus loss and return the host simulates, or null.</summary>
    public FocusLoss? FocusLoss { get; init; }
    /// <summary>A full-screen ad to show by script, or null.</summary>
    public ShowAd? ShowAd { get; init; }
    /// <summary>Pointer steps the host plays in place of the mouse, in time order.</summary>
    public IReadOnlyList<PointerStep> Pointer { get; init; } = [];
    /// <summary>The promotion server's address, without a trailing slash; null for the built-in one.</summary>
    public string? PromoServer { get; init; }
    /// <summary>The score server's address, without a trailing slash; null to keep the scores on this machine only.</summary>
    public string? ScoreServer { get; init; }
    /// <summary>A certificate file trusted for servers on this machine only (a local promotion or score server).</summary>
    public string? TrustCert { get; init; }
    public bool Help { get; init; }
    /// <summary>Print the version and exit.</summary>
    public bool Version { get; init; }
    /// <summary>Benchmark this scene as the scripted keys play it, measuring from <see cref="BenchAt"/> seconds on.</summary>
    public string? BenchScene { get; init; }
    public float BenchAt { get; init; } = 2f;
    /// <summary>Write the game's icon to this PNG file and exit (no window needed).</summary>
    public string? WriteIcon { get; init; }
    /// <summary>Side of the icon <see cref="WriteIcon"/> writes; null for <see cref="GameIcon.FileSize"/>.</summary>
    public int? IconSize { get; init; }
}

/// <summary>The options, or why they could not be read.</summary>
public readonly record struct ParsedCommandLine(DesktopOptions? Options, string? Error)
{
    public bool Ok => Error == null;
}

/// <summary>
/// Reads the command line: <c>--name value</c> or <c>--name=value</c>, and <c>-h</c> and <c>-V</c>
/// for <c>--help</c> and <c>--version</c>. Every problem (unknown option, missing or malformed
/// value, an option given twice, options that do not go together) comes back as a one-line
/// message; nothing throws.
/// </summary>
public static class CommandLine
{
    public const int MinWidth = 320, MaxWidth = 7680;
    public const int MinHeight = 240, MaxHeight = 4320;
    public const int MaxFrames = 10_000_000;
    public const int MinIconSize = 16, MaxIconSize = 1024;
    /// <summary>Longest soak per scene, in seconds of game time (a week).</summary>
    public const double MaxSoakSeconds = 7 * 24 * 3600;

    public const string HelpText =
        """
        Usage: Brunela.Desktop [options]

          --scene NAME           start in that scene (default: menu)
          --seed N               fix the random source (0 to 18446744073709551615)
          --data-dir DIR         keep store.json and brunela.log in DIR
          --screenshot PATH      run some frames, write the window to PATH as a PNG and exit
          --frames N             frames before the screenshot (default 30), or measured
                                 frames of the benchmark (default 600)
          --width W              window width in pixels (default 1280)
          --height H             window height in pixels (default 720)
          --bench-stress         frame-time benchmark of a stress scene; prints the results
          --bench-redlight       frame-time benchmark of a red-light level under red
          --quality Q            graphics quality: auto (high on graphics hardware, low on a
                                 software rasteriser), low (no edge smoothing) or high (4x
                                 multisampled edges); without it, the graphics.quality
                                 setting in store.json, else auto
          --no-msaa              the same as --quality low
          --render-scale S       the 3D view's resolution as a part of the window's, 0.5
                                 to 1, kept throughout; auto (the default) lowers it on a
                                 software rasteriser at low quality while frames run over
                                 budget, and keeps full size otherwise
          --paced                with --bench-redlight: run at the game's 60 frames a
                                 second and measure the time from frame to frame
          --press LIST           press keys by script: SECONDS:KEY,... (e.g. 1:Enter,4.5:Up),
                                 seconds since the start; keys by name (Enter, Up, Down, A...)
          --ads MODE             advertising: on (house ads load and show, the default;
                                 no interstitial or app-open ad in the first 2 minutes,
                                 then at most one every 3 minutes), uncapped (the same
                                 without that cap), off (no ads at all), fail (every ad
                                 load fails); the benchmarks run without ads unless
                                 given --ads on
          --focus-loss T[:D]     at T seconds act as though the window lost focus for D
                                 seconds (default 1), then got it back (the app pauses
                                 and resumes)
          --show-ad KIND:T       at T seconds ask the advertising object for a full-screen
                                 ad, interstitial or rewarded, as the game's screens do
                                 (to see one without playing to it)
          --bench-scene NAME     frame-time benchmark of a scene played by --press and
                                 --pointer (seed 1 and no ads unless given); measures
                                 --frames N frames (default 600) from --bench-at SECONDS (default 2)
          --pointer LIST         move and press the pointer by script, in window pixels from
                                 the top left: SECONDS:down@XxY, move@XxY, up, and
                                 drag@XxY-XxY/SECONDS (e.g. 2:drag@300x500-900x520/0.4)
          --soak SECONDS         no window: run every scene (or the one of --scene) for
                                 SECONDS of game time with seeded random input and report
                                 exceptions, errors, soft locks, objects, heap and the end
                                 state's hash; exit 1 if game code threw or a soft lock
                                 was found
          --record FILE          record the session (the window's, or one scene's soak)
                                 into FILE, to be replayed
          --replay FILE          no window: replay a recorded session and check that every
                                 frame ends in the recorded state; exit 1 at the first frame
                                 that differs, 2 for a file that cannot be used
          --show                 with --replay: play it in a window, as it was (with
                                 --screenshot, the last frame is written there)
          --promo-server URL     the promotion server (an https address) the menu's
                                 cross-promotion button downloads from
          --score-server URL     also post the scores to this score server (an https address),
                                 which verifies each by replaying its run; its boards show
                                 on the leaderboard screen
          --trust-cert FILE      also trust this certificate (PEM or DER), for servers on
                                 this machine only: a local promotion or score server
          --write-icon PATH      write the game's icon (256×256 PNG) to PATH and exit
          --icon-size N          with --write-icon: N×N pixels instead (16 to 1024)
          -V, --version          print the version and the commit built from, and exit
          -h, --help             show this text

        Keys: F11 fullscreen, M mute, H help, Esc back.
        Gamepad: A confirm, B back, Start pause, d-pad or Y / X run and stop, Select help.

        """;

    public static ParsedCommandLine Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var o = new DesktopOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);

        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i] ?? "";
            // The two short forms.
            if (arg == "-h") arg = "--help";
            else if (arg == "-V") arg = "--version";
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                return Fail($"unexpected argument \"{arg}\"");

            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (eq > 0) { name = arg[..eq]; inline = arg[(eq + 1)..]; }
            if (!seen.Add(name)) return Fail($"{name} is given more than once");

            switch (name)
            {
                case "--help":
                case "--version":
                case "--bench-stress":
                case "--bench-redlight":
                case "--no-msaa":
                case "--paced":
                case "--show":
                    if (inline != null) return Fail($"{name} takes no value");
                    o = name switch
                    {
                        "--help" => o with { Help = true },
                        "--version" => o with { Version = true },
                        "--bench-stress" => o with { BenchStress = true },
                        "--bench-redlight" => o with { BenchRedLight = true },
                        "--show" => o with { Show = true },
                        "--paced" => o with { Paced = true },
                        _ => o with { Quality = GraphicsQuality.Low },
                    };
                    continue;
            }

            string? value = inline;
            if (value == null)
            {
                if (i + 1 >= args.Count || (args[i + 1] ?? "").StartsWith("--", StringComparison.Ordinal))
                    return IsKnownWithValue(name) ? Fail($"{name} needs a value") : Fail($"unknown option \"{name}\"");
                value = args[++i] ?? "";
            }

            switch (name)
            {
                case "--scene":
                    if (value.Trim().Length == 0) return Fail("--scene needs a scene name");
                    o = o with { Scene = value };
                    break;
                case "--seed":
                    if (!ulong.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out ulong seed))
                        return Fail($"--seed must be a whole number from 0 to {ulong.MaxValue}, not \"{value}\"");
                    o = o with { Seed = seed };
                    break;
                case "--data-dir":
                    if (!IsUsablePath(value)) return Fail($"--data-dir \"{value}\" is not a usable folder path");
                    o = o with { DataDir = value };
                    break;
                case "--bench-scene":
                    if (value.Trim().Length == 0) return Fail("--bench-scene needs a scene name");
                    o = o with { BenchScene = value };
                    break;
                case "--bench-at":
                    if (!TryFloat(value, 0f, 3600f, out float at))
                        return Fail($"--bench-at must be a time in seconds from 0 to 3600, not \"{value}\"");
                    o = o with { BenchAt = at };
                    break;
                case "--screenshot":
                    if (!IsUsablePath(value)) return Fail($"--screenshot \"{value}\" is not a usable file path");
                    o = o with { ScreenshotPath = value };
                    break;
                case "--frames":
                    if (!TryInt(value, 1, MaxFrames, out int frames)) return Fail($"--frames must be a whole number from 1 to {MaxFrames}, not \"{value}\"");
                    o = o with { Frames = frames };
                    break;
                case "--press":
                    if (!TryPresses(value, out var presses, out string? why)) return Fail($"--press: {why}");
                    o = o with { Presses = presses };
                    break;
                case "--ads":
                    if (!TryName(value, out AdsMode ads))
                        return Fail($"--ads must be on, uncapped, off or fail, not \"{value}\"");
                    o = o with { Ads = ads };
                    break;
                case "--focus-loss":
                    if (!TryFocusLoss(value, out var loss)) return Fail($"--focus-loss must be SECONDS or SECONDS:DURATION, not \"{value}\"");
                    o = o with { FocusLoss = loss };
                    break;
                case "--show-ad":
                    if (!TryShowAd(value, out var show)) return Fail($"--show-ad must be interstitial:SECONDS or rewarded:SECONDS, not \"{value}\"");
                    o = o with { ShowAd = show };
                    break;
                case "--quality":
                    if (!QualityRules.TryParse(value, out var quality)) return Fail($"--quality must be auto, low or high, not \"{value}\"");
                    o = o with { Quality = quality };
                    break;
                case "--render-scale":
                    if (value.Equals("auto", StringComparison.OrdinalIgnoreCase)) break;
                    if (!TryFloat(value, 0.5f, 1f, out float scale))
                        return Fail($"--render-scale must be auto or a number from 0.5 to 1, not \"{value}\"");
                    o = o with { RenderScale = scale };
                    break;
                case "--soak":
                    if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double soak) || !double.IsFinite(soak) || soak <= 0 || soak > MaxSoakSeconds)
                        return Fail($"--soak must be seconds of game time above 0 and at most {MaxSoakSeconds}, not \"{value}\"");
                    o = o with { SoakSeconds = soak };
                    break;
                case "--record":
                    if (!IsUsablePath(value)) return Fail($"--record \"{value}\" is not a usable file path");
                    o = o with { RecordPath = value };
                    break;
                case "--replay":
                    if (!IsUsablePath(value)) return Fail($"--replay \"{value}\" is not a usable file path");
                    o = o with { ReplayPath = value };
                    break;
                case "--pointer":
                    if (!PointerScript.TryParse(value, out var steps, out string? wrong)) return Fail($"--pointer: {wrong}");
                    o = o with { Pointer = steps };
                    break;
                case "--promo-server":
                    if (!Game.Config.PromoServer.TryNormalize(value, out string address, out string bad)) return Fail($"--promo-server \"{value}\": {bad}");
                    o = o with { PromoServer = address };
                    break;
                case "--score-server":
                    if (!Game.Config.PromoServer.TryNormalize(value, out string scores, out string wrongScores)) return Fail($"--score-server \"{value}\": {wrongScores}");
                    o = o with { ScoreServer = scores };
                    break;
                case "--trust-cert":
                    if (!IsUsablePath(value)) return Fail($"--trust-cert \"{value}\" is not a usable file path");
                    o = o with { TrustCert = value };
                    break;
                case "--write-icon":
                    if (!IsUsablePath(value)) return Fail($"--write-icon \"{value}\" is not a usable file path");
                    o = o with { WriteIcon = value };
                    break;
                case "--icon-size":
                    if (!TryInt(value, MinIconSize, MaxIconSize, out int side)) return Fail($"--icon-size must be a whole number from {MinIconSize} to {MaxIconSize}, not \"{value}\"");
                    o = o with { IconSize = side };
                    break;
                case "--width":
                    if (!TryInt(value, MinWidth, MaxWidth, out int w)) return Fail($"--width must be a whole number from {MinWidth} to {MaxWidth}, not \"{value}\"");
                    o = o with { Width = w, SizeGiven = true };
                    break;
                case "--height":
                    if (!TryInt(value, MinHeight, MaxHeight, out int h)) return Fail($"--height must be a whole number from {MinHeight} to {MaxHeight}, not \"{value}\"");
                    o = o with { Height = h, SizeGiven = true };
                    break;
                default:
                    return Fail($"unknown option \"{name}\"");
            }
        }

        if (o.Help || o.Version) return new ParsedCommandLine(o, null);
        if (seen.Contains("--quality") && seen.Contains("--no-msaa")) return Fail("--no-msaa is --quality low; give one of them");
        if (o.BenchStress && o.BenchRedLight) return Fail("--bench-stress and --bench-redlight: one benchmark at a time");
        string bench = o.BenchStress ? "--bench-stress" : "--bench-redlight";
        if (o.Bench && o.ScreenshotPath != null) return Fail($"{bench} and --screenshot cannot be used together");
        if (o.Bench && o.Scene != null) return Fail($"{bench} runs its own scene; leave out --scene");
        if (o.BenchScene != null && (o.Bench || o.ScreenshotPath != null || o.Scene != null))
            return Fail("--bench-scene runs on its own; leave out --bench-stress, --bench-redlight, --screenshot and --scene");
        if (o.Frames != null && o.ScreenshotPath == null && !o.Bench && o.BenchScene == null)
            return Fail("--frames needs --screenshot, --bench-stress, --bench-redlight or --bench-scene");
        if (o.Paced && !o.BenchRedLight) return Fail("--paced goes with --bench-redlight");
        if (o.IconSize != null && o.WriteIcon == null) return Fail("--icon-size goes with --write-icon");
        if (o.Show && o.ReplayPath == null) return Fail("--show goes with --replay");
        if (o.ScreenshotPath != null && o.ReplayPath != null && !o.Show) return Fail("--screenshot with --replay needs --show");
        if (o.ReplayPath != null && Others(o with { ReplayPath = null, Show = false, Quality = null, RenderScale = null, ScreenshotPath = null }) is string r) return Fail($"--replay takes everything from the file; leave out {r}");
        if (o.SoakSeconds != null && Others(o with { SoakSeconds = null, Scene = null, Seed = null, RecordPath = null, Width = DesktopOptions.DefaultWidth, Height = DesktopOptions.DefaultHeight }) is string s)
            return Fail($"--soak cannot be used with {s}");
        if (o.SoakSeconds != null && o.RecordPath != null && o.Scene == null) return Fail("--soak with --record needs --scene (one scene per recording)");
        if (o.BenchStress && o.RecordPath != null) return Fail("--bench-stress cannot be recorded");
        return new ParsedCommandLine(o, null);
    }

    /// <summary>The key names <c>--press</c> takes (any case).</summary>
    public const string KeyNames = "A to Z, Num0 to Num9, F1 to F12, Space, Enter, Escape (or Esc), Backspace, Tab, Left, Right, Up, Down, Delete, Home, End";

    private static ParsedCommandLine Fail(string message) => new(null, message);

    /// <summary>The first option set apart from the defaults, or null.</summary>
    private static string? Others(DesktopOptions o) =>
        o.Scene != null ? "--scene" : o.Seed != null ? "--seed" : o.DataDir != null ? "--data-dir" : o.ScreenshotPath != null ? "--screenshot"
        : o.Frames != null ? "--frames" : o.Width != DesktopOptions.DefaultWidth ? "--width" : o.Height != DesktopOptions.DefaultHeight ? "--height"
        : o.BenchStress ? "--bench-stress" : o.Quality != null ? "--quality" : o.RenderScale != null ? "--render-scale" : o.Paced ? "--paced" : o.Presses.Count > 0 ? "--press" : o.Pointer.Count > 0 ? "--pointer" : o.SoakSeconds != null ? "--soak"
        : o.RecordPath != null ? "--record" : o.ReplayPath != null ? "--replay" : o.PromoServer != null ? "--promo-server"
        : o.ScoreServer != null ? "--score-server" : o.TrustCert != null ? "--trust-cert" : o.WriteIcon != null ? "--write-icon" : o.IconSize != null ? "--icon-size" : null;

    private static bool IsKnownWithValue(string name) =>
        name is "--scene" or "--quality" or "--render-scale" or "--bench-scene" or "--bench-at" or "--seed" or "--data-dir" or "--screenshot" or "--frames" or "--width" or "--height" or "--press"
            or "--ads" or "--focus-loss" or "--show-ad" or "--soak" or "--record" or "--replay" or "--pointer" or "--promo-server" or "--score-server" or "--trust-cert" or "--write-icon" or "--icon-size";

    /// <summary>Reads "1:Enter,4.5:Up": seconds (0 to a day) and a key name, sorted by time.</summary>
    private static bool TryPresses(string text, out IReadOnlyList<ScriptedKey> presses, out string? why)
    {
        var list = new List<ScriptedKey>();
        presses = list;
        why = null;
        foreach (var raw in text.Split(','))
        {
            var item = raw.Trim();
            int colon = item.IndexOf(':');
            if (colon <= 0 || colon == item.Length - 1) { why = $"\"{item}\" is not SECONDS:KEY"; return false; }
            if (!TryFloat(item[..colon], 0f, 86_400f, out float at))
            {
                why = $"\"{item[..colon]}\" is not a time in seconds";
                return false;
            }
            string name = item[(colon + 1)..];
            if (name.Equals("Esc", StringComparison.OrdinalIgnoreCase)) name = nameof(Key.Escape);
            if (!TryName(name, out Key key) || key == Key.None)
            {
                why = $"\"{name}\" is not a key name; the names are {KeyNames}";
                return false;
            }
            list.Add(new ScriptedKey(at, key));
        }
        list.Sort(static (a, b) => a.At.CompareTo(b.At));
        return true;
    }

    /// <summary>Reads "T" or "T:D": seconds since the start (0 to a day) and a duration (above 0, up to an hour).</summary>
    private static bool TryFocusLoss(string text, out FocusLoss loss)
    {
        loss = default;
        var parts = text.Split(':');
        if (parts.Length > 2 || !TryFloat(parts[0].Trim(), 0f, 86_400f, out float at)) return false;
        float seconds = 1f;
        if (parts.Length == 2 && (!TryFloat(parts[1].Trim(), 0f, 3_600f, out seconds) || seconds <= 0f)) return false;
        loss = new FocusLoss(at, seconds);
        return true;
    }

    /// <summary>Reads "rewarded:2.5": a kind of full-screen ad and seconds since the start.</summary>
    private static bool TryShowAd(string text, out ShowAd show)
    {
        show = default;
        int colon = text.IndexOf(':');
        if (colon <= 0) return false;
        string kind = text[..colon].Trim();
        if (!TryName(kind, out ShowAdKind k)) return false;
        if (!TryFloat(text[(colon + 1)..].Trim(), 0f, 86_400f, out float at)) return false;
        show = new ShowAd(k, at);
        return true;
    }

    /// <summary>A finite number from <paramref name="min"/> to <paramref name="max"/>; the parse itself allows ASCII white space around it.</summary>
    private static bool TryFloat(string s, float min, float max, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value) && value >= min && value <= max;

    /// <summary>A name of one of <typeparamref name="T"/>'s values, in any case; numbers are not names.</summary>
    private static bool TryName<T>(string s, out T value) where T : struct, Enum =>
        Enum.TryParse(s, ignoreCase: true, out value) && Enum.IsDefined(value) && !int.TryParse(s, out _);

    private static bool TryInt(string s, int min, int max, out int value) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    private static bool IsUsablePath(string path)
    {
        if (path.Trim().Length == 0 || path.IndexOf('\0') >= 0) return false;
        try
        {
            _ = Path.GetFullPath(path);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or System.Security.SecurityException)
        {
            return false;
        }
    }
}
