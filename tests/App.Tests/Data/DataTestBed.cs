using Engine.IO;
using Quillwick;
using Quillwick.Data;
using TestSupport;

namespace App.Tests.Data;

/// <summary>A fresh data folder, a small configuration of games and stickers, and profile 1 current; all put back on dispose.</summary>
internal sealed class DataTestBed : IDisposable
{
    /// <summary>Two games would not fit one game slot; one game, four stickers (2 collected, 3 collected but disabled), one sticker pack.</summary>
    public const string Config = """
        <config>
          <games><game id="7" name="ColouringGame" /></games>
          <stickers>
            <sticker id="1" type="1" collected="false" enabled="true">sun</sticker>
            <sticker id="2" type="1" collected="true" enabled="true" anim="spin">moon</sticker>
            <sticker id="3" type="2" collected="true" enabled="false">star</sticker>
            <sticker id="5" type="1" collected="True" enabled="true">cloud</sticker>
            <sticker id="9" collected="true" enabled="true">no type</sticker>
          </stickers>
          <backgrounds>
            <background id="1" enabled="true" regions="0.2,0.8" scale="0.4,0.9">A</background>
            <background id="2" enabled="false">B</background>
            <background id="3" enabled="true">C</background>
            <background id="4" enabled="true" regions="0.2">broken</background>
          </backgrounds>
          <packs>
            <pack id="x" stickers="1" />
            <pack id="0" stickers="3,42" />
          </packs>
        </config>
        """;

    private readonly TestEnvironment _env = new();
    private readonly QW_XML_Parser? _savedConfig = QW_Globals.CONFIG_XML;

    public DataTestBed(string config = Config, bool withProfile = true)
    {
        QW_Globals.CONFIG_XML = new QW_XML_Parser(config);
        StickerManager.instance.Reset();
        Profiles.CurrentProfile = withProfile ? Profiles.GetProfileVO(1) : null;
    }

    /// <summary>The engine's data folder of this bed, in stored form.</summary>
    public string DataFolder => FileTree.ToStoredForm(_env.DataFolder);

    /// <summary>The profile manager.</summary>
    public QW_UserProfileManager Profiles => QW_UserProfileManager.instance;

    /// <summary>The drawing store.</summary>
    public DrawingManager Drawings => DrawingManager.instance;

    /// <summary>The repository root (the folder holding Quillwick.slnx).</summary>
    public static string RepoRoot => App.Tests.Framework.ConfigLookupTests.RepoRoot();

    /// <summary>Copies a file of the repository into the package folder under the same relative path.</summary>
    public void AddPackageFileFromRepo(string repoRelative, string packageRelative) =>
        _env.AddPackageFile(packageRelative, File.ReadAllBytes(Path.Combine(RepoRoot, repoRelative)));

    public void Dispose()
    {
        QW_UserProfileManager.instance.CurrentProfile = null;
        AtomicFile.BeforeRename = null;
        QW_Globals.CONFIG_XML = _savedConfig;
        StickerManager.instance.Reset();
        _env.Dispose();
    }
}
