using System.Globalization;
using System.Text;
using Engine.Diagnostics;
using Engine.Imaging;
using Engine.IO;
using Engine.Rendering;

namespace Quillwick.Data;

/// <summary>What the app remembers about one child: name, avatar, tutorial step, stickers, game records and installed packs.</summary>
public class QW_ProfileVO
{
    /// <summary>The avatar id that stands for the child's own photo.</summary>
    public const string CUSTOM_AVATAR = "custom";

    private KeyValueObject _installedIAPPacks;

    /// <summary>Makes a profile from its values; an absent pack table becomes an empty one; a "custom" avatar loads the photo.</summary>
    public QW_ProfileVO(int profileId, string name, string avatarId, string collectedStickers, GameDataVO?[] gameData, KeyValueObject? installedIAPPacks, string creationDate)
    {
        ArgumentNullException.ThrowIfNull(gameData);
        this.profileId = profileId;
        this.name = name ?? "";
        this.avatarId = avatarId ?? "";
        this.collectedStickers = collectedStickers ?? "";
        this.gameData = gameData;
        _installedIAPPacks = installedIAPPacks ?? new KeyValueObject();
        this.creationDate = creationDate ?? "";
        if (this.avatarId == CUSTOM_AVATAR)
        {
            LoadCustomProfilePicture();
        }
    }

    /// <summary>The slot number; names the profile file and folder.</summary>
    public int profileId { get; }

    /// <summary>The child's name; "" means the slot is free.</summary>
    public string name { get; set; }

    /// <summary>An avatar sprite name, "custom" for the child's photo, or "".</summary>
    public string avatarId { get; set; }

    /// <summary>Collected sticker ids joined by "," in catalogue order; "" when none.</summary>
    public string collectedStickers { get; set; }

    /// <summary>The local date and time of the last save, as text.</summary>
    public string creationDate { get; set; }

    /// <summary>The child's photo while the avatar is "custom" (a blank 100 × 120 picture when the photo is missing or broken); otherwise null.</summary>
    public Texture2D? customProfilePic { get; private set; }

    /// <summary>One record slot per entry of <see cref="QW_Globals.GAME_ORDER"/>; a slot may be null.</summary>
    public GameDataVO?[] gameData { get; }

    /// <summary>The installed-pack table: pack id to "true"; never null (null is stored as an empty table).</summary>
    public KeyValueObject installedIAPPacks
    {
        get => _installedIAPPacks;
        set => _installedIAPPacks = value ?? new KeyValueObject();
    }

    /// <summary>The tutorial step reached; 0 for a new profile.</summary>
    public int tutorialNum { get; set; }

    /// <summary>Reads data folder + "/custom" + id + ".png" into <see cref="customProfilePic"/>; a missing or broken photo gives a blank 100 × 120 picture (logged).</summary>
    public void LoadCustomProfilePicture()
    {
        // Screens that show the photo always get a picture; the photo itself takes its own size. A reload gives the old one back.
        ReleaseCustomProfilePicture();
        customProfilePic = new Texture2D(100, 120);
        string path = Storage.DataPath("custom" + GameDataVO.Num(profileId) + ".png");
        try
        {
            if (!File.Exists(path))
            {
                Log.Warn("profile " + GameDataVO.Num(profileId) + ": no photo at " + path);
                return;
            }

            if (!ImageCodec.TryDecode(File.ReadAllBytes(path), out PixelImage? image, out string error) || image is null)
            {
                Log.Warn("profile " + GameDataVO.Num(profileId) + ": photo unreadable (" + error + ")");
                return;
            }

            customProfilePic.Dispose();
            customProfilePic = image.ToTexture();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("profile " + GameDataVO.Num(profileId) + ": photo unreadable (" + e.Message + ")");
        }
    }

    /// <summary>Gives the photo's texture back and forgets it; nothing when there is none.</summary>
    public void ReleaseCustomProfilePicture()
    {
        customProfilePic?.Dispose();
        customProfilePic = null;
    }

    /// <summary>Frees the slot for reuse: name, avatar, photo, tutorial step, stickers and every present game record cleared; id, date, slots and packs stay.</summary>
    public void Reset()
    {
        name = "";
        avatarId = "";
        ReleaseCustomProfilePicture();
        tutorialNum = 0;
        collectedStickers = "";
        foreach (GameDataVO? game in gameData)
        {
            game?.Reset();
        }
    }

    /// <summary>Sets <see cref="creationDate"/> to now, then returns the profile file's text.</summary>
    public string ToXML()
    {
        creationDate = Now();
        var sb = new StringBuilder();
        sb.Append("<userprofile profileId='").Append(GameDataVO.Num(profileId))
            .Append("' name='").Append(KeyValueObject.Escape(name))
            .Append("' avatarId='").Append(KeyValueObject.Escape(avatarId))
            .Append("' tutorialNum='").Append(GameDataVO.Num(tutorialNum))
            .Append("' collectedStickers='").Append(KeyValueObject.Escape(collectedStickers))
            .Append("' creationDate='").Append(KeyValueObject.Escape(creationDate))
            .Append("'>");
        sb.Append("\n\t<games>");
        foreach (GameDataVO? game in gameData)
        {
            if (game is not null)
            {
                sb.Append(game.ToXML());
            }
        }

        sb.Append("\n\t</games>");
        sb.Append("\n\t<iap_packs_installed>");
        sb.Append(installedIAPPacks.ToXML());
        sb.Append("\n\t</iap_packs_installed>");
        sb.Append("\n</userprofile>");
        return sb.ToString();
    }

    /// <summary>A one-line text of the profile and its game records, for logs.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append("profileId: ").Append(GameDataVO.Num(profileId))
            .Append(", name: ").Append(name)
            .Append(", avatarId: ").Append(avatarId)
            .Append(", tutorialNum: ").Append(GameDataVO.Num(tutorialNum))
            .Append(", collectedStickers: ").Append(collectedStickers)
            .Append(", installedIAPPacks: ").Append(installedIAPPacks);
        foreach (GameDataVO? game in gameData)
        {
            if (game is not null)
            {
                sb.Append(", ").Append(game);
            }
        }

        sb.Append(installedIAPPacks);
        return sb.ToString();
    }

    /// <summary>The current local date and time in the text form kept in profiles.</summary>
    internal static string Now() => DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}
