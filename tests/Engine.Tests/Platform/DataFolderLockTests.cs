/*
 * Checks that DataFolderLock.TryAcquire gives a folder to one holder at a time and tells a folder
 * in use from one that cannot be created. Each test works in its own TempFolder, removed on
 * Dispose.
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

        // The first lock is still held by this same process, so the lock must also exclude a
        // second request from within one process.
        Assert.Equal(DataFolderLock.Outcome.InUse, DataFolderLock.TryAcquire(folder, out var second, out string problem));
        Assert.Null(second);
        Assert.NotEmpty(problem);
        Assert.Equal(DataFolderLock.Outcome.Held, DataFolderLock.TryAcquire(_dir.PathOf("other"), out var elsewhere, out _));
        elsewhere!.Dispose();

        // Only disposing the holder frees the folder; the next attempt must then succeed.
        first.Dispose();
        Assert.Equal(DataFolderLock.Outcome.Held, DataFolderLock.TryAcquire(folder, out var again, out _));
        again!.Dispose();
    }

    [Fact]
    public void A_folder_that_cannot_be_made_is_unavailable_not_in_use()
    {
        string blocker = _dir.PathOf("blocker");
        // A file cannot contain a folder, so creating "data" beneath it must fail.
        File.WriteAllText(blocker, "a file where the folder should be");
        Assert.Equal(DataFolderLock.Outcome.Unavailable, DataFolderLock.TryAcquire(Path.Combine(blocker, "data"), out var held, out string problem));
        Assert.Null(held);
        Assert.NotEmpty(problem);
    }
}
