/*
 * Serves the score protocol over HTTP: sign-in, run submission, board reads and recording
 * downloads. Sign-in exchanges a player's secret for a token, which Submit then requires. A
 * submission passes cheap checks on the request, takes an intake slot, and only then has its body
 * read, inflated, checked for duplicates, replayed by the verifier and stored. Refusals share one
 * JSON shape with an error code and a reason. The store, token issuer, verifier and log are shared
 * by concurrent requests.
 */
using System.Globalization;
using System.Text.Json;
using Brunela.Engine;
using Brunela.ScoreServer.Players;
using Brunela.ScoreServer.Runs;
using Brunela.ScoreServer.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brunela.ScoreServer;

public sealed record ErrorAnswer(string Error, string Reason);
public sealed record SignInAnswer(long Player, string Name, string Token, DateTimeOffset Expires, bool Registered);
/// <summary>
/// Score is that of the run just submitted, while Best and Rank are the player's standing as the
/// store reports it after adding the run.
/// </summary>
public sealed record RunAnswer(long Run, string Board, long Score, long Best, long Rank);
public sealed record EntryAnswer(long Rank, long Player, string Name, long Score, long Run, DateTimeOffset Date);
/// <summary>
/// Rank belongs to the player asked about; it is null in a top list, which concerns no single
/// player.
/// </summary>
public sealed record BoardAnswer(string Board, long Total, long? Rank, IReadOnlyList<EntryAnswer> Entries);
public sealed record InfoAnswer(string Version, IReadOnlyList<string> Boards, int MaxCompressedBytes, int MaxRecordingBytes, int MaxFrames, int MaxCount);

/// <summary>The protocol's endpoints (see <see cref="ScoreProtocol"/>).</summary>
internal sealed class Endpoints(IScoreStore store, PlayerTokens tokens, RunVerifier verifier, TextWriter log)
{
    // Runs held at once (read, inflated, waiting or replaying): as many as the pool can queue and
    // replay, so the memory that reports take is bounded too, not only the replay work.
    private readonly SemaphoreSlim _intake = new(verifier.Queue + verifier.Workers);

    public void Map(IEndpointRouteBuilder app)
    {
        app.MapGet(ScoreProtocol.InfoPath, () => Results.Json(new InfoAnswer(ScoreHost.GameVersion, ScoreProtocol.Boards,
            ScoreProtocol.MaxCompressedBytes, ScoreProtocol.MaxRecordingBytes, verifier.MaxFrames, ScoreProtocol.MaxCount)));
        // SignIn takes only an HttpContext, so without the cast it could bind as a plain
        // RequestDelegate, whose returned result is ignored. As a Delegate its IResult is written
        // to the response.
        app.MapPost(ScoreProtocol.SignInPath, (Delegate)SignIn);
        app.MapPost("/v1/players/{player}/runs", Submit);
        app.MapGet("/v1/boards/{board}/top", Top);
        app.MapGet("/v1/boards/{board}/around/{player}", AroundPlayer);
        app.MapGet("/v1/runs/{run}/recording", RecordingOf);
        app.MapFallback(() => Refuse(404, ScoreProtocol.Errors.BadRequest, "no such endpoint"));
    }

    /// <summary>The bearer token of a request, or null.</summary>
    public static string? Bearer(HttpContext context)
    {
        string? header = context.Request.Headers.Authorization;
        // The prefix is seven characters long and matched with exact case; another scheme gives
        // null, just like a missing header.
        return header != null && header.StartsWith("Bearer ", StringComparison.Ordinal) ? header[7..].Trim() : null;
    }

