using System.Xml;
using Quillwick.Controls;
using Quillwick.Data.Shop;
using Quillwick.Tweening;
using Quillwick.UI;

namespace Quillwick.Menus.Shop;

/// <summary>
/// The details scene "ShopScene_ProductDetail": one catalogue entry (the bag's "iapItem", or a sample) shown for the scene's
/// whole life, with a get button that enters and downloads its packs once the catalogue has loaded; after a successful get
/// the button goes and the corner says the entry is got.
/// </summary>
public class ShopSceneProductDetail : ShopSceneBase
{
    /// <summary>Bag key of the entry to show.</summary>
    public const string KEY_IAP_ITEM = "iapItem";

    /// <summary>Id of the corner text shown once the entry is got.</summary>
    public const string GOT_TEXT = "item_type_got";

    private QW_IAPItem? _iapItem;
    private ProductDetailsParts? _parts;
    private QW2DSprite? _asset;

    /// <summary>The entry shown.</summary>
    public QW_IAPItem? Item => _iapItem;

    /// <summary>The layout's parts.</summary>
    public ProductDetailsParts? Parts => _parts;

    /// <summary>The picture sprite, once made.</summary>
    public QW2DSprite? Asset => _asset;

    /// <summary>The sample entry shown without one in the bag: a four-pack bundle with placeholder texts.</summary>
    public static QW_IAPItem SampleItem()
    {
        var doc = new XmlDocument();
        doc.LoadXml("<iap sku='pack2' storeID='pack2' type='2'><packs><pack>pack2</pack><pack>pack3</pack><pack>pack12</pack><pack>pack4</pack></packs>"
            + "<copy><title>Title</title><subtitle>Subtitle</subtitle><info_title>Info title</info_title>"
            + "<info_description>Info description</info_description><info_colour>#AA8C30</info_colour></copy>"
            + "<image type='jpg'>pack2</image></iap>");
        return new QW_IAPItem(doc.DocumentElement!);
    }

    /// <summary>The base start, the bag's entry, the parts and the entry shown.</summary>
    protected override void ViewStart()
    {
        ShopFiles.EnsureCurrentProfile();
        base.ViewStart();
        _iapItem = SCENE_CONFIG_OBJECT?.GetValue(KEY_IAP_ITEM) as QW_IAPItem;
        _parts = new ProductDetailsParts(Owner);
        SetupProductDetails();
    }

    /// <summary>Shows the entry (the sample, with the default shop settings, when there is none) and starts its picture.</summary>
    public void SetupProductDetails()
    {
        if (_iapItem is null)
        {
            _iapItem = SampleItem();
            QW_IAPManager.instance.ShopConfig = new QW_ShopConfig();
        }

        _parts ??= new ProductDetailsParts(Owner);
        _parts.ShowTexts(_iapItem);
        _asset = _parts.LoadPicture(_iapItem, false, OnSpriteLoaded, out _);
    }

    /// <summary>The picture's completion: centred and faded in; nothing is saved.</summary>
    public void OnSpriteLoaded(QW2DSprite spr)
    {
        ArgumentNullException.ThrowIfNull(spr);
        ProductDetailsParts.FadeIn(spr);
    }

    /// <summary>The scene's handling, then the get button's release gets the entry.</summary>
    protected override void OnBtnHandler(QW_Button btn, string eventType)
    {
        base.OnBtnHandler(btn, eventType);
        if (eventType == QW_Button.MOUSE_UP && btn.Owner.Name == "buy_btn")
        {
            LogButtonEvent("buy", null, false);
            BuyItem(_iapItem);
        }
    }

    /// <summary>The base success; the get button goes and the corner says the entry is got.</summary>
    public override void PackDownloadSuccess()
    {
        base.PackDownloadSuccess();
        _parts?.BuyBtn?.Owner.SetActive(false);
        _parts?.ShowCorner(GOT_TEXT);
    }

    /// <summary>The base failure: the download-error alert.</summary>
    public override void PackDownloadFailed(string errors) => base.PackDownloadFailed(errors);

    /// <summary>Drops its references and stops all tweens, then the base destruction.</summary>
    protected override void OnDestroyed()
    {
        QW_Tweener.StopAllTweens();
        _parts = null;
        _asset = null;
        base.OnDestroyed();
    }
}
