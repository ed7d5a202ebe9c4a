/*
 * Turns the process's arguments into a DesktopOptions or a one-line error, driven by one table of
 * rows. Parse walks the arguments from left to right, finds the row of each, and lets the row read
 * its value and hand back a changed copy of the options; the first problem ends the walk.
 * Combinations are checked by Together after the last argument, so the order in which options are
 * given does not matter there. The same rows make the help text, built once as the class is
 * initialised, and their order decides which option FirstOther names. A new option needs a row
 * here and a property to set, and a clause in Together if it clashes with others.
 */
using System.Text;
using Brunela.Game.Config;
using static Brunela.Desktop.CommandOption;
using static Brunela.Desktop.OptionValue;

namespace Brunela.Desktop;

/// <summary>
/// Reads the command line: <c>--name value</c> or <c>--name=value</c>, and the one-letter forms
/// (<c>-h</c>, <c>-V</c>), by the table of <see cref="Options"/>. Every problem (unknown option, missing or malformed value, an option given
/// twice, options that do not go together) comes back as a one-line message; nothing throws.
/// </summary>
public static class CommandLine
{
    /// <summary>Every option, in the order of the help; an option is its row and nothing else.</summary>
    public static readonly IReadOnlyList<CommandOption> Options =
    [
        With("--scene", "NAME", "start in that scene (default: menu)",
            NotBlank("a scene name"), (o, v) => o with { Scene = v }),
        With("--seed", "N", "fix the random source (0 to 18446744073709551615)",
            Seed, (o, v) => o with { Seed = v }),
        With("--data-dir", "DIR", "keep store.json and brunela.log in DIR",
            UsablePath("folder"), (o, v) => o with { DataDir = v }),
        With("--screenshot", "PATH", "run some frames, write the window to PATH as a PNG and exit",
            UsablePath("file"), (o, v) => o with { ScreenshotPath = v }),
        With("--frames", "N", """
            frames before the screenshot (default 30), or measured
            frames of the benchmark (default 600)
            """,
            WholeNumber(1, MaxFrames), (o, v) => o with { Frames = v }),
        With("--width", "W", "window width in pixels (default 1280)",
            WholeNumber(MinWidth, MaxWidth), (o, v) => o with { Width = v, SizeGiven = true }),
        With("--height", "H", "window height in pixels (default 720)",
            WholeNumber(MinHeight, MaxHeight), (o, v) => o with { Height = v, SizeGiven = true }),
        Flag("--bench-stress", "frame-time benchmark of a stress scene; prints the results",
            o => o with { BenchStress = true }),
        Flag("--bench-redlight", "frame-time benchmark of a red-light level under red",
            o => o with { BenchRedLight = true }),
        With("--quality", "Q", """
            graphics quality: auto (high on graphics hardware, low on a
            software rasteriser), low (no edge smoothing) or high (4x
            multisampled edges); without it, the graphics.quality
            setting in store.json, else auto
            """,
            Must<GraphicsQuality>("auto, low or high", TryQuality), (o, v) => o with { Quality = v }),
        Flag("--no-msaa", "the same as --quality low",
            o => o with { Quality = GraphicsQuality.Low }),
        With("--render-scale", "S", """
            the 3D view's resolution as a part of the window's, 0.5
            to 1, kept throughout; auto (the default) lowers it on a
            software rasteriser at low quality while frames run over
            budget, and keeps full size otherwise
            """,
            Must<float?>("auto or a number from 0.5 to 1", TryRenderScale), (o, v) => o with { RenderScale = v }),
        Flag("--paced", """
            with --bench-redlight: run at the game's 60 frames a
            second and measure the time from frame to frame
            """,
            o => o with { Paced = true }),
        With("--press", "LIST", """
            press keys by script: SECONDS:KEY[/HOLD],... (e.g.
            1:Enter,4.5:Up/0.5), seconds since the start; keys by name
            (Enter, Up, Down, A...), tapped, or held HOLD seconds
            """,
            Script<IReadOnlyList<ScriptedKey>>(TryPresses), (o, v) => o with { Presses = v }),
        With("--ads", "MODE", """
            advertising: on (house ads load and show, the default;
            no interstitial or app-open ad in the first 2 minutes,
            then at most one every 3 minutes), uncapped (the same
            without that cap), off (no ads at all), fail (every ad
            load fails); the benchmarks run without ads unless
            given --ads on
            """,
            Must<AdsMode>("on, uncapped, off or fail", TryName), (o, v) => o with { Ads = v }),
        With("--focus-loss", "T[:D]", """
            at T seconds act as though the window lost focus for D
            seconds (default 1), then got it back (the app pauses
            and resumes)
            """,
            Must<FocusLoss>("SECONDS or SECONDS:DURATION", TryFocusLoss), (o, v) => o with { FocusLoss = v }),
        With("--show-ad", "KIND:T", """
            at T seconds ask the advertising object for a full-screen
            ad, interstitial or rewarded, as the game's screens do
            (to see one without playing to it)
            """,
            Must<ShowAd>("interstitial:SECONDS or rewarded:SECONDS", TryShowAd), (o, v) => o with { ShowAd = v }),
        With("--bench-scene", "NAME", """
            frame-time benchmark of a scene played by --press and
            --pointer (seed 1 and no ads unless given); measures
            --frames N frames (default 600) from --bench-at SECONDS (default 2)
            """,
            NotBlank("a scene name"), (o, v) => o with { BenchScene = v }),
        // Told under --bench-scene.
        With("--bench-at", "SECONDS", "",
            Must<float>("a time in seconds from 0 to 3600", (string s, out float v) => TryFloat(s, 0f, 3600f, out v)), (o, v) => o with { BenchAt = v }),
        With("--pointer", "LIST", """
            move and press the pointer by script, in window pixels from
            the top left: SECONDS:down@XxY, move@XxY, up, and
            drag@XxY-XxY/SECONDS (e.g. 2:drag@300x500-900x520/0.4)
            """,
            Script<IReadOnlyList<PointerStep>>(PointerScript.TryParse), (o, v) => o with { Pointer = v }),
        With("--pad", "LIST", """
            play a pad by script: SECONDS:BUTTON[/HOLD] (A, B, X, Y,
            LB, RB, LT, RT, Select, Start, Up, Down, Left, Right, L3,
            R3; held a frame, or HOLD seconds) and
            SECONDS:stick@XxY/HOLD (the left stick, -1 to 1, up positive)
            """,
            Script<IReadOnlyList<PadStep>>(PadScript.TryParse), (o, v) => o with { Pad = v }),
        With("--soak", "SECONDS", """
            no window: run every scene (or the one of --scene) for
            SECONDS of game time with seeded random input and report
            exceptions, errors, soft locks, objects, heap and the end
            state's hash; exit 1 if game code threw or a soft lock
            was found
            """,
            Must<double>($"seconds of game time above 0 and at most {MaxSoakSeconds}", TrySoakSeconds), (o, v) => o with { SoakSeconds = v }),
        With("--record", "FILE", """
            record the session (the window's, or one scene's soak)
            into FILE, to be replayed
            """,
            UsablePath("file"), (o, v) => o with { RecordPath = v }),
        With("--replay", "FILE", """
            no window: replay a recorded session and check that every
            frame ends in the recorded state; exit 1 at the first frame
            that differs, 2 for a file that cannot be used
            """,
            UsablePath("file"), (o, v) => o with { ReplayPath = v }),
        Flag("--show", """
            with --replay: play it in a window, as it was (with
            --screenshot, the last frame is written there)
            """,
            o => o with { Show = true }),
        With<string>("--promo-server", "URL", """
            the promotion server (an https address) the menu's
            cross-promotion button downloads from
            """,
            ServerAddress, (o, v) => o with { PromoServer = v }),
        With<string>("--score-server", "URL", """
            also post the scores to this score server (an https address),
            which verifies each by replaying its run; its boards show
            on the leaderboard screen
            """,
            ServerAddress, (o, v) => o with { ScoreServer = v }),
        With("--trust-cert", "FILE", """
            also trust this certificate (PEM or DER), for servers on
            this machine only: a local promotion or score server
            """,
            UsablePath("file"), (o, v) => o with { TrustCert = v }),
        With("--write-icon", "PATH", "write the game's icon (256×256 PNG) to PATH and exit",
            UsablePath("file"), (o, v) => o with { WriteIcon = v }),
        With("--icon-size", "N", "with --write-icon: N×N pixels instead (16 to 1024)",
            WholeNumber(MinIconSize, MaxIconSize), (o, v) => o with { IconSize = v }),
        Flag("--version", "print the version and the commit built from, and exit",
            o => o with { Version = true }, shortName: "-V"),
        Flag("--help", "show this text",
            o => o with { Help = true }, shortName: "-h"),
    ];

