/*
 * Saves a small picture through the store, opens it in the scene, leaves by back or save, and
 * compares the creation folder's bytes with a snapshot taken beforehand. Unchanged pictures must
 * leave the files alone, and a new page with nothing left on it must leave no folder. For the
 * failing save, a static hook in the file writer throws during the commit; the test then checks
 * the alert, the live picture and the stored files, and finally saves again with the hook removed.
 */
using Engine.Imaging;
using Engine.Mathematics;
using Quillwick;
using Quillwick.Colouring;
using Quillwick.Data;
using TestSupport;
using Xunit;

namespace App.Tests.Colouring.Scene;

/// <summary>No road out of the colouring scene loses a picture: what is left unchanged is not written, and a failed save says so.</summary>
public sealed class PictureKeepingTests : IDisposable
{
    private static readonly Color32 Blue = new(0, 0, 255, 255);
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private readonly SceneStage _stage = new();

    public void Dispose() => _stage.Dispose();

    // A saved creation: the left region blue, saved through the store as the app saves it.
    private ColouringGameData SavedCreation(string creationId)
    {
        var px = new Color32[SceneStage.Size * SceneStage.Size];
        for (int i = 0; i < px.Length; i++)
        {
            // Pixels run row by row, so the remainder is the column; columns left of the line
            // column become blue, the rest white.
            px[i] = i % SceneStage.Size < SceneStage.LineColumn ? Blue : Color32.White;
        }

        byte[] png = ImageCodec.EncodePng(px, SceneStage.Size, SceneStage.Size);
        // The store must accept the picture here, or the later comparisons would have no saved
        // files to start from.
        Assert.True(DrawingManager.instance.SavePicture(SceneStage.ImageId, creationId, new PictureFiles(png, ImageCodec.EncodeJpg(px, SceneStage.Size, SceneStage.Size), png, DrawingManager.CreateDrawingDataXML("<colours>0000FF,00FF00</colours>"))));
        string folder = _stage.CreationFolder(creationId);
        return new ColouringGameData { CreationID = creationId, CreationFolder = folder, ImageID = SceneStage.ImageId, ImageFileName = SceneStage.ImageFile };
    }

