using System.Globalization;
using System.Xml;
using Engine.Diagnostics;
using Engine.Xml;
using Quillwick.Utils;

namespace Quillwick.Data;

/// <summary>
/// The profile file's bytes: UTF-16 little-endian code units, no byte-order mark, no declaration, root "userprofile".
/// Reading reports every reason a file cannot be used as a value, so the caller can keep the file.
/// </summary>
public static class QW_ProfileFile
{
    /// <summary>The largest profile file read, in bytes: a real one is a few KB, even with every pack and sticker collected.</summary>
    public const int MAX_PROFILE_BYTES = 512 * 1024;

    /// <summary>The file bytes of the profile (its <see cref="QW_ProfileVO.ToXML"/> text, which stamps the creation date).</summary>
    public static byte[] ToBytes(QW_ProfileVO profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        return QW_Utils.StringToByteArray(profile.ToXML());
    }

    /// <summary>Reads a profile from file bytes for the given slot (the file's own id is not read); false with the reason when unusable.</summary>
    public static bool TryRead(byte[] bytes, int profileId, out QW_ProfileVO? profile, out string error)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        profile = null;
        if (bytes.Length > MAX_PROFILE_BYTES)
        {
            error = "file of " + bytes.Length.ToString(CultureInfo.InvariantCulture) + " bytes is over the cap of " + MAX_PROFILE_BYTES.ToString(CultureInfo.InvariantCulture);
            return false;
        }

        if (bytes.Length % 2 != 0)
        {
            error = "odd number of bytes (" + bytes.Length.ToString(CultureInfo.InvariantCulture) + ")";
            return false;
        }

        if (!SafeXml.TryParse(QW_Utils.ByteArrayToString(bytes), out XmlDocument? doc, out error) || doc is null)
        {
            return false;
        }

        if (doc.DocumentElement is not { Name: "userprofile" } root)
        {
            error = "no userprofile element";
            return false;
        }

        var gameData = new GameDataVO?[QW_Globals.GAME_ORDER.Length];
        int slot = 0;
        foreach (XmlNode node in SafeXml.SelectNodes(doc, "userprofile/games/game"))
        {
            if (slot >= gameData.Length)
            {
                // Keep the rest of the child's profile; a record without a slot has nowhere to live.
                Log.Warn("profile " + GameDataVO.Num(profileId) + ": game record beyond the " + GameDataVO.Num(gameData.Length) + " slots ignored");
                break;
            }

            if (!TryReadGame(node, out GameDataVO? game, out error))
            {
                return false;
            }

            gameData[slot++] = game;
        }

        KeyValueObject packs = ReadTable(doc, "userprofile/iap_packs_installed/kvobject/data");
        string? name = SafeXml.Attribute(root, "name");
        string? avatarId = SafeXml.Attribute(root, "avatarId");
        string? stickers = SafeXml.Attribute(root, "collectedStickers");
        string? date = SafeXml.Attribute(root, "creationDate");
        if (name is null || avatarId is null || stickers is null || date is null)
        {
            error = "missing name, avatarId, collectedStickers or creationDate";
            return false;
        }

        if (!TryInt(root, "tutorialNum", out int tutorialNum, out error))
        {
            return false;
        }

        profile = new QW_ProfileVO(profileId, name, avatarId, stickers, gameData, packs, date) { tutorialNum = tutorialNum };
        error = "";
        return true;
    }

    private static bool TryReadGame(XmlNode node, out GameDataVO? game, out string error)
    {
        game = null;
        if (!TryInt(node, "id", out int id, out error)
            || !TryInt(node, "skillLevel", out int skill, out error)
            || !TryInt(node, "sessionSecsPlayed", out int session, out error)
            || !TryInt(node, "totalSecsPlayed", out int total, out error)
            || !TryInt(node, "numberOfPlays", out int plays, out error)
            || !TryBool(node, "hasBeenPlayed", out bool played, out error)
            || !TryBool(node, "unlockRequired", out bool unlock, out error))
        {
            return false;
        }

        string name = SafeXml.Attribute(node, "name") ?? "";
        game = new GameDataVO(id, name, played, skill, session, total, plays, ReadTable(node, "userContent/kvobject/data"))
        {
            unlockRequired = unlock,
        };
        return true;
    }

    private static KeyValueObject ReadTable(XmlNode context, string path)
    {
        var table = new KeyValueObject();
        foreach (XmlNode data in SafeXml.SelectNodes(context, path))
        {
            table.SetKeyValue(SafeXml.Attribute(data, "key") ?? "", SafeXml.Attribute(data, "value") ?? "");
        }

        return table;
    }

    private static bool TryInt(XmlNode node, string attribute, out int value, out string error)
    {
        string? text = SafeXml.Attribute(node, attribute);
        if (text is not null && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value))
        {
            error = "";
            return true;
        }

        value = 0;
        error = node.Name + " " + attribute + " is not a whole number: '" + text + "'";
        return false;
    }

    private static bool TryBool(XmlNode node, string attribute, out bool value, out string error)
    {
        // Parsing ignores letter case and surrounding white space.
        string? text = SafeXml.Attribute(node, attribute);
        if (text is not null && bool.TryParse(text, out value))
        {
            error = "";
            return true;
        }

        value = false;
        error = node.Name + " " + attribute + " is not true or false: '" + text + "'";
        return false;
    }
}