    /// <summary>The options' help, made from the table, with the desktop's keys below.</summary>
    public static readonly string HelpText = MakeHelp();

    /// <summary>
    /// Starts from the default options and replaces them with the copy each row returns, while the
    /// set of long names given serves both the duplicate check and Together. The result holds
    /// either options or an error, not both. Asking for help does not excuse a mistake elsewhere:
    /// "--help --nonsense" still comes back as an unknown option.
    /// </summary>
    public static ParsedCommandLine Parse(IReadOnlyList<string> args)
    {
        // A null list is the caller's mistake and throws; a null element is read as an empty
        // string below and becomes an ordinary error message.
        ArgumentNullException.ThrowIfNull(args);
        var o = new DesktopOptions();
        // Holds long names only, as a short form is replaced by its long one before it gets here.
        var given = new HashSet<string>(StringComparer.Ordinal);

        // The index also moves inside the loop, when an option takes the next argument as its
        // value.
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i] ?? "";
            // Replacing the short form first makes "-V --version" count as the same option given
            // twice. The match is on the whole argument, so "-h=1" is not a short form and is
            // refused by the next check.
            if (FindShort(arg) is { } named) arg = named.Name;
            // A bare "--" is refused too: it does not mark the end of the options here.
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                return Fail($"unexpected argument \"{arg}\"");

