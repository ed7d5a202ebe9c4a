using Brunela.Engine;

namespace Brunela.Desktop;

/// <summary>
/// The process's last resort: an exception that no code catches, on any thread (the host, the
/// platform layer, a worker), ends here instead of in the runtime's dump and exit 134. It is logged
/// whole with the way out; the steps that save what can be saved run in the order they were added,
/// each on its own (one that fails is logged and the next still runs); then the process ends with
/// exit code 1 and a message on stderr. The runtime calls it before any <c>finally</c> of the thread
/// that threw has run, so what the steps save is still there. Installed once by the app's entry;
/// a run attaches its log and adds its steps while they exist.
/// </summary>
public sealed class LastResort : IDisposable
{
    private static LastResort? _installed;

    private readonly TextWriter _stderr;
    private readonly Action<int> _exit;
    private readonly Lock _sync = new();
    private readonly List<(string What, Action Step)> _steps = [];
    private ILog? _log;
    private string? _logPath;
    private bool _handled;

    /// <param name="exit">Ends the process with the code (tests pass their own).</param>
    internal LastResort(TextWriter stderr, Action<int> exit)
    {
        _stderr = stderr;
        _exit = exit;
    }

    /// <summary>The one installed for this process, or null (a test running the app in its own process has none).</summary>
    public static LastResort? Installed => Volatile.Read(ref _installed);

    /// <summary>Takes every exception no code catches from now on, until disposed.</summary>
    public static LastResort Install(TextWriter stderr)
    {
        var lastResort = new LastResort(stderr, Environment.Exit);
        AppDomain.CurrentDomain.UnhandledException += lastResort.OnUnhandled;
        Volatile.Write(ref _installed, lastResort);
        return lastResort;
    }

    public void Dispose()
    {
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        Interlocked.CompareExchange(ref _installed, null, this);
    }

    /// <summary>Logs to <paramref name="log"/> (kept at <paramref name="logPath"/>, named in the message) until the result is disposed, which also drops the steps.</summary>
    public Attachment Attach(ILog log, string? logPath)
    {
        lock (_sync)
        {
            _log = log;
            _logPath = logPath;
        }
        return new Attachment(this);
    }

    public sealed class Attachment(LastResort owner) : IDisposable
    {
        /// <summary>A step on the way out (saving the store, say), run after the ones added before it.</summary>
        public void Add(string what, Action step)
        {
            lock (owner._sync) owner._steps.Add((what, step));
        }

        public void Dispose()
        {
            lock (owner._sync)
            {
                owner._log = null;
                owner._logPath = null;
                owner._steps.Clear();
            }
        }
    }

    private void OnUnhandled(object? sender, UnhandledExceptionEventArgs e) =>
        _exit(Handle(e.ExceptionObject as Exception ?? new InvalidOperationException($"Thrown: {e.ExceptionObject}")));

    /// <summary>
    /// Logs <paramref name="exception"/> and the way out, runs the steps and says so on stderr;
    /// returns the exit code. Once a process: an exception on another thread meanwhile waits for
    /// the first to be handled and adds nothing.
    /// </summary>
    internal int Handle(Exception exception)
    {
        lock (_sync)
        {
            if (_handled) return App.ExitFailure;
            _handled = true;
            var log = _log;
            string thread = Thread.CurrentThread.Name is { Length: > 0 } name ? $"thread \"{name}\"" : $"thread {Environment.CurrentManagedThreadId}";
            string steps = _steps.Count == 0 ? "nothing to save" : string.Join(", ", _steps.Select(s => s.What));
            Say(log, LogLevel.Error, $"Unexpected error, caught by no code ({thread}): {exception}");
            Say(log, LogLevel.Error, $"The game stops: {steps}, then exit code {App.ExitFailure}");
            var failed = new List<string>();
            foreach (var (what, step) in _steps)
            {
                try
                {
                    step();
                }
                catch (Exception e)
                {
                    failed.Add(what);
                    Say(log, LogLevel.Error, $"On the way out, {what} failed: {e.GetType().Name}: {e.Message}");
                }
            }
            string saved = _steps.Count == 0 ? "" : failed.Count == 0 ? " What could be saved was saved." : $" Not everything could be saved ({string.Join(", ", failed)} failed).";
            string details = log == null ? "" : _logPath != null ? $" The log has the details: {_logPath}" : " The log above has the details.";
            Tell($"Brunela: the game stopped after an unexpected error ({exception.GetType().Name}: {ConsoleFileLog.OneLine(exception.Message)}).{saved}{details}");
            return App.ExitFailure;
        }
    }

    /// <summary>To the log if there is one, else straight to stderr; never throws.</summary>
    private void Say(ILog? log, LogLevel level, string message)
    {
        try
        {
            if (log != null) log.Write(level, message);
            else Tell(ConsoleFileLog.OneLine(message));
        }
        catch (Exception)
        {
            // The log itself may be what failed: stderr is the last place left.
            Tell(ConsoleFileLog.OneLine(message));
        }
    }

    private void Tell(string message)
    {
        try
        {
            _stderr.WriteLine(message);
            _stderr.Flush();
        }
        catch (Exception)
        {
            // A closed stderr: nothing more can be said.
        }
    }
}
