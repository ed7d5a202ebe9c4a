using System.Diagnostics;
using Brunela.Desktop;
using Brunela.Engine;
using Xunit;

namespace Brunela.Desktop.Tests;

/// <summary>
/// Runs the built app in a real window: on the desktop's own display when there is one, else
/// under a virtual X server (xvfb-run). These run one after another (xvfb-run picks its display
/// number racily).
/// </summary>
[Collection("window")]
public class WindowTests : IDisposable
{
    private const string XvfbRun = "/usr/bin/xvfb-run";
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brunela-window-" + Guid.NewGuid().ToString("N"));

    public WindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static string AppDll => typeof(App).Assembly.Location;

    internal sealed record Run(int ExitCode, string Output, string Stdout = "", string Stderr = "");

    internal static Run Start(IEnumerable<string> appArgs, bool withDisplay = true, IReadOnlyDictionary<string, string>? env = null)
    {
        var info = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        bool haveDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (withDisplay && !haveDisplay)
        {
            Assert.True(File.Exists(XvfbRun), "No X display and no xvfb-run: install it (apt-get install -y xvfb xauth) or run on a desktop.");
            info.FileName = XvfbRun;
            foreach (string a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" }) info.ArgumentList.Add(a);
        }
        else
        {
            info.FileName = "dotnet";
        }
        if (!withDisplay)
        {
            info.Environment.Remove("DISPLAY");
            info.Environment.Remove("WAYLAND_DISPLAY");
        }
        if (env != null)
            foreach (var (name, value) in env) info.Environment[name] = value;
        info.ArgumentList.Add(AppDll);
        foreach (string a in appArgs) info.ArgumentList.Add(a);

        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the app did not finish within two minutes");
        }
        return new Run(p.ExitCode, stdout.Result + stderr.Result, stdout.Result, stderr.Result);
    }

    internal static (int Width, int Height, Color32[] Pixels) ReadPng(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        var decoded = PngReader.Decode(File.ReadAllBytes(path), 8192, out string? error);
        Assert.True(decoded != null, $"the screenshot does not decode: {error}");
        return decoded!.Value;
    }

    [Fact]
    public void The_red_light_benchmark_holds_the_light_red_and_reports_its_quality()
    {
        var run = Start(["--bench-redlight", "--frames", "20", "--quality", "low", "--data-dir", _dir]);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("then 20 frames under red; quality low (no MSAA)", run.Output);
        Assert.Contains("  under red: median ", run.Output); // not "the light changed", not "not measured"
        Assert.Contains("Graphics: ", run.Output);
        Assert.Contains("quality low (as set)", run.Output);
    }

    [Fact]
    public void The_scene_benchmark_plays_its_keys_and_pointer_the_same_every_run()
    {
        string Hash(string name, bool pointer)
        {
            var args = new List<string> { "--bench-scene", "spiders", "--press", "0.5:T", "--bench-at", "2", "--frames", "30", "--data-dir", Path.Combine(_dir, name) };
            if (pointer) args.AddRange(["--pointer", "1:down@490x370,1.1:up"]); // Play
            var run = Start(args);
            Assert.True(run.ExitCode == 0, run.Output);
            var line = run.Stdout.Split('\n').FirstOrDefault(l => l.Contains("end state hash ", StringComparison.Ordinal));
            Assert.True(line != null, run.Output);
            Assert.Contains("seed 1, no ads, 1 scripted key and " + (pointer ? "2 pointer steps" : "0 pointer steps"), line);
            return line![^16..];
        }

        string first = Hash("a", pointer: true);
        Assert.Equal(first, Hash("b", pointer: true)); // a fixed seed and no ads: the same run
        Assert.NotEqual(first, Hash("c", pointer: false)); // the pointer's press on Play started a game
    }

