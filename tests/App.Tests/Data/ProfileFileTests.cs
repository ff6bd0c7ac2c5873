/*
 * Pins the profile format from both sides: the exact UTF-16 text that QW_ProfileFile.ToBytes
 * produces, and what TryRead accepts or refuses. Some tests work on profiles in memory, while
 * others go through a DataTestBed, whose profile manager writes and reads real files in its data
 * folder. Writing also puts a creation date on the profile object, so expected text is built after
 * the bytes have been made. The last test covers Reset, which clears a child's details but keeps
 * what belongs to the slot.
 */
using System.Text;
using Quillwick.Data;
using Quillwick.Utils;
using Xunit;

namespace App.Tests.Data;

/// <summary>The profile file's exact bytes, and what its reader accepts and refuses.</summary>
public sealed class ProfileFileTests
{
    /// <summary>
    /// Gives the full text of a newly created profile; only the stickers and the date vary. The
    /// tabs and line feeds are part of the format, including the kvobject under
    /// iap_packs_installed, which is indented as deeply as the one inside a game.
    /// </summary>
    private static string Expected(string stickers, string date) =>
        "<userprofile profileId='1' name='' avatarId='' tutorialNum='0' collectedStickers='" + stickers + "' creationDate='" + date + "'>"
        + "\n\t<games>"
        + "\n\t\t<game id='7' name='ColouringGame' hasBeenPlayed='False' skillLevel='0' sessionSecsPlayed='0' totalSecsPlayed='0' numberOfPlays='0' unlockRequired='False'>"
        + "\n\t\t\t<userContent>\n\t\t\t\t<kvobject>\n\t\t\t\t</kvobject>\n\t\t\t</userContent>"
        + "\n\t\t</game>"
        + "\n\t</games>"
        + "\n\t<iap_packs_installed>\n\t\t\t\t<kvobject>\n\t\t\t\t</kvobject>\n\t</iap_packs_installed>"
        + "\n</userprofile>";

    [Fact]
    public void NewProfileFileHasTheExactUtf16BytesWithoutMarkOrDeclaration()
    {
        using var bed = new DataTestBed();
        QW_ProfileVO profile = bed.Profiles.CurrentProfile!;
        byte[] file = File.ReadAllBytes(bed.DataFolder + "/userprofile1.xml");

        // Little-endian code units of the text and nothing else: no FF FE mark, no "<?xml", no final line feed.
        Assert.Equal(Encoding.Unicode.GetBytes(Expected("2", profile.creationDate)), file);
        // "<" is the bytes 3C 00 in little-endian UTF-16. A byte order mark would put FF first,
        // and big-endian text would put the zero first.
        Assert.Equal((byte)'<', file[0]);
        Assert.Equal(0, file[1]);
        Assert.True(Directory.Exists(bed.DataFolder + "/user1"));
    }

    [Fact]
    public void TableEntriesAndValuesHaveTheirExactLines()
    {
        var content = new KeyValueObject();
        content.SetKeyValue("best", "a&b");
        var packs = new KeyValueObject();
        packs.SetKeyValue("pack2", "true");
        // Attribute values are written in single quotes, so an apostrophe in a key must become
        // &apos; or it would end the attribute early.
        packs.SetKeyValue("it's", "true");
        var game = new GameDataVO(7, "G", true, -2, 5, 60, 3, content) { unlockRequired = true };
        var profile = new QW_ProfileVO(2, "Ann", "profile_4", "1,5", [game], packs, "") { tutorialNum = 3 };

        // The profile was built with an empty date and ToBytes fills it in, so creationDate may be
        // read for the expected text only after this call.
        string text = QW_Utils.ByteArrayToString(QW_ProfileFile.ToBytes(profile));

        Assert.Equal(
            "<userprofile profileId='2' name='Ann' avatarId='profile_4' tutorialNum='3' collectedStickers='1,5' creationDate='" + profile.creationDate + "'>"
            + "\n\t<games>"
            + "\n\t\t<game id='7' name='G' hasBeenPlayed='True' skillLevel='-2' sessionSecsPlayed='5' totalSecsPlayed='60' numberOfPlays='3' unlockRequired='True'>"
            + "\n\t\t\t<userContent>\n\t\t\t\t<kvobject>\n\t\t\t\t\t<data key='best' value='a&amp;b' />\n\t\t\t\t</kvobject>\n\t\t\t</userContent>"
            + "\n\t\t</game>"
            + "\n\t</games>"
            + "\n\t<iap_packs_installed>\n\t\t\t\t<kvobject>"
            + "\n\t\t\t\t\t<data key='pack2' value='true' />\n\t\t\t\t\t<data key='it&apos;s' value='true' />"
            + "\n\t\t\t\t</kvobject>\n\t</iap_packs_installed>"
            + "\n</userprofile>",
            text);
    }

