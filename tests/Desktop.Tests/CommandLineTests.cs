/*
 * Tests the desktop game's command line from two sides. CommandLine.Parse is given argument arrays
 * and its options or error text are compared, while App.Run is called with string writers to check
 * exit codes, messages and files without opening a window. Further tests hold the version, the
 * README's option table and the icon file to their sources. The last ones feed certificate and
 * lock paths that are pipes, links or devices, running the call aside with a time limit because
 * reading such a path could block for ever.
 */
using Brunela.Desktop;
using Brunela.Engine;
using Xunit;

namespace Brunela.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void No_arguments_give_the_defaults()
    {
        var r = CommandLine.Parse([]);
        Assert.True(r.Ok);
        // Compares by value, so an empty command line must leave each option at its default; the
        // lines below pin the scene and the size themselves.
        Assert.Equal(new DesktopOptions(), r.Options);
        Assert.Null(r.Options!.Scene);
        Assert.Equal((1280, 720), (r.Options.Width, r.Options.Height));
    }

    /// <summary>
    /// Each row pairs arguments with the full options expected, so an option that sets something
    /// extra fails too. The rows cover both "--name value" and "--name=value", values in either
    /// case, and the ends of ranges, such as 18446744073709551615 for the largest seed. A value
    /// left out gets its default: "--focus-loss 3" means 3 and 1.
    /// </summary>
    public static TheoryData<string[], DesktopOptions> Valid => new()
    {
        { ["--scene", "stress"], new DesktopOptions { Scene = "stress" } },
        { ["--scene=menu"], new DesktopOptions { Scene = "menu" } },
        { ["--seed", "0"], new DesktopOptions { Seed = 0 } },
        { ["--seed", "18446744073709551615"], new DesktopOptions { Seed = ulong.MaxValue } },
        { ["--data-dir", "/tmp/b r"], new DesktopOptions { DataDir = "/tmp/b r" } },
        { ["--screenshot", "s.png", "--frames", "30"], new DesktopOptions { ScreenshotPath = "s.png", Frames = 30 } },
        { ["--screenshot", "s.png"], new DesktopOptions { ScreenshotPath = "s.png" } },
        { ["--width", "320", "--height", "240"], new DesktopOptions { Width = 320, Height = 240, SizeGiven = true } },
        { ["--width=7680", "--height=4320"], new DesktopOptions { Width = 7680, Height = 4320, SizeGiven = true } },
        { ["--bench-stress"], new DesktopOptions { BenchStress = true } },
        { ["--bench-stress", "--frames", "50", "--seed", "3"], new DesktopOptions { BenchStress = true, Frames = 50, Seed = 3 } },
        { ["--no-msaa", "--scene", "menu"], new DesktopOptions { Quality = GraphicsQuality.Low, Scene = "menu" } },
        { ["--quality", "HIGH"], new DesktopOptions { Quality = GraphicsQuality.High } },
        { ["--quality=auto"], new DesktopOptions { Quality = GraphicsQuality.Auto } },
        { ["--bench-redlight", "--frames", "60", "--quality", "low"], new DesktopOptions { BenchRedLight = true, Frames = 60, Quality = GraphicsQuality.Low } },
        { ["--bench-redlight", "--paced", "--render-scale", "0.75"], new DesktopOptions { BenchRedLight = true, Paced = true, RenderScale = 0.75f } },
        { ["--render-scale", "AUTO"], new DesktopOptions() },
        { ["--render-scale=0.5", "--scene", "stress"], new DesktopOptions { RenderScale = 0.5f, Scene = "stress" } },
        { ["--help"], new DesktopOptions { Help = true } },
        { ["--ads", "off"], new DesktopOptions { Ads = AdsMode.Off } },
        { ["--ads=FAIL"], new DesktopOptions { Ads = AdsMode.Fail } },
        { ["--ads", "uncapped"], new DesktopOptions { Ads = AdsMode.Uncapped } },
        { ["--focus-loss", "3"], new DesktopOptions { FocusLoss = new FocusLoss(3f, 1f) } },
        { ["--focus-loss", "2.5:0.25"], new DesktopOptions { FocusLoss = new FocusLoss(2.5f, 0.25f) } },
        { ["--show-ad", "rewarded:2"], new DesktopOptions { ShowAd = new ShowAd(ShowAdKind.Rewarded, 2f) } },
        { ["--soak", "600"], new DesktopOptions { SoakSeconds = 600 } },
        { ["--soak", "0.5", "--scene", "menu", "--seed", "4", "--record", "s.ses", "--width", "800"],
            new DesktopOptions { SoakSeconds = 0.5, Scene = "menu", Seed = 4, RecordPath = "s.ses", Width = 800, SizeGiven = true } },
        { ["--replay", "s.ses"], new DesktopOptions { ReplayPath = "s.ses" } },
        { ["--replay", "s.ses", "--show", "--screenshot", "r.png", "--no-msaa"], new DesktopOptions { ReplayPath = "s.ses", Show = true, ScreenshotPath = "r.png", Quality = GraphicsQuality.Low } },
        { ["--record", "w.ses", "--scene", "redlight"], new DesktopOptions { RecordPath = "w.ses", Scene = "redlight" } },
        { ["--promo-server", "https://localhost:5443/"], new DesktopOptions { PromoServer = "https://localhost:5443" } },
        { ["--promo-server=https://promo.example.com/base", "--trust-cert", "dev cert.pem"],
            new DesktopOptions { PromoServer = "https://promo.example.com/base", TrustCert = "dev cert.pem" } },
        // Help and the version win over combinations that would otherwise be refused.
        { ["--frames", "3", "--help"], new DesktopOptions { Help = true, Frames = 3 } },
        { ["--version", "--frames", "3"], new DesktopOptions { Version = true, Frames = 3 } },
        { ["-h"], new DesktopOptions { Help = true } },
        { ["-V", "--scene", "-h"], new DesktopOptions { Version = true, Scene = "-h" } },
        { ["--write-icon", "icons/brunela.png"], new DesktopOptions { WriteIcon = "icons/brunela.png" } },
        { ["--icon-size", "16", "--write-icon", "i.png"], new DesktopOptions { WriteIcon = "i.png", IconSize = 16 } },
    };

    /// <summary>
    /// The entries are given out of order, with a space after one comma and a key name in lower
    /// case; the result must be sorted by time all the same.
    /// </summary>
    [Fact]
    public void Scripted_presses_are_read_in_time_order()
    {
        var r = CommandLine.Parse(["--press", "4.5:up, 0.5:Enter,2:F11"]);
        Assert.True(r.Ok, r.Error);
        Assert.Equal(new[] { new ScriptedKey(0.5f, Key.Enter), new ScriptedKey(2f, Key.F11), new ScriptedKey(4.5f, Key.Up) }, r.Options!.Presses);
    }

    /// <summary>
    /// Covers parsing and playback together: the steps are sorted first, then a PointerScript built
    /// from them is asked for the pointer at rising times.
    /// </summary>
    [Fact]
    public void Scripted_pointer_steps_are_read_in_time_order_and_played_in_place_of_the_mouse()
    {
        var r = CommandLine.Parse(["--pointer", "3:drag@100x200-300x400/0.5, 1:down@10x20,1.2:move@30x40,1.4:up"]);
        Assert.True(r.Ok, r.Error);
        var steps = r.Options!.Pointer;
        // The drag is written first but starts at 3 seconds, so it must come last.
        Assert.Equal(new[] { PointerAction.Down, PointerAction.Move, PointerAction.Up, PointerAction.Drag }, steps.Select(s => s.Action));
        Assert.Equal(new System.Numerics.Vector2(30f, 40f), steps[2].Point); // "up" stays where the pointer is

        var script = new PointerScript(steps);
        // Nothing has been played before the first Advance, even though steps are loaded.
        Assert.False(script.Started);
        // The time passed in is the script's own clock: at 1.05 the press at 1 second has happened
        // and the move at 1.2 has not.
        Assert.Equal((new System.Numerics.Vector2(10f, 20f), true), script.Advance(1.05f));
        // One call may pass several steps. Between 1.05 and 1.5 lie the move and the release, so
        // the pointer is at the new place with the button up.
        Assert.Equal((new System.Numerics.Vector2(30f, 40f), false), script.Advance(1.5f));
        Assert.Equal((new System.Numerics.Vector2(100f, 200f), true), script.Advance(3f));
        // The drag lasts half a second from 3, so 3.25 is halfway: 100 to 300 gives 200, and 200
        // to 400 gives 300, with the button held.
        Assert.Equal((new System.Numerics.Vector2(200f, 300f), true), script.Advance(3.25f));
        // The drag ended at 3.5, so the pointer rests on its end point and the button is released.
        Assert.Equal((new System.Numerics.Vector2(300f, 400f), false), script.Advance(3.6f));
        Assert.True(script.Started);
    }

    /// <summary>
    /// One fault a row: no time, an unknown action, a comma in place of the x, a negative
    /// coordinate, a drag without a duration, a duration of 99, and a time that is not a number.
    /// </summary>
    [Theory]
    [InlineData("down")]
    [InlineData("1:tap@1x1")]
    [InlineData("1:down@1,1")]
    [InlineData("1:down@-1x1")]
    [InlineData("1:drag@1x1-2x2")]
    [InlineData("1:drag@1x1-2x2/99")]
    [InlineData("x:up")]
    public void Bad_pointer_scripts_are_refused(string script)
    {
        var r = CommandLine.Parse(["--pointer", script]);
        Assert.False(r.Ok);
        Assert.Contains("--pointer: ", r.Error);
    }

    /// <summary>
    /// Passing the error as the assertion's message shows why the parser refused a row that should
    /// be valid.
    /// </summary>
    [Theory]
    [MemberData(nameof(Valid))]
    public void Valid_command_lines_are_read(string[] args, DesktopOptions expected)
    {
        var r = CommandLine.Parse(args);
        Assert.True(r.Ok, r.Error);
        Assert.Equal(expected, r.Options);
    }

    /// <summary>
    /// The second value is a fragment of the error, so a row can pin just the part that matters. A
    /// value that begins with two dashes counts as missing, but "-1" is taken as the value and
    /// refused by its range. Numbers sit next to their limits: the seed is one above the largest,
    /// and icon sizes 15 and 1025 lie on either side of 16 to 1024. "1:7" and "1:None" guard
    /// against an enum parser that takes digits or the empty member.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--scene" }, "--scene needs a value")]
    [InlineData(new[] { "--scene", "--seed", "1" }, "--scene needs a value")]
    [InlineData(new[] { "--scene", "  " }, "--scene needs a scene name")]
    [InlineData(new[] { "--seed", "-1" }, "--seed must be")]
    [InlineData(new[] { "--seed", "12x" }, "--seed must be")]
    [InlineData(new[] { "--seed", "18446744073709551616" }, "--seed must be")]
    [InlineData(new[] { "--frames", "0", "--screenshot", "a.png" }, "--frames must be")]
    [InlineData(new[] { "--frames", "5" }, "--frames needs --screenshot, --bench-stress, --bench-redlight or --bench-scene")]
    [InlineData(new[] { "--width", "100" }, "--width must be")]
    [InlineData(new[] { "--height", "99999" }, "--height must be")]
    [InlineData(new[] { "--width", "1e3" }, "--width must be")]
    [InlineData(new[] { "--scene", "a", "--scene", "b" }, "--scene is given more than once")]
    [InlineData(new[] { "--fullscreen" }, "unknown option \"--fullscreen\"")]
    [InlineData(new[] { "menu" }, "unexpected argument \"menu\"")]
    [InlineData(new[] { "--" }, "unexpected argument")]
    [InlineData(new[] { "--help=yes" }, "--help takes no value")]
    [InlineData(new[] { "-h", "--help" }, "--help is given more than once")]
    [InlineData(new[] { "-v" }, "unexpected argument \"-v\"")]
    [InlineData(new[] { "-help" }, "unexpected argument \"-help\"")]
    [InlineData(new[] { "--screenshot", "" }, "is not a usable file path")]
    [InlineData(new[] { "--data-dir", "a\0b" }, "is not a usable folder path")]
    [InlineData(new[] { "--bench-stress", "--screenshot", "a.png" }, "cannot be used together")]
    [InlineData(new[] { "--bench-stress", "--scene", "menu" }, "leave out --scene")]
    [InlineData(new[] { "--bench-redlight", "--scene", "menu" }, "leave out --scene")]
    [InlineData(new[] { "--bench-redlight", "--bench-stress" }, "one benchmark at a time")]
    [InlineData(new[] { "--quality", "medium" }, "--quality must be auto, low or high")]
    [InlineData(new[] { "--quality", "high", "--no-msaa" }, "give one of them")]
    [InlineData(new[] { "--render-scale", "0.4" }, "--render-scale must be auto or a number from 0.5 to 1")]
    [InlineData(new[] { "--render-scale", "NaN" }, "--render-scale must be auto or a number from 0.5 to 1")]
    [InlineData(new[] { "--render-scale", "1.5" }, "--render-scale must be auto or a number from 0.5 to 1")]
    [InlineData(new[] { "--paced" }, "--paced goes with --bench-redlight")]
    [InlineData(new[] { "--soak", "5", "--render-scale", "1" }, "--soak cannot be used with --render-scale")]
    [InlineData(new[] { "--press", "Enter" }, "is not SECONDS:KEY")]
    [InlineData(new[] { "--press", "x:Enter" }, "is not a time in seconds")]
    [InlineData(new[] { "--press", "-1:Enter" }, "is not a time in seconds")]
    [InlineData(new[] { "--press", "1:Jump" }, "is not a key name; the names are A to Z, Num0 to Num9, F1 to F12, Space, Enter, Escape")]
    [InlineData(new[] { "--press", "1:7" }, "is not a key name")]
    [InlineData(new[] { "--press", "1:None" }, "is not a key name")]
    [InlineData(new[] { "--ads", "maybe" }, "--ads must be on, uncapped, off or fail")]
    [InlineData(new[] { "--ads", "1" }, "--ads must be on, uncapped, off or fail")]
    [InlineData(new[] { "--focus-loss", "2:0" }, "--focus-loss must be")]
    [InlineData(new[] { "--focus-loss", "-1" }, "--focus-loss must be")]
    [InlineData(new[] { "--focus-loss", "1:2:3" }, "--focus-loss must be")]
    [InlineData(new[] { "--show-ad", "banner:1" }, "--show-ad must be")]
    [InlineData(new[] { "--show-ad", "rewarded" }, "--show-ad must be")]
    [InlineData(new[] { "--soak", "0" }, "--soak must be")]
    [InlineData(new[] { "--soak", "NaN" }, "--soak must be")]
    [InlineData(new[] { "--soak", "1e9" }, "--soak must be")]
    [InlineData(new[] { "--soak", "5", "--screenshot", "a.png" }, "--soak cannot be used with --screenshot")]
    [InlineData(new[] { "--soak", "5", "--press", "1:Up" }, "--soak cannot be used with --press")]
    [InlineData(new[] { "--soak", "5", "--record", "a.ses" }, "needs --scene")]
    [InlineData(new[] { "--replay", "a.ses", "--seed", "3" }, "leave out --seed")]
    [InlineData(new[] { "--replay", "a.ses", "--record", "b.ses" }, "leave out --record")]
    [InlineData(new[] { "--replay", "" }, "is not a usable file path")]
    [InlineData(new[] { "--show" }, "--show goes with --replay")]
    [InlineData(new[] { "--replay", "a.ses", "--screenshot", "a.png" }, "needs --show")]
    [InlineData(new[] { "--replay", "a.ses", "--show", "--press", "1:Up" }, "leave out --press")]
    [InlineData(new[] { "--bench-stress", "--record", "a.ses" }, "cannot be recorded")]
    [InlineData(new[] { "--bench-redlight", "--record", "a.ses" }, "--bench-redlight cannot be recorded")]
    [InlineData(new[] { "--bench-scene", "menu", "--record", "a.ses" }, "--bench-scene cannot be recorded")]
    // Options a soak or a replay would not use are refused, not dropped.
    [InlineData(new[] { "--soak", "5", "--ads", "off" }, "--soak cannot be used with --ads")]
    [InlineData(new[] { "--soak", "5", "--bench-redlight" }, "--soak cannot be used with --bench-redlight")]
    [InlineData(new[] { "--replay", "a.ses", "--show", "--focus-loss", "1" }, "leave out --focus-loss")]
    [InlineData(new[] { "--replay", "a.ses", "--show-ad", "rewarded:1" }, "leave out --show-ad")]
    [InlineData(new[] { "--promo-server", "http://localhost:5443" }, "--promo-server \"http://localhost:5443\": it must be an absolute https address")]
    [InlineData(new[] { "--promo-server", "https://localhost:5443/?a=1" }, "must not have a query")]
    [InlineData(new[] { "--promo-server" }, "--promo-server needs a value")]
    [InlineData(new[] { "--trust-cert", "" }, "is not a usable file path")]
    [InlineData(new[] { "--version=1" }, "--version takes no value")]
    [InlineData(new[] { "--write-icon" }, "--write-icon needs a value")]
    [InlineData(new[] { "--write-icon", "i.png", "--icon-size", "15" }, "--icon-size must be a whole number from 16 to 1024")]
    [InlineData(new[] { "--write-icon", "i.png", "--icon-size", "1025" }, "--icon-size must be")]
    [InlineData(new[] { "--icon-size", "32" }, "--icon-size goes with --write-icon")]
    public void Bad_command_lines_say_what_is_wrong(string[] args, string message)
    {
        var r = CommandLine.Parse(args);
        Assert.False(r.Ok);
        // A refusal must carry no half-read options that a caller might use by mistake.
        Assert.Null(r.Options);
        Assert.Contains(message, r.Error);
    }

    /// <summary>
    /// Walks the Key enum itself, so a key added later is covered without a change here.
    /// </summary>
    [Fact]
    public void Every_key_is_a_press_name_and_Esc_is_Escape()
    {
        foreach (var k in Enum.GetValues<Brunela.Engine.Input.Key>())
        {
            // None is a member of the enum but no key to press; the bad command lines above expect
            // it to be refused.
            if (k == Brunela.Engine.Input.Key.None) continue;
            // Lower case proves that the case of a name does not matter.
            var r = CommandLine.Parse(["--press", $"0.5:{k.ToString().ToLowerInvariant()}"]);
            Assert.True(r.Ok, r.Error);
            Assert.Equal(k, r.Options!.Presses[0].Key);
        }
        // "Esc" is not the member's name, so the loop above does not reach it.
        Assert.Equal(Brunela.Engine.Input.Key.Escape, CommandLine.Parse(["--press", "1:Esc"]).Options!.Presses[0].Key);
    }

    /// <summary>
    /// Expects exit code 2 for arguments that cannot be used, including a scene or certificate that
    /// does not exist, and 0 for help. These answers must come before any window is made, so the
    /// test can run without a display.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--width", "12" }, 2, "--width must be")]
    [InlineData(new[] { "--scene", "nowhere" }, 2, "Scenes: menu, redlight, spiders, stress")]
    [InlineData(new[] { "--help" }, 0, "--promo-server URL")]
    [InlineData(new[] { "--help" }, 0, "--version ")]
    [InlineData(new[] { "--trust-cert", "/no/such/dev-cert.pem" }, 2, "--trust-cert \"/no/such/dev-cert.pem\":")]
    public void The_app_answers_without_opening_a_window(string[] args, int exitCode, string text)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = App.Run(args, output, errors);
        Assert.Equal(exitCode, code);
        // Both writers are joined, so a row need not say which of them carries the text.
        Assert.Contains(text, output.ToString() + errors.ToString());
    }

    /// <summary>
    /// Takes the version from Directory.Build.props, so raising it there needs no change in the
    /// test. Both a folder and a file named .git are looked for, because a linked worktree has a
    /// file.
    /// </summary>
    [Fact]
    public void The_version_is_the_one_set_in_the_build_properties_with_the_commit_and_heads_the_help()
    {
        string root = RepoRoot();
        string props = File.ReadAllText(Path.Combine(root, "Directory.Build.props"));
        var set = System.Text.RegularExpressions.Regex.Match(props, "<Version>([^<]+)</Version>");
        Assert.True(set.Success, "no <Version> in Directory.Build.props");
        Assert.Equal(set.Groups[1].Value, AppVersion.Number);
        // Built in a git clone (as here), the banner names the commit.
        if (Directory.Exists(Path.Combine(root, ".git")) || File.Exists(Path.Combine(root, ".git")))
            Assert.Matches("^[0-9a-f]{7}$", AppVersion.Commit);
        // Without a known commit the banner is the name and number alone, with no empty brackets.
        Assert.Equal(AppVersion.Commit == null ? $"Brunela {AppVersion.Number}" : $"Brunela {AppVersion.Number} (commit {AppVersion.Commit})", AppVersion.Banner);

        foreach (string flag in new[] { "--version", "-V" })
        {
            var output = new StringWriter();
            Assert.Equal(0, App.Run([flag], output, new StringWriter()));
            // Exact equality: the version flag may print the banner line and nothing more.
            Assert.Equal(AppVersion.Banner + Environment.NewLine, output.ToString());
        }

        var help = new StringWriter();
        Assert.Equal(0, App.Run(["-h"], help, new StringWriter()));
        // Only the start is compared, since the list of options follows the banner.
        Assert.StartsWith(AppVersion.Banner + Environment.NewLine, help.ToString());
    }

    /// <summary>
    /// Writes the icon through App.Run, decodes the file and compares it with the picture
    /// TextureKit makes at that size. Afterwards it puts a folder in the way to see the failure.
    /// </summary>
    [Fact]
    public void The_icon_is_written_as_the_games_own_and_a_path_that_cannot_be_written_fails_cleanly()
    {
        // The random name keeps test runs apart. The folder is not created here, so the command
        // has to make the missing folders itself.
        string dir = Path.Combine(Path.GetTempPath(), "brunela-icon-" + Guid.NewGuid().ToString("N"));
        try
        {
            // 256 unless asked for another side (the desktop's icon theme wants 16 to 256).
            foreach (var (side, args) in new (int, string[])[] { (GameIcon.FileSize, []), (16, ["--icon-size", "16"]), (48, ["--icon-size=48"]) })
            {
                // Each size gets its own folder, so the check for left-over files below sees only
                // what that one run wrote.
                string path = Path.Combine(dir, side.ToString(System.Globalization.CultureInfo.InvariantCulture), "brunela.png");
                Assert.Equal(0, App.Run(["--write-icon", path, .. args], new StringWriter(), new StringWriter()));
                var decoded = PngReader.Decode(File.ReadAllBytes(path), 1024, out string? error);
                Assert.True(decoded != null, error);
                var expected = Brunela.Game.Content.TextureKit.Icon(side);
                Assert.Equal((side, side), (decoded!.Value.Width, decoded.Value.Height));
                // Pixels are compared after decoding, so the test does not depend on how the PNG
                // was compressed.
                Assert.Equal(expected.Pixels, decoded.Value.Pixels);
                Assert.Equal([path], Directory.GetFiles(Path.GetDirectoryName(path)!)); // no temporary file left
            }

            // A folder where the file should go: refused with a message, exit 1.
            string blocked = Path.Combine(dir, "blocked.png");
            // The folder inside also makes the blocking one non-empty, so it cannot simply be
            // removed to make room for the file.
            Directory.CreateDirectory(Path.Combine(blocked, "inside"));
            var errors = new StringWriter();
            Assert.Equal(1, App.Run(["--write-icon", blocked], new StringWriter(), errors));
            Assert.Contains("could not write the icon", errors.ToString());
        }
        finally
        {
            // A failed clean-up must not hide the test's own result. The exception for a missing
            // folder is an IOException too, which covers a failure before anything was written.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Compares the option names in the README with CommandLine.Options in both directions, so
    /// adding, renaming or removing an option means editing the README too.
    /// </summary>
    [Fact]
    public void The_readme_option_table_names_the_options_of_the_command_line()
    {
        string readme = File.ReadAllText(Path.Combine(RepoRoot(), "README.md"));
        // The search text begins and ends with a line feed, so it matches the whole heading line
        // and not a longer heading or a mention in the text.
        int section = readme.IndexOf("\n## Command line\n", StringComparison.Ordinal);
        Assert.True(section >= 0, "no \"Command line\" section in the README");
        var named = new SortedSet<string>(StringComparer.Ordinal);
        bool inTable = false;
        // Starts one character on, past the line feed, and skips the heading itself; otherwise the
        // test for the next heading would end the loop at once.
        foreach (string line in readme[(section + 1)..].Split('\n').Skip(1))
        {
            if (line.StartsWith("## ", StringComparison.Ordinal)) break;
            // Text before the table is passed over, and the first line after it that is not a row
            // ends the reading, so a later table in the section is ignored.
            if (!line.StartsWith('|')) { if (inTable) break; continue; }
            inTable = true;
            // The line begins with a bar, so piece 0 is empty and piece 1 is the first cell.
            string first = line.Split('|')[1];
            // A letter must follow the dashes, so the table's rule of dashes gives no name. The
            // look-behind refuses a dash inside a word: "render-scale" in plain text does not
            // yield "-scale".
            foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(first, @"(?<![\w-])--?[a-zA-Z][a-z0-9-]*"))
                named.Add(m.Value);
        }
        // Short names count as names of their own, so the README must list "-h" as well as
        // "--help".
        var table = CommandLine.Options.SelectMany(o => o.ShortName == null ? [o.Name] : new[] { o.Name, o.ShortName }).ToList();
        var unnamed = table.Where(n => !named.Contains(n)).ToList();
        var unknown = named.Where(n => !table.Contains(n)).ToList();
        // Both lists are built before the assertions, so a failure names all the differing options
        // of its kind at once.
        Assert.True(unnamed.Count == 0, $"the README's option table lacks {string.Join(", ", unnamed)}");
        Assert.True(unknown.Count == 0, $"the README's option table names {string.Join(", ", unknown)}, which the command line has not");
    }

    /// <summary>
    /// Climbs from the folder of the test binaries to the nearest one holding
    /// Directory.Build.props, so the tests do not depend on the current directory.
    /// </summary>
    internal static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Directory.Build.props"))) return d.FullName;
        throw new InvalidOperationException("the repository root was not found");
    }

    /// <summary>
    /// Makes a throwaway certificate and offers it in both encodings, then two files that are no
    /// certificate.
    /// </summary>
    [Fact]
    public void A_trusted_certificate_is_read_from_pem_or_der_and_anything_else_is_refused()
    {
        using var key = System.Security.Cryptography.ECDsa.Create();
        var request = new System.Security.Cryptography.X509Certificates.CertificateRequest("CN=localhost", key,
            System.Security.Cryptography.HashAlgorithmName.SHA256);
        // Valid from yesterday until tomorrow, so small clock differences do not matter.
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        string folder = Directory.CreateTempSubdirectory("brunela-cert-").FullName;
        try
        {
            // The PEM junk has correct marker lines around a body that is not base64; the other
            // bad file is 200,000 zero bytes.
            var files = new (string Name, byte[] Bytes, bool Ok)[]
            {
                ("cert.pem", System.Text.Encoding.ASCII.GetBytes(made.ExportCertificatePem()), true),
                ("cert.der", made.RawData, true),
                ("junk.pem", System.Text.Encoding.ASCII.GetBytes("-----BEGIN CERTIFICATE-----\nnot base64\n-----END CERTIFICATE-----\n"), false),
                ("huge.der", new byte[200_000], false),
            };
            foreach (var (name, bytes, ok) in files)
            {
                string path = Path.Combine(folder, name);
                File.WriteAllBytes(path, bytes);
                Assert.Equal(ok, DesktopServices.TryLoadCertificate(path, out var certificate, out string why));
                // The thumbprint shows that the very certificate written was read back; a refusal
                // has to give a reason.
                if (ok) Assert.Equal(made.Thumbprint, certificate!.Thumbprint);
                else Assert.NotEmpty(why);
                // Null after a refusal, hence the conditional call.
                certificate?.Dispose();
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The first value names a case that the test builds on disk, the second is a fragment of the
    /// refusal expected for it.
    /// </summary>
    public static TheoryData<string, string> OddCertificates => new()
    {
        { "pipe", "not a regular file" },
        { "endless device", "not a regular file" },
        { "link to an endless device", "not a regular file" },
        { "folder", "it is a folder" },
        { "empty", "is empty" },
    };

    [Theory]
    [MemberData(nameof(OddCertificates))]
    public async Task A_certificate_path_that_is_not_a_small_regular_file_is_refused_unread(string kind, string said)
    {
        // mkfifo and /dev/zero belong to Unix. On Windows the test returns at once and counts as
        // passed, not skipped.
        if (OperatingSystem.IsWindows()) return;
        string folder = Directory.CreateTempSubdirectory("brunela-cert-").FullName;
        try
        {
            string path = Path.Combine(folder, "cert.pem");
            switch (kind)
            {
                case "pipe":
                    // .NET has no call for making a named pipe at a path, so the system's command
                    // does it; the wait makes sure the pipe exists before it is read.
                    using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", path)) mkfifo.WaitForExit();
                    break;
                // Only the path changes; the temporary folder stays unused and is still deleted at
                // the end.
                case "endless device": path = "/dev/zero"; break;
                case "link to an endless device": File.CreateSymbolicLink(path, "/dev/zero"); break;
                case "folder": Directory.CreateDirectory(path); break;
                // Serves the "empty" case. A new kind added to the data without its own case would
                // also be tested as an empty file.
                default: File.WriteAllBytes(path, []); break;
            }

            // Opening a pipe waits for a writer and reading the device never ends: run it aside, so a
            // fault fails the test instead of hanging it.
            var load = Task.Run(() => (DesktopServices.TryLoadCertificate(path, out var certificate, out string why), certificate, why));
            // WhenAny returns the task that finished first, so the comparison fails if the
            // ten-second delay won. The stuck read is left behind on its pool thread.
            Assert.True(load == await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(10))), $"{kind}: still reading after 10 s");
            // The task is finished by now; awaiting it fetches the result and rethrows an
            // exception from the load.
            var (ok, certificate, why) = await load;
            Assert.False(ok, kind);
            Assert.Null(certificate);
            Assert.Contains(said, why);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Puts a pipe or a link where the game's lock file belongs and starts the app on that folder.
    /// It must refuse with a message, log the refusal and leave the link's target alone.
    /// </summary>
    [Theory]
    [InlineData("pipe", "is a pipe, not a regular file")]
    [InlineData("link", "is a symbolic link, not a regular file")]
    public async Task A_lock_file_that_is_not_a_regular_file_stops_the_start_with_a_message_and_a_log_line(string kind, string said)
    {
        if (OperatingSystem.IsWindows()) return;
        string folder = Directory.CreateTempSubdirectory("brunela-lock-").FullName;
        try
        {
            // Takes the file name from DataFolder, so the obstacle lies exactly where the app will
            // look.
            string lockPath = Path.Combine(folder, Brunela.Engine.Platform.DataFolder.LockFileName);
            string target = Path.Combine(folder, "precious.txt");
            if (kind == "pipe")
            {
                using var mkfifo = System.Diagnostics.Process.Start("mkfifo", lockPath);
                mkfifo.WaitForExit();
            }
            else
            {
                // The known text lets the end of the test see whether something was written
                // through the link.
                File.WriteAllText(target, "not the game's");
                File.CreateSymbolicLink(lockPath, target);
            }

            var errors = new StringWriter();
            // Run aside because opening a pipe can wait for ever for the other end; the limit
            // turns that into a failed test.
            var run = Task.Run(() => App.Run(["--data-dir", folder], new StringWriter(), errors));
            Assert.True(run == await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(20))), "still starting after 20 s");

            Assert.Equal(App.ExitFailure, await run);
            Assert.Contains($"the lock file {lockPath} {said}", errors.ToString());
            // The refusal must reach the log in the same folder, not only the error output.
            string log = File.ReadAllText(Brunela.Engine.Platform.DataFolder.LogFile(folder));
            Assert.Contains("ERROR Not starting: the lock file", log);
            // The app has to stop before it creates its store: without the lock it may not touch
            // the saved data.
            Assert.False(File.Exists(Brunela.Engine.Platform.DataFolder.StoreFile(folder)));
            // Opening the link for writing could have emptied or changed the file behind it.
            if (kind == "link") Assert.Equal("not the game's", File.ReadAllText(target));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
