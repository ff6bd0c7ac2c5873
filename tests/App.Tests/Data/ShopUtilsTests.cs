/*
 * Tests how the shop helpers build paths and addresses from the locale, platform, resolution set
 * and base address, and how they write, keep and delete cached files. Those inputs are static and
 * shared by the whole process, so the class remembers or resets them and puts them back in
 * Dispose. Tests that touch the disk work inside the data folder of a DataTestBed. Refusals show
 * up as an empty path or a false result, not as an exception.
 */
using App.Tests.UI;
using Engine.Headless;
using Engine.Imaging;
using Engine.Mathematics;
using Engine.Rendering;
using Quillwick;
using Quillwick.Data;
using Quillwick.UI;
using TestSupport;
using Tools.ContentServer;
using Xunit;

namespace App.Tests.Data;

/// <summary>Local paths and server addresses of the shop, and the never-overwriting caches.</summary>
public sealed class ShopUtilsTests : IDisposable
{
    private readonly DataTestBed _bed = new(withProfile: false);
    private readonly int _locale = QW_Globals.LOCALE_ID;
    private readonly QW_BuildPlatforms _platform = QW_Globals.PLATFORM_ID;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the address from before
    /// the test host replaces it.
    /// </summary>
    private readonly string _base = QW_Globals.SHOP_ASSETS_PATH;

    public ShopUtilsTests() => QW_Globals.SHOP_ASSETS_PATH = "https://host/app/";

    public void Dispose()
    {
        QW_Globals.LOCALE_ID = _locale;
        QW_Globals.PLATFORM_ID = _platform;
        QW_Globals.SHOP_ASSETS_PATH = _base;
        // The resolution set goes back to the fixed value 1x, not to a remembered one, because a
        // test here switches it to 2x.
        QW_ShopUtils.ResolutionSet = "1x";
        _bed.Dispose();
    }

    /// <summary>
    /// The locale number picks the folder (0 gives en, 1 de, 8 se) and the platform picks the file
    /// name. A platform without a shop file, such as 7, leaves the bare folder address.
    /// </summary>
    [Theory]
    [InlineData(1, QW_BuildPlatforms.GooglePlay, "https://host/app/de/shopdata-google.xml")]
    [InlineData(0, QW_BuildPlatforms.iOS, "https://host/app/en/shopdata-ios.xml")]
    [InlineData(8, QW_BuildPlatforms.Samsung, "https://host/app/se/shopdata-samsung.xml")]
    [InlineData(1, (QW_BuildPlatforms)7, "https://host/app/de/")]
    public void ShopDataAddressFollowsLocaleAndStore(int locale, QW_BuildPlatforms platform, string url)
    {
        QW_Globals.LOCALE_ID = locale;
        QW_Globals.PLATFORM_ID = platform;
        Assert.Equal(url, QW_ShopUtils.GetRemoteShopDataUrl());
    }

    [Fact]
    public void LocalPathsAndOtherAddressesAreBuiltFromTheDataFolder()
    {
        // Locale 3 appears as fr in the pack XML path and the version address, while the
        // resolution set only shows in the asset folder name, pack2_2x.
        QW_Globals.LOCALE_ID = 3;
        QW_ShopUtils.ResolutionSet = "2x";
        string data = _bed.DataFolder;
        Assert.Equal(data + "/assets", QW_ShopUtils.GetLocalAssetDirectoryPath());
        Assert.Equal(data + "/assets/xml/fr/pack2.xml", QW_ShopUtils.GetPackXMLFilePath("pack2"));
        Assert.Equal(data + "/assets/pack2_2x", QW_ShopUtils.GetLocalAssetFilePath("pack2"));
        Assert.Equal(data + "/shop", QW_ShopUtils.GetLocalShopDirectoryPath());
        Assert.Equal(data + "/assets/shopdata.xml", QW_ShopUtils.GetLocalShopDataFilePath());
        Assert.Equal("https://host/app/fr/version.txt", QW_ShopUtils.GetRemoteVersionFileUrl());
        Assert.Equal("https://host/app/download.php", QW_ShopUtils.GetRemotePackDownloadUrl("pack2"));
        // The pack id leaves no trace in the download address, so callers cannot tell packs apart
        // by it.
        Assert.Equal(QW_ShopUtils.GetRemotePackDownloadUrl("pack2"), QW_ShopUtils.GetRemotePackDownloadUrl("pack5"));

        // The answer follows the disk: it turns from false to true as soon as the file is written,
        // with no reset in between.
        Assert.False(QW_ShopUtils.PackXmlExists("pack2"));
        Directory.CreateDirectory(data + "/assets/xml/fr");
        File.WriteAllText(data + "/assets/xml/fr/pack2.xml", "<pack/>");
        Assert.True(QW_ShopUtils.PackXmlExists("pack2"));
    }

    [Fact]
    public void ProductionAddressIsHttpsAndDevelopmentAddressIsTheLocalContentServer()
    {
        Assert.StartsWith("https://", QW_Globals.CONTENT_SERVER_BASE_LIVE, StringComparison.Ordinal);
        // Ties the app's development address to the server's default port, so changing one without
        // the other fails here.
        Assert.Equal(QW_Globals.CONTENT_SERVER_BASE_DEV, "http://127.0.0.1:" + ContentServerOptions.DefaultPort + "/");
        Assert.Equal(QW_Globals.CONTENT_SERVER_BASE + ContentServerOptions.DefaultAppFolder + "/", QW_Globals.SHOP_ASSETS_PATH_LIVE);
        Assert.Equal(QW_Globals.CONTENT_SERVER_BASE_DEVELOPMENT + ContentServerOptions.DefaultAppFolder + "_dev/", QW_Globals.SHOP_ASSETS_PATH_DEV);
        // The pattern also fails on null, so the default addresses are compared only when the
        // variable is unset or empty.
        if (Environment.GetEnvironmentVariable("QUILLWICK_CONTENT_URL") is not { Length: > 0 })
        {
            Assert.Equal(QW_Globals.CONTENT_SERVER_BASE_LIVE, QW_Globals.CONTENT_SERVER_BASE);
            Assert.Equal(QW_Globals.CONTENT_SERVER_BASE_DEV, QW_Globals.CONTENT_SERVER_BASE_DEVELOPMENT);
        }
    }

