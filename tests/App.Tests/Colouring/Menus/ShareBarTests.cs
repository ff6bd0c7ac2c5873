/*
 * Tests the share bar, built from its template with a recording device in place of the global one,
 * so that calls to the device can be read back as text. The layout tests switch further buttons on
 * and run the layout again, while the action tests check which requests get through to the device.
 * Dispose restores the previous device.
 */
using System.Numerics;
using Engine.Device;
using Engine.Headless;
using Engine.Scene;
using Quillwick.Colouring.Menus;
using Xunit;

namespace App.Tests.Colouring.Menus;

/// <summary>The share bar: which buttons stay, their row, and the two actions that reach the device.</summary>
public sealed class ShareBarTests : IDisposable
{
    private readonly IDeviceServices _savedDevice = Device.Current;
    private readonly RecordingDevice _device = new();
    private readonly HeadlessHost _host = new();

    public ShareBarTests() => Device.Current = _device;

    public void Dispose() => Device.Current = _savedDevice;

    private QW_ShareComponent Bar()
    {
        SceneObject root = _host.World.Build(() => ColouringMenuTemplates.BuildShareBar(_host.World));
        return root.GetComponent<QW_ShareComponent>()!;
    }

    private static SceneObject Button(QW_ShareComponent bar, string name) => bar.Owner.Find("Buttons/" + name)!;

    [Fact]
    public void Only_the_share_sheet_button_stays_centred()
    {
        QW_ShareComponent bar = Bar();
        Assert.Equal([QW_ShareComponent.BTN_OTHERS], bar.ShareButtons.Select(b => b.Name));
        Assert.Equal(0f, Button(bar, QW_ShareComponent.BTN_OTHERS).LocalPosition.X);
        Assert.True(Button(bar, QW_ShareComponent.BTN_OTHERS).ActiveSelf);
        Assert.Equal(0f, bar.Owner.FindChild("Buttons")!.LocalPosition.X);
        // Switched-off buttons stay in the scene as inactive objects, so they can still be found
        // by name and added later.
        Assert.Equal(7, QW_ShareComponent.ButtonOrder.Count(b => !Button(bar, b.Name).ActiveSelf));
    }

    /// <summary>
    /// Spacing is the screen width divided by the number of buttons, rounded down and capped at 60:
    /// 234 / 4 = 58.5 gives 58. The row shifts left by half its length, so four buttons at 58 give
    /// -(3 × 58) / 2 = -87. With seven kept, the shift is that of five buttons, -(4 × 60) / 2 =
    /// -120.
    /// </summary>
    [Theory]
    [InlineData(768f, 3, 60, new float[] { 0, 60, 120 }, -60f)]
    [InlineData(200f, 4, 50, new float[] { 0, 50, 100, 150 }, -75f)]
    [InlineData(234f, 4, 58, new float[] { 0, 58, 116, 174 }, -87f)]
    [InlineData(768f, 7, 60, new float[] { 0, 60, 120, 180, 240 }, -120f)]
    public void Kept_buttons_form_a_centred_row_that_fits_the_screen(float screenWidth, int kept, int spacing, float[] xs, float row)
    {
        _host.Camera!.NativeResolution = new Vector2(screenWidth, 1024);
        QW_ShareComponent bar = Bar();
        // One fewer than kept, because the share-sheet button is already in the row after the
        // build.
        foreach ((string name, _) in QW_ShareComponent.ButtonOrder.Take(kept - 1))
        {
            bar.AddButton(Button(bar, name), true);
        }

        bar.LayoutButtons();
        Assert.Equal(spacing, bar.ButtonSpacing);
        Assert.Equal(xs, bar.ShareButtons.Take(xs.Length).Select(b => b.LocalPosition.X));
        Assert.Equal(row, bar.Owner.FindChild("Buttons")!.LocalPosition.X);
    }

    [Fact]
    public void Sharing_and_saving_reach_the_device_and_an_empty_picture_does_not()
    {
        QW_ShareComponent bar = Bar();
        byte[] png = App.Tests.UI.UiTestKit.Png(4, 4);
        Assert.True(bar.ShareImageUsingShareSheet("Look what I made!", png));
        Assert.True(bar.SaveImageToGallery([0xFF, 0xD8, 0xFF, 0xE0]));
        Assert.False(bar.SaveImageToGallery([]));
        Assert.False(bar.ShareImageUsingShareSheet("x", null));
        bar.ShareImageOnFB("x", png);
        // Comparing the whole list also shows that the empty picture, the null picture and the
        // last share call left no trace on the device.
        Assert.Equal(["ShareImage quillwick.png " + png.Length + " bytes: Look what I made!", "SaveImageToGallery quillwick.jpg 4 bytes"], _device.Calls);
    }
}
