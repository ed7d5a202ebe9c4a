/*
 * Checks that the server-backed leaderboard views fetch again after a queued run has been
 * accepted. A real server and client sit under OnlineSocialService, whose queue sends the run, and
 * ServerBoards holds the rows that the screen would draw. The test opens the board while it is
 * empty, queues a run, waits for the server to take it, then calls FollowSends as the screen does.
 * ServerBoards.Version shows whether anything was fetched in between.
 */
using Brunela.Engine;
using Brunela.ScoreServer;
using Brunela.ScoreServer.Bench;
using Brunela.ServerKit;
using Xunit;

namespace Brunela.Desktop.Tests;

/// <summary>The leaderboard screen's server views against a real score server (Kestrel over HTTPS, SQLite in a temporary folder).</summary>
public sealed class ServerBoardsTests : IAsyncLifetime
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brunela-views-").FullName;
    /// <summary>
    /// Handed to both the server and the client, so that the client accepts the server's HTTPS
    /// connection.
    /// </summary>
    private readonly System.Security.Cryptography.X509Certificates.X509Certificate2 _certificate = DevCertificate.Create();
    private ScoreHost _server = null!;

    public async Task InitializeAsync() =>
        _server = await ScoreHost.StartAsync(new ServerOptions { Port = 0, DataDir = Path.Combine(_dir, "server"), Workers = 1, Log = TextWriter.Null }, _certificate);

    public async Task DisposeAsync()
    {
        // The server stops before its certificate is disposed and before the folder holding its
        // data is deleted.
        await _server.DisposeAsync();
        _certificate.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public async Task A_run_the_server_takes_while_the_screen_is_open_shows_in_both_views_without_opening_it_again()
    {
        var log = new HeadlessLog();
        using var client = new ScoreClient(_server.Address, [_certificate]);
        var queue = new RunQueue(Path.Combine(_dir, RunQueue.FolderName), log);
        using var online = new OnlineSocialService(new HeadlessSocialService(), client, queue, new HeadlessStore(), log, null, ScoreHost.GameVersion, () => "Ana");
        var boards = new ServerBoards(online, log);
        boards.Open(ScoreProtocol.SpiderBoard);
        // The opening fetch must end before Version is noted below; otherwise its late result
        // would look like a refetch.
        await Poll.Until(() => boards.Lines(BoardView.AroundMe).Status != ServerBoards.Loading, 60);
        Assert.Empty(boards.Lines(BoardView.Global).Rows);
        int version = boards.Version;

        // While the screen shows, the player's run is sent and taken.
        var run = SampleRuns.Spiders(seed: 21, seconds: 5f);
        queue.Add(new QueuedRun(run.Board, run.Score, ScoreHost.GameVersion, RecordingGzip.Compress(run.Session)));
        // Prompts the service to send what is queued. RunsTaken reaches 1 when the server has
        // accepted the run, and up to then the views are expected to stay as they were.
        online.Kick();
        await Poll.Until(() => online.RunsTaken == 1, 60);
        Assert.Equal(version, boards.Version); // nothing fetched yet: the screen asks when it draws

        // What the screen calls each frame: the views are fetched again, once.
        await Poll.Until(() =>
        {
            boards.FollowSends();
            return boards.Lines(BoardView.Global).Rows.Count == 1 && boards.Lines(BoardView.AroundMe).Rows.Count == 1;
        }, 60);
        var top = boards.Lines(BoardView.Global).Rows[0];
        Assert.Equal(("1.", "Ana", run.Score, true), (top.Rank, top.Name, top.Points, top.Own));
        Assert.True(top.Run > 0);
        Assert.Null(boards.Lines(BoardView.AroundMe).Status);
        int fetched = boards.Version;
        boards.FollowSends();
        // With no further run taken, FollowSends must not fetch. The wait gives a wrongly started
        // fetch 200 ms to arrive and change Version.
        await Task.Delay(200);
        Assert.Equal(fetched, boards.Version);
    }
}
