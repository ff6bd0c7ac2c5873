using System.Numerics;
using System.Text;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using Quillwick.Controls;
using Quillwick.Data;
using Quillwick.Data.Shop;
using Quillwick.Tweening;
using Quillwick.UI;
using Quillwick.Utils;

namespace Quillwick.Menus.Shop;

/// <summary>
/// The parts of a product-details layout found under one root (the older shop's panel and the details scene share them):
/// title, scrolling description, corner text, picture holder, coloured background and get button, and how an entry is
/// shown on them.
/// </summary>
public sealed class ProductDetailsParts
{
    /// <summary>Object name of the picture sprite made under the holder.</summary>
    public const string ASSET = "Asset";

    /// <summary>Seconds the picture takes to fade in.</summary>
    public const float FADE_IN = 0.4f;

    /// <summary>Finds the parts below <paramref name="root"/>; missing parts stay null.</summary>
    public ProductDetailsParts(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        ProductTitle = root.Find("product/title/label")?.GetComponent<UIText>();
        ProductDescription = root.Find("product/content/Canvas/Panel/label")?.GetComponent<UIText>();
        CornerText = root.Find("corner_text/text")?.GetComponent<UIText>();
        ProductImage = root.Find("product/image/image");
        ProductContentPanel = root.Find("product/content/Canvas/Panel")?.GetComponent<LayoutRect>();
        ScrollRect = root.Find("product/content/Canvas/Panel")?.GetComponent<ScrollView>();
        Background = root.FindChild("background")?.GetComponent<SpriteRenderer>();
        ContentBackground = root.Find("product/content/contentBackground")?.GetComponent<SpriteRenderer>();
        BuyBtn = root.FindChild("buy_btn")?.GetComponent<QW_Button>();
    }

    /// <summary>"product/title/label".</summary>
    public UIText? ProductTitle { get; }

    /// <summary>"product/content/Canvas/Panel/label".</summary>
    public UIText? ProductDescription { get; }

    /// <summary>"corner_text/text".</summary>
    public UIText? CornerText { get; }

    /// <summary>"product/image/image", the picture's holder.</summary>
    public SceneObject? ProductImage { get; }

    /// <summary>The rectangle of "product/content/Canvas/Panel".</summary>
    public LayoutRect? ProductContentPanel { get; }

    /// <summary>The scroll area of that panel.</summary>
    public ScrollView? ScrollRect { get; }

    /// <summary>"background".</summary>
    public SpriteRenderer? Background { get; }

    /// <summary>"product/content/contentBackground".</summary>
    public SpriteRenderer? ContentBackground { get; }

    /// <summary>"buy_btn", the get button.</summary>
    public QW_Button? BuyBtn { get; }

    /// <summary>Whether the description scrolls (it is taller than its panel).</summary>
    public bool Scrolls => ScrollRect?.Enabled == true;

    /// <summary>
    /// Shows an entry's title, description (wrapped to the panel; scrolling only when taller than it, then from the top),
    /// the type's button label and corner text, and the entry's colour on both backgrounds.
    /// </summary>
    public void ShowTexts(QW_IAPItem entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (ProductTitle is not null)
        {
            ProductTitle.Text = QW_Utils.SanitizeString(entry.infoTitle);
        }

        if (ProductDescription is not null)
        {
            LayoutRect? labelRect = ProductDescription.Owner.GetComponent<LayoutRect>();
            float width = labelRect?.Width ?? ProductContentPanel?.Width ?? 400f;
            ProductDescription.Text = Wrap(QW_Utils.SanitizeString(entry.infoDescription), ProductDescription.FontSize, width);
            float preferred = ProductDescription.MeasuredSize.Y;
            float panelHeight = ProductContentPanel?.Height ?? 0f;
            if (ScrollRect is not null)
            {
                if (preferred < panelHeight)
                {
                    ScrollRect.Enabled = false;
                }
                else
                {
                    ScrollRect.Enabled = true;
                    labelRect?.SetSize(new Vector2(width, preferred));
                    ScrollRect.VerticalNormalizedPosition = 1f;
                }
            }
        }

        ShowType(entry);
        ColorF colour = QW_Utils.HexToColourOr(entry.infoColourHex, ColorF.Black);
        if (Background is not null)
        {
            Background.Color = colour;
        }

        if (ContentBackground is not null)
        {
            ContentBackground.Color = new ColorF(colour.R * 0.9f, colour.G * 0.9f, colour.B * 0.9f, 0.6f);
        }
    }

