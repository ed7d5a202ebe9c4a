using System.Threading.Channels;
using Brunela.Engine;

namespace Brunela.ScoreServer.Runs;

/// <summary>A run to verify: the session file as sent (inflated) and what it claims.</summary>
public sealed record RunClaim(byte[] Session, string Board, long Score, byte[]? SecretHash);

/// <summary>How verifying went: accepted (with the frames replayed) or refused with an error code and a reason.</summary>
public sealed record RunVerdict(bool Accepted, string? Error, string Reason, int Frames, TimeSpan Took);

/// <summary>
/// Verifies runs on a bounded pool: a queue of fixed size and one worker per core (or as many as
/// asked), each replaying one run at a time with a time budget and a frame cap. A full queue
/// refuses at once ("busy"), so a flood of reports cannot pile up work or memory.
/// </summary>
public sealed class RunVerifier : IAsyncDisposable
{
    private readonly Channel<(RunClaim Claim, TaskCompletionSource<RunVerdict> Done)> _queue;
    private readonly Task[] _workers;
    private readonly CancellationTokenSource _stop = new();

    public RunVerifier(int workers, int queue, int maxFrames, TimeSpan budget)
    {
        Workers = Math.Max(1, workers);
        Queue = Math.Max(1, queue);
        MaxFrames = maxFrames;
        Budget = budget;
        _queue = Channel.CreateBounded<(RunClaim, TaskCompletionSource<RunVerdict>)>(new BoundedChannelOptions(Queue)
        {
            FullMode = BoundedChannelFullMode.Wait,
            SingleWriter = false,
            SingleReader = false,
        });
        _workers = new Task[Workers];
        for (int i = 0; i < Workers; i++)
            _workers[i] = Task.Factory.StartNew(Work, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
    }

    public int Workers { get; }
    public int Queue { get; }
    public int MaxFrames { get; }
    public TimeSpan Budget { get; }

    /// <summary>Queues a claim; null when the queue is full.</summary>
    public Task<RunVerdict>? TryVerify(RunClaim claim)
    {
        var done = new TaskCompletionSource<RunVerdict>(TaskCreationOptions.RunContinuationsAsynchronously);
        return _queue.Writer.TryWrite((claim, done)) ? done.Task : null;
    }

    /// <summary>Verifies on the calling thread (the benchmark's single core), in <paramref name="workspace"/> when given (see <see cref="RunReplay.Run"/>).</summary>
    public static RunVerdict Verify(RunClaim claim, int maxFrames, TimeSpan budget, ReplayWorkspace? workspace = null)
    {
        SessionFile file;
        try
        {
            file = SessionFile.Parse(claim.Session);
        }
        catch (SessionFileException e)
        {
            return new RunVerdict(false, ScoreProtocol.Errors.BadRecording, "the recording is not a session file: " + e.Message, 0, TimeSpan.Zero);
        }
        if (Recording.LeaksSecret(file, claim.SecretHash) is { } leak)
            return new RunVerdict(false, ScoreProtocol.Errors.SecretInRecording, leak, 0, TimeSpan.Zero);
        var replay = RunReplay.Run(file, maxFrames, budget, workspace);
        if (!replay.Matched)
            return new RunVerdict(false, ScoreProtocol.Errors.DoesNotVerify, "the run does not verify: " + replay.Problem, replay.Frames, replay.Took);
        if (!replay.Scores.TryGetValue(claim.Board, out long reached))
            return new RunVerdict(false, ScoreProtocol.Errors.DoesNotVerify, $"the run does not verify: it reaches no score on {claim.Board}", replay.Frames, replay.Took);
        if (reached != claim.Score)
            return new RunVerdict(false, ScoreProtocol.Errors.DoesNotVerify, $"the run does not verify: it reaches {reached} on {claim.Board}, not {claim.Score}", replay.Frames, replay.Took);
        return new RunVerdict(true, null, "verified", replay.Frames, replay.Took);
    }

    private async Task Work()
    {
        // Each worker replays one run at a time, on content it builds once.
        var workspace = new ReplayWorkspace();
        try
        {
            while (await _queue.Reader.WaitToReadAsync(_stop.Token))
            {
                while (_queue.Reader.TryRead(out var job))
                {
                    try
                    {
                        job.Done.TrySetResult(Verify(job.Claim, MaxFrames, Budget, workspace));
                    }
                    catch (Exception e)
                    {
                        job.Done.TrySetException(e);
                    }
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        _stop.Cancel();
        await Task.WhenAll(_workers);
        while (_queue.Reader.TryRead(out var job)) job.Done.TrySetCanceled();
        _stop.Dispose();
    }
}
