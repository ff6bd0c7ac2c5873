using Engine.Scene;
using Engine.UI;
using Quillwick.Controls;
using Quillwick.Data.Shop;
using Quillwick.Menus.Tiles;
using Quillwick.Utils;

namespace Quillwick.Menus.Shop;

/// <summary>
/// A tile of the pack shop: the entry's picture and title from the base tile, its subtitle in "Text/Body", the look of a single
/// pack or of a bundle, and two buttons, "ButtonBuy" (get) and "ButtonInfo" (details), each carrying the tile in its data.
/// </summary>
public class ColouringShopMenuItem : ColouringMenuItem
{
    /// <summary>Configuration path of the shop's button labels.</summary>
    public const string BUTTON_TEXTS = "config/copy/shop/buttons/button";

    /// <summary>Label id of the info button.</summary>
    public const string INFO_LABEL = "shop_iap_info";

    /// <summary>Label id of both get buttons.</summary>
    public const string GET_LABEL = "shop_iap_download";

    /// <summary>Object name of the tile's get button.</summary>
    public const string BUY_BUTTON = "ButtonBuy";

    /// <summary>Object name of the tile's info button.</summary>
    public const string INFO_BUTTON = "ButtonInfo";

    private UIText? _bodyText;
    private QW_Button? _buyButton;
    private QW_Button? _infoButton;
    private bool _started;

    /// <summary>The tile's get button, once found.</summary>
    public QW_Button? BuyButton => _buyButton;

    /// <summary>The tile's info button, once found.</summary>
    public QW_Button? InfoButton => _infoButton;

    /// <summary>The catalogue entry the tile shows, or null.</summary>
    public QW_IAPItem? Entry => Props?.data as QW_IAPItem;

    /// <summary>The base tile, then (once started) the body text, the bundle or single-pack look and the two buttons.</summary>
    public override void Init(ColouringMenuItemProperties props)
    {
        base.Init(props);
        if (!_started)
        {
            return;
        }

        _bodyText = Owner.Find("Text/Body")?.GetComponent<UIText>();
        _buyButton = Owner.FindChild(BUY_BUTTON)?.GetComponent<QW_Button>();
        _infoButton = Owner.FindChild(INFO_BUTTON)?.GetComponent<QW_Button>();
        foreach (QW_Button? b in new[] { _buyButton, _infoButton })
        {
            if (b is not null)
            {
                b.data = this;
            }
        }

        QW_IAPItem? entry = Entry;
        bool bundle = entry is { packIDs.Count: > 1 };
        foreach (string name in bundle ? new[] { "GradientStrip", "Background" } : ["GradientBackground"])
        {
            Owner.FindChild(name)?.Destroy();
        }

        if (_bodyText is not null)
        {
            _bodyText.Text = QW_Utils.SanitizeString(entry?.subtitle ?? "");
        }

        SetLabel(_infoButton, INFO_LABEL);
        SetLabel(_buyButton, GET_LABEL);
    }

    /// <summary>Marks the tile started, then the base start step, which shows a record given before it.</summary>
    protected override void OnStarted()
    {
        _started = true;
        base.OnStarted();
    }

    /// <summary>Drops the buttons and the body line, then the base destruction.</summary>
    protected override void OnDestroyed()
    {
        _buyButton = null;
        _infoButton = null;
        _bodyText = null;
        base.OnDestroyed();
    }

    /// <summary>Puts a configured button label into the button's child "Text".</summary>
    internal static void SetLabel(QW_Button? button, string labelId)
    {
        if (button?.Owner.FindChild("Text")?.GetComponent<UIText>() is { } text)
        {
            text.Text = QW_Utils.SanitizeString(QW_Utils.GetNodeValueFromConfigXML(BUTTON_TEXTS, labelId, "id"));
        }
    }
}