    /// <summary>Makes the picture sprite "Asset" under the holder and starts its load: the cached detail picture, else the server's.</summary>
    public QW2DScaledSprite? LoadPicture(QW_IAPItem entry, bool readable, Action<QW2DSprite> onLoaded, out string localPath)
    {
        ArgumentNullException.ThrowIfNull(entry);
        localPath = ShopFiles.LocalShopFile(entry.detailImage);
        if (ProductImage is null)
        {
            return null;
        }

        QW2DScaledSprite spr = QW2DSpriteMaker.CreateScaledSprite(ProductImage, ASSET, onLoaded);
        if (spr.GetComponent<SpriteRenderer>() is { } r)
        {
            r.SortingOrder = 30;
            r.SortingLayer = Background?.SortingLayer ?? r.SortingLayer;
        }

        string remote = ShopFiles.RemoteShopFile(entry.detailImage);
        if (localPath.Length > 0 && File.Exists(localPath))
        {
            if (readable)
            {
                spr.LoadReadableImageFromDisk(localPath);
            }
            else
            {
                spr.LoadImageFromDisk(localPath);
            }
        }
        else if (QW_IAPManager.instance.ShopConfig is not null && ShopFiles.IsWebAddress(remote))
        {
            if (readable)
            {
                spr.LoadReadableImage(remote);
            }
            else
            {
                spr.LoadImage(remote);
            }
        }

        return spr;
    }

    /// <summary>A loaded picture sits centred on the holder (the sprites' pivot is their centre) and fades in over 0.4 seconds.</summary>
    public static void FadeIn(QW2DSprite spr)
    {
        ArgumentNullException.ThrowIfNull(spr);
        if (spr.GetComponent<SpriteRenderer>() is { } r)
        {
            r.Color = r.Color with { A = 0f };
        }

        QW_Tweener.TweenAlpha(spr.Owner, FADE_IN, 1f, null);
    }

    /// <summary>Breaks a text into lines no wider than <paramref name="width"/> at the font size, at spaces (existing breaks kept).</summary>
    public static string Wrap(string text, float fontSize, float width)
    {
        ArgumentNullException.ThrowIfNull(text);
        var result = new StringBuilder();
        foreach (string paragraph in text.Split('\n'))
        {
            if (result.Length > 0)
            {
                result.Append('\n');
            }

            var line = new StringBuilder();
            foreach (string word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && TextMetrics.Measurer.Measure(candidate, fontSize).X > width)
                {
                    result.Append(line).Append('\n');
                    line.Clear().Append(word);
                }
                else
                {
                    line.Clear().Append(candidate);
                }
            }

            result.Append(line);
        }

        return result.ToString();
    }

    private void ShowType(QW_IAPItem entry)
    {
        SceneObject? corner = CornerText?.Owner.Parent;
        BuyBtn?.Owner.SetActive(true);
        ColouringShopMenuItem.SetLabel(BuyBtn, ColouringShopMenuItem.GET_LABEL);
        UIText? second = BuyBtn?.Owner.FindChild("Text2")?.GetComponent<UIText>();
        if (second is not null)
        {
            second.Text = "";
        }

        switch (entry.type)
        {
            case QW_IAPItem.TYPE_FREE:
                if (second is not null)
                {
                    second.Text = QW_Utils.SanitizeString(QW_Utils.GetNodeValueFromConfigXML("config/copy/shop/text", "item_type_free", "id"));
                }

                corner?.SetActive(false);
                break;
            case QW_IAPItem.TYPE_COMING_SOON:
                BuyBtn?.Owner.SetActive(false);
                ShowCorner("item_type_comingsoon");
                break;
            default:
                corner?.SetActive(false);
                break;
        }
    }

    /// <summary>Shows the corner text with a configuration text of "config/copy/shop/text".</summary>
    public void ShowCorner(string textId)
    {
        CornerText?.Owner.Parent?.SetActive(true);
        if (CornerText is not null)
        {
            CornerText.Text = QW_Utils.SanitizeString(QW_Utils.GetNodeValueFromConfigXML("config/copy/shop/text", textId, "id"));
        }
    }
}
