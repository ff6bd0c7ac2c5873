using System.Numerics;
using Engine.UI;
using Quillwick.Base;

namespace Quillwick.Data.Shop;

/// <summary>The shop's status line: a message in the child "text" (a UI text) over an optional blocker panel, the child "back".</summary>
public class ShopInfoMessage : QW_Base
{
    private const float DefaultPosY = 12f;
    private string _msg = "";

    /// <summary>The message last set.</summary>
    public string Message => _msg;

    /// <summary>Keeps the message; shows it in the child "text" and moves that child to local y = <paramref name="posY"/>.</summary>
    public void SetText(string msg, int posY)
    {
        _msg = msg ?? "";
        if (Owner.Find("text") is { } text && text.GetComponent<UIText>() is { } label)
        {
            label.Text = _msg;
            Vector3 p = text.LocalPosition;
            text.LocalPosition = new Vector3(p.X, posY, p.Z);
        }
    }

    /// <summary>Shows or hides the child "back" when there is one.</summary>
    public void SetBlockerBackgroundVisible(bool visible) => Owner.Find("back")?.SetActive(visible);

    /// <summary>Shows the kept message at the default height.</summary>
    protected override void Start()
    {
        base.Start();
        SetText(_msg, (int)DefaultPosY);
    }

    /// <summary>Shows the kept message at the default height each time the message is enabled again.</summary>
    protected override void OnEnabled() => SetText(_msg, (int)DefaultPosY);
}
