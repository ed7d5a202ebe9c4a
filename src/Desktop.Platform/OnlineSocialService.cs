using System.Security.Cryptography;

namespace Brunela.Desktop.Platform;

/// <summary>
/// The social service with a score server behind it. Sign-in, reports and screens go to the local
/// service first (the board of this machine works as without a server); on top of that:
/// <list type="bullet">
/// <item>the player signs in to the server silently, with a secret made on first use and kept in
/// the store under <see cref="ScoreProtocol.SecretKey"/> (a private key: never recorded, never
/// logged);</item>
/// <item>each score reported to a server board is queued on disk with the session recording that
/// made it (cut just after the frame of the report), and sent in the background, oldest first;
/// while the server cannot be reached, is busy or limits the rate, the queue waits and tries again
/// with a backoff (<see cref="FirstRetry"/> doubling up to <see cref="LongestRetry"/>, or longer
/// when the server asks), so a score made offline is sent when the server answers again;</item>
/// <item>a run the server refuses for good (it does not verify, another version, ...) leaves the
/// queue with its reason logged and kept in <see cref="LastProblem"/> for the screen.</item>
/// </list>
/// The game sees only the local service's answers, through the handover as before, so a session
/// that talks to the server records and replays like any other.
/// </summary>
public sealed class OnlineSocialService : ISocialService, IDisposable
{
    public static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(2);
    public static readonly TimeSpan LongestRetry = TimeSpan.FromMinutes(5);

    private readonly ISocialService _local;
    private readonly ScoreClient _client;
    private readonly RunQueue _queue;
    private readonly IKeyValueStore _store;
    private readonly ILog _log;
    private readonly RunTape? _tape;
    private readonly string _version;
    private readonly Func<string> _playerName;
    private readonly TimeProvider _time;
    private readonly CancellationTokenSource _stop = new();
    private readonly Lock _gate = new();
    private readonly List<Task> _enqueuing = new();
    private readonly Task _loop;
    private TaskCompletionSource? _wake;
    private TaskCompletionSource<SendPass> _passDone = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private bool _kicked;
    private bool _wantSignIn;
    private SignedIn? _signedIn;
    private string? _unreached;
    private string? _refused;
    private ScreenNote? _unreachedNote, _refusedNote;
    private bool _disposed;

    /// <param name="local">The service of this machine, which answers the game.</param>
    /// <param name="tape">What the session is recorded into; without one no run can be sent.</param>
    /// <param name="version">The game's version, which the server must verify runs of.</param>
    /// <param name="playerName">The player's name as the game keeps it (cleaned before it is sent).</param>
    public OnlineSocialService(ISocialService local, ScoreClient client, RunQueue queue, IKeyValueStore store, ILog log, RunTape? tape,
        string version, Func<string> playerName, TimeProvider? time = null)
    {
        _local = local;
        _client = client;
        _queue = queue;
        _store = store;
        _log = log;
        _tape = tape;
        _version = version;
        _playerName = playerName;
        _time = time ?? TimeProvider.System;
        _loop = Task.Run(LoopAsync);
    }

    /// <summary>The service of this machine.</summary>
    public ISocialService Local => _local;

    public ScoreClient Client => _client;

    /// <summary>The player on the server, once signed in.</summary>
    public long? ServerPlayer
    {
        get { lock (_gate) return _signedIn?.Player; }
    }

    /// <summary>Runs waiting to be sent.</summary>
    public int Pending => _queue.Count;

    /// <summary>
    /// For the screen: why runs wait (the server could not be reached; cleared once it takes a run),
    /// else why it last refused one; null when there is nothing to tell.
    /// </summary>
    public string? LastProblem
    {
        get { lock (_gate) return _unreached ?? _refused; }
    }

    /// <summary><see cref="LastProblem"/> as the screen tells it: a text's key and what is filled into it, for the player's language.</summary>
    public ScreenNote? LastProblemNote
    {
        get { lock (_gate) return _unreachedNote ?? _refusedNote; }
    }

    /// <summary>Runs the server has taken since the service started: boards shown from the server are out of date once it moves on.</summary>
    public int RunsTaken => Volatile.Read(ref _runsTaken);
    private int _runsTaken;

    /// <summary>How long the queue waits before it tries again; null while it is not waiting to retry.</summary>
    public TimeSpan? NextRetry { get; private set; }

    public SocialUser LocalUser => _local.LocalUser;

    public void Authenticate(Action<bool> answer)
    {
        _local.Authenticate(answer);
        lock (_gate) _wantSignIn = true;
        Kick();
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> answer)
    {
        _local.ReportScore(score, leaderboardId, answer);
        if (!ScoreProtocol.Boards.Contains(leaderboardId)) return;
        if (_tape == null)
        {
            _log.Warning($"The {leaderboardId} score {score} is not sent to the score server: the session is not recorded");
            return;
        }
        _tape.CaptureAfterFrame(session =>
        {
            lock (_gate)
            {
                if (_disposed) return;
                _enqueuing.RemoveAll(t => t.IsCompleted);
                _enqueuing.Add(Task.Run(() => Enqueue(leaderboardId, score, session)));
            }
        });
    }

