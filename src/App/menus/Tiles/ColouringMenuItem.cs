using System.Collections;
using System.Numerics;
using Engine.Diagnostics;
using Engine.Imaging;
using Engine.Mathematics;
using Engine.Net;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using Quillwick.Data;
using Quillwick.Data.Packs;
using Quillwick.UI;
using Quillwick.Utils;

namespace Quillwick.Menus.Tiles;

/// <summary>
/// A colouring-menu tile: tinted card, masked picture, optional title, subtitle and "New"/"Free" badge. The picture comes from
/// the local file when it exists, else from its remote address, and a downloaded picture is kept on disk for later loads.
/// </summary>
public class ColouringMenuItem : QW_ScrollableMenuItem
{
    /// <summary>Line-art answers shorter than this are error pages, not pictures.</summary>
    public const int MIN_LINES_BYTES = 500;

    private static readonly ColorF Clear = new(0f, 0f, 0f, 0f);

    private ColouringMenuItemProperties? _props;
    private bool _loadingImageFromServer = true;
    private bool _imageLoadStarted;
    private ColorF _colour;
    private UIImage? _background;
    private UIImage? _textBackground;
    private UIText? _titleText;
    private UIText? _subTitleText;
    private UIText? _newText;
    private bool _ready;
    private QW2DSprite? _spr;
    private bool _linesDownloadStarted;

    /// <summary>The record given to <see cref="Init"/>, or null before it.</summary>
    public ColouringMenuItemProperties? Props => _props;

    /// <summary>The background colour last set.</summary>
    public ColorF Colour => _colour;

    /// <summary>Stores the record and, once the start step has run, shows it (texts hidden until the picture shows).</summary>
    public virtual void Init(ColouringMenuItemProperties props)
    {
        ArgumentNullException.ThrowIfNull(props);
        _props = props;
        if (!_ready)
        {
            return;
        }

        id = props.id;
        data = props.data;
        SetColour(props.colour);
        SetText(props.title, props.subtitle, props.textColour);
        SetTextVisible(false);
        imgPath = props.imgPath;
        imgPathWWW = props.imgPathWWW;
        if (props.isNew || props.isFree)
        {
            SceneObject? badge = Owner.FindChild("New");
            badge?.SetActive(true);
            if (badge?.FindChild("Badge")?.GetComponent<SpriteRenderer>() is { } art)
            {
                art.Sprite = QW_UISprites.Get(TileTemplates.COLLECTION, props.isFree ? TileTemplates.BADGE_FREE : TileTemplates.BADGE_NEW);
            }

            if (_newText is not null)
            {
                _newText.Text = QW_Utils.GetNodeValueFromConfigXML("config/copy/shop/text", props.isFree ? "item_type_free" : "item_type_new", "id");
            }
        }
    }

    /// <summary>Tints the card and, when present, the text background.</summary>
    public void SetColour(ColorF c)
    {
        _colour = c;
        if (_background is not null)
        {
            _background.Color = c;
        }

        if (_textBackground is not null)
        {
            _textBackground.Color = c;
        }
    }

    /// <summary>Shows the sanitised title and subtitle; a colour other than clear (0, 0, 0, 0) replaces the template's.</summary>
    public void SetText(string titleTxt, string subTitleTxt, ColorF textColor)
    {
        ArgumentNullException.ThrowIfNull(titleTxt);
        ArgumentNullException.ThrowIfNull(subTitleTxt);
        Apply(_titleText, titleTxt, textColor);
        Apply(_subTitleText, subTitleTxt, textColor);
    }

    /// <summary>Shows or hides the title, subtitle and text background, each when present.</summary>
    public void SetTextVisible(bool val)
    {
        _titleText?.Owner.SetActive(val);
        _subTitleText?.Owner.SetActive(val);
        _textBackground?.Owner.SetActive(val);
    }

    /// <summary>The title line's text, or "" without a title line.</summary>
    public string GetTitleText() => _titleText?.Text ?? "";

    /// <summary>The subtitle line's text, or "" without a subtitle line.</summary>
    public string GetSubTitleText() => _subTitleText?.Text ?? "";

    /// <summary>Starts loading the picture once until released: the local file when it exists, else a valid remote address.</summary>
    public override void LoadImage()
    {
        if (_imageLoadStarted)
        {
            return;
        }

        _imageLoadStarted = true;
        SceneObject content = Owner.FindChild("Content") ?? Owner.CreateChild("Content");
        _spr ??= QW2DSpriteMaker.CreateScaledSprite(content, QW2DSpriteMaker.DEFAULT_SPRITE_NAME, OnSpriteLoaded);
        content.SetActive(true);
        Owner.FindChild("Loader")?.SetActive(true);
        if (imgPath.Length > 0 && File.Exists(imgPath))
        {
            _loadingImageFromServer = false;
            _spr.LoadReadableImageFromDisk(imgPath);
        }
        else if (!IsWebAddress(imgPathWWW))
        {
            Log("Invalid imgPathWWW: " + imgPathWWW, 2);
            Owner.FindChild("Loader")?.SetActive(false);

            // Nothing to show: the tile counts as loaded (without a picture) so the tiles after it still load theirs.
            if (_props is { title.Length: > 0 })
            {
                SetTextVisible(true);
            }

            ImageLoaded();
        }
        else
        {
            _spr.LoadReadableImage(imgPathWWW);
        }

        _spr.Owner.SetParent(content);
        if (_spr.GetComponent<SpriteRenderer>() is { } r)
        {
            r.SortingOrder = 0;
        }

        content.LocalScale = new Vector3(1f, 1f, 0f);
    }

