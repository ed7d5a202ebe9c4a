/*
 * Checks the logs: an in-memory one, one that forwards to several others, and one that writes to
 * the console streams and a file. The file log gets string writers for the console and a fixed
 * clock, so its output can be compared exactly. Tests mostly dispose it before reading the file,
 * then look at line format, stream choice, appending, threading, rotation by size, failures to
 * open or rename, and escaping. Real files are used, in a temporary folder removed after each test
 * case.
 */
using Xunit;

namespace Brunela.Engine.Tests.Platform;

public sealed class LogTests : IDisposable
{
    /// <summary>
    /// The 67 milliseconds must print as .067, which shows that the fraction is padded to three
    /// digits.
    /// </summary>
    private static readonly DateTime FixedTime = new(2030, 5, 6, 13, 4, 5, 67);

    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Headless_log_keeps_lines_finds_fragments_and_clears_and_tee_feeds_every_log()
    {
        var a = new HeadlessLog();
        var b = new HeadlessLog();
        ILog tee = new TeeLog(a, b);

        tee.Info("loaded level 3");
        tee.Warning("slow frame");

        Assert.Equal([new LogLine(LogLevel.Info, "loaded level 3"), new LogLine(LogLevel.Warning, "slow frame")], b.Lines);
        Assert.True(a.Contains("level 3"));
        Assert.True(a.Contains(LogLevel.Warning, "slow"));
        Assert.False(a.Contains(LogLevel.Info, "slow"));
        // The search is case-sensitive: the line holds "level" in small letters.
        Assert.False(a.Contains("LEVEL"));

        a.Clear();
        Assert.Empty(a.Lines);
        // Each log behind the tee keeps its own lines, so clearing one leaves the other's two in
        // place.
        Assert.Equal(2, b.Lines.Count);
    }

    [Fact]
    public void Console_file_log_formats_lines_splits_console_streams_and_appends_to_the_file()
    {
        string path = _dir.PathOf(Path.Combine("new-folder", "brunela.log"));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Earlier content ends in a newline and must still be the first line afterwards, which
        // proves appending.
        File.WriteAllText(path, "earlier run\n");
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        using (var log = new ConsoleFileLog(path, stdout, stderr, () => FixedTime))
        {
            log.Info("hello");
            log.Warning("careful");
            log.Error("broken");
        }

        // Info goes to standard output, while warnings and errors go to standard error; the file
        // receives all three.
        Assert.Equal("2030-05-06 13:04:05.067 INFO hello" + Environment.NewLine, stdout.ToString());
        Assert.Equal("2030-05-06 13:04:05.067 WARNING careful" + Environment.NewLine + "2030-05-06 13:04:05.067 ERROR broken" + Environment.NewLine,
            stderr.ToString());
        Assert.Equal(["earlier run", "2030-05-06 13:04:05.067 INFO hello", "2030-05-06 13:04:05.067 WARNING careful", "2030-05-06 13:04:05.067 ERROR broken"],
            File.ReadAllLines(path));
    }

    [Fact]
    public void Console_file_log_creates_the_folder()
    {
        string path = _dir.PathOf(Path.Combine("a", "b", "brunela.log"));
        using (var log = new ConsoleFileLog(path, new StringWriter(), new StringWriter(), () => FixedTime)) log.Info("x");
        Assert.Equal(["2030-05-06 13:04:05.067 INFO x"], File.ReadAllLines(path));
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_leaves_the_console_and_says_so_once()
    {
        string path = _dir.PathOf("is-a-folder");
        // A folder at the log's own path makes opening it as a file fail.
        Directory.CreateDirectory(path);
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        using var log = new ConsoleFileLog(path, stdout, stderr, () => FixedTime);
        log.Info("one");
        log.Error("two");

        string[] errors = stderr.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // The two lines are the failure to open and the error itself. A second failure message,
        // after either write, would make it three.
        Assert.Equal(2, errors.Length);
        Assert.Contains("Cannot open the log file", errors[0]);
        Assert.Contains(path, errors[0]);
        Assert.Equal("2030-05-06 13:04:05.067 ERROR two", errors[1]);
        Assert.Equal("2030-05-06 13:04:05.067 INFO one" + Environment.NewLine, stdout.ToString());
    }

    [Fact]
    public void Lines_written_from_many_threads_arrive_whole()
    {
        const int threads = 8, perThread = 250;
        string path = _dir.PathOf("brunela.log");
        var memory = new HeadlessLog();

        using (var log = new ConsoleFileLog(path, TextWriter.Null, TextWriter.Null, () => FixedTime))
        {
            var tee = new TeeLog(log, memory);
            // Eight workers write 250 lines each, 2000 in all, through the tee, so both logs
            // behind it are tested for concurrent use.
            Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
            {
                for (int i = 0; i < perThread; i++) tee.Info($"thread {t} line {i}");
            });
        }

        string[] lines = File.ReadAllLines(path);
        Assert.Equal(threads * perThread, lines.Length);
        Assert.All(lines, l => Assert.Matches(@"^2030-05-06 13:04:05\.067 INFO thread \d line \d+$", l));
        // Thread and line number together are unique, so 2000 distinct lines mean that none was
        // lost, doubled or mixed with another. The pattern above needs only one digit for the
        // thread, as they run from 0 to 7.
        Assert.Equal(threads * perThread, lines.Distinct().Count());
        Assert.Equal(threads * perThread, memory.Lines.Count);
    }

    // Each line is "2030-05-06 13:04:05.067 INFO line NN" + newline: 37 bytes.
    private const int LineBytes = 37;