    public void ShowLeaderboard() => _local.ShowLeaderboard();

    public void ShowAchievements() => _local.ShowAchievements();

    /// <summary>Sends what is queued now instead of at the next retry.</summary>
    public void Kick()
    {
        TaskCompletionSource? wake;
        lock (_gate)
        {
            wake = _wake;
            _wake = null;
            if (wake == null) _kicked = true;
        }
        wake?.TrySetResult();
    }

    /// <summary>Completes when the next pass over the queue ends (tests and the screen wait on it).</summary>
    public Task<SendPass> NextPassAsync()
    {
        lock (_gate) return _passDone.Task;
    }

    /// <summary>Signs in if not yet signed in (or the token is near its end); null and the reason when it did not work.</summary>
    public async Task<ScoreAnswer<SignedIn>> SignInAsync(CancellationToken cancel = default)
    {
        SignedIn? now;
        lock (_gate) now = _signedIn;
        if (now != null && now.Expires - _time.GetUtcNow() > TimeSpan.FromMinutes(5)) return ScoreAnswer<SignedIn>.Of(now);
        string secret = Secret();
        var answer = await _client.SignInAsync(secret, PlayerNames.Clean(SafeName()), cancel).ConfigureAwait(false);
        if (answer.Ok)
        {
            lock (_gate) _signedIn = answer.Value;
            _log.Info($"Signed in to the score server {_client.Address} as player {answer.Value!.Player}");
        }
        else if (answer.Error == ScoreProtocol.Errors.BadSecret)
        {
            // Only a secret edited on disk is refused: the next sign-in makes a new one (a new player).
            _store.DeleteKey(ScoreProtocol.SecretKey);
            _log.Warning("The score server refused the stored secret; a new one will be made");
        }
        return answer;
    }

    private string SafeName()
    {
        try
        {
            return _playerName();
        }
        catch (Exception e)
        {
            _log.Warning($"The player's name could not be read ({e.GetType().Name}); signing in as {PlayerNames.Fallback}");
            return "";
        }
    }

    /// <summary>The stored secret, or a new one made and saved (32 random bytes, base64url).</summary>
    private string Secret()
    {
        string stored = _store.GetString(ScoreProtocol.SecretKey, "");
        if (IsSecret(stored)) return stored;
        if (stored.Length > 0) _log.Warning("The stored score-server secret is damaged; a new one is made (a new player on the server)");
        string secret = Base64Url(RandomNumberGenerator.GetBytes(ScoreProtocol.SecretBytes));
        _store.SetString(ScoreProtocol.SecretKey, secret);
        _store.Save();
        return secret;
    }