    private async Task<IResult> SignIn(HttpContext context)
    {
        var body = await ReadBody(context, ScoreProtocol.MaxJsonBytes);
        if (body.Refusal != null) return body.Refusal;
        string? secret, name;
        try
        {
            using var json = JsonDocument.Parse(body.Bytes!);
            var root = json.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Refuse(400, ScoreProtocol.Errors.BadRequest, "the body is not a JSON object");
            // A missing property or one of another type becomes null here, because GetString would
            // throw on a number or an object.
            secret = root.TryGetProperty("secret", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString() : null;
            name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
        }
        catch (JsonException)
        {
            return Refuse(400, ScoreProtocol.Errors.BadRequest, "the body is not JSON");
        }
        var hash = PlayerSecrets.Hash(secret);
        if (hash == null) return Refuse(400, ScoreProtocol.Errors.BadSecret, $"the secret must be {ScoreProtocol.SecretBytes} random bytes, base64url");
        var now = DateTimeOffset.UtcNow;
        // Only the hash of the secret is handed to the store, and the name is cleaned before it
        // gets there.
        var player = await store.SignInAsync(hash, PlayerNames.Clean(name), now.ToUnixTimeMilliseconds(), context.RequestAborted);
        var (token, expires) = tokens.Issue(player.Id, now);
        if (player.Registered) Log($"Player {player.Id} registered as \"{LogText.Escape(player.Name)}\"");
        return Results.Json(new SignInAnswer(player.Id, player.Name, token, expires, player.Registered));
    }

    private async Task<IResult> Submit(HttpContext context, string player, string? board, string? score, string? version)
    {
        // These checks need only the headers, route and query, so a bad request is turned away
        // before it takes a slot or has its body read.
        if (!tokens.TryRead(Bearer(context), DateTimeOffset.UtcNow, out long signedIn))
            return Refuse(401, ScoreProtocol.Errors.BadToken, "the token is missing, damaged or expired: sign in again");
        // NumberStyles.None allows digits alone, so "+7" or " 7" is refused even for player 7. An
        // unreadable id gets the same 403 as another player's.
        if (!long.TryParse(player, NumberStyles.None, CultureInfo.InvariantCulture, out long playerId) || playerId != signedIn)
            return Refuse(403, ScoreProtocol.Errors.OtherPlayer, "the token is another player's");
        if (board == null || !ScoreProtocol.Boards.Contains(board))
            return Refuse(400, ScoreProtocol.Errors.UnknownBoard, $"there is no board \"{LogText.Escape(board)}\"");
        if (!long.TryParse(score, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long claimed))
            return Refuse(400, ScoreProtocol.Errors.BadRequest, "the score is not a whole number");
        if (version != ScoreHost.GameVersion)
            return Refuse(409, ScoreProtocol.Errors.UnknownVersion, $"this server verifies runs of version {ScoreHost.GameVersion}, not \"{LogText.Escape(version)}\"");

        // A zero wait never queues: with a verifier queue of 16 and 4 workers, 20 submissions hold
        // slots and the next is told to come back later.
        if (!_intake.Wait(0)) return Busy(context);
        try
        {
            // The await must stay inside the try. Returning the task directly would release the
            // slot at Take's first suspension, while the run is still in memory.
            return await Take(context, playerId, board, claimed, version);
        }
        finally
        {
            _intake.Release();
        }
    }

    private static IResult Busy(HttpContext context)
    {
        // In seconds, and set before the result runs, because headers cannot change once the
        // response has started.
        context.Response.Headers.RetryAfter = "5";
        return Refuse(503, ScoreProtocol.Errors.Busy, "the server is verifying too many runs: try again later");
    }

    private async Task<IResult> Take(HttpContext context, long playerId, string board, long claimed, string version)
    {
        var body = await ReadBody(context, ScoreProtocol.MaxCompressedBytes);
        if (body.Refusal != null) return body.Refusal;
        byte[]? session = RecordingGzip.Inflate(body.Bytes!, ScoreProtocol.MaxRecordingBytes, out string why);
        // The status depends on the wording of the reason: one containing "inflates" gives 413,
        // any other 400. Changing that message in the inflater changes the answer here.
        if (session == null)
            return why.Contains("inflates", StringComparison.Ordinal)
                ? Refuse(413, ScoreProtocol.Errors.TooLarge, why)
                : Refuse(400, ScoreProtocol.Errors.BadRecording, why);
        // Taken over the inflated session, so the same run compressed differently still counts as
        // a duplicate.
        byte[] hash = Recording.Hash(session);
        var cancel = context.RequestAborted;
        // Spares a replay for a known run, but does not settle the matter: two identical
        // submissions can both pass here before either is stored. The store's answer to
        // AddRunAsync decides.
        if (await store.RunExistsAsync(hash, cancel))
            return Refuse(409, ScoreProtocol.Errors.AlreadySubmitted, "this run was already submitted");
        var secretHash = await store.SecretHashAsync(playerId, cancel);
        if (secretHash == null) return Refuse(404, ScoreProtocol.Errors.UnknownPlayer, "no such player");

        var verifying = verifier.TryVerify(new RunClaim(session, board, claimed, secretHash));
        // A null task means the verifier did not take the run, which the client sees as the same
        // busy answer as a full intake.
        if (verifying == null) return Busy(context);
        var verdict = await verifying;
        if (!verdict.Accepted)
        {
            Log($"Run of player {playerId} on {board} refused ({verdict.Error}): {LogText.Escape(verdict.Reason)}");
            return Refuse(422, verdict.Error!, verdict.Reason);
        }
        // Uses no request token, so a verified run is still stored if the client disconnects now.
        // The recording is kept as the compressed bytes that arrived, not the inflated session.
        var kept = await store.AddRunAsync(new NewRun(playerId, board, claimed, version, hash, body.Bytes!, verdict.Frames,
            DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()), CancellationToken.None);
        // No run id means the store already had this run, for instance from an identical
        // submission verified at the same time.
        if (kept.RunId is not long runId) return Refuse(409, ScoreProtocol.Errors.AlreadySubmitted, "this run was already submitted");
        Log(string.Create(CultureInfo.InvariantCulture,
            $"Run {runId} of player {playerId} accepted: {board} {claimed}, {verdict.Frames} frames verified in {verdict.Took.TotalMilliseconds:0} ms; best {kept.Best}, rank {kept.Rank}"));
        return Results.Json(new RunAnswer(runId, board, claimed, kept.Best, kept.Rank));
    }

    private async Task<IResult> Top(HttpContext context, string board, string? count)
    {
        if (!ScoreProtocol.Boards.Contains(board)) return Refuse(404, ScoreProtocol.Errors.UnknownBoard, $"there is no board \"{LogText.Escape(board)}\"");
        // The pattern fails on null, so a bad count is refused while an absent one becomes 10.
        if (Count(count, 10) is not int n) return Refuse(400, ScoreProtocol.Errors.BadRequest, $"count must be 1 to {ScoreProtocol.MaxCount}");
        var rows = await store.TopAsync(board, n, context.RequestAborted);
        // A separate query from the rows above, so a run stored between the two can show in the
        // total but not in the entries.
        long total = await store.CountAsync(board, context.RequestAborted);
        return Results.Json(new BoardAnswer(board, total, null, rows.Select(Entry).ToList()));
    }

    private async Task<IResult> AroundPlayer(HttpContext context, string board, string player, string? count)
    {
        if (!ScoreProtocol.Boards.Contains(board)) return Refuse(404, ScoreProtocol.Errors.UnknownBoard, $"there is no board \"{LogText.Escape(board)}\"");
        if (!long.TryParse(player, NumberStyles.None, CultureInfo.InvariantCulture, out long id)) return Refuse(400, ScoreProtocol.Errors.BadRequest, "the player is not a number");
        if (Count(count, 5) is not int n) return Refuse(400, ScoreProtocol.Errors.BadRequest, $"count must be 1 to {ScoreProtocol.MaxCount}");
        var around = await store.AroundAsync(board, id, n, context.RequestAborted);
        return Results.Json(new BoardAnswer(board, around.Total, around.Rank, around.Entries.Select(Entry).ToList()));
    }

    private async Task<IResult> RecordingOf(HttpContext context, string run)
    {
        if (!long.TryParse(run, NumberStyles.None, CultureInfo.InvariantCulture, out long id)) return Refuse(400, ScoreProtocol.Errors.BadRequest, "the run is not a number");
        var bytes = await store.RecordingAsync(id, context.RequestAborted);
        // The stored bytes are still gzip, so they go out unchanged as a gzip file.
        return bytes == null ? Refuse(404, ScoreProtocol.Errors.UnknownRun, "no such run") : Results.Bytes(bytes, "application/gzip");
    }

    private static EntryAnswer Entry(BoardEntry e) =>
        new(e.Rank, e.PlayerId, e.Name, e.Score, e.RunId, DateTimeOffset.FromUnixTimeMilliseconds(e.AchievedMs));

    /// <summary>
    /// Absent text gives the fallback; text that is present but invalid gives null, which callers
    /// turn into a 400. So "0", "+5", an empty value and anything above MaxCount are refused rather
    /// than clamped.
    /// </summary>
    private static int? Count(string? text, int fallback)
    {
        if (text == null) return fallback;
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n is >= 1 and <= ScoreProtocol.MaxCount ? n : null;
    }

    private static IResult Refuse(int status, string error, string reason) => Results.Json(new ErrorAnswer(error, reason), statusCode: status);

    /// <summary>The request body, refused unread when it says it is larger than <paramref name="limit"/>, and cut off when it turns out to be.</summary>
    private static async Task<(byte[]? Bytes, IResult? Refusal)> ReadBody(HttpContext context, int limit)
    {
        long? length = context.Request.ContentLength;
        // Without a declared length, as in a chunked request, the comparison with null is false
        // and the check in the loop takes over.
        if (length > limit) return (null, Refuse(413, ScoreProtocol.Errors.TooLarge, $"the body is larger than {limit} bytes"));
        // The cast cannot overflow, since a declared length above the int limit has already been
        // refused.
        var buffer = new MemoryStream(length is long l && l > 0 ? (int)l : 4096);
        byte[] chunk = new byte[16 * 1024];
        int n;
        while ((n = await context.Request.Body.ReadAsync(chunk, context.RequestAborted)) > 0)
        {
            // Checked before writing, so the buffer never grows past the limit: with a limit of
            // 100 and 90 bytes held, a chunk of 20 is refused, while one of 10 fits.
            if (buffer.Length + n > limit) return (null, Refuse(413, ScoreProtocol.Errors.TooLarge, $"the body is larger than {limit} bytes"));
            buffer.Write(chunk, 0, n);
        }
        if (buffer.Length == 0) return (null, Refuse(400, ScoreProtocol.Errors.BadRequest, "the body is empty"));
        return (buffer.ToArray(), null);
    }

    private void Log(string line)
    {
        // Requests log concurrently through one writer, and the lock keeps their lines from
        // mixing.
        lock (log) log.WriteLine(line);
    }
}
