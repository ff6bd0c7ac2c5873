using System.Globalization;
using System.Xml;
using Engine.Diagnostics;
using Engine.Xml;

namespace Quillwick.Data;

/// <summary>
/// The catalogue of stickers and sticker backgrounds the configuration defines, with the current child's collected and enabled
/// flags laid over it. Callers receive the catalogue's own records. Malformed configuration elements are skipped with a warning.
/// </summary>
public class StickerManager
{
    private static StickerManager? _instance;

    private readonly List<StickerDataVO> _allStickers = [];
    private readonly List<BackgroundDataVO> _allBackgrounds = [];

    private StickerManager()
    {
        Build();
    }

    /// <summary>The catalogue, built from the configuration document on first use.</summary>
    public static StickerManager instance => _instance ??= new StickerManager();

    /// <summary>Rebuilds the catalogue from the configuration; earlier flag changes are dropped.</summary>
    public void Reset()
    {
        _allStickers.Clear();
        _allBackgrounds.Clear();
        Build();
    }

    /// <summary>The first sticker with the id, or null.</summary>
    public StickerDataVO? GetSticker(int id) => _allStickers.Find(s => s.id == id);

    /// <summary>Puts the record in the place of the first sticker with its id; nothing when there is none.</summary>
    public void UpdateSticker(StickerDataVO sticker)
    {
        ArgumentNullException.ThrowIfNull(sticker);
        int i = _allStickers.FindIndex(s => s.id == sticker.id);
        if (i >= 0)
        {
            _allStickers[i] = sticker;
        }
    }

    /// <summary>Puts the record in the place of the first background with its id; nothing when there is none.</summary>
    public void UpdateBackground(BackgroundDataVO background)
    {
        ArgumentNullException.ThrowIfNull(background);
        int i = _allBackgrounds.FindIndex(b => b.id == background.id);
        if (i >= 0)
        {
            _allBackgrounds[i] = background;
        }
    }

    /// <summary>Marks the sticker enabled and collected and, when a profile is current, stores the collected list in it and saves it.
    /// An id the catalogue lacks changes nothing (logged).</summary>
    public void CollectSticker(int id)
    {
        StickerDataVO? sticker = GetSticker(id);
        if (sticker is null)
        {
            Log.Warn("collect sticker: no sticker " + id.ToString(CultureInfo.InvariantCulture) + " in the catalogue");
            return;
        }

        sticker.enabled = true;
        sticker.collected = true;
        QW_UserProfileManager manager = QW_UserProfileManager.instance;
        if (manager.CurrentProfile is { } profile)
        {
            profile.collectedStickers = CollectedIds();
            manager.SaveProfileData(profile);
        }
    }

    /// <summary>Enables every sticker listed by the first configuration pack whose id is <paramref name="packId"/>; nothing when none matches.</summary>
    public void UnlockPack(int packId)
    {
        foreach (XmlNode pack in QW_ConfigNodes.Select("config/packs/pack"))
        {
            if (!TryInt(SafeXml.Attribute(pack, "id"), out int id) || id != packId)
            {
                continue;
            }

            string list = SafeXml.Attribute(pack, "stickers") ?? "";
            Log.Warn("Unlocking stickers: " + list);
            foreach (string piece in list.Split(','))
            {
                if (!TryInt(piece, out int stickerId))
                {
                    Log.Warn("sticker pack " + packId.ToString(CultureInfo.InvariantCulture) + ": '" + piece + "' is no sticker id");
                    continue;
                }

                Log.Warn("** Enabling sticker: " + stickerId.ToString(CultureInfo.InvariantCulture));
                StickerDataVO? sticker = GetSticker(stickerId);
                if (sticker is null)
                {
                    Log.Warn("sticker pack " + packId.ToString(CultureInfo.InvariantCulture) + ": no sticker " + stickerId.ToString(CultureInfo.InvariantCulture) + " in the catalogue");
                    continue;
                }

                sticker.enabled = true;
                UpdateSticker(sticker);
            }

            return;
        }
    }

    /// <summary>The number of "config/packs/pack" elements.</summary>
    public int GetNumPacks() => QW_ConfigNodes.Select("config/packs/pack").Count;