    /// <summary>The sprite's completion: shows texts, keeps a downloaded picture on disk, moves it into the masked image, reports loaded.</summary>
    public void OnSpriteLoaded(QW2DSprite spr)
    {
        ArgumentNullException.ThrowIfNull(spr);
        if (!ReferenceEquals(spr, _spr))
        {
            return;
        }

        if (_props is { title.Length: > 0 })
        {
            SetTextVisible(true);
        }

        if (_loadingImageFromServer && spr.LoadedSuccessfully && imgPath.Length > 0)
        {
            QW_ShopUtils.SaveSpriteToDisk(spr, imgPath);
        }

        if (MaskedImage() is { } masked)
        {
            masked.Sprite = spr.LoadedSuccessfully ? spr.Sprite : null;
        }

        Owner.FindChild("Content")?.SetActive(false);
        Owner.FindChild("Loader")?.SetActive(false);
        ImageLoaded();
    }

    /// <summary>Frees the picture and its texture so the next <see cref="LoadImage"/> starts over.</summary>
    public override void UnloadImage()
    {
        if (MaskedImage() is { } masked)
        {
            masked.Sprite?.Texture.Dispose();
            masked.Sprite = null;
        }

        if (_spr is not null)
        {
            if (_spr.GetComponent<SpriteRenderer>() is { } r)
            {
                r.Sprite = null;
            }

            _spr.Texture?.Dispose();
            _spr.Owner.Destroy();
            _spr = null;
        }

        ImageIsLoaded = false;
        _imageLoadStarted = false;
        _linesDownloadStarted = false;
    }

    /// <summary>
    /// Fetches the page's line art in the background unless it is already on the device, at most once per picture load;
    /// nothing for a tile without a page or without a web address.
    /// </summary>
    public void DownloadLinesImage()
    {
        if (_props?.data is not ColouringPackAsset page || _linesDownloadStarted)
        {
            return;
        }

        string local = QW_ShopUtils.GetLocalAssetDirectoryPath() + "/" + ColouringMenuUtils.LinesName(page.assetName);
        if (File.Exists(local))
        {
            return;
        }

        if (!IsWebAddress(imgPathWWW))
        {
            Log("no line-art address for " + page.assetName + ": " + imgPathWWW, 2);
            return;
        }

        _linesDownloadStarted = true;
        StartTask(DoDownloadLinesImage(ColouringMenuUtils.LinesName(imgPathWWW)));
    }

    /// <summary>Finds the card, text background and text lines, then shows a record stored before this step.</summary>
    protected override void OnStarted()
    {
        base.OnStarted();
        _background = GetComponent<UIImage>();
        _textBackground = Owner.FindChild("TextBackground")?.GetComponent<UIImage>();
        _titleText = Owner.Find("Text/Title")?.GetComponent<UIText>();
        _subTitleText = Owner.Find("Text/SubTitle")?.GetComponent<UIText>();
        _newText = Owner.Find("New/Text")?.GetComponent<UIText>();
        _ready = true;
        if (_props is not null)
        {
            Init(_props);
        }
    }

    /// <summary>Drops the picture and the parts found at the start step.</summary>
    protected override void OnDestroyed()
    {
        _spr = null;
        _subTitleText = null;
        _background = null;
        _textBackground = null;
        _titleText = null;
        base.OnDestroyed();
    }

    private IEnumerator DoDownloadLinesImage(string url)
    {
        UrlRequest request = UrlRequest.Get(url);
        yield return request;

        byte[] body = request.Bytes;
        string error = request.Error ?? "";
        request.Dispose();
        if (body.Length < MIN_LINES_BYTES)
        {
            Engine.Diagnostics.Log.Error("ERROR LOADING FILE url: '" + url + "', error: " + error);
            yield break;
        }

        // A body that is no picture (an error page, say) is not kept: the page must stay closed until real line art arrives.
        if (!ImageCodec.TryDecode(body, out PixelImage? image, out string decodeError) || image is null)
        {
            Engine.Diagnostics.Log.Error("ERROR LOADING FILE url: '" + url + "', error: " + decodeError);
            yield break;
        }

        byte[] bytes = url.Contains(".jpg", StringComparison.Ordinal)
            ? ImageCodec.EncodeJpg(image.Pixels, image.Width, image.Height)
            : ImageCodec.EncodePng(image.Pixels, image.Width, image.Height);
        if (_props?.data is not ColouringPackAsset page)
        {
            yield break;
        }

        int slash = page.assetName.LastIndexOf('/');
        string folder = QW_ShopUtils.GetLocalAssetDirectoryPath() + (slash > 0 ? "/" + page.assetName[..slash] : "");
        string name = url[(url.LastIndexOf('/') + 1)..];
        QW_ShopUtils.SaveBytesToDisk(bytes, folder, name);
    }

    private static void Apply(UIText? line, string text, ColorF colour)
    {
        if (line is null)
        {
            return;
        }

        line.Text = QW_Utils.SanitizeString(text);
        if (colour != Clear)
        {
            line.Color = colour;
        }
    }

    private static bool IsWebAddress(string url) =>
        url.Contains("http://", StringComparison.Ordinal) || url.Contains("https://", StringComparison.Ordinal);

    private UIImage? MaskedImage() => Owner.FindChild("MaskedContentImage")?.GetComponent<UIImage>();
}
