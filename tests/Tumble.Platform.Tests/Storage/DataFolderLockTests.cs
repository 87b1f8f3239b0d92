namespace Tumble.Platform.Tests.Storage;

public sealed class DataFolderLockTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tumble-lock-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void A_folder_is_held_by_one_taker_at_a_time_and_the_refusal_names_the_holder()
    {
        string folder = Path.Combine(_root, "data");

        // Looking without making anything: a folder nobody has used is nobody's, and stays unmade.
        var look = DataFolderLock.Take(folder, create: false);
        Assert.Equal((null, null, null), (look.Lock, look.Refusal, look.Problem));
        Assert.False(Directory.Exists(folder));

        var first = DataFolderLock.Take(folder);
        Assert.NotNull(first.Lock);
        Assert.True(File.Exists(Path.Combine(folder, DataFolderLock.FileName)));

        // Another open of the lock file is another owner, even in this process.
        foreach (bool create in new[] { true, false })
        {
            var second = DataFolderLock.Take(folder, create);
            Assert.Null(second.Lock);
            Assert.Contains($"in use by process {Environment.ProcessId}", second.Refusal);
        }

        first.Lock!.Dispose();
        // A process another test starts at this moment holds a forked copy of the descriptor
        // until its program replaces it (close-on-exec), so the lock may take a moment to free.
        var again = DataFolderLock.Take(folder, create: false).Lock;
        for (int i = 0; again == null && i < 100; i++)
        {
            Thread.Sleep(20);
            again = DataFolderLock.Take(folder, create: false).Lock;
        }
        using var _ = again;
        Assert.NotNull(again);
    }
}
