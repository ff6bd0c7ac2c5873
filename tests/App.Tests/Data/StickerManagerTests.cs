/*
 * Tests the sticker manager, whose catalogue comes from the configuration and whose stickers carry
 * two separate flags, enabled and collected. Collecting sets a flag and, with a current profile,
 * saves the ids there; unlocking a pack enables the stickers it lists. The manager is a static
 * instance, so each test creates its DataTestBed, which supplies the configuration, before using
 * it, and calls Reset where it needs the configured flags back.
 */
using Quillwick.Data;
using TestSupport;
using Xunit;

namespace App.Tests.Data;

/// <summary>The sticker catalogue built from the configuration, and collecting into the current profile.</summary>
public sealed class StickerManagerTests
{
    [Fact]
    public void CatalogueTakesOnlyExactTrueAndSkipsMalformedElements()
    {
        using var log = new LogCapture();
        using var bed = new DataTestBed(withProfile: false);
        StickerManager s = StickerManager.instance;
        s.Reset();

        // The enabled and disabled lists together make up the whole catalogue; sorting by id keeps
        // the check independent of which list a sticker is in.
        Assert.Equal([1, 2, 3, 5], s.GetEnabledStickers().Concat(s.GetDisbledStickers()).Select(x => x.id).Order());
        Assert.False(s.GetSticker(5)!.collected);
        Assert.Null(s.GetSticker(9));
        Assert.Null(s.GetBackground(4));
        Assert.True(log.HasProblem("sticker skipped"));
        Assert.True(log.HasProblem("background skipped"));
        Assert.Equal("id: 2, name: moon, anim: spin, collected: True, enabled: True, type: 1", s.GetSticker(2)!.ToString());
    }

    [Fact]
    public void CollectingStoresEnabledCollectedIdsInCatalogueOrderAndSaves()
    {
        using var bed = new DataTestBed();
        StickerManager s = StickerManager.instance;
        s.Reset();
        // Sticker 3 is collected but not enabled, which is why it is missing from the saved "2,5"
        // and from the unlocked list below.
        Assert.True(s.GetSticker(3) is { collected: true, enabled: false });

        s.CollectSticker(5);

        Assert.Equal("2,5", bed.Profiles.CurrentProfile!.collectedStickers);
        Assert.Equal([2, 5], s.GetUnlockedStickers().Select(x => x.id));
        // Unlocked stickers come first, then the enabled one not yet collected, 1. The disabled 3
        // is left out.
        Assert.Equal([2, 5, 1], s.GetAllStickers().Select(x => x.id));

        // Reading the profile back lays its list over a fresh catalogue and unlocks the sticker packs again.
        Assert.Equal("2,5", bed.Profiles.GetProfileVO(1).collectedStickers);
        // Nothing collected 3 in the meantime; unlocking its pack enabled it, and with both flags
        // set it now counts as unlocked.
        Assert.Equal([2, 3, 5], s.GetUnlockedStickers().Select(x => x.id));
    }

    [Fact]
    public void CollectingWithoutAProfileOrOfAnUnknownIdChangesOnlyTheCatalogue()
    {
        using var bed = new DataTestBed(withProfile: false);
        // Reading profile 1 does not make it current, so the calls below have no profile to save
        // into and its file must stay as it was.
        bed.Profiles.GetProfileVO(1);
        string before = File.ReadAllText(bed.DataFolder + "/userprofile1.xml", System.Text.Encoding.Unicode);
        StickerManager s = StickerManager.instance;
        s.CollectSticker(1);
        // No sticker has the id 42, so this call must pass without an exception and without a
        // change.
        s.CollectSticker(42);
        Assert.True(s.GetSticker(1)!.collected);
        Assert.Equal(before, File.ReadAllText(bed.DataFolder + "/userprofile1.xml", System.Text.Encoding.Unicode));

        s.Reset();
        Assert.False(s.GetSticker(1)!.collected);
    }

    [Fact]
    public void PacksUnlockByNumberAndBadEntriesAreWarnedAbout()
    {
        using var bed = new DataTestBed(withProfile: false);
        StickerManager s = StickerManager.instance;
        s.Reset();
        using var log = new LogCapture();

        Assert.Equal(2, s.GetNumPacks());
        // Packs are numbered from 0. This one lists 3 and 42: sticker 3 becomes enabled, and the
        // unknown 42 is only reported in the log.
        s.UnlockPack(0);

        Assert.True(s.GetSticker(3)!.enabled);
        Assert.True(log.HasProblem("Unlocking stickers: 3,42"));
        Assert.True(log.HasProblem("no sticker 42"));
    }

    [Fact]
    public void BackgroundsSkipDisabledOnesAndReadTheirBands()
    {
        using var bed = new DataTestBed(withProfile: false);
        StickerManager s = StickerManager.instance;

        // The index counts enabled backgrounds only, here A and C, so 1 gives C and 2 is past the
        // end. The full list below puts the disabled B last.
        Assert.Equal("C", s.GetBackgroundAt(1)!.name);
        Assert.Null(s.GetBackgroundAt(2));
        Assert.Equal(["A", "C", "B"], s.GetAllBackgrounds().Select(b => b.name));
        Assert.Equal("id: 1, name: A, enabled: True, regionTop: 0.8, regionBottom: 0.2, scaleMax: 0.9, scaleMin: 0.4", s.GetBackground(1)!.ToString());
        Assert.Equal("id: 2, name: B, enabled: False, regionTop: 1, regionBottom: 0, scaleMax: 1, scaleMin: 0.5", s.GetBackground(2)!.ToString());
    }

    [Fact]
    public void ShippedConfigurationGivesTheGameRecordStickersAndBackgrounds()
    {
        using var log = new LogCapture();
        using var bed = new DataTestBed(File.ReadAllText(Path.Combine(DataTestBed.RepoRoot, "assets/config.xml")));
        StickerManager s = StickerManager.instance;

        GameDataVO game = Assert.Single(bed.Profiles.CurrentProfile!.gameData)!;
        Assert.Equal("ColouringGame", game.name);
        Assert.Equal(4, s.GetEnabledStickers().Count);
        Assert.Equal(2, s.GetBackgrounds(true).Count);
        // Malformed elements are logged with the word "skipped", so such a line above or below
        // Info level would mean a broken entry in the shipped file.
        Assert.DoesNotContain(log.Lines, l => l.Level != Engine.Diagnostics.LogLevel.Info && l.Message.Contains("skipped", StringComparison.Ordinal));
    }
}