    /// <summary>Whether a stored text has the form of a secret (43 characters of base64url).</summary>
    public static bool IsSecret(string s)
    {
        if (s.Length != 43) return false;
        foreach (char c in s)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return false;
        return true;
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private void Enqueue(string board, long score, byte[]? session)
    {
        byte[]? gzip = session == null ? null : RecordingGzip.Compress(session);
        if (gzip == null || gzip.Length > ScoreProtocol.MaxCompressedBytes)
        {
            Refused($"The {board} score {score} cannot be sent to the score server: the session is longer than the server replays",
                new ScreenNote("board.problem.toolong", [score.ToString(System.Globalization.CultureInfo.InvariantCulture)]));
            return;
        }
        if (_queue.Add(new QueuedRun(board, score, _version, gzip)))
        {
            _log.Info($"The {board} score {score} is queued for the score server ({gzip.Length / 1024} KiB)");
            Kick();
        }
    }

    private void Refused(string line, ScreenNote note)
    {
        _log.Warning(line);
        lock (_gate) (_refused, _refusedNote) = (line, note);
    }

    private async Task LoopAsync()
    {
        int failures = 0;
        var stop = _stop.Token;
        while (!stop.IsCancellationRequested)
        {
            SendPass pass;
            try
            {
                pass = await PassAsync(stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                break;
            }
            catch (Exception e)
            {
                // Nothing may escape a background loop: it would end the process.
                _log.Error($"Sending to the score server failed: {e.GetType().Name}: {e.Message}");
                pass = new SendPass(0, 0, true, null);
            }
            TimeSpan wait = Timeout.InfiniteTimeSpan;
            if (pass.Retry)
            {
                wait = Backoff(failures++);
                if (pass.RetryAfter is { } after && after > wait) wait = after < LongestRetry ? after : LongestRetry;
                NextRetry = wait;
            }
            else
            {
                failures = 0;
                NextRetry = null;
            }
            TaskCompletionSource<SendPass> done;
            lock (_gate)
            {
                done = _passDone;
                _passDone = new(TaskCreationOptions.RunContinuationsAsynchronously);
            }
            done.TrySetResult(pass);
            try
            {
                await WaitAsync(wait, stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }
    }

    /// <summary>The wait after <paramref name="failures"/> passes in a row that could not finish.</summary>
    public static TimeSpan Backoff(int failures)
    {
        double seconds = FirstRetry.TotalSeconds * Math.Pow(2, Math.Min(failures, 20));
        return seconds >= LongestRetry.TotalSeconds ? LongestRetry : TimeSpan.FromSeconds(seconds);
    }

    private async Task WaitAsync(TimeSpan wait, CancellationToken stop)
    {
        Task kicked;
        lock (_gate)
        {
            if (_kicked)
            {
                _kicked = false;
                return;
            }
            _wake = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            kicked = _wake.Task;
        }
        using var waiting = CancellationTokenSource.CreateLinkedTokenSource(stop);
        var delay = Task.Delay(wait, _time, waiting.Token);
        await Task.WhenAny(kicked, delay).ConfigureAwait(false);
        waiting.Cancel();
        lock (_gate)
        {
            _wake = null;
            _kicked = false;
        }
        stop.ThrowIfCancellationRequested();
    }

    /// <summary>One pass: sign in if wanted, then send the queue oldest first until it is empty or the server cannot take more now.</summary>
    private async Task<SendPass> PassAsync(CancellationToken stop)
    {
        var runs = _queue.Runs;
        bool wantSignIn;
        lock (_gate) wantSignIn = _wantSignIn;
        if (runs.Count == 0 && !wantSignIn) return new SendPass(0, 0, false, null);
        int sent = 0, refused = 0;
        var signIn = await SignInAsync(stop).ConfigureAwait(false);
        if (!signIn.Ok) return Unsent(signIn.Reason, signIn.Retry || signIn.Error == ScoreProtocol.Errors.BadSecret, signIn.RetryAfter, sent, refused);
        lock (_gate) _wantSignIn = false;
        foreach (var run in runs)
        {
            var player = signIn.Value!;
            var answer = await _client.SubmitAsync(player.Player, player.Token, run.Board, run.Score, run.Version, run.Gzip, stop).ConfigureAwait(false);
            if (answer.Error is ScoreProtocol.Errors.BadToken)
            {
                // The token ran out (or the server's key changed): sign in again, once.
                lock (_gate) _signedIn = null;
                signIn = await SignInAsync(stop).ConfigureAwait(false);
                if (!signIn.Ok) return Unsent(signIn.Reason, true, signIn.RetryAfter, sent, refused);
                player = signIn.Value!;
                answer = await _client.SubmitAsync(player.Player, player.Token, run.Board, run.Score, run.Version, run.Gzip, stop).ConfigureAwait(false);
            }
            if (answer.Ok)
            {
                _queue.Remove(run);
                sent++;
                Interlocked.Increment(ref _runsTaken);
                lock (_gate) (_unreached, _unreachedNote) = (null, null);
                var taken = answer.Value!;
                _log.Info($"The score server verified the {run.Board} score {run.Score}: run {taken.Run}, best {taken.Best}, rank {taken.Rank}");
            }
            else if (answer.Retry || answer.Error is ScoreProtocol.Errors.Busy or ScoreProtocol.Errors.RateLimited or ScoreProtocol.Errors.BadToken)
            {
                return Unsent(answer.Reason, true, answer.RetryAfter, sent, refused);
            }
            else if (answer.Error == ScoreProtocol.Errors.AlreadySubmitted)
            {
                _queue.Remove(run);
                _log.Info($"The {run.Board} score {run.Score} was already on the score server");
            }
            else
            {
                _queue.Remove(run);
                refused++;
                Refused($"The score server refused the {run.Board} score {run.Score} ({answer.Error}): {answer.Reason}",
                    new ScreenNote("board.problem.refused", [run.Score.ToString(System.Globalization.CultureInfo.InvariantCulture), answer.Reason]));
            }
        }
        return new SendPass(sent, refused, false, null);
    }

    private SendPass Unsent(string reason, bool retry, TimeSpan? after, int sent, int refused)
    {
        int waiting = _queue.Count;
        string line = waiting > 0
            ? $"{waiting} run(s) wait for the score server: {reason}"
            : $"Not signed in to the score server: {reason}";
        var note = waiting > 0
            ? new ScreenNote("board.problem.waiting", [waiting.ToString(System.Globalization.CultureInfo.InvariantCulture), reason])
            : new ScreenNote("board.signin.failed", [reason]);
        _log.Info(line);
        lock (_gate) (_unreached, _unreachedNote) = (line, note);
        return new SendPass(sent, refused, retry, after);
    }

    /// <summary>Stops sending; what is queued stays on disk for the next start. Waits for runs being queued.</summary>
    public void Dispose()
    {
        Task[] enqueuing;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            enqueuing = [.. _enqueuing];
        }
        if (!Task.WaitAll(enqueuing, TimeSpan.FromSeconds(10))) _log.Warning("A run was still being queued for the score server when the game closed");
        _stop.Cancel();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }
}

/// <summary>A line for the player: the key of its text in the string tables and the values filled into its {0}, {1}….</summary>
public sealed record ScreenNote(string Key, string[] Values);
