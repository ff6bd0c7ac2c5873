using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using Quillwick.Data;
using Quillwick.Data.Shop;
using Quillwick.Menus.Tiles;
using Quillwick.UI;
using Quillwick.Utils;

namespace Quillwick.Menus.Shop;

/// <summary>
/// The details panel of the pack shop: the tile picture of the base tile, the entry's larger detail picture in
/// "MaskedContentDetailsImage" and its description in "Text/Body". A detail picture fetched from the server is kept in the
/// shop folder; one found there is loaded from disk and not written again.
/// </summary>
public class ColouringShopMenuItemDetails : ColouringMenuItem
{
    /// <summary>Object name of the detail picture's loading holder.</summary>
    public const string CONTENT_DETAILS = "ContentDetails";

    /// <summary>Object name of the masked detail picture.</summary>
    public const string MASKED_DETAILS_IMAGE = "MaskedContentDetailsImage";

    private UIText? _bodyText;
    private bool _loadingDetailsImageFromServer = true;
    private SceneObject? _contentDetailsImageHolder;
    private string _detailsImagePath = "";
    private string _detailsImagePathWWW = "";
    private QW2DSprite? _detailsSprite;
    private bool _started;

    /// <summary>Local file of the detail picture last asked for ("" before).</summary>
    public string DetailsImagePath => _detailsImagePath;

    /// <summary>Remote address of the detail picture last asked for ("" before).</summary>
    public string DetailsImagePathWWW => _detailsImagePathWWW;

    /// <summary>The text shown in the body line.</summary>
    public string BodyText => _bodyText?.Text ?? "";

    /// <summary>The catalogue entry the panel shows, or null.</summary>
    public QW_IAPItem? Entry => Props?.data as QW_IAPItem;

    /// <summary>The base tile, then (once started) the description and both pictures, released and loaded again.</summary>
    public override void Init(ColouringMenuItemProperties props)
    {
        base.Init(props);
        if (!_started)
        {
            return;
        }

        _contentDetailsImageHolder = Owner.FindChild(CONTENT_DETAILS);
        _bodyText = Owner.Find("Text/Body")?.GetComponent<UIText>();
        if (_bodyText is not null)
        {
            float width = _bodyText.Owner.GetComponent<Engine.UI.LayoutRect>()?.Width ?? ShopTemplates.DETAILS_BODY_WIDTH;
            _bodyText.Text = ProductDetailsParts.Wrap(QW_Utils.SanitizeString(Entry?.infoDescription ?? ""), _bodyText.FontSize, width);
        }

        UnloadImage();
        UnloadDetailsImage();
        LoadImage();
        LoadDetailsImage();
    }

    /// <summary>Starts loading the entry's detail picture: the cached file when it exists, else a valid remote address.</summary>
    public void LoadDetailsImage()
    {
        SceneObject holder = _contentDetailsImageHolder ??= Owner.FindChild(CONTENT_DETAILS) ?? Owner.CreateChild(CONTENT_DETAILS);
        _detailsSprite ??= QW2DSpriteMaker.CreateScaledSprite(holder, QW2DSpriteMaker.DEFAULT_SPRITE_NAME, OnSpriteLoaded);
        holder.SetActive(true);
        string detailImage = Entry?.detailImage ?? "";
        _detailsImagePath = detailImage.Length > 0 ? ShopFiles.LocalShopFile(detailImage) : "";
        _detailsImagePathWWW = detailImage.Length > 0 ? ShopFiles.RemoteShopFile(detailImage) : "";
        if (_detailsImagePath.Length > 0 && File.Exists(_detailsImagePath))
        {
            _loadingDetailsImageFromServer = false;
            _detailsSprite.LoadReadableImageFromDisk(_detailsImagePath);
        }
        else if (!ShopFiles.IsWebAddress(_detailsImagePathWWW))
        {
            Log("Invalid remoteImagePath: " + _detailsImagePathWWW, 2);
        }
        else
        {
            _detailsSprite.LoadReadableImage(_detailsImagePathWWW);
        }

        _detailsSprite.Owner.SetParent(holder);
        if (_detailsSprite.GetComponent<SpriteRenderer>() is { } r)
        {
            r.SortingOrder = 0;
        }

        holder.LocalScale = new Vector3(1f, 1f, holder.LocalScale.Z);
    }

    /// <summary>The detail sprite's completion (the tile picture keeps the base one): keeps a downloaded picture on disk and shows it in the masked image.</summary>
    public new void OnSpriteLoaded(QW2DSprite spr)
    {
        ArgumentNullException.ThrowIfNull(spr);
        if (!ReferenceEquals(spr, _detailsSprite))
        {
            return;
        }

        if (_loadingDetailsImageFromServer && spr.LoadedSuccessfully && _detailsImagePath.Length > 0)
        {
            QW_ShopUtils.SaveSpriteToDisk(spr, _detailsImagePath);
        }

        if (MaskedDetailsImage() is { } masked)
        {
            masked.Sprite = spr.LoadedSuccessfully ? spr.Sprite : null;
        }

        _contentDetailsImageHolder?.SetActive(false);
    }

    /// <summary>Frees the detail picture and its texture; the next picture counts as coming from the server until found on disk.</summary>
    public void UnloadDetailsImage()
    {
        if (MaskedDetailsImage() is { } masked)
        {
            masked.Sprite?.Texture.Dispose();
            masked.Sprite = null;
        }

        if (_detailsSprite is not null)
        {
            if (_detailsSprite.GetComponent<SpriteRenderer>() is { } r)
            {
                r.Sprite = null;
            }

            _detailsSprite.Texture?.Dispose();
            _detailsSprite.Owner.Destroy();
            _detailsSprite = null;
        }

        _loadingDetailsImageFromServer = true;
    }

    /// <summary>Marks the panel started, then the base start step.</summary>
    protected override void OnStarted()
    {
        _started = true;
        base.OnStarted();
    }

    /// <summary>Drops the holder, the sprite and the body line, then the base destruction.</summary>
    protected override void OnDestroyed()
    {
        _contentDetailsImageHolder = null;
        _detailsSprite = null;
        _bodyText = null;
        base.OnDestroyed();
    }

    private UIImage? MaskedDetailsImage() => Owner.FindChild(MASKED_DETAILS_IMAGE)?.GetComponent<UIImage>();
}
