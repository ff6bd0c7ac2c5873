/*
 * Checks that FolderLock.TryTake gives null and a reason while another lock on the folder is held,
 * and succeeds again once the holder is disposed.
 */
using Engine.IO;
using TestSupport;
using Xunit;

namespace Engine.Tests.IO;

public sealed class FolderLockTests
{
    [Fact]
    public void A_folder_is_held_by_one_taker_at_a_time_and_free_again_once_let_go()
    {
        using var dir = new TempFolder();
        FolderLock? first = FolderLock.TryTake(dir.Path, out _);
        Assert.NotNull(first);
        Assert.Null(FolderLock.TryTake(dir.Path, out string why));
        Assert.NotEmpty(why);

        first!.Dispose();
        using FolderLock? again = FolderLock.TryTake(dir.Path, out _);
        Assert.NotNull(again);
    }
}
