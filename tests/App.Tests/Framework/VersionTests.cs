/*
 * Checks version parsing and comparison, the values derived in QW_Globals, time stamp padding and
 * the start-up of the build settings. Several of these read or write static state, so the tests
 * that change a global save it first and restore it in a finally block. The build settings test
 * also runs a headless host, because the settings take effect as a component added to a scene
 * object.
 */
using Quillwick;
using Quillwick.BuildSettings;
using Xunit;

namespace App.Tests.Framework;

public sealed class VersionTests
{
    /// <summary>
    /// Parts are compared as numbers from the left, so 1.10 beats 1.9 because 10 is more than 9,
    /// where a text comparison would say the opposite. A missing part counts as zero, which makes
    /// 1.4.1 greater than 1.4. Equal versions are not greater.
    /// </summary>
    [Theory]
    [InlineData("1.4", "1.4", false)]
    [InlineData("1.10", "1.9", true)]
    [InlineData("1.9", "1.10", false)]
    [InlineData("2", "1.99.99", true)]
    [InlineData("1.4.1", "1.4", true)]
    [InlineData("1.4", "1.4.1", false)]
    [InlineData("1.4.2.7", "1.4.2.9", false)]
    public void Versions_compare_by_number_not_text(string a, string b, bool greater) =>
        Assert.Equal(greater, new BundleVersionVO(a, "").IsGreaterThan(new BundleVersionVO(b, "")));

    [Fact]
    public void Parsing_keeps_three_numbers_and_refuses_non_numbers()
    {
        var v = new BundleVersionVO("1.4.2.7", "2024-05-01");
        Assert.Equal("major: 1, minor: 4, revision: 2, date: 2024-05-01", v.ToString());
        // The version text is kept whole, although the fourth number has no place among major,
        // minor and revision.
        Assert.Equal("1.4.2.7", v.version);
        Assert.Equal((2, 0, 0), (new BundleVersionVO("2", "").major, new BundleVersionVO("2", "").minor, new BundleVersionVO("2", "").revision));
        Assert.Throws<FormatException>(() => new BundleVersionVO("1.x", ""));
        // This number is beyond the range of int, but it surfaces as a FormatException like any
        // other bad part, so callers need to catch only that type.
        Assert.Throws<FormatException>(() => new BundleVersionVO("99999999999", ""));
        // TryParse answers empty text with null where the constructor has no such result. Spaces
        // around a part are accepted, so " 1 " still reads as 1.
        Assert.Null(BundleVersionVO.TryParse("", ""));
        Assert.Equal(1, BundleVersionVO.TryParse(" 1 .4")!.major);
        Assert.Equal("1.4", CurrentBundleVersion.version);
    }

    /// <summary>
    /// Ids outside the table at either end, here 9 and -1, fall back to "en", the same code as id
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(9, "en")]
    [InlineData(-1, "en")]
    [InlineData(0, "en")]
    [InlineData(2, "dk")]
    [InlineData(8, "se")]
    public void Locale_codes_are_folder_names(int id, string code)
    {
        int saved = QW_Globals.LOCALE_ID;
        QW_Globals.LOCALE_ID = id;
        try
        {
            Assert.Equal(code, QW_Globals.LOCALE_STRING);
        }
        finally
        {
            QW_Globals.LOCALE_ID = saved;
        }
    }

    [Fact]
    public void Shop_folders_hang_off_the_content_server_address()
    {
        // The folder addresses are made by plain joining, so a base without its closing slash
        // would run into the folder name.
        Assert.EndsWith("/", QW_Globals.CONTENT_SERVER_BASE, StringComparison.Ordinal);
        Assert.Equal(QW_Globals.CONTENT_SERVER_BASE + "glenmarrowcolouringapp1/", QW_Globals.SHOP_ASSETS_PATH);
        Assert.Equal(QW_Globals.CONTENT_SERVER_BASE_DEVELOPMENT + "glenmarrowcolouringapp1_dev/", QW_Globals.SHOP_ASSETS_PATH_DEV);
        Assert.StartsWith("https://", QW_Globals.CONTENT_SERVER_BASE_LIVE, StringComparison.Ordinal);
        Assert.Equal(16, QW_Globals.TUTORIAL_IDS.GetLength(0));
        // Rows count from zero, so this is the sixth tutorial, and column 1 is the second value in
        // its row.
        Assert.Equal("ToolChars", QW_Globals.TUTORIAL_IDS[5, 1]);
    }

    [Fact]
    public void Time_stamp_parts_get_a_leading_zero_only_when_one_character_long()
    {
        Assert.Equal("07", Quillwick.Base.QW_Base.FormatTimeStamp("7"));
        Assert.Equal("42", Quillwick.Base.QW_Base.FormatTimeStamp("42"));
        // Longer text is passed through unchanged, neither padded nor cut.
        Assert.Equal("123", Quillwick.Base.QW_Base.FormatTimeStamp("123"));
        Assert.Equal(4, Quillwick.Base.QW_Base.GetTimeStamp().Split(':').Length);
    }
}

public sealed class BuildSettingsTests
{
    [Fact]
    public void The_build_settings_make_this_a_google_play_build_and_the_expansion_check_lets_an_unsplit_build_proceed()
    {
        // Adding the settings component overwrites both globals, so the old values are taken
        // before anything else runs.
        QW_BuildPlatforms savedPlatform = QW_Globals.PLATFORM_ID;
        QW_BuildOptions? savedOptions = QW_Globals.BUILD_OPTIONS;
        try
        {
            var host = new Engine.Headless.HeadlessHost();
            Engine.Scene.SceneObject o = host.World.CreateObject("BuildSettings");
            // Amazon is chosen on purpose: the platform must still end up as GooglePlay, which
            // shows that the value set here does not decide it.
            var settings = new QW_BuildSettings { platform = QW_BuildPlatforms.Amazon };
            settings.GooglePlay.trackingId = "g";
            // The globals are checked straight after this call with no step in between, so adding
            // the component alone has to fill them in.
            o.AddComponent(settings);
            Assert.Equal(QW_BuildPlatforms.GooglePlay, QW_Globals.PLATFORM_ID);
            Assert.Same(settings.GooglePlay, QW_Globals.BUILD_OPTIONS);
            Assert.Equal("trackingId: g", QW_Globals.BUILD_OPTIONS!.ToString());
            Assert.False(Quillwick.Utils.OBBDownloader.splitApplicationBinary);

            var obb = o.AddComponent<Quillwick.Utils.OBBDownloader>();
            // The downloader gets a few frames before it is asked. As the build is not split, it
            // must then allow the program to go on.
            host.Step(3);
            Assert.True(obb.OkToProceed());
        }
        finally
        {
            QW_Globals.PLATFORM_ID = savedPlatform;
            QW_Globals.BUILD_OPTIONS = savedOptions;
        }
    }
}
