/*
 * Checks how a swipe menu tile turns a page's data into a thumbnail sprite, and what it does when
 * the picture is missing. Each test builds a tile in a headless world, hands it a page through
 * SetRookhavenItem and steps frames for loading or destruction to take effect.
 */
using Engine.Headless;
using Engine.Rendering;
using Engine.Scene;
using Quillwick.Data.Packs;
using Quillwick.UI;
using TestSupport;
using Xunit;

namespace App.Tests.Data.Packs;

public sealed class ColouringSwipeMenuItemTests : IDisposable
{
    private readonly TestEnvironment _env = new();
    private readonly HeadlessHost _host = new(createCamera: false);

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// The "Content" child is made before the component, as the tile hangs its sprite there.
    /// </summary>
    private ColouringSwipeMenuItem Tile() => _host.World.Build(() =>
    {
        SceneObject o = _host.World.CreateObject("tile");
        o.CreateChild("Content");
        return o.AddComponent<ColouringSwipeMenuItem>();
    });

    private static ColouringPackAsset Page(string image) => new() { id = "pa_a", assetName = image };

    [Fact]
    public void A_tile_shows_the_page_thumbnail_under_its_content_in_front()
    {
        // The thumbnail's name is the page image's with "c_" before the file name: pa/pa_a.png
        // gives pa/c_pa_a.png.
        PackFixtures.WriteData("assets/pa/c_pa_a.png", App.Tests.UI.UiTestKit.Png(8, 8));
        ColouringSwipeMenuItem tile = Tile();
        tile.SetRookhavenItem(Page("pa/pa_a.png"));

        Assert.Equal(("pa_a", ColouringAssetType.Colouring), (tile.id, tile.rhType));
        SceneObject sprite = Assert.Single(tile.Owner.FindChild("Content")!.Children);
        QW2DScaledSprite loaded = sprite.GetComponent<QW2DScaledSprite>()!;
        Assert.True(_host.StepUntil(() => loaded.LoadedSuccessfully));
        // Dividing by the scaler gives back the picture's own width of 8 pixels.
        Assert.Equal(8f, loaded.ScaledWidth / loaded.scaler);
        Assert.Equal(ColouringSwipeMenuItem.THUMBNAIL_SORTING_ORDER, sprite.GetComponent<SpriteRenderer>()!.SortingOrder);
    }

    [Fact]
    public void A_missing_thumbnail_leaves_the_tile_empty_and_destruction_drops_the_page()
    {
        ColouringSwipeMenuItem tile = Tile();
        tile.SetRookhavenItem(Page("pa/pa_b.png"));
        Assert.Empty(tile.Owner.FindChild("Content")!.Children);
        Assert.NotNull(tile.assetData);
        tile.Owner.Destroy();
        _host.Step();
        Assert.Null(tile.assetData);
    }
}
