using Engine.Diagnostics;
using Engine.Mathematics;
using Quillwick.Data;
using Quillwick.Data.Packs;
using Quillwick.Menus.Tiles;
using Quillwick.Utils;

namespace Quillwick.Menus.Scenes;

/// <summary>
/// What the two galleries share: one tile per creation folder of a list of image folders, each found through its page. The
/// pages of every pack are indexed by id once per visit, so a page is found by its exact id and a gallery of many pictures
/// does not read every pack again per picture; an image whose page is unknown is left out with a log line.
/// </summary>
public abstract class GalleryMenuScene : ColouringMenuBase
{
    /// <summary>How many image folders hold at least one creation.</summary>
    protected int _numCreations;

    /// <summary>How many of those were found and shown.</summary>
    protected int _packAssetCount;

    /// <summary>Configuration path of the gallery's texts.</summary>
    protected abstract string TextPath { get; }

    /// <summary>True for the examples of the inspiration folder.</summary>
    protected abstract bool IsQWDrawing { get; }

    /// <summary>The gallery's root: its image folders, in the order they show.</summary>
    protected abstract List<string> ImageFolders();

    /// <summary>The creation folders of one image.</summary>
    protected abstract DirectoryInfo[]? CreationFolders(string imageId);

    /// <summary>The base start, then the list.</summary>
    protected override void ViewStart()
    {
        base.ViewStart();
        SetupMenu();
    }

    /// <summary>The title line.</summary>
    protected override void Init() => SetTitle(QW_Utils.GetNodeValueFromConfigXML(TextPath, "title", "id"));

    /// <summary>Shows the gallery's empty text.</summary>
    public void ShowEmptyMenuMessage() => ShowMessage(QW_Utils.SanitizeString(QW_Utils.GetNodeValueFromConfigXML(TextPath, "empty", "id")));

    /// <summary>Lists the images that hold creations, then asks once for every page to find theirs.</summary>
    public void SetupMenu()
    {
        var imageIds = new List<string>();
        foreach (string folder in ImageFolders())
        {
            string imageId = DrawingManager.GetDrawingID(folder.Replace('\\', '/'));
            if (imageId.Length > 0 && CreationFolders(imageId) is { Length: > 0 } && !imageIds.Contains(imageId))
            {
                imageIds.Add(imageId);
            }
        }

        _numCreations = imageIds.Count;
        _packAssetCount = 0;
        if (_numCreations == 0)
        {
            ShowEmptyMenuMessage();
            return;
        }

        if (PageIndex.TryGetAll() is { } all)
        {
            OnPagesIndexed(imageIds, all);
            return;
        }

        ColouringPackManager.instance.GetPackAssetList(ColouringAssetType.Colouring, pages => OnPagesIndexed(imageIds, pages), "");
    }

    /// <summary>The tiles of one image's creations; an empty answer adds nothing.</summary>
    public void OnPackAssetLoaded(List<ColouringPackAsset> packAssetList)
    {
        if (packAssetList is not { Count: > 0 } || _menu is null)
        {
            return;
        }

        _packAssetCount++;
        ColouringPackAsset page = packAssetList[0];
        string pageId = page.id ?? "";
        foreach (DirectoryInfo creation in CreationFolders(pageId) ?? [])
        {
            string folder = creation.FullName.Replace('\\', '/');
            var props = new ColouringMenuItemProperties
            {
                creationId = creation.Name,
                creationFolder = folder,
                id = pageId,
                colour = new ColorF(1f, 1f, 1f, 1f),
                imgPath = DrawingManager.instance.GetPreviewImage(pageId, folder),
                data = page,
                isQWDrawing = IsQWDrawing,
            };
            CreateMenuItem(props, false, 0f);
        }
    }

    /// <summary>The last tile went: the empty text shows.</summary>
    public override void HandleOnMenuItemRemoved(int numItems)
    {
        base.HandleOnMenuItemRemoved(numItems);
        if (numItems == 0)
        {
            ShowEmptyMenuMessage();
        }
    }

