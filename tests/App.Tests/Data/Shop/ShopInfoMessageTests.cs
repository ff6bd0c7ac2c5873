/*
 * Checks in a headless world that the shop message puts its text at height 12 each time it is
 * shown, so a height given to SetText lasts only until the object is hidden and shown again.
 */
using System.Numerics;
using Engine.Headless;
using Engine.Scene;
using Engine.UI;
using Quillwick.Data.Shop;
using Xunit;

namespace App.Tests.Data.Shop;

public sealed class ShopInfoMessageTests
{
    [Fact]
    public void The_message_returns_at_the_default_height_when_shown_again()
    {
        var host = new HeadlessHost();
        (ShopInfoMessage message, SceneObject text, SceneObject back) = host.World.Build(() =>
        {
            SceneObject root = host.World.CreateObject("ShopInfo");
            SceneObject t = root.CreateChild("text");
            t.AddComponent<UIText>();
            // The start height of 40 differs from 12, so the later check proves that the component
            // moved the text; x and z must stay 5 and 1.
            t.LocalPosition = new Vector3(5, 40, 1);
            SceneObject b = root.CreateChild("back");
            return (root.AddComponent<ShopInfoMessage>(), t, b);
        });
        host.Step();
        Assert.Equal(new Vector3(5, 12, 1), text.LocalPosition);

        message.SetText("Loading the shop", 18);
        Assert.Equal(18, text.LocalPosition.Y);
        message.Owner.SetActive(false);
        message.Owner.SetActive(true);

        Assert.Equal("Loading the shop", text.GetComponent<UIText>()!.Text);
        Assert.Equal(new Vector3(5, 12, 1), text.LocalPosition);
        message.SetBlockerBackgroundVisible(false);
        Assert.False(back.ActiveSelf);
    }
}
