using System.Numerics;
using Engine.Scene;
using Quillwick.Base;
using Quillwick.Controls;
using Quillwick.Data;
using Quillwick.Data.Shop;
using Quillwick.Tweening;
using Quillwick.UI;

namespace Quillwick.Menus.Shop;

/// <summary>
/// The older shop's details panel: it waits out of sight at y -1000 and shows an entry's title, description, type, colour
/// and detail picture when asked; each opening replaces the previous picture, and a picture fetched from the server is cached.
/// </summary>
public class ShopItemDetails : QW_Base
{
    /// <summary>The entry shown.</summary>
    public QW_IAPItem? currentItem;

    private ProductDetailsParts? _parts;
    private Vector3 _productImageVec;
    private QW2DSprite? _asset;
    private string _localPath = "";

    /// <summary>The parts found at the start step (null before).</summary>
    public ProductDetailsParts? Parts => _parts;

    /// <summary>The picture sprite of the last opening, or null.</summary>
    public QW2DSprite? Asset => _asset;

    /// <summary>The get button, once found.</summary>
    public QW_Button? BuyButton => _parts?.BuyBtn;

    /// <summary>Shows an entry: texts, type, colours, then the detail picture (the earlier one removed first).</summary>
    public void SetupProductDetails(QW_IAPItem entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        currentItem = entry;
        _parts ??= Find();
        _parts.ShowTexts(entry);
        if (_parts.ProductImage is not { } holder)
        {
            return;
        }

        holder.FindChild(ProductDetailsParts.ASSET)?.Destroy();
        holder.LocalPosition = _productImageVec;
        _asset = _parts.LoadPicture(entry, true, OnSpriteLoaded, out _localPath);
    }

    /// <summary>The picture's completion: centred, faded in, and cached when it loaded.</summary>
    public void OnSpriteLoaded(QW2DSprite spr)
    {
        ArgumentNullException.ThrowIfNull(spr);
        if (!ReferenceEquals(spr, _asset))
        {
            return;
        }

        ProductDetailsParts.FadeIn(spr);
        if (spr.LoadedSuccessfully && _localPath.Length > 0)
        {
            QW_ShopUtils.SaveSpriteToDisk(spr, _localPath);
        }
    }

    /// <summary>Finds the parts and records the picture holder's place in the panel, where each opening puts it back.</summary>
    protected override void OnStarted()
    {
        base.OnStarted();
        _parts ??= Find();
        if (_parts.ProductImage is { } holder)
        {
            _productImageVec = holder.LocalPosition;
        }
    }

    /// <summary>Drops its references and stops every running tween.</summary>
    protected override void OnDestroyed()
    {
        QW_Tweener.StopAllTweens();
        _parts = null;
        _asset = null;
        currentItem = null;
        base.OnDestroyed();
    }

    private ProductDetailsParts Find() => new(Owner);
}