    /// <summary>
    /// The ids climb out at once, climb out after a harmless first part, start at the root, or are
    /// empty. Each must be refused by the path builders and by the save.
    /// </summary>
    [Theory]
    [InlineData("../../../etc/passwd")]
    [InlineData("xml/../../x")]
    [InlineData("/abs")]
    [InlineData("")]
    public void PackIdsFromTheServerCannotNameAPathOutsideTheirFolder(string id)
    {
        using var log = new LogCapture();
        Assert.Equal("", QW_ShopUtils.GetPackXMLFilePath(id));
        Assert.Equal("", QW_ShopUtils.GetLocalAssetFilePath(id));
        Assert.False(QW_ShopUtils.PackXmlExists(id));
        // The folder is a good one here, so the refusal has to come from checking the file name
        // itself.
        Assert.False(QW_ShopUtils.SaveBytesToDisk([1], QW_ShopUtils.GetLocalShopDirectoryPath(), id));
        Assert.True(log.HasProblem("refused"));
    }

    [Fact]
    public void SavedBytesAreWrittenOnceIntoANewFolderAndNeverOutsideTheDataFolder()
    {
        string folder = QW_ShopUtils.GetLocalShopDirectoryPath() + "/images";
        Assert.True(QW_ShopUtils.SaveBytesToDisk([1, 2], folder, "pack2.png"));
        // The second save returns true although it writes nothing: the result means that the file
        // is there, not that these bytes were stored. New content under the same name therefore
        // needs the old file deleted first.
        Assert.True(QW_ShopUtils.SaveBytesToDisk([3, 4], folder, "pack2.png"));
        Assert.Equal([1, 2], File.ReadAllBytes(folder + "/pack2.png"));

        using var log = new LogCapture();
        // Here the name is harmless and the folder is the part that climbs above the data folder.
        Assert.False(QW_ShopUtils.SaveBytesToDisk([1], _bed.DataFolder + "/../outside", "x.png"));
        Assert.False(File.Exists(Path.Combine(_bed.DataFolder, "..", "outside", "x.png")));
    }

    [Fact]
    public void CachedSpriteKeepsItsJpegFormEvenUnderAPngName()
    {
        var tex = new Texture2D(4, 2);
        tex.Fill(new Color32(200, 10, 10, 255));
        string jpgPath = QW_ShopUtils.GetLocalShopDirectoryPath() + "/a/pack3.png";
        string pngPath = QW_ShopUtils.GetLocalShopDirectoryPath() + "/b/pack3.png";

        // Both targets end in .png, so only the second argument can decide the encoding. The first
        // two bytes tell the forms apart: FF D8 opens a JPEG, 89 and P open a PNG.
        Assert.True(QW_ShopUtils.SaveSpriteToDisk(tex, "pack3.jpg", jpgPath));
        Assert.True(QW_ShopUtils.SaveSpriteToDisk(tex, "pack3.png", pngPath));

        Assert.Equal([0xFF, 0xD8], File.ReadAllBytes(jpgPath)[..2]);
        Assert.Equal([0x89, (byte)'P'], File.ReadAllBytes(pngPath)[..2]);
        Assert.Equal(4, ImageCodec.Decode(File.ReadAllBytes(pngPath))!.Width);

        // A sprite loaded from a ".jpg" file is cached as JPEG whatever the target's name; one with nothing loaded caches nothing.
        var host = new HeadlessHost();
        QW2DSprite sprite = host.World.Build(() => host.World.CreateObject("Sprite").AddComponent<QW2DSprite>());
        string spritePath = QW_ShopUtils.GetLocalShopDirectoryPath() + "/c/pack3.png";
        Assert.False(QW_ShopUtils.SaveSpriteToDisk(sprite, spritePath));
        string source = _bed.DataFolder + "/pack3.jpg";
        File.WriteAllBytes(source, File.ReadAllBytes(jpgPath));
        sprite.LoadImageFromDisk(source);
        // Loading finishes in later frames, so the world is stepped until the sprite reports
        // success; saving earlier would return false, as it did above.
        Assert.True(UiTestKit.StepUntil(host, () => sprite.LoadedSuccessfully));
        Assert.True(QW_ShopUtils.SaveSpriteToDisk(sprite, spritePath));
        Assert.Equal([0xFF, 0xD8], File.ReadAllBytes(spritePath)[..2]);
    }

    [Fact]
    public void DeletingTheShopCacheRemovesItAndIsHarmlessWhenMissing()
    {
        // With no cache folder yet the call still returns true, so the result means that nothing
        // is left, not that something was removed.
        Assert.True(QW_ShopUtils.DeleteLocalShopFiles());
        // Saving one folder deeper makes the next delete deal with a folder that is not empty.
        QW_ShopUtils.SaveBytesToDisk([1], QW_ShopUtils.GetLocalShopDirectoryPath() + "/x", "y.png");
        Assert.True(QW_ShopUtils.DeleteLocalShopFiles());
        Assert.False(Directory.Exists(QW_ShopUtils.GetLocalShopDirectoryPath()));
    }
}