    /// <summary>
    /// Reads whole contents keyed by bare file name, so a snapshot shows added, missing and
    /// rewritten files alike.
    /// </summary>
    private static Dictionary<string, byte[]> Files(string folder) =>
        Directory.GetFiles(folder).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes, StringComparer.Ordinal);

    [Theory]
    [InlineData("reset, then nothing")]
    [InlineData("reset, a fill and its undo")]
    [InlineData("a fill and its undo")]
    public void Leaving_a_continued_picture_whose_layer_is_as_it_was_keeps_its_files_byte_identical(string road)
    {
        ColouringGameData data = SavedCreation("130000000000000001");
        Dictionary<string, byte[]> before = Files(data.CreationFolder);
        bool reset = road.StartsWith("reset", StringComparison.Ordinal);
        SceneProbe scene = _stage.Open(reset ? SceneStage.Bag(data, (ColouringScene.KEY_RESET, "True")) : SceneStage.Bag(data));
        if (reset)
        {
            // Proves the reset reached the drawing layer; otherwise unchanged files would say
            // nothing about resetting.
            Assert.All(_stage.Page.drawingTextureColours, c => Assert.Equal(Color32.White, c));
        }

        if (road.Contains("undo", StringComparison.Ordinal))
        {
            scene.SetColour(Red);
            _stage.TapPixel(30, 5);
            // The fill must be seen to land before it is undone, or the test would pass on a tap
            // that did nothing.
            Assert.Equal(Red, _stage.Pixel(30, 5));
            scene.Undo();
        }

        _stage.Back();
        Assert.Equal(SceneStage.Below, _stage.World.ActiveSceneName);
        Dictionary<string, byte[]> after = Files(data.CreationFolder);
        // Dictionary order is not part of the check, so names are sorted on both sides before
        // comparing.
        Assert.Equal(before.Keys.Order(StringComparer.Ordinal), after.Keys.Order(StringComparer.Ordinal));
        Assert.All(before, kv => Assert.True(kv.Value.AsSpan().SequenceEqual(after[kv.Key]), kv.Key + " was rewritten"));
    }

    [Fact]
    public void A_fill_and_its_undo_on_a_new_page_leave_no_creation()
    {
        SceneProbe scene = _stage.Open(SceneStage.Bag());
        // The ID is taken while the page is open, to look for its folder after leaving.
        string id = scene.GameData!.CreationID;
        _stage.TapPixel(5, 5);
        scene.Undo();
        _stage.Back();
        Assert.Equal(SceneStage.Below, _stage.World.ActiveSceneName);
        Assert.False(Directory.Exists(_stage.CreationFolder(id)));
    }

    [Theory]
    [InlineData("back")]
    [InlineData("save")]
    public void A_save_that_fails_keeps_the_picture_on_screen_says_so_and_leaves_the_stored_one_intact(string road)
    {
        using var log = new LogCapture();
        ColouringGameData data = SavedCreation("130000000000000002");
        Dictionary<string, byte[]> before = Files(data.CreationFolder);
        SceneProbe scene = _stage.Open(SceneStage.Bag(data));
        scene.SetColour(Red);
        _stage.TapPixel(30, 5);

        // A full disk: the save's commit cannot be written.
        Engine.IO.AtomicFile.BeforeRename = _ => throw new IOException("No space left on device");
        // Throwing before the rename stops the save at the point where new data would replace the
        // stored file.
        try
        {
            if (road == "back")
            {
                _stage.Host.Input.TapKey(Engine.Input.Key.Back);
            }
            else
            {
                scene.ShowEnd();
            }

            // The wait stays inside the try because the save may run over several frames and must
            // meet the hook while it is still set.
            Assert.True(_stage.StepUntil(() => scene.CurrentPopup is QW_AlertPopup, 2f), "no alert");
        }
        finally
        {
            // The hook is static, so leaving it set after a failed assertion would break saves in
            // other tests.
            Engine.IO.AtomicFile.BeforeRename = null;
        }

        Assert.True(log.HasProblem(ColouringScene.SAVE_FAILED_LOG));
        Assert.Equal(ColouringScene.STATE_GAME, scene.GameState);
        Assert.True(_stage.Find("Game").ActiveSelf);
        Assert.False(_stage.Find("End").ActiveSelf);
        Assert.Equal(Red, _stage.Pixel(30, 5));
        // The picture must still count as modified, since an unchanged one is not written on
        // leaving and the retry below would save nothing.
        Assert.True(scene.Controller!.IsModified);
        _stage.Host.Step(5);
        // Joins the text found anywhere under the popup, so the check does not depend on which
        // object holds the message.
        string alert = string.Join(" ", scene.CurrentPopup!.Owner.SelfAndDescendants().Select(o => o.GetComponent<Engine.Rendering.TextRenderer>()?.Text).OfType<string>());
        Assert.Contains("Your picture could not be saved", alert, StringComparison.Ordinal);
        // Comparing names as well catches a temporary file left behind by the failed save.
        Assert.Equal(before.Keys.Order(StringComparer.Ordinal), Files(data.CreationFolder).Keys.Order(StringComparer.Ordinal));
        Assert.All(before, kv => Assert.True(kv.Value.AsSpan().SequenceEqual(File.ReadAllBytes(data.CreationFolder + "/" + kv.Key)), kv.Key + " changed"));

        // Once the alert is closed and the disk has room again, back tries again and keeps the picture.
        scene.PopupManager!.CurrentPopupScript!.Close();
        // Back is pressed only once the popup is gone and the controller is no longer paused.
        Assert.True(_stage.StepUntil(() => scene.CurrentPopup is null && !scene.Controller.Paused, 2f));
        _stage.Back();
        Assert.Equal(SceneStage.Below, _stage.World.ActiveSceneName);
        // Column 30 of row 5 is at index 30 + 5 × Size, the same pixel that was tapped.
        Assert.Equal(Red, ImageCodec.Decode(File.ReadAllBytes(data.CreationFolder + "/pg_fill.png"))!.Pixels[30 + (5 * SceneStage.Size)]);
    }
}