    [Fact]
    public void The_stress_scene_draws_a_full_picture()
    {
        string shot = Path.Combine(_dir, "shot.png");
        var run = Start(["--scene", "stress", "--screenshot", shot, "--frames", "30", "--data-dir", _dir]);
        Assert.True(run.ExitCode == 0, run.Output);

        var (w, h, pixels) = ReadPng(shot);
        Assert.Equal((1280, 720), (w, h));
        var colours = new HashSet<Color32>(pixels);
        Assert.True(colours.Count >= 50, $"only {colours.Count} colours: the frame looks blank");

        // Spread: the picture has dark and bright parts, and no one colour covers most of it.
        double mean = 0, sq = 0;
        foreach (var c in pixels)
        {
            double l = Luma(c);
            mean += l;
            sq += l * l;
        }
        mean /= pixels.Length;
        double sd = Math.Sqrt(sq / pixels.Length - mean * mean);
        Assert.True(sd > 20, $"brightness hardly varies (sd {sd:0.0})");
        int most = pixels.GroupBy(c => c).Max(g => g.Count());
        Assert.True(most < pixels.Length / 2, "one colour covers half the frame");

        // The UI is on top: the title panel's white text sits in the top-left corner.
        int white = 0;
        for (int y = 20; y < 60; y++)
            for (int x = 60; x < 400; x++)
                if (pixels[y * w + x] is { R: > 230, G: > 230, B: > 230 }) white++;
        Assert.True(white > 200, "no title text in the top-left panel");

        Assert.True(File.Exists(Path.Combine(_dir, DataFolder.LogFileName)), "no log file in the data folder");
        Assert.True(File.Exists(Path.Combine(_dir, DataFolder.StoreFileName)), "the store was not saved on exit");
    }

    // The stress scene has every mesh kind in many batches, transparent shapes drawn one by one
    // after them and ribbons; the red-light round in play has the crowd, tiled ground and labels.
    [Theory]
    [InlineData("stress", "30", null)]
    [InlineData("redlight", "240", "1:Enter,2:Up")]
    public void Batches_drawn_from_the_kept_instance_buffer_look_as_with_the_librarys_instancing(string scene, string frames, string? press)
    {
        var ours = RendererShot(scene, frames, press, Renderer3D.InstancingVariable, "buffer");
        var library = RendererShot(scene, frames, press, Renderer3D.InstancingVariable, "library");
        // The same shaders get the same inputs: equal here; a last-bit difference in a matrix
        // product elsewhere may move an edge pixel, a misplaced batch moves thousands.
        AssertNearlySame(ours, library, "the library's instancing");
    }

    // Planes drawn first and handed over draw under the shapes what planes drawn last leave to the
    // depth test: only where a shape's depth equals the ground's can a pixel go the other way.
    [Theory]
    [InlineData("stress", "30", null)]
    [InlineData("redlight", "240", "1:Enter,2:Up")]
    public void Planes_handed_over_first_look_as_when_drawn_last(string scene, string frames, string? press)
    {
        var first = RendererShot(scene, frames, press, Renderer3D.PlanesVariable, "first");
        var last = RendererShot(scene, frames, press, Renderer3D.PlanesVariable, "last");
        AssertNearlySame(first, last, "the planes drawn last");
    }

    private Color32[] RendererShot(string scene, string frames, string? press, string variable, string value)
    {
        string dir = Path.Combine(_dir, value), shot = Path.Combine(dir, "shot.png");
        var args = new List<string> { "--scene", scene, "--screenshot", shot, "--frames", frames, "--data-dir", dir };
        if (press != null) args.AddRange(["--press", press]);
        var run = Start(args, env: new Dictionary<string, string> { [variable] = value });
        Assert.True(run.ExitCode == 0, run.Output);
        return ReadPng(shot).Pixels;
    }

    private static void AssertNearlySame(Color32[] a, Color32[] b, string what)
    {
        Assert.Equal(b.Length, a.Length);
        Assert.True(new HashSet<Color32>(a).Count >= 50, "the frame looks blank");
        int differ = 0;
        for (int i = 0; i < a.Length; i++)
            if (a[i] != b[i]) differ++;
        Assert.True(differ <= a.Length / 2000, $"{differ} pixels differ from {what}");
    }

