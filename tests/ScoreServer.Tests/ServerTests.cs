/*
 * Drives a running score server over HTTPS as a client would, and checks the status codes, error
 * codes and stored results that come back. xUnit builds a new ServerTests for each test, so
 * InitializeAsync starts a server for that test alone and DisposeAsync ends it. A typical test
 * signs a player in, submits a recorded run with the token from that sign-in, then reads a board
 * or the error body. LimitTests starts servers with limits of its own and also calls the run
 * verifier directly. PostgresServerTests puts two servers on one database, and CountingContent is
 * a request body that reports how much of it was sent.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Brunela.Engine;
using Brunela.Game.Spiders;
using Brunela.ScoreServer.Bench;
using Brunela.ScoreServer.Players;
using Brunela.ScoreServer.Runs;
using Brunela.ScoreServer.Storage;
using Brunela.ScoreServer.Tests.Fixtures;
using Xunit;

namespace Brunela.ScoreServer.Tests;

/// <summary>A real server on a loopback port over HTTPS, SQLite in a temporary folder, real recorded runs.</summary>
public sealed class ServerTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit awaits InitializeAsync before it runs the test method, so a test body does not see the
    /// null.
    /// </summary>
    private ServerFixture _server = null!;

    public async Task InitializeAsync() => _server = await ServerFixture.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private HttpClient Client => _server.Client;

    /// <summary>
    /// Checks for 200 before parsing, so that a refusal fails here by its status and not later as a
    /// missing JSON property.
    /// </summary>
    private async Task<JsonElement> Json(string path)
    {
        var answer = await Client.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        return await answer.Content.ReadFromJsonAsync<JsonElement>();
    }

    [Fact]
    public async Task Sign_in_registers_a_secret_once_cleans_the_name_and_keeps_only_a_hash()
    {
        // The name goes out with spaces around it and a control character (U+0007) inside them;
        // both must be gone from the name that comes back.
        var ana = await _server.SignInAsync(" Ana\u0007 ");
        Assert.Equal("Ana", ana.Name);
        // The secret decides who a player is: the same secret gives the same id, while the same
        // name without that secret gives another player.
        var again = await _server.SignInAsync("Ana", ana.Secret);
        Assert.Equal(ana.Id, again.Id);
        Assert.NotEqual(ana.Id, (await _server.SignInAsync("Ana")).Id);

        // The database holds the secret's hash, never the secret; the log neither.
        byte[] db = await File.ReadAllBytesAsync(Path.Combine(_server.Folder, "scores.db") + "-wal");
        // The search runs over the raw bytes of SQLite's write-ahead log, where new writes land
        // before a checkpoint moves them into the main file, so the secret would show in whatever
        // column it was stored. IndexOf gives -1 when the bytes are absent.
        Assert.True(db.AsSpan().IndexOf(Encoding.ASCII.GetBytes(ana.Secret)) < 0);
        Assert.DoesNotContain(ana.Secret, _server.Log.ToString());
        Assert.Equal(PlayerSecrets.Hash(ana.Secret), await _server.Host.Store.SecretHashAsync(ana.Id));

        // Four ways to have no usable secret: too short, not base64, missing, and a number where a
        // string belongs. Each must end in 400, and the server's log is the assertion's message,
        // so a failure shows what happened on the other side.
        foreach (var bad in new object[] { new { secret = "short", name = "x" }, new { secret = "not base64 ***", name = "x" }, new { name = "no secret" }, new { secret = 12 } })
        {
            var refused = await Client.PostAsJsonAsync(ScoreProtocol.SignInPath, bad);
            Assert.True(HttpStatusCode.BadRequest == refused.StatusCode, _server.Log.ToString());
        }
        var file = Path.Combine(_server.Folder, SigningKey.FileName);
        // Windows has no Unix file modes and the call throws there. Elsewhere the mode must be
        // exactly owner read and write; a single group or other bit breaks the equality.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
    }

    [Fact]
    public async Task Verified_runs_of_both_boards_are_accepted_ranked_and_can_be_watched()
    {
        var red = Samples.RedLight;
        var spiders = Samples.Spiders;
        // With a score of zero, the comparisons below could also pass on a default value, so an
        // empty sample stops the test here.
        Assert.True(red.Score > 0, "the sample red-light run reached no points");
        // The board's name is a constant both in the game and in the protocol, and the two must
        // stay equal for the game's runs to land on the server's board.
        Assert.Equal(SpiderScene.Leaderboard, ScoreProtocol.SpiderBoard);

        var ana = await _server.SignInAsync("Ana");
        var bea = await _server.SignInAsync("Bea");
        // The board was empty, so this first run must be ranked 1 and be the player's best.
        var accepted = await _server.SubmitAsync(ana, red.Session, red.Board, red.Score);
        Assert.Equal(HttpStatusCode.OK, accepted.StatusCode);
        var run = await accepted.Content.ReadFromJsonAsync<JsonElement>();
        Assert.Equal(1, run.GetProperty("rank").GetInt64());
        Assert.Equal(red.Score, run.GetProperty("best").GetInt64());

        // Bea plays the other board. That Ana's board then lists a single entry shows that the
        // boards are kept apart.
        var s = await _server.SubmitAsync(bea, spiders.Session, spiders.Board, spiders.Score);
        Assert.Equal(HttpStatusCode.OK, s.StatusCode);

        var top = await Json(ScoreProtocol.TopPath(red.Board) + "?count=10");
        var entry = Assert.Single(top.GetProperty("entries").EnumerateArray());
        Assert.Equal(("Ana", red.Score, 1L), (entry.GetProperty("name").GetString(), entry.GetProperty("score").GetInt64(), entry.GetProperty("rank").GetInt64()));
        var around = await Json(ScoreProtocol.AroundPath(spiders.Board, bea.Id));
        Assert.Equal(1, around.GetProperty("rank").GetInt64());
        Assert.Equal(spiders.Score, Assert.Single(around.GetProperty("entries").EnumerateArray()).GetProperty("score").GetInt64());

        // Watching: the recording comes back as sent, and replays.
        long runId = entry.GetProperty("run").GetInt64();
        var recording = await Client.GetAsync(ScoreProtocol.RecordingPath(runId));
        Assert.Equal("application/gzip", recording.Content.Headers.ContentType?.MediaType);
        // The comparison is made on the inflated bytes, so it holds for the content of the
        // recording and not for how it was compressed.
        var session = RecordingGzip.Inflate(await recording.Content.ReadAsByteArrayAsync(), ScoreProtocol.MaxRecordingBytes, out _)!;
        Assert.Equal(red.Session, session);
        // Only two runs were accepted on this server, so an id 100 higher belongs to none.
        Assert.Equal(HttpStatusCode.NotFound, (await Client.GetAsync(ScoreProtocol.RecordingPath(runId + 100))).StatusCode);
        Assert.Contains($"Run {runId} of player {ana.Id} accepted", _server.Log.ToString());
    }

    [Fact]
    public async Task A_forged_score_a_tampered_run_and_a_run_twice_are_refused_with_their_reasons()
    {
        var red = Samples.RedLight;
        var ana = await _server.SignInAsync("Ana");

        // One point above what the replay reaches is enough for a refusal, and the reason names
        // both numbers: a run that reaches 40 but claims 41 reads "reaches 40 on" the board, "not
        // 41".
        var forged = await _server.SubmitAsync(ana, red.Session, red.Board, red.Score + 1);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, forged.StatusCode);
        var (error, reason) = await ServerFixture.ErrorOf(forged);
        Assert.Equal(ScoreProtocol.Errors.DoesNotVerify, error);
        Assert.Contains($"reaches {red.Score} on {red.Board}, not {red.Score + 1}", reason);

        // The score on the other board, which this run never played.
        var (otherBoard, _) = await ServerFixture.ErrorOf(await _server.SubmitAsync(ana, red.Session, ScoreProtocol.SpiderBoard, red.Score));
        // The session and the score are genuine here and only the board is wrong, so the claim has
        // to be checked against the board it names.
        Assert.Equal(ScoreProtocol.Errors.DoesNotVerify, otherBoard);

        // An input changed after recording: the replay leaves the recorded path at that frame.
        var file = SessionFile.Parse(red.Session);
        // Takes the first key press in the file. A sample without one would give -1, and the
        // indexing below would throw.
        int at = file.Events.FindIndex(e => e.Kind == SessionEventKind.Key && e.Pressed);
        // Up becomes Down and any other key becomes Up, so the event is sure to change. The with
        // expression makes a copy, which has to be put back into the list.
        file.Events[at] = file.Events[at] with { Number = (int)Key.Up == file.Events[at].Number ? (int)Key.Down : (int)Key.Up };
        // A StringWriter ends lines with the platform's newline, which is two characters on
        // Windows. Fixing it to \n leaves the edited key as the intended difference from the
        // recording.
        var edited = new StringWriter { NewLine = "\n" };
        file.Write(edited);
        var tampered = await _server.SubmitAsync(ana, Encoding.ASCII.GetBytes(edited.ToString()), red.Board, red.Score);
        var (tamperedError, tamperedReason) = await ServerFixture.ErrorOf(tampered);
        Assert.Equal(ScoreProtocol.Errors.DoesNotVerify, tamperedError);
        // The reason must name a frame, which shows that the replay itself noticed the change and
        // not the comparison of scores at the end.
        Assert.Matches(@"frame \d+ does not come out as recorded", tamperedReason);

        // The refused attempts above must not mark the session as submitted, or this honest one
        // would get a conflict. Only after it is accepted does the same session become a
        // duplicate.
        Assert.Equal(HttpStatusCode.OK, (await _server.SubmitAsync(ana, red.Session, red.Board, red.Score)).StatusCode);
        var twice = await _server.SubmitAsync(ana, red.Session, red.Board, red.Score);
        Assert.Equal(HttpStatusCode.Conflict, twice.StatusCode);
        Assert.Equal(ScoreProtocol.Errors.AlreadySubmitted, (await ServerFixture.ErrorOf(twice)).Error);
        // Also by another player: a run counts once.
        var bea = await _server.SignInAsync("Bea");
        Assert.Equal(ScoreProtocol.Errors.AlreadySubmitted, (await ServerFixture.ErrorOf(await _server.SubmitAsync(bea, red.Session, red.Board, red.Score))).Error);
        // Of the submissions above just one was accepted, so the board's total is 1.
        Assert.Equal(1, (await Json(ScoreProtocol.TopPath(red.Board))).GetProperty("total").GetInt64());
    }

    [Fact]
    public async Task Tokens_of_another_player_damaged_or_missing_and_unknown_versions_and_boards_are_refused()
    {
        var red = Samples.RedLight;
        var ana = await _server.SignInAsync("Ana");
        var bea = await _server.SignInAsync("Bea");
        // Picks a replacement that surely differs in the second-last character: a token ending in
        // "Ax" then ends in "BB", one ending in "xA" in "AA". Changing only the last character
        // would not be enough, because in base64 it can hold bits that do not count.
        string damaged = ana.Token[..^2] + (ana.Token[^2] == 'A' ? "BB" : "AA");
        // The characters * and ! are outside the base64 alphabet, so this token already fails to
        // decode, whereas the damaged one above still looks well formed.
        string notBase64 = ana.Token[..^2] + "*!";
        // Each case changes one argument of a submission that is otherwise good, so the expected
        // error must come from that argument. A genuine token for the wrong player gives 403, a
        // token that cannot be read gives 401. The cases hold functions and not started tasks, so
        // the loop sends them one after the other.
        var cases = new (Func<Task<HttpResponseMessage>> Send, HttpStatusCode Status, string Error)[]
        {
            (() => _server.SubmitAsync(ana, red.Session, red.Board, red.Score, token: bea.Token), HttpStatusCode.Forbidden, ScoreProtocol.Errors.OtherPlayer),
            (() => _server.SubmitAsync(ana, red.Session, red.Board, red.Score, asPlayer: bea.Id), HttpStatusCode.Forbidden, ScoreProtocol.Errors.OtherPlayer),
            (() => _server.SubmitAsync(ana, red.Session, red.Board, red.Score, token: damaged), HttpStatusCode.Unauthorized, ScoreProtocol.Errors.BadToken),
            (() => _server.SubmitAsync(ana, red.Session, red.Board, red.Score, token: ""), HttpStatusCode.Unauthorized, ScoreProtocol.Errors.BadToken),
            (() => _server.SubmitAsync(ana, red.Session, red.Board, red.Score, token: notBase64), HttpStatusCode.Unauthorized, ScoreProtocol.Errors.BadToken),
            (() => _server.SubmitAsync(ana, red.Session, red.Board, red.Score, version: "0.0.1"), HttpStatusCode.Conflict, ScoreProtocol.Errors.UnknownVersion),
            (() => _server.SubmitAsync(ana, red.Session, "nope\n", red.Score), HttpStatusCode.BadRequest, ScoreProtocol.Errors.UnknownBoard),
        };
        foreach (var (send, status, code) in cases)
        {
            var answer = await send();
            Assert.Equal(status, answer.StatusCode);
            Assert.Equal(code, (await ServerFixture.ErrorOf(answer)).Error);
        }
        // The run in these cases is a real one, so a total of 0 shows that a refusal leaves
        // nothing on the board.
        Assert.Equal(0, (await Json(ScoreProtocol.TopPath(red.Board))).GetProperty("total").GetInt64());
        // What came from the request reached the log escaped.
        Assert.DoesNotContain("nope\n", _server.Log.ToString());

        // Issue and TryRead take the time as an argument, so expiry is tested without waiting. A
        // token issued at the epoch with a lifetime of one minute still reads at 59 seconds and no
        // longer at 60: the end itself is outside.
        var tokens = new PlayerTokens(new byte[32], TimeSpan.FromMinutes(1));
        var (token, _) = tokens.Issue(7, DateTimeOffset.UnixEpoch);
        Assert.True(tokens.TryRead(token, DateTimeOffset.UnixEpoch.AddSeconds(59), out long seven) && seven == 7);
        Assert.False(tokens.TryRead(token, DateTimeOffset.UnixEpoch.AddSeconds(60), out _));
        // The time is within the lifetime here, so the refusal can only come from the different
        // key.
        Assert.False(new PlayerTokens(Enumerable.Repeat((byte)1, 32).ToArray(), TimeSpan.FromMinutes(1)).TryRead(token, DateTimeOffset.UnixEpoch, out _));
        // The player's id stands readable in the token, and changing 7 to 8 must break it. If the
        // text "v1.7." were missing, Replace would change nothing and the token would still be
        // valid, so this check also pins that layout.
        Assert.False(tokens.TryRead(token.Replace("v1.7.", "v1.8.", StringComparison.Ordinal), DateTimeOffset.UnixEpoch, out _));
    }

    [Fact]
    public async Task Garbage_oversized_and_inflating_bodies_are_refused_fast()
    {
        var ana = await _server.SignInAsync("Ana");
        // Runs to the end of the test, where the refusals together must have taken less than ten
        // seconds.
        var clock = Stopwatch.StartNew();

        var garbage = await _server.SubmitRawAsync(ana.Id, ana.Token, Encoding.ASCII.GetBytes("this is not gzip at all, not at all"), ScoreProtocol.RedLightBoard, 1, ScoreHost.GameVersion);
        Assert.Equal(HttpStatusCode.BadRequest, garbage.StatusCode);
        Assert.Equal(ScoreProtocol.Errors.BadRecording, (await ServerFixture.ErrorOf(garbage)).Error);

        var notSession = await _server.SubmitAsync(ana, Encoding.ASCII.GetBytes("brunela-session 1\nnonsense\n"), ScoreProtocol.RedLightBoard, 1);
        Assert.Equal(ScoreProtocol.Errors.BadRecording, (await ServerFixture.ErrorOf(notSession)).Error);

        // Larger than the cap: refused on its length, before the body is read, so a client that
        // waits for the go-ahead (as the game's does) never sends it.
        using (var patient = _server.NewClient(expectContinueTimeout: TimeSpan.FromSeconds(30)))
        {
            // One byte over the cap, the smallest body that has to be refused for its length.
            var body = new CountingContent(ScoreProtocol.MaxCompressedBytes + 1);
            // The body is the recording alone; board, score and version travel in the query. The
            // version is escaped because a character such as + would otherwise be read as a space.
            var request = new HttpRequestMessage(HttpMethod.Post,
                $"{ScoreProtocol.RunsPath(ana.Id)}?board={ScoreProtocol.RedLightBoard}&score=1&version={Uri.EscapeDataString(ScoreHost.GameVersion)}")
            { Content = body };
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", ana.Token);
            // The client now sends the headers and holds the body back until the server says to go
            // on or 30 seconds have passed. The long wait matters: with a short one, a slow server
            // could let the body start and Sent would no longer be 0.
            request.Headers.ExpectContinue = true;
            var huge = await patient.SendAsync(request);
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, huge.StatusCode);
            Assert.Equal(0, body.Sent);
        }

        // Small, but inflating past the cap.
        byte[] bomb;
        using (var output = new MemoryStream())
        {
            // GZipStream writes its last block and trailer when disposed, so this block has to end
            // before ToArray takes the bytes. leaveOpen keeps the memory stream open past that
            // point.
            using (var gzip = new GZipStream(output, CompressionLevel.SmallestSize, leaveOpen: true))
            {
                var zeros = new byte[1 << 20];
                // The <= writes one mebibyte more than the cap holds whole ones: a cap of 8 MiB
                // would give i from 0 to 8, nine writes and 9 MiB.
                for (int i = 0; i <= ScoreProtocol.MaxRecordingBytes >> 20; i++) gzip.Write(zeros);
            }
            bomb = output.ToArray();
        }
        // Checks the test's own body: it must be small as sent, so that what is tested is the size
        // it inflates to.
        Assert.True(bomb.Length < 100_000);
        var inflating = await _server.SubmitRawAsync(ana.Id, ana.Token, bomb, ScoreProtocol.RedLightBoard, 1, ScoreHost.GameVersion);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, inflating.StatusCode);

        // Blanks alone are not valid JSON either, so 413 in place of 400 shows that the size is
        // judged before the content.
        var bigJson = await Client.PostAsync(ScoreProtocol.SignInPath, new StringContent(new string(' ', ScoreProtocol.MaxJsonBytes + 1), Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, bigJson.StatusCode);
        // Within the size limit but cut off after the colon, so it is the JSON parser that must
        // lead to the 400.
        var notJson = await Client.PostAsync(ScoreProtocol.SignInPath, new StringContent("{\"secret\":", Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, notJson.StatusCode);

        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"the refusals took {clock.Elapsed}");
    }

    [Fact]
    public async Task A_recording_never_carries_the_stored_secret_and_one_that_carries_a_secret_is_refused_and_not_kept()
    {
        var ana = await _server.SignInAsync("Ana");
        // Kept where the game keeps it, the secret stays out of the recording (and out of its hashes).
        var clean = SampleRuns.RedLight(seed: 3, seconds: 2f, s => s.SetString(ScoreProtocol.SecretKey, ana.Secret));
        // The same secret went into the session's settings under the key the game uses, so its
        // absence from the raw bytes is the recorder's doing.
        Assert.True(clean.Session.AsSpan().IndexOf(Encoding.ASCII.GetBytes(ana.Secret)) < 0);
        Assert.DoesNotContain(ScoreProtocol.PrivateKeyPrefix, Encoding.ASCII.GetString(clean.Session));

        // Pasted under another key, or a private key written into the file by hand.
        var pasted = SampleRuns.RedLight(seed: 3, seconds: 2f, s => s.SetString("note", ana.Secret)).Session;
        // Builds the second bad session by putting one more setting line before the "begin" line
        // of the clean one. Its value is only "x", so the refusal has to rest on the key.
        string text = Encoding.ASCII.GetString(clean.Session);
        var privateKey = Encoding.ASCII.GetBytes(text.Replace("begin\n", "str secret.other x\nbegin\n", StringComparison.Ordinal));
        foreach (var session in new[] { pasted, privateKey })
        {
            var answer = await _server.SubmitAsync(ana, session, clean.Board, 0);
            // A run that does not verify is also answered with 422, so the status alone would not
            // tell the two apart; the error code does.
            Assert.Equal(HttpStatusCode.UnprocessableEntity, answer.StatusCode);
            Assert.Equal(ScoreProtocol.Errors.SecretInRecording, (await ServerFixture.ErrorOf(answer)).Error);
            // Runs are looked up by the hash of their session bytes, so this shows that the
            // refused recording was not stored on the way.
            Assert.False(await _server.Host.Store.RunExistsAsync(Recording.Hash(session)));
        }
    }
}

/// <summary>A body of zeros of a given length that counts what the client got to send of it.</summary>
internal sealed class CountingContent(long length) : HttpContent
{
    /// <summary>
    /// Grows after a write has completed, so a chunk still being written is not counted yet.
    /// </summary>
    public long Sent { get; private set; }

    /// <summary>
    /// Writes the zeros from one 64 KiB buffer, so a large length needs no array of that size. A
    /// length of 65,537 goes out as 65,536 bytes and then 1; a length of 0 writes nothing.
    /// </summary>
    protected override async Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context)
    {
        var chunk = new byte[64 * 1024];
        while (Sent < length)
        {
            int n = (int)Math.Min(chunk.Length, length - Sent);
            await stream.WriteAsync(chunk.AsMemory(0, n));
            Sent += n;
        }
    }

    /// <summary>
    /// Giving the length makes HttpClient send a Content-Length header. Without it the body would
    /// go out chunked, and the server could not refuse it by its size before reading.
    /// </summary>
    protected override bool TryComputeLength(out long size)
    {
        size = length;
        return true;
    }
}

/// <summary>Servers with small limits, to see them act.</summary>
public sealed class LimitTests
{
    [Fact]
    public async Task Requests_beyond_the_per_player_and_per_address_buckets_are_refused_with_rate_limited()
    {
        // Three submissions at once and one more per minute, so the fourth and fifth come too
        // early. An AddressBurst of 0 switches the address bucket off here: the requests share one
        // address and still get through.
        await using (var server = await ServerFixture.StartAsync(o => { o.PlayerBurst = 3; o.PlayerPerMinute = 1; o.AddressBurst = 0; }))
        {
            var ana = await server.SignInAsync("Ana");
            var bea = await server.SignInAsync("Bea");
            var codes = new List<HttpStatusCode>();
            // Three bytes are no recording, so a submission that passes the limiter ends in 422.
            // That makes 422 mean "let through" and 429 "held back", without the cost of a replay.
            for (int i = 0; i < 5; i++) codes.Add((await server.SubmitAsync(ana, [1, 2, 3], ScoreProtocol.RedLightBoard, 1)).StatusCode);
            Assert.Equal(new[] { HttpStatusCode.UnprocessableEntity, HttpStatusCode.UnprocessableEntity, HttpStatusCode.UnprocessableEntity, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests }, codes);
            var limited = await server.SubmitAsync(ana, [1, 2, 3], ScoreProtocol.RedLightBoard, 1);
            Assert.Equal(ScoreProtocol.Errors.RateLimited, (await ServerFixture.ErrorOf(limited)).Error);
            // The refusal must also tell the client when to try again.
            Assert.NotNull(limited.Headers.RetryAfter);
            // Another player from the same address is not held back by Ana's bucket.
            Assert.Equal(HttpStatusCode.UnprocessableEntity, (await server.SubmitAsync(bea, [1, 2, 3], ScoreProtocol.RedLightBoard, 1)).StatusCode);
        }
        // These are reads that name no player, so the address bucket is what must stop them: of
        // six requests the burst of four passes and two are refused.
        await using (var server = await ServerFixture.StartAsync(o => { o.AddressBurst = 4; o.AddressPerMinute = 1; }))
        {
            var codes = new List<HttpStatusCode>();
            for (int i = 0; i < 6; i++) codes.Add((await server.Client.GetAsync(ScoreProtocol.TopPath(ScoreProtocol.SpiderBoard))).StatusCode);
            Assert.Equal(4, codes.Count(c => c == HttpStatusCode.OK));
            Assert.Equal(2, codes.Count(c => c == HttpStatusCode.TooManyRequests));
        }
    }

    [Fact]
    public async Task A_full_replay_queue_answers_busy_at_once()
    {
        // One claim can be in the worker and one in the queue, so four started together are more
        // than fit. TryVerify then gives null in place of a task, which the server can answer at
        // once.
        await using var verifier = new RunVerifier(workers: 1, queue: 1, maxFrames: int.MaxValue, budget: TimeSpan.FromSeconds(30));
        var claim = new RunClaim(Samples.RedLight.Session, ScoreProtocol.RedLightBoard, Samples.RedLight.Score, null);
        var tasks = new List<Task<RunVerdict>?>();
        // The tasks are collected and not awaited here; awaiting each would empty the queue again
        // before the next claim arrives.
        for (int i = 0; i < 4; i++) tasks.Add(verifier.TryVerify(claim));
        Assert.Contains(tasks, t => t == null);
        // The claims that were taken must still finish and be accepted, whatever was turned away
        // beside them. The timeout turns a hang into a failure.
        foreach (var t in tasks.Where(t => t != null))
            Assert.True((await t!.WaitAsync(TimeSpan.FromSeconds(60))).Accepted);

        // Calls the check directly, without queue or worker. The sample has more than 100 frames,
        // so the cap refuses it although its score is right.
        var capped = RunVerifier.Verify(claim, maxFrames: 100, TimeSpan.FromSeconds(30));
        Assert.Equal(ScoreProtocol.Errors.DoesNotVerify, capped.Error);
        Assert.Contains("more than the 100", capped.Reason);
        // A budget of zero is used up from the start, so this result does not depend on how fast
        // the machine is.
        var slow = RunVerifier.Verify(claim, int.MaxValue, TimeSpan.Zero);
        Assert.Contains("took longer than its", slow.Reason);
    }
}

/// <summary>The server end to end on a real PostgreSQL.</summary>
public sealed class PostgresServerTests(PostgresCluster cluster) : IClassFixture<PostgresCluster>
{
    [PostgresFact]
    public async Task Two_servers_on_one_database_share_players_tokens_and_boards()
    {
        string db = await cluster.NewDatabaseAsync();
        // Both servers get the same key file, because a token signed by one has to be accepted by
        // the other. The folder is new and holds no key yet; the servers start one after the
        // other, so the second finds what the first left there.
        string key = Path.Combine(Directory.CreateTempSubdirectory("brunela-key-").FullName, "signing.key");
        await using var one = await ServerFixture.StartAsync(o => { o.Postgres = db; o.SigningKeyFile = key; });
        await using var two = await ServerFixture.StartAsync(o => { o.Postgres = db; o.SigningKeyFile = key; });
        var red = Samples.RedLight;
        var ana = await one.SignInAsync("Ana");
        // Signed in on one, submitted to the other, read from the first.
        Assert.Equal(HttpStatusCode.OK, (await two.SubmitAsync(ana, red.Session, red.Board, red.Score)).StatusCode);
        // The run came in through the other server, so the duplicate can only be noticed through
        // the shared database.
        Assert.Equal(HttpStatusCode.Conflict, (await one.SubmitAsync(ana, red.Session, red.Board, red.Score)).StatusCode);
        var top = await one.Client.GetFromJsonAsync<JsonElement>(ScoreProtocol.TopPath(red.Board));
        Assert.Equal(red.Score, Assert.Single(top.GetProperty("entries").EnumerateArray()).GetProperty("score").GetInt64());
        Assert.Equal(ana.Id, (await two.SignInAsync("Ana", ana.Secret)).Id);
    }
}
