/*
 * Checks what SaveFolderLock.Acquire reports for a free folder, a held one and one whose lock file
 * cannot be created. Each test gets its own temporary folder, because xUnit builds a new instance
 * per test and disposes it afterwards.
 */
using Brixel.Platform;

namespace Brixel.Tests.Platform.Storage;

public sealed class SaveFolderLockTests : IDisposable
{
    readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void The_folder_is_held_once_and_free_again_when_the_holder_lets_go()
    {
        string folder = temp["config"];
        using var first = SaveFolderLock.Acquire(folder);
        Assert.Equal(SaveFolderLock.Outcome.Held, first.Result);

        using var second = SaveFolderLock.Acquire(folder);
        Assert.Equal(SaveFolderLock.Outcome.HeldByAnother, second.Result);
        Assert.Contains(folder, second.RefusalMessage);
        Assert.Contains("already running", second.RefusalMessage);
        if (OperatingSystem.IsLinux()) Assert.Contains($"process {Environment.ProcessId}", second.RefusalMessage);

        // Released early so the third attempt finds the folder free. The using declaration
        // disposes it again at the end, so Dispose must tolerate a second call.
        first.Dispose();
        using var third = SaveFolderLock.Acquire(folder);
        Assert.Equal(SaveFolderLock.Outcome.Held, third.Result);
    }

    [Fact]
    public void A_lock_file_left_by_a_dead_process_does_not_block()
    {
        Directory.CreateDirectory(temp["config"]);
        // The file exists but nothing holds it, so its presence alone must not count as a lock.
        File.WriteAllText(temp["config/" + SaveFolderLock.FileName], "999999\n");

        using var held = SaveFolderLock.Acquire(temp["config"]);

        Assert.Equal(SaveFolderLock.Outcome.Held, held.Result);
    }

    [Fact]
    public void A_lock_file_that_cannot_be_made_is_reported_and_does_not_block()
    {
        // A directory at the lock file's path makes creating the file fail.
        Directory.CreateDirectory(temp["config/" + SaveFolderLock.FileName]);

        using var attempt = SaveFolderLock.Acquire(temp["config"]);

        Assert.Equal(SaveFolderLock.Outcome.Unavailable, attempt.Result);
        Assert.NotEmpty(attempt.Detail);
    }
}