    [Fact]
    public void A_lower_render_scale_draws_the_same_picture_the_right_way_up_with_the_ui_sharp()
    {
        string full = Path.Combine(_dir, "full.png"), half = Path.Combine(_dir, "half.png");
        foreach (var (path, scale) in new[] { (full, "1"), (half, "0.5") })
        {
            var run = Start(["--scene", "stress", "--screenshot", path, "--frames", "30", "--render-scale", scale, "--data-dir", _dir]);
            Assert.True(run.ExitCode == 0, run.Output);
            Assert.Contains($"3D view at {(scale == "1" ? "100" : "50")} % of the window", run.Output);
        }
        var a = ReadPng(full);
        var b = ReadPng(half);
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));

        // The 3D view: the same scene, a little softer; upside down or offset, it would differ widely.
        double diff = 0;
        for (int i = 0; i < a.Pixels.Length; i++) diff += Math.Abs(Luma(a.Pixels[i]) - Luma(b.Pixels[i]));
        diff /= a.Pixels.Length;
        Assert.True(diff < 12, $"the half-resolution view differs from the full one by {diff:0.0} a pixel");

        // The UI is drawn at the window's resolution over it: the title text's pixels are the same.
        int white = 0, same = 0;
        for (int y = 20; y < 60; y++)
            for (int x = 60; x < 400; x++)
            {
                if (a.Pixels[y * a.Width + x] is not { R: > 230, G: > 230, B: > 230 }) continue;
                white++;
                if (a.Pixels[y * a.Width + x] == b.Pixels[y * a.Width + x]) same++;
            }
        Assert.True(white > 200 && same > white * 0.95, $"{same} of {white} title text pixels kept at half resolution");
    }

    private static double Luma(Color32 c) => 0.3 * c.R + 0.59 * c.G + 0.11 * c.B;

    [Fact]
    public void The_default_start_scene_draws_at_the_window_size_asked_for()
    {
        string shot = Path.Combine(_dir, "menu.png");
        var run = Start(["--screenshot", shot, "--frames", "10", "--data-dir", _dir, "--width", "640", "--height", "360"]);
        Assert.True(run.ExitCode == 0, run.Output);
        var (w, h, pixels) = ReadPng(shot);
        Assert.Equal((640, 360), (w, h));
        int colours = new HashSet<Color32>(pixels).Count;
        Assert.True(colours >= 50, $"only {colours} colours: the menu looks blank");
    }

    [Fact]
    public void The_menu_stands_still_when_the_banner_arrives_under_it()
    {
        // The banner loads about a second in; its strip is kept from the first frame on.
        string early = Path.Combine(_dir, "early.png"), late = Path.Combine(_dir, "late.png");
        foreach (var (path, frames) in new[] { (early, "2"), (late, "150") })
        {
            var run = Start(["--screenshot", path, "--frames", frames, "--data-dir", _dir]);
            Assert.True(run.ExitCode == 0, run.Output);
        }
        var a = ReadPng(early);
        var b = ReadPng(late);
        int Differ(int x0, int x1, int y0, int y1)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                    if (a.Pixels[y * a.Width + x] != b.Pixels[y * b.Width + x]) n++;
            return n;
        }
        // The card's title and buttons (below the swaying icon) are where they were...
        int card = Differ(70, 470, 210, 600);
        Assert.True(card < 400, $"{card} pixels of the menu's card moved");
        // ...and the banner did come, along the bottom.
        Assert.True(Differ(0, a.Width, a.Height - 30, a.Height) > a.Width * 10, "no banner arrived");
    }

    [Fact]
    public void Scripted_desktop_keys_mute_and_the_help_pauses_the_round_with_settings_kept()
    {
        // M and H are the desktop's own keys: by script they take the same path as typed ones.
        string shot = Path.Combine(_dir, "help.png");
        var run = Start(["--scene", "redlight", "--press", "0.5:Enter,1:M,1.5:H", "--screenshot", shot, "--frames", "120", "--data-dir", _dir]);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("Audio: muted", run.Output);
        Assert.Contains("Game paused", run.Output);

        var (w, _, pixels) = ReadPng(shot);
        int white = 0; // the speaker of the muted mark, top right
        for (int y = 110; y < 150; y++)
            for (int x = w - 70; x < w - 30; x++)
                if (pixels[y * w + x] is { R: > 220, G: > 220, B: > 220 }) white++;
        Assert.True(white > 40, $"no muted mark ({white} white pixels)");

        string store = File.ReadAllText(Path.Combine(_dir, DataFolder.StoreFileName));
        Assert.Contains("\"settings.sound\": 0", store);
    }

    [Fact]
    public void The_console_carries_only_our_log_lines_with_the_version_and_no_sound_library_noise()
    {
        string shot = Path.Combine(_dir, "menu.png");
        // A promotion server that refuses at once keeps the run off the network.
        var run = Start(["--screenshot", shot, "--frames", "5", "--data-dir", _dir, "--promo-server", "https://127.0.0.1:9"]);
        Assert.True(run.ExitCode == 0, run.Output);

        Assert.Contains($"INFO {AppVersion.Banner} starting", run.Stdout);
        // Without a sound card the sound library would print a dozen "ALSA lib ..." lines, and raylib
        // its own "WARNING: AUDIO: ..." lines; every console line is one of ours instead.
        var lines = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.All(lines, l => Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} (INFO|WARNING|ERROR) ", l));
        Assert.DoesNotContain("ALSA lib", run.Stderr);
    }

    [Fact]
    public void A_scripted_red_light_level_ends_in_the_telephoto_view_of_the_shot()
    {
        // Start at 0.5 s (GO 3 s later), run at 4 s and keep running: red comes 8 s after GO, and
        // the picture is taken 0.3 s into the burst, through the doll's telephoto lens.
        string shot = Path.Combine(_dir, "burst.png");
        var run = Start(["--scene", "redlight", "--seed", "4", "--press", "0.5:Enter,4:Up", "--screenshot", shot, "--frames", "725", "--data-dir", _dir]);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("Runner default clip", run.Output);

        var (w, h, pixels) = ReadPng(shot);
        int red = 0;
        for (int y = h / 2 - 140; y < h / 2 - 40; y++)
        {
            var c = pixels[y * w + w / 2];
            if (c.R > 200 && c.G < 70 && c.B < 70) red++;
        }
        Assert.True(red > 60, $"no crosshair over the middle of the picture ({red} red pixels on its upper arm)");

        string store = File.ReadAllText(Path.Combine(_dir, DataFolder.StoreFileName));
        Assert.Contains("\"Nombre\"", store);
    }

    /// <summary>Pixels in a box of the picture (top-left origin) that are near a colour.</summary>
    private static int Near((int Width, int Height, Color32[] Pixels) shot, int x0, int y0, int x1, int y1, (int R, int G, int B) colour)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(shot.Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(shot.Width, x1); x++)
            {
                var c = shot.Pixels[y * shot.Width + x];
                if (Math.Abs(c.R - colour.R) < 30 && Math.Abs(c.G - colour.G) < 30 && Math.Abs(c.B - colour.B) < 30) n++;
            }
        return n;
    }

    public static TheoryData<string[], string, bool, bool> AdRuns => new()
    {
        // arguments, a log line, a banner at the bottom, a full-screen ad up
        { ["--scene", "redlight", "--frames", "120"], "HandleAdLoaded event received.", true, false },
        { ["--scene", "menu", "--show-ad", "interstitial:2", "--frames", "150"], "HandleInterstitialOpened event received", false, true },
        { ["--scene", "menu", "--ads", "uncapped", "--focus-loss", "2:0.5", "--frames", "200"], "Displayed app open ad", false, true },
        // In the first two minutes the frequency cap keeps the app-open ad away.
        { ["--scene", "menu", "--focus-loss", "2:0.5", "--frames", "200"], "Failed to present the ad (reason: Frequency cap)", true, false },
        { ["--scene", "menu", "--ads", "fail", "--frames", "120"], "HandleFailedToReceiveAd event received with message: ", false, false },
        { ["--scene", "menu", "--ads", "off", "--frames", "30"], "Advertising is off: no ads layer", false, false },
    };

    [Theory]
    [MemberData(nameof(AdRuns))]
    public void House_ads_show_in_the_window_as_the_ads_option_says(string[] args, string line, bool banner, bool fullScreen)
    {
        string shot = Path.Combine(_dir, "ads.png");
        var run = Start([.. args, "--screenshot", shot, "--data-dir", _dir]);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains(line, run.Output);

        var picture = ReadPng(shot);
        int h = picture.Height;
        // The banner's yellow "Ad" tag in its top-left corner; a full-screen ad's yellow badge top left of its card.
        Assert.Equal(banner, Near(picture, 8, h - 44, 38, h - 28, (255, 200, 40)) > 150);
        Assert.Equal(fullScreen, Near(picture, 140, 60, 290, 95, (255, 200, 40)) > 1500);
    }

    [Fact]
    public void A_recorded_window_session_replays_headless_and_in_the_window_to_the_same_state()
    {
        string session = Path.Combine(_dir, "window.ses");
        string shot = Path.Combine(_dir, "rec.png");
        var run = Start(["--scene", "redlight", "--seed", "6", "--press", "0.5:Enter,3.5:Up,5:Down,5.5:Up", "--screenshot", shot, "--frames", "420",
            "--data-dir", _dir, "--record", session]);
        Assert.True(run.ExitCode == 0, run.Output);
        var recorded = System.Text.RegularExpressions.Regex.Match(run.Output, "Session recorded: 420 frames, end state hash ([0-9a-f]{16})");
        Assert.True(recorded.Success, run.Output);

        var output = new StringWriter();
        var errors = new StringWriter();
        int code = App.Run(["--replay", session], output, errors);
        Assert.True(code == App.ExitOk, output.ToString() + errors.ToString());
        Assert.Contains($"420 frames match, end state hash {recorded.Groups[1].Value}", output.ToString());
        Assert.Contains("k 38 011", File.ReadAllText(session)); // the scripted Enter is in the file, a tap inside one frame

        // Shown in a window, it ends on the same state and the same picture.
        string replayed = Path.Combine(_dir, "replayed.png");
        var shown = Start(["--replay", session, "--show", "--screenshot", replayed]);
        Assert.True(shown.ExitCode == 0, shown.Output);
        Assert.Contains($"420 frames match, end state hash {recorded.Groups[1].Value}", shown.Output);
        Assert.Equal(ReadPng(shot).Pixels, ReadPng(replayed).Pixels);
    }

    [Fact]
    public void Play_now_on_a_house_ad_leads_to_its_game_and_the_session_replays_there()
    {
        // Red light's interstitial (at 2 s) never advertises red light: it shows spider squash, and
        // its PLAY NOW, clicked at 3 s, takes the player there, where the banner shows red light.
        string session = Path.Combine(_dir, "link.ses");
        string shot = Path.Combine(_dir, "link.png");
        var run = Start(["--scene", "redlight", "--seed", "4", "--show-ad", "interstitial:2", "--pointer", "3:down@810x535,3.1:up",
            "--screenshot", shot, "--frames", "300", "--data-dir", _dir, "--record", session]);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("Ads: the house ad leads to spiders", run.Output);
        var recorded = System.Text.RegularExpressions.Regex.Match(run.Output, "Session recorded: 300 frames, end state hash ([0-9a-f]{16})");
        Assert.True(recorded.Success, run.Output);
        var picture = ReadPng(shot);
        int h = picture.Height;
        Assert.True(Near(picture, 0, h - 40, 200, h - 10, (200, 36, 72)) + Near(picture, 0, h - 40, 400, h - 10, (215, 60, 76)) > 500,
            "the banner on spider squash's screen does not show red light");

        var output = new StringWriter();
        var errors = new StringWriter();
        int code = App.Run(["--replay", session], output, errors);
        Assert.True(code == App.ExitOk, output.ToString() + errors.ToString());
        Assert.Contains($"300 frames match, end state hash {recorded.Groups[1].Value}", output.ToString());
    }

    /// <summary>
    /// Sessions paced by the wall clock, as a player plays: a large multisampled window on a
    /// one-thread software rasteriser makes the first frames longer than the window's long-frame
    /// clamp. The first session turns the sound off and lowers the volume in the settings panel
    /// and quits from the menu; the second starts from those stored settings. Both replay headless
    /// in another process, bit for bit.
    /// </summary>
    [Fact]
    public void Real_time_window_sessions_replay_headless_to_the_same_state()
    {
        var slow = new Dictionary<string, string> { ["LP_NUM_THREADS"] = "1" };
        bool longFrame = false;
        for (int i = 1; i <= 2; i++)
        {
            string session = Path.Combine(_dir, $"real-time-{i}.ses");
            var run = Start(["--quality", "high", "--width", "1920", "--height", "1080", "--press", "1:O,2:S,2.5:Left,3:Left,4:Escape,5:Escape,6:Enter",
                "--data-dir", _dir, "--record", session], env: slow);
            Assert.True(run.ExitCode == 0, run.Output);
            var recorded = System.Text.RegularExpressions.Regex.Match(run.Output, "Session recorded: ([0-9]+) frames, end state hash ([0-9a-f]{16})");
            Assert.True(recorded.Success, run.Output);

            var file = SessionFile.Load(session);
            longFrame |= file.Frames.Any(f => f.Time > DesktopHost.MaxRealFrameTime);
            if (i == 2) Assert.Contains(file.StoreInts, e => e.Key == AppSettings.SoundKey && e.Value == 0);

            var output = new StringWriter();
            var errors = new StringWriter();
            int code = App.Run(["--replay", session], output, errors);
            Assert.True(code == App.ExitOk, $"session {i}: " + output + errors);
            Assert.Contains($"{recorded.Groups[1].Value} frames match, end state hash {recorded.Groups[2].Value}", output.ToString());
        }
        Assert.True(longFrame, $"no frame was longer than {DesktopHost.MaxRealFrameTime} s: this machine draws too fast to show the clamp");
    }

    [Fact]
    public void Spider_squash_draws_a_stroke_where_the_pointer_drags_it()
    {
        // Play at 0.5 s, a drag across the floor at 8 s; the picture is taken 0.3 s into it.
        string shot = Path.Combine(_dir, "stroke.png");
        var run = Start(["--scene", "spiders", "--seed", "3", "--press", "0.5:Enter", "--pointer", "8:drag@480x300-900x520/0.4",
            "--screenshot", shot, "--frames", "500", "--data-dir", _dir]);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("Authentication successful", run.Output);

        // The stroke's bright head lies on the way from the press toward the release point.
        var (w, _, pixels) = ReadPng(shot);
        int bright = 0;
        for (int y = 380; y < 480; y++)
            for (int x = 700; x < 860; x++)
                if (pixels[y * w + x] is { R: > 220, G: > 200, B: < 170 }) bright++;
        Assert.True(bright > 80, $"no stroke on the floor ({bright} stroke pixels)");
    }

    [Fact]
    public void Spider_squash_draws_a_stroke_where_the_keys_move_the_cursor_and_the_session_replays()
    {
        // Play at 0.5 s; at 8 s Z held with → for half a second: the cursor, from the middle of the
        // window, strokes to the right. The picture is taken 0.3 s into it.
        string shot = Path.Combine(_dir, "keys.png"), session = Path.Combine(_dir, "keys.ses");
        var run = Start(["--scene", "spiders", "--seed", "3", "--ads", "off", "--press", "0.5:Enter,8:Z/0.5,8:Right/0.5",
            "--screenshot", shot, "--frames", "498", "--data-dir", _dir, "--record", session]);
        Assert.True(run.ExitCode == 0, run.Output);

        var (w, _, pixels) = ReadPng(shot);
        int bright = 0, ring = 0;
        for (int y = 338; y < 358; y++)
            for (int x = 660; x < 725; x++)
                if (pixels[y * w + x] is { R: > 200, G: > 150, B: < 160 }) bright++;
        for (int y = 330; y < 390; y++)
            for (int x = 700; x < 780; x++)
                if (pixels[y * w + x] is { R: > 245, G: > 245, B: > 245 }) ring++;
        Assert.True(bright > 60, $"no stroke behind the cursor ({bright} stroke pixels)");
        Assert.True(ring > 40, $"no cursor at the stroke's head ({ring} white pixels)");

        // The cursor is the pointer in the recording: the session replays to the same state.
        var output = new StringWriter();
        Assert.True(App.Run(["--replay", session], output, new StringWriter()) == App.ExitOk, output.ToString());
        Assert.Contains("498 frames match", output.ToString());
    }

    [Fact]
    public void Spider_squash_shows_the_local_leaderboard_with_the_players_own_scores_highlighted()
    {
        File.WriteAllText(Path.Combine(_dir, LocalSocialService.FileName),
            "{\"ints\":{},\"strings\":{\"boards\":\"spiders.best\"," +
            "\"board/spiders.best/0\":\"120\\t2026-12-20T10:00:00.0000000Z\\tlocal:Rita\\tRita\"," +
            "\"board/spiders.best/1\":\"64\\t2026-12-21T10:00:00.0000000Z\\tlocal:Ana\\tAna\"}}");
        File.WriteAllText(Path.Combine(_dir, DataFolder.StoreFileName), "{\"ints\":{},\"strings\":{\"Nombre\":\"Ana\"}}");
        string shot = Path.Combine(_dir, "board.png");
        var run = Start(["--scene", "spiders", "--press", "1:L", "--screenshot", shot, "--frames", "90", "--data-dir", _dir]);
        Assert.True(run.ExitCode == 0, run.Output);

        // The second row, the player's own, is highlighted; the rows sit over the middle of the menu.
        var (w, _, pixels) = ReadPng(shot);
        int Count(Color32[] px, int y0, int y1, Func<Color32, bool> what)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = 320; x < 960; x++)
                    if (what(px[y * w + x])) n++;
            return n;
        }
        static bool Own(Color32 c) => c is { R: > 170, G: < 90, B: > 80 and < 130 };
        static bool Dark(Color32 c) => c is { R: < 60, G: < 60, B: < 80 };
        Assert.True(Count(pixels, 368, 396, Own) > 10000, "no highlighted row");
        Assert.True(Count(pixels, 430, 466, Dark) > 15000, "no dark leaderboard panel over the menu");

        // Esc closes it, and goes no further: the game is still on its menu, not ended or left.
        shot = Path.Combine(_dir, "closed.png");
        run = Start(["--scene", "spiders", "--press", "1:L,1.5:Escape", "--screenshot", shot, "--frames", "120", "--data-dir", _dir]);
        Assert.True(run.ExitCode == 0, run.Output);
        (_, _, pixels) = ReadPng(shot);
        Assert.True(Count(pixels, 368, 396, Own) < 500, "the leaderboard is still up");
        Assert.True(Count(pixels, 430, 466, Dark) < 2000, "the leaderboard is still up");
        Assert.DoesNotContain("Sale.... por esc", run.Output);
    }

    [Fact]
    public void A_stored_name_is_cut_to_what_the_field_takes_with_the_window_font()
    {
        // One letter with forty thousand accents, then characters the font lacks, then too many letters.
        string stored = "Ana" + new string('\u0301', 40_000) + "ñ中🎮" + new string('x', 40);
        string storePath = Path.Combine(_dir, DataFolder.StoreFileName);
        File.WriteAllText(storePath, System.Text.Json.JsonSerializer.Serialize(new { ints = new { }, strings = new { Nombre = stored } }));

        string shot = Path.Combine(_dir, "name.png");
        var run = Start(["--scene", "redlight", "--press", "0.3:Enter", "--screenshot", shot, "--frames", "40", "--data-dir", _dir]);
        Assert.True(run.ExitCode == 0, run.Output);

        // Stored again at the respawn: composed, without what the font cannot draw, sixteen characters.
        using var saved = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(storePath));
        Assert.Equal("Anáñ" + new string('x', 12), saved.RootElement.GetProperty("strings").GetProperty("Nombre").GetString());
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_says_so_and_leaves_the_store_alone()
    {
        string storePath = Path.Combine(_dir, DataFolder.StoreFileName);
        File.WriteAllText(storePath, "{\"ints\":{},\"strings\":{\"Nombre\":\"Ana\"}}");
        Assert.Equal(DataFolderLock.Outcome.Held, DataFolderLock.TryAcquire(_dir, out var first, out _));
        using (first)
        {
            var run = Start(["--scene", "redlight", "--data-dir", _dir], withDisplay: false);
            Assert.Equal(App.ExitFolderInUse, run.ExitCode);
            Assert.Contains("another copy of the game is using the data folder", run.Output);
        }
        Assert.Equal("{\"ints\":{},\"strings\":{\"Nombre\":\"Ana\"}}", File.ReadAllText(storePath));
        Assert.False(File.Exists(Path.Combine(_dir, DataFolder.LogFileName)));
    }

    [Fact]
    public void A_second_copy_started_with_a_display_says_so_in_a_window_of_its_own()
    {
        string storePath = Path.Combine(_dir, DataFolder.StoreFileName);
        File.WriteAllText(storePath, "{\"ints\":{},\"strings\":{\"Nombre\":\"Ana\"}}");
        string shot = Path.Combine(_dir, "..", "brunela-notice-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            Assert.Equal(DataFolderLock.Outcome.Held, DataFolderLock.TryAcquire(_dir, out var first, out _));
            using (first)
            {
                var run = Start(["--data-dir", _dir, "--screenshot", shot]);
                Assert.Equal(App.ExitFolderInUse, run.ExitCode);
                Assert.Contains("another copy of the game is using the data folder", run.Stderr);
            }
            var (w, h, pixels) = ReadPng(shot);
            Assert.Equal((NoticeWindow.Width, NoticeWindow.Height), (w, h));
            int light = pixels.Count(p => p is { R: > 180, G: > 180, B: > 180 }); // the words
            Assert.True(light > 500, $"the notice window shows no text ({light} light pixels)");
            // The other copy's folder is left exactly as it was.
            Assert.Equal("{\"ints\":{},\"strings\":{\"Nombre\":\"Ana\"}}", File.ReadAllText(storePath));
            Assert.False(File.Exists(Path.Combine(_dir, DataFolder.LogFileName)));
        }
        finally
        {
            File.Delete(shot);
        }
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_is_told_over_the_game()
    {
        string blocker = Path.Combine(_dir, "a-file");
        File.WriteAllText(blocker, "");
        string shot = Path.Combine(_dir, "unwritable.png");
        var run = Start(["--data-dir", Path.Combine(blocker, "data"), "--screenshot", shot, "--frames", "30", "--ads", "off"]);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("Shown in the window: Your progress and settings will not be kept", run.Output);
        var (w, _, pixels) = ReadPng(shot);
        int red = 0; // the notice's dark red box along the top edge
        for (int y = 12; y < 66; y++)
            for (int x = 200; x < w - 200; x++)
                if (pixels[y * w + x] is { R: > 90 and < 160, G: < 50, B: < 60 }) red++;
        Assert.True(red > 10000, $"no notice along the top ({red} red pixels)");
    }

    [Fact]
    public void A_full_screen_ad_takes_the_keys_until_it_is_closed()
    {
        // The interstitial comes up at 1.5 s; Enter at 2 s goes to it (too early to close it) and
        // not to the start panel; X at 4.5 s closes it; Enter at 5 s starts the level, which hides the banner.
        string shot = Path.Combine(_dir, "after.png");
        var run = Start(["--scene", "redlight", "--show-ad", "interstitial:1.5", "--press", "2:Enter,4.5:X,5:Enter",
            "--screenshot", shot, "--frames", "330", "--data-dir", _dir]);
        Assert.True(run.ExitCode == 0, run.Output);
        string output = run.Output;
        int opened = output.IndexOf("HandleInterstitialOpened event received", StringComparison.Ordinal);
        int closed = output.IndexOf("HandleInterstitialClosed event received", StringComparison.Ordinal);
        int started = output.IndexOf("Oculta banner", StringComparison.Ordinal);
        Assert.True(opened >= 0 && closed > opened, output);
        Assert.True(started > closed, "the level started while the ad was up, or never");
        // The game's time is frozen for the ad while it is up, and runs again before the level starts.
        int frozen = output.IndexOf("Time: ad cover freezes; frozen by ad cover", StringComparison.Ordinal);
        int thawed = output.IndexOf("Time: ad cover thaws; running", StringComparison.Ordinal);
        Assert.True(frozen >= 0 && thawed > frozen && started > thawed, output);
        Assert.DoesNotContain("Displayed app open ad", output); // the resume after its own ad
    }

    [Theory]
    // Larger than any screen: the screen's size (not 16384 × 16384, some 2 GB of buffers).
    [InlineData("100,50,16384,16384", "0,0,1280,720")]
    // Its corner on the screen but its lower right off it: moved back whole.
    [InlineData("900,500,800,600", "480,120,800,600")]
    public void A_stored_window_the_monitor_cannot_show_opens_as_it_can_and_is_saved_so(string stored, string fitted)
    {
        string storePath = Path.Combine(_dir, DataFolder.StoreFileName);
        File.WriteAllText(storePath, $"{{\"ints\":{{}},\"strings\":{{\"settings.window\":\"{stored}\"}}}}");

        // Q asks to quit from the menu and Y says yes: the window closes the way the player closes it.
        var run = Start(["--data-dir", _dir, "--ads", "off", "--press", "1.5:Q,2.5:Y"]);
        Assert.True(run.ExitCode == 0, run.Output);

        var opened = System.Text.RegularExpressions.Regex.Match(run.Output, @"INFO Window: (\d+)×(\d+),");
        Assert.True(opened.Success, run.Output);
        (int width, int height) = (int.Parse(opened.Groups[1].Value), int.Parse(opened.Groups[2].Value));
        using var saved = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(storePath));
        string window = saved.RootElement.GetProperty("strings").GetProperty("settings.window").GetString()!;
        Assert.True(AppSettings.TryParseWindow(window, out var w), window);
        Assert.Equal((width, height), (w.Width, w.Height));
        Assert.True(width <= AppSettings.MaxWindowWidth && height <= AppSettings.MaxWindowHeight, $"opened at {width}×{height}");
        // Under the virtual X server, its one screen of 1280 × 720.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Equal(fitted, window);
    }

    [Fact]
    public void Without_a_display_the_app_says_so_instead_of_crashing()
    {
        if (!OperatingSystem.IsLinux()) return;
        var run = Start(["--scene", "stress", "--data-dir", _dir], withDisplay: false);
        Assert.Equal(App.ExitFailure, run.ExitCode);
        Assert.Contains("No display", run.Output);
    }
}
