/*
 * Exercises the profile manager against real files in a DataTestBed folder: creating slots,
 * saving, recovering from damage, deleting and loading a custom photo. The usual path changes a
 * profile object, saves it, then calls GetProfileVO again to see what reached the disk. Failed
 * saves are simulated through AtomicFile.BeforeRename, a static hook that must be set back to null
 * before later saves can succeed. Log messages are checked with LogCapture, which has to be opened
 * before the call under test.
 */
using Engine.Imaging;
using Engine.IO;
using Engine.Mathematics;
using Quillwick.Data;
using Quillwick.Utils;
using TestSupport;
using Xunit;

namespace App.Tests.Data;

/// <summary>Profiles created, read, saved, set aside and deleted in a fresh data folder.</summary>
public sealed class ProfileManagerTests
{
    [Fact]
    public void MissingSlotIsCreatedAndSavedAtOnceWithDefaults()
    {
        using var bed = new DataTestBed(withProfile: false);
        // Asking for a slot that has no file is enough to create it: the record and the drawing
        // folder exist as soon as the call returns.
        QW_ProfileVO p = bed.Profiles.GetProfileVO(2);

        Assert.True(File.Exists(bed.DataFolder + "/userprofile2.xml"));
        Assert.True(Directory.Exists(bed.DataFolder + "/user2"));
        Assert.Equal("", p.name);
        Assert.Equal("2", p.collectedStickers);
        GameDataVO game = Assert.Single(p.gameData)!;
        Assert.Equal((7, "ColouringGame", 0, 0, false), (game.id, game.name, game.numberOfPlays, game.totalSecsPlayed, game.hasBeenPlayed));
        Assert.Equal(0, p.installedIAPPacks.Count);
        // Reading or creating a slot does not select it.
        Assert.Null(bed.Profiles.CurrentProfile);
        Assert.Equal(bed.DataFolder + "/user2/", bed.Profiles.GetProfileFolder(2));
    }

