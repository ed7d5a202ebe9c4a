/*
 * Drives the game's online service, run queue and score client against a score server started in
 * the test. A finished run goes into the queue, which keeps it on disk; a pass of the service then
 * signs in and submits what is queued, and the server's answer decides whether a run leaves the
 * queue or waits for a retry. Retry waits follow a manual clock that the tests advance, while
 * network calls and test limits use real time. A test must ask for the next pass before it
 * triggers one, by advancing the clock or calling Kick, or it could miss the result.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Brunela.Engine;
using Brunela.Game.Scenes;
using Brunela.ScoreServer.Bench;
using Brunela.ScoreServer.Tests.Fixtures;
using Brunela.ServerKit;
using Xunit;

namespace Brunela.ScoreServer.Tests;

/// <summary>The game's side (the online social service, its queue and client) against a real server over HTTPS.</summary>
public sealed class GameClientTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("brunela-client-").FullName;
    private readonly HeadlessLog _log = new();
    /// <summary>
    /// Moves only when a test calls Advance, so a retry never fires by itself and long waits cost
    /// no real time.
    /// </summary>
    private readonly ManualTimeProvider _time = new();

    private string QueueFolder => Path.Combine(_folder, RunQueue.FolderName);

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one, so a leftover
        // folder is accepted.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public async Task A_game_played_while_the_server_is_down_is_queued_retried_with_backoff_sent_once_it_is_up_and_the_session_replays_headless()
    {
        // Port and certificate are chosen before any server exists, because the client needs both
        // now. The server started later gets the same two, so the client reaches and trusts it
        // without being rebuilt.
        int port = FreePort();
        var certificate = DevCertificate.Create();
        using var client = new ScoreClient($"https://localhost:{port}", [certificate]);
        var queue = new RunQueue(QueueFolder, _log);
        RunTape? tape = null;
        OnlineSocialService? online = null;
        IKeyValueStore? store = null;
        // The hooks fill tape, online and store while the sample game runs, so these are only set
        // once Spiders returns. The Social hook passes the value tape has at that moment, which is
        // null unless Output has been called before it.
        var run = SampleRuns.Spiders(seed: 21, seconds: 20f, hooks: new SampleHooks(
            Social: (local, worldStore) => online = new OnlineSocialService(local, client, queue, store = worldStore, _log, tape, ScoreHost.GameVersion, () => "Ana", _time),
            Output: text => tape = new RunTape(text)));
        using var service = online!;
        Assert.True(run.Score > 0, "the sample game scored nothing");

        // Offline: the score waits on disk, and the queue waits to try again.
        await Eventually(() => queue.Count == 1 && service.NextRetry != null && service.LastProblem != null, "the run to be queued and its sending to fail");
        Assert.Single(Directory.GetFiles(QueueFolder, "*.run"));
        Assert.Equal(run.Score, queue.Runs[0].Score);
        Assert.Contains("cannot be reached", service.LastProblem);
        // With a first wait of w, advancing by w fires the retry; it fails too and asks for
        // another, and the next wait must be 2w. That value is polled for, as the pass may
        // complete before NextRetry is updated.
        var wait = service.NextRetry!.Value;
        var retried = service.NextPassAsync();
        _time.Advance(wait);
        Assert.True((await retried.WaitAsync(TimeSpan.FromSeconds(30))).Retry);
        await Eventually(() => service.NextRetry == wait * 2, $"the wait after {wait} to double");

        // The server comes up: the next retry sends the run, which the server verifies by replaying it.
        await using var server = await ServerFixture.StartAsync(o => o.Port = port, certificate: certificate);
        var sent = service.NextPassAsync();
        // NextRetry now holds the doubled wait, so this advance reaches exactly the moment of the
        // next try.
        _time.Advance(service.NextRetry!.Value);
        var pass = await sent.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.True(pass.Sent == 1, $"{pass}; {string.Join(" | ", _log.Lines.Select(l => l.Message))}\n{server.Log}");
        Assert.Equal(0, queue.Count);
        Assert.Empty(Directory.GetFiles(QueueFolder, "*.run"));
        Assert.Null(service.LastProblem);
        Assert.True(_log.Contains(LogLevel.Info, $"verified the {ScoreProtocol.SpiderBoard} score {run.Score}"));
        var top = await client.TopAsync(ScoreProtocol.SpiderBoard, 10);
        var row = Assert.Single(top.Value!.Rows);
        // The cast makes the row's player a long?, the type of ServerPlayer, so that the two
        // tuples compare.
        Assert.Equal(("Ana", run.Score, service.ServerPlayer), (row.Name, row.Score, (long?)row.Player));

        // The secret was made once, kept in the store, and is in neither the recording nor the log.
        string secret = store!.GetString(ScoreProtocol.SecretKey);
        Assert.True(OnlineSocialService.IsSecret(secret));
        Assert.DoesNotContain(secret, Encoding.UTF8.GetString(run.Session));
        Assert.DoesNotContain(_log.Lines, l => l.Message.Contains(secret, StringComparison.Ordinal));
        Assert.DoesNotContain(secret, server.Log.ToString());

        // The whole session, sign-ins and reports with their answers, replays headless to the same hashes.
        var scenes = new SceneRegistry();
        GameScenes.Register(scenes);
        // Only the session's bytes and the scenes go in, with no client or server, so the online
        // answers have to come from the recording.
        var replay = SessionReplayer.Run(SessionFile.Parse(run.Session), scenes);
        Assert.True(replay.Matched, $"frame {replay.FirstDifferentFrame} differs");
        // A replay that stopped early could match as far as it got; equal frame counts rule that
        // out.
        Assert.Equal(run.Frames, replay.FramesReplayed);
    }

    [Fact]
    public async Task Queued_runs_survive_a_restart_a_refused_one_leaves_with_its_reason_and_the_stored_secret_is_the_same_player()
    {
        await using var server = await ServerFixture.StartAsync();
        using var client = new ScoreClient(server.Host.Address, [server.Certificate]);
        var store = new HeadlessStore();

        var before = new RunQueue(QueueFolder, _log);
        var red = Samples.RedLight;
        // Both runs hold the same session and differ only in the claimed score. This one claims 5
        // more than the replay yields, so the server must refuse it and accept the next.
        Assert.True(before.Add(new QueuedRun(red.Board, red.Score + 5, ScoreHost.GameVersion, RecordingGzip.Compress(red.Session))));
        Assert.True(before.Add(new QueuedRun(red.Board, red.Score, ScoreHost.GameVersion, RecordingGzip.Compress(red.Session))));
        // The name fits the queue's *.run pattern, so the new queue will try to read it.
        File.WriteAllText(Path.Combine(QueueFolder, "00000007.run"), "not a run");

        // The game closed and started again: the queue is read back, the damaged file set aside.
        var queue = new RunQueue(QueueFolder, _log);
        Assert.Equal(2, queue.Count);
        Assert.True(File.Exists(Path.Combine(QueueFolder, "00000007.run.bad")));
        Assert.True(_log.Contains(LogLevel.Warning, "set aside"));

        // The name holds a quote and an SQL statement; the row read back below must show it
        // unchanged, as plain text.
        using (var online = new OnlineSocialService(new HeadlessSocialService(), client, queue, store, _log, null, ScoreHost.GameVersion, () => "x'); DROP TABLE runs;--", _time))
        {
            var pass = online.NextPassAsync();
            // Kick starts the pass at once; the manual clock is never advanced in this test.
            online.Kick();
            var done = await pass.WaitAsync(TimeSpan.FromSeconds(60));
            // One sent, one refused, nothing to retry: a refusal is final, so the queue ends empty
            // although only one run was accepted.
            Assert.Equal((1, 1, false), (done.Sent, done.Refused, done.Retry));
            Assert.Equal(0, queue.Count);
            Assert.Contains(ScoreProtocol.Errors.DoesNotVerify, online.LastProblem);
            Assert.True(_log.Contains(LogLevel.Warning, $"refused the {red.Board} score {red.Score + 5}"));

            var top = await client.TopAsync(red.Board, 10);
            var row = Assert.Single(top.Value!.Rows);
            Assert.Equal(("x'); DROP TABLE runs;--", red.Score, online.ServerPlayer), (row.Name, row.Score, (long?)row.Player));

            // A second service on the same store signs in as the same player.
            using var again = new OnlineSocialService(new HeadlessSocialService(), client, new RunQueue(QueueFolder, _log), store, _log, null, ScoreHost.GameVersion, () => "Bobby", _time);
            var signedIn = await again.SignInAsync();
            Assert.Equal(online.ServerPlayer, signedIn.Value!.Player);
        }

        // A run of another version is refused for good, with the server's reason; a server's text is cleaned before it is shown.
        using var other = new OnlineSocialService(new HeadlessSocialService(), client, queue, store, _log, null, "0.0.1-other", () => "Ana", _time);
        // The queue was emptied above, so this is the only run in the pass. Its session is one the
        // server has accepted, which leaves the version as the reason for refusal.
        queue.Add(new QueuedRun(red.Board, red.Score, "0.0.1-other", RecordingGzip.Compress(red.Session)));
        var refused = other.NextPassAsync();
        other.Kick();
        Assert.Equal(1, (await refused.WaitAsync(TimeSpan.FromSeconds(60))).Refused);
        Assert.Contains(ScoreProtocol.Errors.UnknownVersion, other.LastProblem);
    }

    [Fact]
    public async Task The_client_refuses_what_it_cannot_trust_and_reads_boards_and_recordings_within_their_caps()
    {
        await using var server = await ServerFixture.StartAsync();
        // Without the server's certificate: not trusted, reported as a connection failure, nothing thrown.
        using (var untrusting = new ScoreClient(server.Host.Address))
        {
            var answer = await untrusting.TopAsync(ScoreProtocol.SpiderBoard, 10);
            // Retry is true, as for a server that is down: an untrusted connection is treated as a
            // passing failure, not as a refusal of the request.
            Assert.Equal((ScoreClient.Offline, true), (answer.Error, answer.Retry));
        }
        using var client = new ScoreClient(server.Host.Address, [server.Certificate]);
        var ana = await server.SignInAsync("Ana");
        var red = Samples.RedLight;
        var taken = await client.SubmitAsync(ana.Id, ana.Token, red.Board, red.Score, ScoreHost.GameVersion, RecordingGzip.Compress(red.Session));
        Assert.True(taken.Ok, taken.Reason);
        var recording = await client.RecordingAsync(taken.Value!.Run);
        Assert.Equal(SessionFile.Parse(red.Session).Frames.Count, recording.Value!.Frames.Count);
        var around = await client.AroundAsync(red.Board, ana.Id, 5);
        Assert.Equal(1, around.Value!.Rank);
        // The server's data is new and holds a single run, so an id 1000 higher belongs to none.
        // Unlike a failed connection, this answer is not worth retrying.
        var missing = await client.RecordingAsync(taken.Value.Run + 1000);
        Assert.Equal((ScoreProtocol.Errors.UnknownRun, false), (missing.Error, missing.Retry));
        // Ana's token is sent with another player's id. The body is not valid gzip either, yet the
        // answer names the player mismatch, so that is decided before the body matters.
        var otherToken = await client.SubmitAsync(ana.Id + 1, ana.Token, red.Board, red.Score, ScoreHost.GameVersion, [1, 2, 3]);
        Assert.Equal((ScoreProtocol.Errors.OtherPlayer, false), (otherToken.Error, otherToken.Retry));
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port. The listener is stopped again, so connections
        // to it fail until a test starts a server there.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static async Task Eventually(Func<bool> condition, string what)
    {
        // The limit uses the real clock, not _time, because the awaited work runs in the
        // background in real time. The condition is checked before the limit, so one that already
        // holds returns without waiting.
        var limit = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > limit) throw new TimeoutException($"waited 30 s for {what}");
            await Task.Delay(10);
        }
    }
}
