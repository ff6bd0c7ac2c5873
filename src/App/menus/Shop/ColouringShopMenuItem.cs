using Engine.Scene;
using Engine.UI;
using Quillwick.Controls;
using Quillwick.Data.Shop;
using Quillwick.Menus.Tiles;
using Quillwick.UI;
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

    /// <summary>Configuration path of the shop's item-type texts, whose "item_type_got" labels a pack already got.</summary>
    public const string TYPE_TEXTS = "config/copy/shop/text";

    /// <summary>Text id of the label of a get button whose packs are all got.</summary>
    public const string GOT_LABEL = "item_type_got";

    /// <summary>How much of its colour a get button keeps while it cannot answer.</summary>
    public const float DIMMED_ALPHA = 0.4f;

    /// <summary>Frame of a got pack's button: the get button's green without its download arrow.</summary>
    public const string GOT_FRAME = "btn_got";

    private UIText? _bodyText;
    private (Engine.Rendering.Sprite? Up, Engine.Rendering.Sprite? Clicked, float LabelX)? _getLook;
    private QW_Button? _buyButton;
    private QW_Button? _infoButton;
    private bool _started;
    private bool _got;
    private bool _dimmed;

    /// <summary>The tile's get button, once found.</summary>
    public QW_Button? BuyButton => _buyButton;

    /// <summary>The tile's info button, once found.</summary>
    public QW_Button? InfoButton => _infoButton;

    /// <summary>True when every pack of the entry is got: the get button then says so and opens the pack.</summary>
    public bool Got => _got;

    /// <summary>True while the get button is dimmed (a download runs).</summary>
    public bool GetDimmed => _dimmed;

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

    /// <summary>Shows the get button as got (its label "Got it!") or as a get, dimmed or live.</summary>
    public void ShowGetState(bool got, bool dimmed)
    {
        _got = got;
        _dimmed = dimmed && !got;
        if (_buyButton is null)
        {
            return;
        }

        if (got)
        {
            SetText(_buyButton, QW_Utils.GetNodeValueFromConfigXML(TYPE_TEXTS, GOT_LABEL, "id"));
        }
        else
        {
            SetLabel(_buyButton, GET_LABEL);
        }

        ShowGotLook(_buyButton, got);
        Dim(_buyButton, _dimmed);
    }

    // A got pack's button says so in words alone: the download arrow goes with the get, and comes back with it.
    private void ShowGotLook(QW_Button button, bool got)
    {
        SceneObject? label = button.Owner.FindChild("Text");
        _getLook ??= (button.up, button.clicked, label?.LocalPosition.X ?? 0f);
        (Engine.Rendering.Sprite? up, Engine.Rendering.Sprite? clicked, float labelX) = _getLook.Value;
        if (label is not null)
        {
            // With no arrow beside it the label stands in the button's middle.
            label.LocalPosition = label.LocalPosition with { X = got ? 0f : labelX };
        }

        if (got)
        {
            up = QW_UISprites.Get(AppSprites.UI, GOT_FRAME + "_idle") ?? up;
            clicked = QW_UISprites.Get(AppSprites.UI, GOT_FRAME + "_pressed") ?? up;
        }

        button.up = button.hover = up;
        button.clicked = clicked;
        if (button.GetComponent<Engine.Rendering.SpriteRenderer>() is { } art && !button.IsPressed)
        {
            art.Sprite = up;
        }
    }

    /// <summary>Dims a button's pictures and label while it cannot answer, or brings them back.</summary>
    internal static void Dim(QW_Button? button, bool dimmed)
    {
        if (button is null)
        {
            return;
        }

        float alpha = dimmed ? DIMMED_ALPHA : 1f;
        foreach (SceneObject o in button.Owner.Descendants().Prepend(button.Owner))
        {
            foreach (Engine.Rendering.Renderer? r in new Engine.Rendering.Renderer?[] { o.GetComponent<Engine.Rendering.SpriteRenderer>(), o.GetComponent<UIText>() })
            {
                if (r is not null)
                {
                    r.Color = r.Color with { A = alpha };
                }
            }
        }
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
    internal static void SetLabel(QW_Button? button, string labelId) => SetText(button, QW_Utils.GetNodeValueFromConfigXML(BUTTON_TEXTS, labelId, "id"));

    private static void SetText(QW_Button? button, string label)
    {
        if (button?.Owner.FindChild("Text")?.GetComponent<UIText>() is { } text)
        {
            text.Text = QW_Utils.SanitizeString(label);
        }
    }
}
