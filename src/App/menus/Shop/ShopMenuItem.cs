using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using Quillwick.Data;
using Quillwick.Data.Packs;
using Quillwick.Data.Shop;
using Quillwick.UI;
using Quillwick.Utils;

namespace Quillwick.Menus.Shop;

/// <summary>
/// A tile of the older shop's swipe menu: a catalogue entry (title, subtitle, info icon, a "coming soon" label that disables
/// it) or a downloaded pack (its picture and its own title line only). The picture is the cached shop file when there is
/// one, else it is fetched from the server and cached.
/// </summary>
public class ShopMenuItem : SwipeMenuItem
{
    /// <summary>Object name of the downloaded pack's title line.</summary>
    public const string PACK_TITLE = "Text/PackTitle";

    /// <summary>Path of the picture's holder in the tile (under "Picture", which carries the tile's picture scale).</summary>
    public const string PICTURE_CONTENT = "Picture/Content";

    /// <summary>The catalogue entry of a catalogue tile.</summary>
    public QW_IAPItem? iapItemData;

    /// <summary>The pack entry of a downloaded-pack tile.</summary>
    public QW_PackItem? packItemData;

    private bool _readyToLoad;
    private QW2DSprite? _sprite;
    private string _localPath = "";

    /// <summary>Whether the catalogue picture still waits for the next frame.</summary>
    public bool ReadyToLoad => _readyToLoad;

    /// <summary>The run-time sprite of the picture, once loading started.</summary>
    public QW2DSprite? PictureSprite => _sprite;

    /// <summary>Shows a catalogue entry; a coming-soon entry is labelled and disabled. The picture loads on the next frame.</summary>
    public void SetupIAPItem(QW_IAPItem entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        iapItemData = entry;
        id = entry.sku;
        SetTitle(entry.title, entry.subtitle);
        if (entry.isComingSoon)
        {
            ShowComingSoon(entry.typeStr);
        }

        _readyToLoad = true;
    }

    /// <summary>Shows a downloaded pack: its picture at once and its title on its own line, the catalogue parts hidden.</summary>
    public void SetupPackItem(QW_PackItem pack)
    {
        ArgumentNullException.ThrowIfNull(pack);
        packItemData = pack;
        id = pack.packID;
        LoadImage(pack.image);
        foreach (string part in new[] { "InfoIcon", "Background", "Text/Title", "Text/SubTitle" })
        {
            Owner.Find(part)?.SetActive(false);
        }

        SceneObject? line = Owner.Find(PACK_TITLE);
        line?.SetActive(true);
        if (line?.GetComponent<UIText>() is { } text)
        {
            text.Text = QW_Utils.SanitizeString(pack.title);
        }
    }

    /// <summary>Shows the title and subtitle lines, sanitised.</summary>
    public void SetTitle(string title, string subtitle)
    {
        Set("Text/Title", title);
        Set("Text/SubTitle", subtitle);
    }

    /// <summary>Hides the info icon, shows the label in "Text/ComingSoon" and disables the tile.</summary>
    public void ShowComingSoon(string text)
    {
        Owner.FindChild("InfoIcon")?.SetActive(false);
        Owner.Find("Text/ComingSoon")?.SetActive(true);
        Set("Text/ComingSoon", text);
        enabled = false;
    }

    /// <summary>
    /// Starts loading a shop picture by name into a scaled sprite under "Picture/Content" (the tile's picture scale), or a
    /// direct "Content": the cached file, else the server's.
    /// </summary>
    public void LoadImage(string path)
    {
        SceneObject content = Owner.Find(PICTURE_CONTENT) ?? Owner.FindChild("Content") ?? Owner.CreateChild("Content");
        _sprite = QW2DSpriteMaker.CreateScaledSprite(content, QW2DSpriteMaker.DEFAULT_SPRITE_NAME, OnSpriteLoaded);
        _localPath = ShopFiles.LocalShopFile(path);
        string remote = ShopFiles.RemoteShopFile(path);
        if (_localPath.Length > 0 && File.Exists(_localPath))
        {
            _sprite.LoadReadableImageFromDisk(_localPath);
        }
        else if (ShopFiles.IsWebAddress(remote))
        {
            _sprite.LoadReadableImage(remote);
        }
        else
        {
            Engine.Diagnostics.Log.Warn("[ShopMenuItem] no address for the picture '" + path + "'");
        }

        _sprite.Owner.SetParent(content);
        if (_sprite.GetComponent<SpriteRenderer>() is { } r)
        {
            // On the card's layer, over the card.
            r.SortingLayer = QW_Globals.SORTING_LAYER_UI;
            r.SortingOrder = 14;
        }

        content.LocalScale = new Vector3(1f, 1f, content.LocalScale.Z);
    }

    /// <summary>The picture's completion: a loaded picture is cached (an existing file is never overwritten).</summary>
    public void OnSpriteLoaded(QW2DSprite spr)
    {
        ArgumentNullException.ThrowIfNull(spr);
        if (spr.LoadedSuccessfully && _localPath.Length > 0)
        {
            QW_ShopUtils.SaveSpriteToDisk(spr, _localPath);
        }
    }

    /// <summary>Kept for the tile family's interface; the type shows through the coming-soon label only.</summary>
    public void SetType(string str)
    {
    }

    /// <summary>Loads a catalogue tile's picture one frame after it was set up.</summary>
    protected override void OnFrame()
    {
        if (_readyToLoad && iapItemData is not null)
        {
            _readyToLoad = false;
            LoadImage(iapItemData.image);
        }
    }

    /// <summary>Drops both records.</summary>
    protected override void OnDestroyed()
    {
        iapItemData = null;
        packItemData = null;
        _sprite = null;
        base.OnDestroyed();
    }

    private void Set(string path, string text)
    {
        if (Owner.Find(path)?.GetComponent<UIText>() is { } line)
        {
            line.Text = QW_Utils.SanitizeString(text ?? "");
        }
    }
}