            // The split is at the first equals sign, so "--data-dir=a=b" gives the value "a=b".
            // "--scene=" gives an empty value, not a missing one: it does not take the next
            // argument, and the row's reader judges the empty text.
            string name = arg;
            string? value = null;
            int eq = arg.IndexOf('=');
            if (eq > 0) { name = arg[..eq]; value = arg[(eq + 1)..]; }
            // Added before the name is looked up, which is harmless because an unknown name ends
            // the parse on the next line.
            if (!given.Add(name)) return Fail($"{name} is given more than once");
            if (Find(name) is not { } option) return Fail($"unknown option \"{name}\"");

            // For a flag, null and empty differ: "--paced=" has an empty value and is refused,
            // while "--paced" has none and passes.
            if (!option.TakesValue)
            {
                if (value != null) return Fail($"{name} takes no value");
            }
            else if (value == null)
            {
                // A next argument that begins with two dashes is taken for an option, so "--scene
                // --seed 4" reports that --scene needs a value. A value that really begins so has
                // to be joined with an equals sign. One dash is let through, so a negative number
                // reaches the reader, and "--scene -h" makes "-h" the scene's name.
                if (i + 1 >= args.Count || (args[i + 1] ?? "").StartsWith("--", StringComparison.Ordinal)) return Fail($"{name} needs a value");
                value = args[++i] ?? "";
            }
            // The row leaves the options passed in unchanged and returns a new copy, or null with
            // the reason. The empty string stands in only for a flag, which ignores it.
            var (set, error) = option.Apply(o, value ?? "");
            if (set == null) return Fail(error!);
            o = set;
        }
        return Together(o, given) is string wrong ? Fail(wrong) : new ParsedCommandLine(o, null);
    }

    /// <summary>The row of option <paramref name="name"/>, or null.</summary>
    public static CommandOption? Find(string name)
    {
        // The comparison is exact, so "--Scene" finds no row.
        foreach (var option in Options)
            if (option.Name == name) return option;
        return null;
    }

    /// <summary>
    /// The row whose one-letter form is exactly this argument, or null. The argument must not be
    /// null: rows without a short form hold null there, and the first of them would match.
    /// </summary>
    private static CommandOption? FindShort(string arg)
    {
        foreach (var option in Options)
            if (option.ShortName == arg) return option;
        return null;
    }

    /// <summary>Why the options given do not go together, or null. The help and the version go with anything.</summary>
    private static string? Together(DesktopOptions o, HashSet<string> given)
    {
        // Leaves out only the checks of combinations; each value has already been read and could
        // have been refused.
        if (o.Help || o.Version) return null;
        // Asked of the names given, as both options write the same Quality property and the later
        // one would hide the earlier. "--quality low --no-msaa" is refused as well, though the two
        // agree.
        if (given.Contains("--quality") && given.Contains("--no-msaa")) return "--no-msaa is --quality low; give one of them";
        if (o.BenchStress && o.BenchRedLight) return "--bench-stress and --bench-redlight: one benchmark at a time";
        // Names --bench-redlight even when no benchmark was asked for, so use it only where Bench
        // is known to be true.
        string bench = o.BenchStress ? "--bench-stress" : "--bench-redlight";
        if (o.Bench && o.ScreenshotPath != null) return $"{bench} and --screenshot cannot be used together";
        if (o.Bench && o.Scene != null) return $"{bench} runs its own scene; leave out --scene";
        // Bench covers only the two flag benchmarks, so a scene benchmark has to be tested by
        // itself here and in the checks below.
        if (o.BenchScene != null && (o.Bench || o.ScreenshotPath != null || o.Scene != null))
            return "--bench-scene runs on its own; leave out --bench-stress, --bench-redlight, --screenshot and --scene";
        // Frames stays null unless given, which is why the default counts are not filled in while
        // parsing.
        if (o.Frames != null && o.ScreenshotPath == null && !o.Bench && o.BenchScene == null)
            return "--frames needs --screenshot, --bench-stress, --bench-redlight or --bench-scene";
        if (o.Paced && !o.BenchRedLight) return "--paced goes with --bench-redlight";
        if (o.IconSize != null && o.WriteIcon == null) return "--icon-size goes with --write-icon";
        if (o.Show && o.ReplayPath == null) return "--show goes with --replay";
        if (o.ScreenshotPath != null && o.ReplayPath != null && !o.Show) return "--screenshot with --replay needs --show";
        // The list names what is allowed, so an option added to the table is refused with --replay
        // until it is listed here. With "--replay f --show --screenshot p --frames 5" the check
        // above passes, and this one asks to leave out --frames.
        if (o.ReplayPath != null && FirstOther(given, "--replay", "--show", "--quality", "--no-msaa", "--render-scale", "--screenshot") is string r)
            return $"--replay takes everything from the file; leave out {r}";
        // Here the list is of allowed options too. --soak with --replay does not get this far: the
        // replay check has already refused it, naming --soak.
        if (o.SoakSeconds != null && FirstOther(given, "--soak", "--scene", "--seed", "--record", "--width", "--height") is string s)
            return $"--soak cannot be used with {s}";
        // Without --scene a soak runs every scene, while a recording holds one.
        if (o.SoakSeconds != null && o.RecordPath != null && o.Scene == null) return "--soak with --record needs --scene (one scene per recording)";
        if ((o.Bench || o.BenchScene != null) && o.RecordPath != null)
            return $"{(o.BenchScene != null ? "--bench-scene" : bench)} cannot be recorded";
        return null;
    }

    /// <summary>The first option of the table that was given and is not one of <paramref name="allowed"/>, or null.</summary>
    private static string? FirstOther(HashSet<string> given, params ReadOnlySpan<string> allowed)
    {
        // Goes by the table's order, not the command line's: for "--replay f --pad x --seed 4" the
        // message names --seed, whose row comes first.
        foreach (var option in Options)
            if (given.Contains(option.Name) && !allowed.Contains(option.Name)) return option.Name;
        return null;
    }

    /// <summary>
    /// The null options go with a message that is not null, which is what makes Ok false; callers
    /// must check Ok before using the options.
    /// </summary>
    private static ParsedCommandLine Fail(string message) => new(null, message);

    /// <summary>A server's https address (host, optional port and path prefix, no query), without a trailing slash.</summary>
    private static bool ServerAddress(string name, string text, out string value, out string error)
    {
        // One normaliser serves both server options, so the option's name is put into the message
        // to tell them apart.
        bool ok = Game.Config.PromoServer.TryNormalize(text, out value, out string bad);
        error = ok ? "" : $"{name} \"{text}\": {bad}";
        return ok;
    }

    /// <summary>
    /// Called by the initialiser of HelpText. Static fields are initialised in the order they are
    /// written, so Options has to stay above HelpText, or the loop here would meet null.
    /// </summary>
    private static string MakeHelp()
    {
        var help = new StringBuilder("Usage: Brunela.Desktop [options]\n\n");
        foreach (var option in Options)
        {
            // An empty help means the option is told under another row, as --bench-at is under
            // --bench-scene; it still parses as usual.
            if (option.Help.Length == 0) continue;
            string left = option.TakesValue ? $"{option.Name} {option.Value}" : option.Name;
            if (option.ShortName != null) left = $"{option.ShortName}, {left}";
            string[] lines = option.Help.Split('\n');
            // Two spaces, the name padded to 22 and one space put the text after 25 characters,
            // the same as the indent of the lines that follow. "-V, --version" is 13 long and gets
            // 9 spaces of padding. Padding does not cut, so a name longer than 22 would push its
            // first line out of the column.
            help.Append("  ").Append(left.PadRight(HelpColumn - 2)).Append(' ').Append(lines[0]).Append('\n');
            for (int i = 1; i < lines.Length; i++) help.Append(' ', HelpColumn + 1).Append(lines[i]).Append('\n');
        }
        // The blank lines inside the literal count: the first sets the keys apart from the
        // options, and the last makes the text end in a line break.
        help.Append("""

            Keys: F11 or Alt+Enter fullscreen, M mute, H help, Esc back; Settings > Controls changes them.
            Gamepad: A confirm, B back, Start pause, d-pad or Y / X run and stop, RB bomb, Select help;
            in spider squash the left stick moves the cursor and RT squashes (arrows and Z on the keyboard).

            """);
        return help.ToString();
    }

    /// <summary>Where the options' names end in the help: their text starts one after.</summary>
    private const int HelpColumn = 24;
}
