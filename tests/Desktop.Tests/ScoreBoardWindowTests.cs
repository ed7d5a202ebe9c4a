/*
 * Runs the built game against an in-process score server and judges the leaderboard by screenshots
 * and console output. InitializeAsync has to finish first: it starts the server, submits a run for
 * each of three players, then writes the store and the local board that the game reads from _dir.
 * The test launches the game six times through Game, all on that one folder, with scripted keys
 * and a fixed frame count. It keeps the output and pixels by name, and Count measures how many
 * pixels in a box match a colour range.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Brunela.Engine;
using Brunela.ScoreServer;
using Brunela.ScoreServer.Bench;
using Brunela.ServerKit;
using Xunit;

namespace Brunela.Desktop.Tests;

/// <summary>
/// The leaderboard screen against a real score server started here (Kestrel over HTTPS on SQLite
/// in a temporary folder, holding verified runs of three players), in a real window.
/// </summary>
[Collection("window")]
public sealed class ScoreBoardWindowTests : IAsyncLifetime
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brunela-boards-").FullName;
    private ScoreHost _server = null!;
    private string _pem = "";
    private SampleRun _anas = null!;

    /// <summary>
    /// The server must be up before the client signs anyone in, and both JSON files must be in _dir
    /// before the first Game call, because the game is told to use that folder as its data folder.
    /// </summary>
    public async Task InitializeAsync()
    {
        string serverDir = Path.Combine(_dir, "server");
        Directory.CreateDirectory(serverDir);
        var certificate = DevCertificate.LoadOrCreate(serverDir, TextWriter.Null);
        _pem = Path.Combine(serverDir, DevCertificate.PemFile);
        // Port 0 lets the system pick a free port, so the address is taken from _server.Address
        // afterwards.
        _server = await ScoreHost.StartAsync(new ServerOptions { Port = 0, DataDir = serverDir, Workers = 2, Log = TextWriter.Null }, certificate);

        // Ana is the game's player: her secret is in the game's store, so the game signs in as her.
        string secret = NewSecret();
        // Kept in a field because its frame count decides how long the test must let the watched
        // run play. It is also the run expected to rank third, against two of 12 seconds.
        _anas = SampleRuns.Spiders(seed: 21, seconds: 5f);
        using var client = new ScoreClient(_server.Address, [certificate]);
        foreach (var (name, playerSecret, run) in new[]
        {
            ("Rita", NewSecret(), SampleRuns.Spiders(seed: 23, seconds: 12f)),
            ("Ana", secret, _anas),
            ("Bea", NewSecret(), SampleRuns.Spiders(seed: 26, seconds: 12f)),
        })
        {
            // Signing in yields the player id and token that the submission needs, so the two
            // calls must come in this order for each player. A refusal stops the setup here with
            // the server's reason.
            var player = await client.SignInAsync(playerSecret, name);
            Assert.True(player.Ok, player.Reason);
            var taken = await client.SubmitAsync(player.Value!.Player, player.Value.Token, run.Board, run.Score, ScoreHost.GameVersion, RecordingGzip.Compress(run.Session));
            Assert.True(taken.Ok, $"{name}'s run: {taken.Reason}");
        }
        var strings = new Dictionary<string, string> { ["Nombre"] = "Ana", [ScoreProtocol.SecretKey] = secret };
        File.WriteAllText(Path.Combine(_dir, DataFolder.StoreFileName), JsonSerializer.Serialize(new { ints = new { }, strings }));
        // This machine's board: one earlier game of Ana's.
        File.WriteAllText(Path.Combine(_dir, LocalSocialService.FileName),
            "{\"ints\":{},\"strings\":{\"boards\":\"spiders.best\",\"board/spiders.best/0\":\"57\\t2026-12-20T10:00:00.0000000Z\\tlocal:Ana\\tAna\"}}");
    }

    /// <summary>
    /// Makes a random secret in URL-safe base64: 32 bytes encode to 44 characters, the last of them
    /// a padding '=', which leaves 43 once trimmed.
    /// </summary>
    private static string NewSecret() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public async Task DisposeAsync()
    {
        // The server goes first, since its data lies inside the folder deleted next. A folder that
        // cannot be deleted is left behind and does not fail the test.
        await _server.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Presses are written as seconds:key, separated by commas. The game gets the PEM file of the
    /// server's certificate so that it accepts the HTTPS connection.
    /// </summary>
    private WindowTests.Run Game(string presses, int frames, string shot) =>
        WindowTests.Start(["--scene", "spiders", "--score-server", _server.Address, "--trust-cert", _pem, "--press", presses,
            "--screenshot", shot, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", _dir]);

    [Fact]
    public void The_three_views_and_a_watched_run_with_its_end_and_the_way_back()
    {
        // Screenshots are kept where BRUNELA_KEEP_SHOTS says, to be looked at.
        string keep = Environment.GetEnvironmentVariable("BRUNELA_KEEP_SHOTS") ?? _dir;
        // W at 2 s is frame 120 at 60 frames a second; then comes the run itself, and 150 frames
        // of margin. With a run of 300 frames, end is 570, Escape comes at (570 + 30) / 60 = 10.0
        // s, and the "back" picture is taken at frame 660, a second later.
        int end = 120 + _anas.Frames + 150;
        var runs = new Dictionary<string, (WindowTests.Run Run, Color32[] Pixels)>();
        foreach (var (name, presses, frames) in new[]
        {
            ("global", "1:L", 150),
            ("around", "1:L,1.6:Right", 150),
            ("machine", "1:L,1.6:Left", 150),
            ("watching", "1:L,2:W", 300),
            ("ended", "1:L,2:W", end),
            ("back", $"1:L,2:W,{(end + 30) / 60.0:0.0}:Escape", end + 90),
        })
        {
            string shot = Path.Combine(keep, name + ".png");
            var run = Game(presses, frames, shot);
            Assert.True(run.ExitCode == 0, run.Output);
            var (w, h, pixels) = WindowTests.ReadPng(shot);
            // The boxes below are fixed pixel positions and Count assumes rows of 1280, so another
            // picture size would make the counts meaningless.
            Assert.Equal((1280, 720), (w, h));
            runs[name] = (run, pixels);
        }

        // Each view's tab is lit, and the player's own row is highlighted: third on the server, first here.
        foreach (var (name, tab) in new[] { ("global", 0), ("around", 1), ("machine", 2), ("back", 0) })
        {
            var px = runs[name].Pixels;
            for (int t = 0; t < 3; t++)
            {
                // Tab boxes are 226 × 110 pixels and 250 apart: tab 1 spans x 524 to 749. Of those
                // 24,860 pixels a lit tab needs over 4000, while an unlit one may have fewer than
                // 300 strays.
                int lit = Count(px, 274 + t * 250, 500 + t * 250, 240, 350, IsTabLit);
                Assert.True(t == tab ? lit > 4000 : lit < 300, $"{name}: tab {t} has {lit} lit pixels");
            }
            // The box is tall enough to hold the row in either place, third on the server's views
            // or first on this machine's.
            Assert.True(Count(px, 320, 960, 300, 440, IsOwnRow) > 10000, $"{name}: no highlighted row of the player's");
        }
        Assert.Contains("Signed in to the score server", runs["global"].Run.Output);

        // Watching: the run's world fills the window (the field's grass), with the bar above the banner.
        var watching = runs["watching"].Pixels;
        Assert.True(Count(watching, 0, 1280, 100, 500, c => c is { G: > 120, R: < 120, B: < 100 }) > 100000, "no spider-squash field being watched");
        Assert.True(Count(watching, 0, 1280, 628, 666, c => c is { R: < 70, G: < 70, B: < 80 }) > 20000, "no watch bar above the banner");
        Assert.Contains("Watching run", runs["watching"].Run.Output);
        // The picture comes at frame 300, about 180 frames after W, while the run still plays, so
        // the line that reports its end must be absent.
        Assert.DoesNotContain("Watched run", runs["watching"].Run.Output);

        // The end is said, and Esc goes back to the board without reaching the game.
        Assert.Contains($"Watched run", runs["ended"].Run.Output);
        Assert.Contains("to its end", runs["ended"].Run.Output);
        Assert.True(Count(runs["ended"].Pixels, 300, 980, 470, 590, c => c is { R: < 40, G: < 45, B: < 60 }) > 30000, "no end panel");
        Assert.DoesNotContain("Sale.... por esc", runs["back"].Run.Output);
    }

    /// <summary>
    /// A strong blue. White text on the tab is not counted, as its red is too high.
    /// </summary>
    private static bool IsTabLit(Color32 c) => c is { R: < 90, G: > 120 and < 170, B: > 230 };

    private static bool IsOwnRow(Color32 c) => c is { R: > 170, G: < 90, B: > 80 and < 130 };

    /// <summary>
    /// Counts matching pixels in a box whose right and bottom edges are excluded. Pixels lie row by
    /// row, 1280 to a row, and the box must lie inside the picture.
    /// </summary>
    private static int Count(Color32[] px, int x0, int x1, int y0, int y1, Func<Color32, bool> what)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (what(px[y * 1280 + x])) n++;
        return n;
    }
}