    [Fact]
    public void CountingActiveProfilesOnAFreshInstallMakesEverySlot()
    {
        using var bed = new DataTestBed(withProfile: false);
        // Counting has a side effect, since it reads each slot and so creates the missing ones.
        // The result is still 0 because the new profiles have no name.
        Assert.Equal(0, bed.Profiles.NumberOfActiveProfiles(3));
        for (int id = 1; id <= 3; id++)
        {
            Assert.True(File.Exists(bed.DataFolder + "/userprofile" + id + ".xml"));
            Assert.Empty(Directory.EnumerateFileSystemEntries(bed.DataFolder + "/user" + id));
        }

        QW_ProfileVO two = bed.Profiles.GetProfileVO(2);
        two.name = "Dee";
        bed.Profiles.SaveProfileData(two);
        // Only the name was changed on slot 2, and the count goes from 0 to 1, so having a name is
        // what makes a profile active.
        Assert.Equal(1, bed.Profiles.NumberOfActiveProfiles(3));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void UnreadableFileIsMovedAsideBeforeAFreshProfileIsSaved(bool oversized)
    {
        using var bed = new DataTestBed(withProfile: false);
        string file = bed.DataFolder + "/userprofile1.xml";
        // The closing tags are missing, so the text cannot be parsed, yet it still shows a name
        // and an installed pack. That is why the file is worth keeping when a fresh profile takes
        // its place.
        byte[] broken = QW_Utils.StringToByteArray("<userprofile name='Eve' avatarId='' collectedStickers='' creationDate='' tutorialNum='0'><iap_packs_installed><kvobject><data key='pack4' value='true' /></kvobject>");
        if (oversized)
        {
            // Over the cap the file is set aside on its size alone.
            broken = [.. broken, .. new byte[QW_ProfileFile.MAX_PROFILE_BYTES]];
        }

        File.WriteAllBytes(file, broken);
        using var log = new LogCapture();

        QW_ProfileVO p = bed.Profiles.GetProfileVO(1);

        Assert.Equal("", p.name);
        string aside = Assert.Single(Directory.GetFiles(bed.DataFolder, "userprofile1.xml" + QW_UserProfileManager.CORRUPT_SUFFIX + "-*"));
        // The file set aside must match the broken one byte for byte, so its contents can still be
        // recovered by hand.
        Assert.Equal(broken, File.ReadAllBytes(aside));
        Assert.True(QW_ProfileFile.TryRead(File.ReadAllBytes(file), 1, out _, out _));
        Assert.True(log.HasProblem("moved aside"));
        Assert.Equal(oversized, log.HasProblem("over the cap"));
    }

    [Fact]
    public void CrashBetweenTempWriteAndRenameLeavesTheOldFile()
    {
        using var bed = new DataTestBed();
        string file = bed.DataFolder + "/userprofile1.xml";
        QW_ProfileVO p = bed.Profiles.CurrentProfile!;
        p.name = "Fay";
        Assert.True(bed.Profiles.SaveProfileData(p));
        byte[] before = File.ReadAllBytes(file);

        p.name = "Changed";
        // The hook runs after the temporary file has been written and before it replaces the real
        // one, so throwing here imitates a power cut at that moment.
        AtomicFile.BeforeRename = _ => throw new IOException("power cut");
        using (var log = new LogCapture())
        {
            Assert.False(bed.Profiles.SaveProfileData(p));
            Assert.True(log.HasProblem("power cut"));
        }

        // The hook is static and would make later saves fail too, so it is cleared before the
        // checks.
        AtomicFile.BeforeRename = null;
        Assert.Equal(before, File.ReadAllBytes(file));
        Assert.Equal("Fay", bed.Profiles.GetProfileVO(1).name);
        // The leading star also matches temporary names built around the file name, so a single
        // hit means that the failed save left nothing behind.
        Assert.Single(Directory.GetFiles(bed.DataFolder, "*userprofile1*"));
    }

    [Fact]
    public void DeletingFreesTheSlotKeepsPacksAndRemovesEveryDrawing()
    {
        using var bed = new DataTestBed();
        QW_ProfileVO p = bed.Profiles.CurrentProfile!;
        p.name = "Gus";
        p.installedIAPPacks.SetKeyValue("pack2", "true");
        bed.Profiles.SaveProfileData(p);
        bed.Drawings.SavePreviewImage([1, 2, 3], "pack1_lion", DrawingManager.GenerateUniqueName());

        QW_ProfileVO cleared = bed.Profiles.DeleteProfileData(p);

        // The caller's own object is cleared and returned, so references held elsewhere see the
        // emptied profile too.
        Assert.Same(p, cleared);
        Assert.Null(bed.Profiles.CurrentProfile);
        Assert.False(Directory.Exists(bed.DataFolder + "/user1"));
        QW_ProfileVO read = bed.Profiles.GetProfileVO(1);
        Assert.Equal("", read.name);
        // Installed packs outlive the deletion because they belong to the slot and not to the
        // child. The file is rewritten with them, not removed.
        Assert.Equal("true", read.installedIAPPacks.GetValue("pack2"));
        Assert.Equal(0, bed.Profiles.NumberOfActiveProfiles(1));
    }

    [Fact]
    public void ADeletionWhoseRecordCannotBeSavedKeepsTheNameAndEveryDrawing()
    {
        using var bed = new DataTestBed();
        QW_ProfileVO p = bed.Profiles.CurrentProfile!;
        p.name = "Hal";
        bed.Profiles.SaveProfileData(p);
        bed.Drawings.SavePreviewImage([1, 2, 3], "pack1_lion", DrawingManager.GenerateUniqueName());
        string[] drawings = Directory.GetFiles(bed.DataFolder + "/user1", "*", SearchOption.AllDirectories);

        // Deletion saves the cleared record before it touches the drawings. When that save fails,
        // the drawings must still be there and the returned profile must still carry its name.
        AtomicFile.BeforeRename = _ => throw new IOException("disk full");
        QW_ProfileVO back;
        using (var log = new LogCapture())
        {
            back = bed.Profiles.DeleteProfileData(p);
            Assert.True(log.HasProblem("not deleted"));
        }

        AtomicFile.BeforeRename = null;
        Assert.Equal("Hal", back.name);
        // The current profile is dropped even though the deletion failed, so the caller has to
        // select one again.
        Assert.Null(bed.Profiles.CurrentProfile);
        Assert.Equal(drawings, Directory.GetFiles(bed.DataFolder + "/user1", "*", SearchOption.AllDirectories));
        Assert.Equal("Hal", bed.Profiles.GetProfileVO(1).name);
    }

    [Fact]
    public void CollectedStickersAreLaidOverTheCatalogueAndUnknownIdsSkipped()
    {
        using var bed = new DataTestBed(withProfile: false);
        QW_ProfileVO p = bed.Profiles.GetProfileVO(1);
        // The list mixes two known stickers, a number outside the catalogue and something that is
        // not a number. A bad entry is logged and skipped, and reading goes on to the 5 after it.
        p.collectedStickers = "1,42,x,5";
        bed.Profiles.SaveProfileData(p);
        using var log = new LogCapture();

        QW_ProfileVO read = bed.Profiles.GetProfileVO(1);

        StickerManager s = StickerManager.instance;
        // The stored text keeps its unknown entries, so a later save does not lose them.
        Assert.Equal("1,42,x,5", read.collectedStickers);
        Assert.True(s.GetSticker(1)!.collected);
        Assert.True(s.GetSticker(5)!.collected);
        Assert.True(s.GetSticker(3)!.enabled);
        Assert.True(log.HasProblem("unknown sticker 42"));
        Assert.True(log.HasProblem("'x'"));
    }

    [Fact]
    public void ReadingAnotherSlotLeavesTheCurrentProfile()
    {
        using var bed = new DataTestBed();
        QW_ProfileVO current = bed.Profiles.CurrentProfile!;
        bed.Profiles.GetProfileVO(3);
        Assert.Same(current, bed.Profiles.CurrentProfile);
        Assert.Equal(bed.DataFolder + "/user1/", bed.Profiles.CurrentProfileFolder);
    }

    [Fact]
    public void CustomAvatarLoadsThePhotoOrABlankPictureWhenItIsBroken()
    {
        using var bed = new DataTestBed();
        QW_ProfileVO p = bed.Profiles.CurrentProfile!;
        p.avatarId = QW_ProfileVO.CUSTOM_AVATAR;
        bed.Profiles.SaveProfileData(p);
        // The photo lies in the data folder itself and not in user1. Twelve pixels make a picture
        // 3 wide and 4 high, a size that cannot be confused with the blank one.
        File.WriteAllBytes(bed.DataFolder + "/custom1.png", ImageCodec.EncodePng(new Color32[12], 3, 4));
        Assert.Equal((3, 4), Size(bed.Profiles.GetProfileVO(1).customProfilePic!));

        File.WriteAllBytes(bed.DataFolder + "/custom1.png", [1, 2, 3]);
        using var log = new LogCapture();
        QW_ProfileVO read = bed.Profiles.GetProfileVO(1);

        Assert.Equal("custom", read.avatarId);
        // A photo that cannot be decoded gives a blank 100 by 120 picture, while avatarId stays
        // "custom". The profile remains usable and the choice of avatar is not overwritten.
        Assert.Equal((100, 120), Size(read.customProfilePic!));
        Assert.True(log.HasProblem("photo unreadable"));
    }

    private static (int, int) Size(Engine.Rendering.Texture2D t) => (t.Width, t.Height);
}
