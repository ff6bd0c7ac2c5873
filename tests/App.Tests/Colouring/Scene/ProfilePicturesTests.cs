/*
 * Saves one page each as profiles 2 and 3, then switches the current profile to see which pictures
 * the shared store reports. The store's answers depend on that current profile, so it is set
 * before each group of checks. Profile 3's files are then snapshotted, profile 2 is deleted, and
 * the snapshot is compared with what remains.
 */
using Engine.Mathematics;
using Quillwick.Data;
using Xunit;

namespace App.Tests.Colouring.Scene;

/// <summary>Two children colour and save a page each: each sees only its own pictures, and deleting one keeps the other's files.</summary>
public sealed class ProfilePicturesTests : IDisposable
{
    private readonly SceneStage _stage = new();

    public void Dispose() => _stage.Dispose();

    private static QW_UserProfileManager Profiles => QW_UserProfileManager.instance;

    private string SaveAPageAs(int profileId, Color32 colour)
    {
        QW_ProfileVO p = Profiles.GetProfileVO(profileId);
        p.name = "Child" + profileId;
        Profiles.SaveProfileData(p);
        // Must be set before the scene opens, so that the page is saved under this profile; it
        // stays current after the method returns.
        Profiles.CurrentProfile = p;
        SceneProbe scene = _stage.Open(SceneStage.Bag());
        scene.SetColour(colour);
        _stage.TapPixel(5, 5);
        _stage.Save();
        return scene.GameData!.CreationID;
    }

    /// <summary>
    /// Directory.Exists gives false for a null path, so a creation with no folder for the current
    /// profile counts as not saved.
    /// </summary>
    private static bool Saved(string creationId) => Directory.Exists(DrawingManager.instance.GetCreationFolder(SceneStage.ImageId, creationId));

    private static Dictionary<string, byte[]> FilesUnder(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .ToDictionary(f => Path.GetRelativePath(folder, f), File.ReadAllBytes);

    [Fact]
    public void Each_profile_sees_only_its_own_pictures_and_deleting_one_leaves_the_others_byte_identical()
    {
        string mine = SaveAPageAs(2, new Color32(255, 0, 0, 255));
        string theirs = SaveAPageAs(3, new Color32(0, 0, 255, 255));
        DrawingManager store = DrawingManager.instance;

        Profiles.CurrentProfile = Profiles.GetProfileVO(2);
        Assert.Equal(1, store.GetNumberOfUserDrawings());
        Assert.True(Saved(mine));
        Assert.False(Saved(theirs));
        Assert.StartsWith(Profiles.GetProfileFolder(2), store.GetCreationFolder(SceneStage.ImageId, mine)!, StringComparison.Ordinal);

        Profiles.CurrentProfile = Profiles.GetProfileVO(3);
        Assert.Equal(1, store.GetNumberOfUserDrawings());
        Assert.False(Saved(mine));
        Assert.True(Saved(theirs));

        Profiles.CurrentProfile = Profiles.GetProfileVO(1);
        Assert.Equal(0, store.GetNumberOfUserDrawings());

        Dictionary<string, byte[]> kept = FilesUnder(Profiles.GetProfileFolder(3));
        byte[] keptRecord = File.ReadAllBytes(Profiles.GetProfileFilename(3));
        // The exact count keeps the comparison below from passing on an empty folder.
        Assert.Equal(4, kept.Count);

        // Profile 1 is current here, so the deletion works on a profile that is not in use.
        Profiles.DeleteProfileData(Profiles.GetProfileVO(2));

        Assert.False(Directory.Exists(Profiles.GetProfileFolder(2)));
        Dictionary<string, byte[]> after = FilesUnder(Profiles.GetProfileFolder(3));
        Assert.Equal(kept.Keys, after.Keys);
        Assert.All(kept, f => Assert.Equal(f.Value, after[f.Key]));
        // The profile's record is read through its own path, apart from the folder snapshot.
        Assert.Equal(keptRecord, File.ReadAllBytes(Profiles.GetProfileFilename(3)));
        Profiles.CurrentProfile = Profiles.GetProfileVO(3);
        Assert.True(Saved(theirs));
    }
}