    /// <summary>A new list of the stickers that are collected and enabled, in catalogue order.</summary>
    public List<StickerDataVO> GetUnlockedStickers() => _allStickers.FindAll(s => s.collected && s.enabled);

    /// <summary>A new list of the stickers not collected and, unless <paramref name="includeDisabledStickers"/>, enabled.</summary>
    public List<StickerDataVO> GetLockedStickers(bool includeDisabledStickers) =>
        _allStickers.FindAll(s => !s.collected && (includeDisabledStickers || s.enabled));

    /// <summary>The unlocked stickers followed by every locked one (a collected but disabled sticker is in neither).</summary>
    public StickerDataVO[] GetAllStickers() => [.. GetUnlockedStickers(), .. GetLockedStickers(true)];

    /// <summary>A new list of the enabled stickers.</summary>
    public List<StickerDataVO> GetEnabledStickers() => _allStickers.FindAll(s => s.enabled);

    /// <summary>A new list of the stickers that are not enabled.</summary>
    public List<StickerDataVO> GetDisbledStickers() => _allStickers.FindAll(s => !s.enabled);

    /// <summary>The first background with the id, or null.</summary>
    public BackgroundDataVO? GetBackground(int id) => _allBackgrounds.Find(b => b.id == id);

    /// <summary>The n-th enabled background counting from 0, or null.</summary>
    public BackgroundDataVO? GetBackgroundAt(int n)
    {
        List<BackgroundDataVO> enabled = GetBackgrounds(true);
        return n >= 0 && n < enabled.Count ? enabled[n] : null;
    }

    /// <summary>A new list of the backgrounds whose enabled flag equals the argument.</summary>
    public List<BackgroundDataVO> GetBackgrounds(bool enabled) => _allBackgrounds.FindAll(b => b.enabled == enabled);

    /// <summary>The enabled backgrounds followed by the others.</summary>
    public BackgroundDataVO[] GetAllBackgrounds() => [.. GetBackgrounds(true), .. GetBackgrounds(false)];

    /// <summary>The ids of the collected and enabled stickers in catalogue order, joined by ",".</summary>
    internal string CollectedIds() => string.Join(",", GetUnlockedStickers().Select(s => s.id.ToString(CultureInfo.InvariantCulture)));

    private void Build()
    {
        foreach (XmlNode node in QW_ConfigNodes.Select("config/stickers/sticker"))
        {
            if (!TryInt(SafeXml.Attribute(node, "id"), out int id) || !TryInt(SafeXml.Attribute(node, "type"), out int type))
            {
                Log.Warn("sticker skipped: id and type must be whole numbers (" + node.OuterXml + ")");
                continue;
            }

            _allStickers.Add(new StickerDataVO(
                id,
                node.InnerText,
                SafeXml.Attribute(node, "anim") ?? "",
                SafeXml.Attribute(node, "collected") == "true",
                SafeXml.Attribute(node, "enabled") == "true",
                type));
        }

        foreach (XmlNode node in QW_ConfigNodes.Select("config/backgrounds/background"))
        {
            if (!TryInt(SafeXml.Attribute(node, "id"), out int id))
            {
                Log.Warn("background skipped: id must be a whole number (" + node.OuterXml + ")");
                continue;
            }

            float bottom = 0f, top = 1f, min = 0.5f, max = 1f;
            if ((SafeXml.Attribute(node, "regions") is { } regions && !TryPair(regions, out bottom, out top))
                || (SafeXml.Attribute(node, "scale") is { } scale && !TryPair(scale, out min, out max)))
            {
                Log.Warn("background skipped: regions and scale must be two numbers joined by ',' (" + node.OuterXml + ")");
                continue;
            }

            _allBackgrounds.Add(new BackgroundDataVO(id, node.InnerText, SafeXml.Attribute(node, "enabled") == "true", top, bottom, max, min));
        }
    }

    private static bool TryInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    private static bool TryPair(string text, out float first, out float second)
    {
        first = 0f;
        second = 0f;
        string[] parts = text.Split(',');
        return parts.Length == 2
            && float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out first)
            && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out second);
    }
}