    [Fact]
    public void EmptyGameSlotWritesTheGamesElementAlone()
    {
        // Both the single game slot and the pack table are null. An empty slot must write no game
        // element, and the missing table must still produce its iap_packs_installed element.
        var profile = new QW_ProfileVO(3, "", "", "", [null], null, "");
        string text = QW_Utils.ByteArrayToString(QW_ProfileFile.ToBytes(profile));
        Assert.Contains("\n\t<games>\n\t</games>\n\t<iap_packs_installed>", text, StringComparison.Ordinal);
    }

    [Fact]
    public void HostileNamesAndPackIdsReadBackUnchangedAndCannotForgeEntries()
    {
        using var bed = new DataTestBed();
        // The third id tries to close its attribute and add a data element of its own, and the
        // fourth tries to close the table. The line feed and tab matter too: an XML reader turns
        // them into spaces inside an attribute unless they were written as character references.
        // The last id includes a character that takes two UTF-16 units.
        string[] hostile = ["pack1", "a'b\"c<d>&e", "x' value='false' /><data key='forged", "</kvobject></iap_packs_installed>", "line\nbreak\ttab", "ünïcødé 🎨"];
        QW_ProfileVO profile = bed.Profiles.CurrentProfile!;
        profile.name = "Zoë <O'Brien> & \"co\"";
        profile.avatarId = "profile_3";
        profile.tutorialNum = -4;
        foreach (string id in hostile)
        {
            profile.installedIAPPacks.SetKeyValue(id, "true");
        }

        GameDataVO game = profile.gameData[0]!;
        game.hasBeenPlayed = true;
        game.skillLevel = 3;
        game.totalSecsPlayed = 1234;
        game.unlockRequired = true;
        game.userContent.SetKeyValue("best", "a&b");
        Assert.True(bed.Profiles.SaveProfileData(profile));

        QW_ProfileVO read = bed.Profiles.GetProfileVO(1);
        Assert.Equal(profile.name, read.name);
        Assert.Equal("profile_3", read.avatarId);
        Assert.Equal(-4, read.tutorialNum);
        // Comparing the whole key list checks order and number as well as spelling, so a forged
        // entry would show up as an extra key.
        Assert.Equal(hostile, read.installedIAPPacks.Keys);
        Assert.All(hostile, id => Assert.Equal("true", read.installedIAPPacks.GetValue(id)));
        // ToString lists the game's fields and its user content, so one comparison covers the
        // values set above and those left alone.
        Assert.Equal(game.ToString(), read.gameData[0]!.ToString());
    }

    [Fact]
    public void TwoSavesOfAnUnchangedProfileDifferOnlyInTheDate()
    {
        var profile = new QW_ProfileVO(1, "Ann", "profile_1", "1,2", [new GameDataVO(7, "ColouringGame", false, 0, 0, 0, 0, null)], null, "");
        string first = QW_Utils.ByteArrayToString(QW_ProfileFile.ToBytes(profile));
        string firstDate = profile.creationDate;
        // Clearing the date makes the second write fill it again. The two dates may differ, so
        // each text has its own date replaced with "D" before they are compared; Replace throws on
        // an empty search string, so both dates must have been filled.
        profile.creationDate = "";
        string second = QW_Utils.ByteArrayToString(QW_ProfileFile.ToBytes(profile));
        Assert.Equal(first.Replace(firstDate, "D", StringComparison.Ordinal), second.Replace(profile.creationDate, "D", StringComparison.Ordinal));
    }

    [Fact]
    public void ReaderTakesTheCallersIdAnyLetterCaseOfFlagsAndMissingValues()
    {
        // The text is deliberately loose: another profile id, an unknown attribute, spaces around
        // numbers and flags, a plus sign, mixed letter case, data without a value, a repeated key
        // and a second game.
        string text = "<userprofile profileId='2' name='Bo' avatarId='' tutorialNum=' 5 ' collectedStickers='' creationDate='x' extra='ignored'>"
            + "<games><game id='+7' name='G' hasBeenPlayed=' TRUE ' skillLevel='-1' sessionSecsPlayed='0' totalSecsPlayed='9' numberOfPlays='2' unlockRequired='fAlSe'>"
            + "<userContent><kvobject><data key='k' /><data key='k' value='second' /></kvobject></userContent></game>"
            + "<game id='8' name='beyond the slots' hasBeenPlayed='False' skillLevel='0' sessionSecsPlayed='0' totalSecsPlayed='0' numberOfPlays='0' unlockRequired='False' /></games>"
            + "<iap_packs_installed><kvobject><data key='pack2' /></kvobject></iap_packs_installed></userprofile>";

        // The caller asks for slot 1 while the file says 2, and the caller's id wins. A file
        // copied from another slot therefore cannot pose as that slot.
        Assert.True(QW_ProfileFile.TryRead(QW_Utils.StringToByteArray(text), 1, out QW_ProfileVO? p, out string error), error);
        Assert.Equal(1, p!.profileId);
        Assert.Equal(5, p.tutorialNum);
        // The game with id 8 lies beyond the available slots and is dropped without making the
        // file unreadable.
        GameDataVO game = Assert.Single(p.gameData)!;
        Assert.True(game.hasBeenPlayed);
        Assert.False(game.unlockRequired);
        Assert.Equal(-1, game.skillLevel);
        // The key "k" appears first without a value and then with "second"; the later entry
        // replaces the earlier one.
        Assert.Equal("second", game.userContent.GetValue("k"));
        Assert.Equal("", p.installedIAPPacks.GetValue("pack2"));
    }

