using Engine.Rendering;
using Engine.Scene;
using Quillwick.UI;

namespace Quillwick.Data.Packs;

/// <summary>A swipe-menu tile showing one colouring page by its thumbnail; the tile object needs a child "Content".</summary>
public class ColouringSwipeMenuItem : SwipeMenuItem
{
    /// <summary>The sorting order of the thumbnail's renderer.</summary>
    public const int THUMBNAIL_SORTING_ORDER = 14;

    /// <summary>The kind of the page shown.</summary>
    public ColouringAssetType rhType;

    /// <summary>The page shown (not owned), or null.</summary>
    public ColouringPackAsset? assetData;

    /// <summary>Shows the page: takes its kind and id, and when its thumbnail file exists loads it into a scaled sprite under "Content".</summary>
    public void SetRookhavenItem(ColouringPackAsset packAsset)
    {
        ArgumentNullException.ThrowIfNull(packAsset);
        rhType = packAsset.subtype;
        assetData = packAsset;
        id = packAsset.id ?? "";
        string thumbnail = PackXmlReader.ThumbnailPath(QW_ShopUtils.GetLocalAssetDirectoryPath() + "/" + packAsset.assetName);
        if (!File.Exists(thumbnail))
        {
            return;
        }

        SceneObject content = Owner.FindChild("Content") ?? Owner;
        QW2DScaledSprite sprite = QW2DSpriteMaker.CreateScaledSprite(content, null);
        sprite.LoadImage("file:///" + thumbnail);
        sprite.Owner.SetParent(content);
        if (sprite.GetComponent<SpriteRenderer>() is { } renderer)
        {
            renderer.SortingOrder = THUMBNAIL_SORTING_ORDER;
        }
    }

    /// <summary>Drops the page, then runs the base's destruction.</summary>
    protected override void OnDestroyed()
    {
        assetData = null;
        base.OnDestroyed();
    }
}