    private void OnPagesIndexed(List<string> imageIds, List<ColouringPackAsset> pages)
    {
        if (IsDestroyed)
        {
            return;
        }

        Dictionary<string, ColouringPackAsset> byId = PageIndex.ById(pages ?? []);

        BuildTiles(() =>
        {
            foreach (string imageId in imageIds)
            {
                if (byId.TryGetValue(imageId, out ColouringPackAsset? page))
                {
                    OnPackAssetLoaded([page]);
                }
                else
                {
                    Log.Warn("no page known for the pictures of " + imageId + " (its pack is not on the device); left out");
                }
            }
        });

        if (_packAssetCount == 0)
        {
            _menu?.Owner.SetActive(false);
            ShowEmptyMenuMessage();
            return;
        }

        StartLoadingMenuThumbs();
    }
}

/// <summary>"ColouringMenuMyCreations": the child's own saved pictures, each leading to the continue-drawing choice.</summary>
public class ColouringMenuMyCreationsScene : GalleryMenuScene
{
    /// <inheritdoc/>
    protected override string TextPath => "config/copy/menus/my_creations/text";

    /// <inheritdoc/>
    protected override bool IsQWDrawing => false;

    /// <summary>The base creation, the creations tab selected.</summary>
    protected override void OnCreated()
    {
        base.OnCreated();
        BottomMenu.SELECTED_BTN = BottomMenu.BTN_MY_CREATIONS;
    }

    /// <inheritdoc/>
    protected override List<string> ImageFolders() => DrawingManager.instance.DrawingsContentFolders;

    /// <inheritdoc/>
    protected override DirectoryInfo[]? CreationFolders(string imageId) => DrawingManager.instance.GetDrawingDirectoriesByID(imageId);
}

/// <summary>"ColouringMenuInspiration": the example pictures, in the configured order; view only.</summary>
public class ColouringMenuInspirationScene : GalleryMenuScene
{
    /// <summary>Configuration path of the example order.</summary>
    public const string ORDER_PATH = "config/inspiration_images_order/image";

    /// <inheritdoc/>
    protected override string TextPath => "config/copy/menus/inspiration/text";

    /// <inheritdoc/>
    protected override bool IsQWDrawing => true;

    /// <summary>The base creation, the inspiration tab selected.</summary>
    protected override void OnCreated()
    {
        base.OnCreated();
        BottomMenu.SELECTED_BTN = BottomMenu.BTN_INSPIRATION;
    }

    /// <summary>
    /// The example folders in the configured order. An id without a folder is passed over, ids beyond the number of folders
    /// are not read, and a folder the list does not name follows the listed ones, in listing order.
    /// </summary>
    protected override List<string> ImageFolders()
    {
        List<string> folders = DrawingManager.instance.InspirationsContentFolders.Select(f => f.Replace('\\', '/')).ToList();
        if (folders.Count == 0)
        {
            return folders;
        }

        string root = DrawingManager.instance.InspirationsRootFolder.Replace('\\', '/');
        var slots = new string?[folders.Count];
        List<System.Xml.XmlNode> order = QW_Globals.CONFIG_XML?.GetNodeList(ORDER_PATH) ?? [];
        for (int i = 0; i < order.Count && i < slots.Length; i++)
        {
            string id = order[i].Attributes?["id"]?.Value ?? "";
            slots[i] = folders.FirstOrDefault(f => f.Length > root.Length + 1 && f[(root.Length + 1)..] == id);
        }

        List<string> ordered = slots.Where(s => s is not null).Select(s => s!).Distinct().ToList();
        ordered.AddRange(folders.Where(f => !ordered.Contains(f)));
        return ordered;
    }

    /// <inheritdoc/>
    protected override DirectoryInfo[]? CreationFolders(string imageId) => DrawingManager.instance.GetInspriationDirectoriesByID(imageId);

    /// <summary>A tap only counts; nothing opens.</summary>
    public override void HandleOnMenuItemReleased(UI.QW_ScrollableMenuItem menuItem)
    {
        ArgumentNullException.ThrowIfNull(menuItem);
        LogSceneEvent(TRACKING_MENU_ITEM_CHOSEN + menuItem.id, null, false);
    }

    /// <summary>Nothing: the examples are not opened for colouring.</summary>
    public override void LoadColouringGame(bool resetDrawing, bool createDuplicateDrawing)
    {
    }
}