    [Fact]
    public void The_file_is_rotated_by_size_keeping_three_older_files_and_no_line_is_lost()
    {
        string path = _dir.PathOf("brunela.log");
        // Numbers from 10 to 29 keep the lines equally long. The limit is 148 bytes, reached
        // exactly by the fourth line, and reaching it is enough to rotate.
        using (var log = new ConsoleFileLog(path, TextWriter.Null, TextWriter.Null, () => FixedTime, maxFileBytes: 4 * LineBytes))
            for (int i = 10; i < 30; i++) log.Info($"line {i}");

        // 20 lines, 4 a file: the newest file is empty after the last rotation, .1 to .3 hold the
        // last 12 lines, the first 8 went with the files dropped.
        Assert.Empty(File.ReadAllLines(path));
        Assert.Equal(["line 26", "line 27", "line 28", "line 29"], Tails(path + ".1"));
        Assert.Equal(["line 22", "line 23", "line 24", "line 25"], Tails(path + ".2"));
        Assert.Equal(["line 18", "line 19", "line 20", "line 21"], Tails(path + ".3"));
        Assert.False(File.Exists(path + ".4"));
    }

    [Fact]
    public void A_file_already_over_the_size_is_rotated_when_the_log_opens_and_a_smaller_one_is_appended_to()
    {
        string path = _dir.PathOf("brunela.log");
        // 201 bytes against a limit of 100, so the old content moves to .1 before the first new
        // line is written. The second opening finds only 37 bytes and appends.
        File.WriteAllText(path, new string('x', 200) + "\n");
        using (var log = new ConsoleFileLog(path, TextWriter.Null, TextWriter.Null, () => FixedTime, maxFileBytes: 100))
            log.Info("line 01");
        Assert.Equal(["line 01"], Tails(path));
        Assert.Equal(201, new FileInfo(path + ".1").Length);

        using (var log = new ConsoleFileLog(path, TextWriter.Null, TextWriter.Null, () => FixedTime, maxFileBytes: 100))
            log.Info("line 02");
        Assert.Equal(["line 01", "line 02"], Tails(path));
    }

    [Fact]
    public void A_rotation_that_cannot_rename_says_so_once_and_starts_the_file_over_at_the_size()
    {
        string path = _dir.PathOf("brunela.log");
        // A folder that is not empty stands where the first older file should go, so the rename
        // fails at each attempt.
        Directory.CreateDirectory(path + ".1");
        File.WriteAllText(Path.Combine(path + ".1", "in-the-way"), "x");
        var stderr = new StringWriter();
        const int max = 400;

        using (var log = new ConsoleFileLog(path, TextWriter.Null, stderr, () => FixedTime, maxFileBytes: max))
        {
            // 89 lines of 37 bytes come to 3293, so the limit of 400 is reached several times, yet
            // the failure may appear on standard error once.
            for (int i = 10; i < 99; i++)
            {
                log.Info($"line {i}");
                // Never more than the size and one line: the file does not grow without bound.
                Assert.True(new FileInfo(path).Length < max + LineBytes, $"{new FileInfo(path).Length} bytes after line {i}");
            }
        }

        // The file was started over, says so on its first line, and holds the newest lines.
        string[] lines = File.ReadAllLines(path);
        Assert.Matches(@"^2030-05-06 13:04:05\.067 WARNING Rotating the log file .* failed \(.*\); the file was started over at 400 bytes\.$", lines[0]);
        Assert.Equal("line 98", lines[^1][^7..]);
        // The lines after the warning must be an unbroken run ending at 98. With five of them, for
        // instance, the range starts at 99 - 5 = 94 and gives 94 to 98.
        Assert.Equal(Enumerable.Range(99 - (lines.Length - 1), lines.Length - 1).Select(i => $"line {i}"), lines.Skip(1).Select(l => l[^7..]));
        Assert.Equal("x", File.ReadAllText(Path.Combine(path + ".1", "in-the-way")));
        Assert.Single(stderr.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries), l => l.Contains("Rotating the log file"));
    }

    /// <summary>
    /// Line breaks and control characters are written as visible escapes, so a message cannot start
    /// a line that looks like a separate entry. Backslashes already in the text are not doubled,
    /// and accented letters and emoji stay as they are.
    /// </summary>
    [Theory]
    [InlineData("name\n2030-05-06 13:04:05.067 ERROR forged", @"name\n2030-05-06 13:04:05.067 ERROR forged")]
    [InlineData("a\r\nb", @"a\r\nb")]
    [InlineData("tab\tbell\u0007esc\u001b[31mnel\u0085ls\u2028ps\u2029del\u007f", @"tab\tbell\u0007esc\u001b[31mnel\u0085ls\u2028ps\u2029del\u007f")]
    [InlineData(@"C:\path\n is text", @"C:\path\n is text")]
    [InlineData("ñandú 🎮", "ñandú 🎮")]
    public void A_message_is_one_line_with_its_line_breaks_and_control_characters_escaped(string message, string written)
    {
        string path = _dir.PathOf("brunela.log");
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        using (var log = new ConsoleFileLog(path, stdout, stderr, () => FixedTime))
        {
            log.Info(message);
            log.Error(message);
        }

        Assert.Equal(["2030-05-06 13:04:05.067 INFO " + written, "2030-05-06 13:04:05.067 ERROR " + written], File.ReadAllLines(path));
        Assert.Equal("2030-05-06 13:04:05.067 INFO " + written + Environment.NewLine, stdout.ToString());
        Assert.Equal("2030-05-06 13:04:05.067 ERROR " + written + Environment.NewLine, stderr.ToString());
    }

    private static string[] Tails(string path) => File.ReadAllLines(path).Select(l => l[^7..]).ToArray();
}