    [Theory]
    [InlineData("odd", "<userprofile/>")]
    [InlineData("not xml", "<userprofile name='a'")]
    [InlineData("other root", "<profile name='' avatarId='' collectedStickers='' creationDate='' tutorialNum='0'/>")]
    [InlineData("no name", "<userprofile avatarId='' collectedStickers='' creationDate='' tutorialNum='0'/>")]
    [InlineData("bad step", "<userprofile name='' avatarId='' collectedStickers='' creationDate='' tutorialNum='two'/>")]
    [InlineData("bad flag", "<userprofile name='' avatarId='' collectedStickers='' creationDate='' tutorialNum='0'><games><game id='1' hasBeenPlayed='yes' skillLevel='0' sessionSecsPlayed='0' totalSecsPlayed='0' numberOfPlays='0' unlockRequired='False'/></games></userprofile>")]
    [InlineData("missing count", "<userprofile name='' avatarId='' collectedStickers='' creationDate='' tutorialNum='0'><games><game id='1' hasBeenPlayed='True' skillLevel='0' sessionSecsPlayed='0' totalSecsPlayed='0' unlockRequired='False'/></games></userprofile>")]
    [InlineData("dtd", "<!DOCTYPE userprofile [<!ENTITY e 'x'>]><userprofile name='&e;' avatarId='' collectedStickers='' creationDate='' tutorialNum='0'/>")]
    [InlineData("over the cap", "")]
    public void UnreadableFilesAreRefusedWithAReason(string what, string text)
    {
        // Half the cap in letters, at two bytes each, already fills the cap, and the surrounding
        // markup takes the file over it.
        if (what == "over the cap")
        {
            // A well-formed profile padded past the cap: refused on its size, before any parsing.
            text = "<userprofile name='" + new string('a', QW_ProfileFile.MAX_PROFILE_BYTES / 2) + "' avatarId='' collectedStickers='' creationDate='' tutorialNum='0'/>";
        }

        byte[] bytes = QW_Utils.StringToByteArray(text);
        // The extra byte makes the length odd, which UTF-16 text can never have.
        if (what == "odd")
        {
            bytes = [.. bytes, 0x41];
        }

        Assert.False(QW_ProfileFile.TryRead(bytes, 1, out QW_ProfileVO? p, out string error), what);
        Assert.Null(p);
        Assert.NotEmpty(error);
        // The size message must appear for the oversized row and for no other, so a refusal for
        // the wrong reason is caught.
        Assert.Equal(what == "over the cap", error.Contains("over the cap", StringComparison.Ordinal));
    }

    [Fact]
    public void ResetClearsTheChildButKeepsIdDatePacksAndSkipsEmptySlots()
    {
        var packs = new KeyValueObject();
        packs.SetKeyValue("pack3", "true");
        var game = new GameDataVO(7, "ColouringGame", true, 2, 5, 60, 3, null) { unlockRequired = true };
        // The null second slot checks that Reset steps over empty slots instead of failing on
        // them.
        var profile = new QW_ProfileVO(2, "Cy", "profile_2", "1", [game, null], packs, "then") { tutorialNum = 4 };

        profile.Reset();

        Assert.Equal(("", "", "", 0), (profile.name, profile.avatarId, profile.collectedStickers, profile.tutorialNum));
        Assert.Equal((2, "then"), (profile.profileId, profile.creationDate));
        Assert.Same(packs, profile.installedIAPPacks);
        // The game's play record goes back to zero, but its id, name and unlockRequired stay,
        // since they describe the game and not the child's progress.
        Assert.Equal("id: 7, name: ColouringGame, hasBeenPlayed: False, skillLevel: 0, sessionSecsPlayed: 0, totalSecsPlayed: 0, numberOfPlays: 0, unlockRequired: True, userContent: ", game.ToString());
    }
}
