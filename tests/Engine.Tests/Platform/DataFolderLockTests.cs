/*
 * Runs DataFolderLock.TryAcquire against real folders and checks its outcome together with the
 * lock and the problem text it hands out. The tests go from plain contention, through a folder
 * that cannot be created and a lock name occupied by something else, to a lock file left on disk
 * by a dead run. Contention is tested inside one process, so the lock has to refuse a second
 * holder there too. A lock that was handed out must be disposed before the same folder can be
 * taken again.
 */
using Xunit;

namespace Brunela.Engine.Tests.Platform;

public sealed class DataFolderLockTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void One_holder_per_folder_until_it_lets_go()
    {
        string folder = _dir.PathOf("data");
        Assert.Equal(DataFolderLock.Outcome.Held, DataFolderLock.TryAcquire(folder, out var first, out _));
        Assert.NotNull(first);
        Assert.Equal(Path.Combine(folder, DataFolder.LockFileName), first!.FilePath);

        Assert.Equal(DataFolderLock.Outcome.InUse, DataFolderLock.TryAcquire(folder, out var second, out string problem));
        Assert.Null(second);
        Assert.NotEmpty(problem);
        // Taken while the first lock is still held: holding one folder must not block another.
        Assert.Equal(DataFolderLock.Outcome.Held, DataFolderLock.TryAcquire(_dir.PathOf("other"), out var elsewhere, out _));
        elsewhere!.Dispose();

        first.Dispose();
        Assert.Equal(DataFolderLock.Outcome.Held, DataFolderLock.TryAcquire(folder, out var again, out _));
        again!.Dispose();
    }

    [Fact]
    public void A_folder_that_cannot_be_made_is_unavailable_not_in_use()
    {
        // A regular file as the parent makes creating the folder fail, which must not be reported
        // as another holder.
        string blocker = _dir.PathOf("blocker");
        File.WriteAllText(blocker, "a file where the folder should be");
        Assert.Equal(DataFolderLock.Outcome.Unavailable, DataFolderLock.TryAcquire(Path.Combine(blocker, "data"), out var held, out string problem));
        Assert.Null(held);
        Assert.NotEmpty(problem);
    }

    public static TheoryData<string> NotFiles => new() { "pipe", "link to a file", "link to nothing", "folder" };

    [Theory]
    [MemberData(nameof(NotFiles))]
    public async Task A_lock_name_taken_by_anything_but_a_regular_file_is_refused_and_left_alone(string kind)
    {
        // Returns early on Windows, where the test passes without checking anything: the pipe case
        // needs the mkfifo program.
        if (OperatingSystem.IsWindows()) return;
        string folder = _dir.PathOf("data");
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, DataFolder.LockFileName);
        // Lies outside the data folder and is created in the "link to a file" case alone, so its
        // content shows whether the lock wrote through the link.
        string target = _dir.PathOf("precious.txt");
        switch (kind)
        {
            case "pipe":
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", path)) mkfifo.WaitForExit();
                break;
            case "link to a file":
                File.WriteAllText(target, "not the game's");
                File.CreateSymbolicLink(path, target);
                break;
            case "link to nothing": File.CreateSymbolicLink(path, target); break;
            default: Directory.CreateDirectory(path); break;
        }

        // A pipe can block whoever opens it: run it aside, so a fault fails the test instead of hanging it.
        var take = Task.Run(() => (DataFolderLock.TryAcquire(folder, out var held, out string problem), held, problem));
        Assert.True(take == await Task.WhenAny(take, Task.Delay(TimeSpan.FromSeconds(10))), $"{kind}: still opening after 10 s");
        var (outcome, held, problem) = await take;
        // Released before the asserts, so that a lock granted by mistake does not stay open when
        // they fail.
        held?.Dispose();

        Assert.Equal(DataFolderLock.Outcome.NotAFile, outcome);
        Assert.Null(held);
        Assert.Contains("not a regular file", problem);
        // Left as it was: the link still a link, its target untouched (or still absent).
        if (kind.StartsWith("link", StringComparison.Ordinal)) Assert.Equal(target, new FileInfo(path).LinkTarget);
        if (kind == "link to a file") Assert.Equal("not the game's", File.ReadAllText(target));
        if (kind == "link to nothing") Assert.False(File.Exists(target));
    }

    [Fact]
    public async Task A_lock_file_left_by_an_earlier_run_is_taken_over()
    {
        string folder = _dir.PathOf("data");
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, DataFolder.LockFileName);
        // The old text is longer than what the new holder writes, so the exact comparison at the
        // end also shows that nothing of it remains.
        File.WriteAllText(path, "99999999\nleft over from a run that was killed\n");

        Assert.Equal(DataFolderLock.Outcome.Held, DataFolderLock.TryAcquire(folder, out var held, out _));
        Assert.Equal(DataFolderLock.Outcome.InUse, DataFolderLock.TryAcquire(folder, out _, out _));
        // The same lock of the system as the runtime's exclusive open, which older copies use.
        Assert.Throws<IOException>(() => new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None).Dispose());
        held!.Dispose();
        // A process another test starts in these milliseconds holds a copy of every descriptor,
        // the lock's too, until it has started its program: the lock is gone once that has run.
        string? text = null;
        await Poll.Until(() => (text = TryRead(path)) != null, 10);
        Assert.Equal($"{Environment.ProcessId}\n", text);
    }

    /// <summary>
    /// Null means the file cannot be opened yet and makes the poll try again; exceptions other than
    /// IOException end the test.
    /// </summary>
    private static string? TryRead(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (IOException)
        {
            return null;
        }
    }
}
