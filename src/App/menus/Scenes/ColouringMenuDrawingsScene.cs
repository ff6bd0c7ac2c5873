using System.Collections;
using Engine.Mathematics;
using Quillwick.Data;
using Quillwick.Data.Packs;
using Quillwick.Menus.Tiles;
using Quillwick.UI;
using Quillwick.Utils;

namespace Quillwick.Menus.Scenes;

/// <summary>
/// "ColouringMenuDrawings": the pages of one pack. A page coloured before shows its first saved creation and leads to the
/// continue-drawing choice; a new page opens at once. Entered without pages it shows the list it showed last; while tiles
/// load their pictures each page's line art is fetched in the background.
/// </summary>
public class ColouringMenuDrawingsScene : ColouringMenuBase
{
    /// <summary>The pages the list shows.</summary>
    protected ArrayList? _menuItems;

    /// <summary>The pages the list shows.</summary>
    public ArrayList? MenuItems => _menuItems;

    /// <summary>The base creation, then the bottom tab: packs without a bag, the bag's tab when it names one, else unchanged.</summary>
    protected override void OnCreated()
    {
        base.OnCreated();
        KeyValueObject? bag = SCENE_CONFIG_OBJECT;
        if (bag is null)
        {
            BottomMenu.SELECTED_BTN = BottomMenu.BTN_PACKS;
        }
        else if (bag.GetValue(PackMenuScene.BOTTOM_MENU_BUTTON_KEY) is { } button)
        {
            BottomMenu.SELECTED_BTN = button.ToString() ?? "";
        }
    }

    /// <summary>The base start, the bag's title, pages and pack id (remembered for the run), then the list.</summary>
    protected override void ViewStart()
    {
        base.ViewStart();
        _menuItems = GameConfig.DRAWING_MENU_ITEMS;
        if (SCENE_CONFIG_OBJECT is { } bag)
        {
            if (bag.GetValue(MENU_ITEMS_TITLE_KEY) is { } title)
            {
                GameConfig.DRAWING_MENU_TITLE = title.ToString() ?? "";
            }

            if (bag.GetValue(MENU_ITEMS_KEY) is ArrayList items)
            {
                _menuItems = items;
                GameConfig.DRAWING_MENU_ITEMS = items;
            }

            if (bag.GetValue(MENU_ITEMS_PACK_ID_KEY) is { } packId)
            {
                _menuItemsPackId = packId.ToString() ?? "";
            }
        }

        SetupMenu(_menuItems);
    }

    /// <summary>The pack's title; the highlighted tab still answers a tap and leads back to its menu.</summary>
    protected override void Init()
    {
        SetTitle(GameConfig.DRAWING_MENU_TITLE);
        if (_bottomMenu?.GetButton(BottomMenu.SELECTED_BTN) is { } tab)
        {
            tab.Selected = false;
        }
    }

    /// <summary>
    /// Builds a tile per page: the preview of its first saved creation when there is one, else its own picture. Offline, a
    /// pack that is neither installed nor complete on the device shows the no-internet message instead.
    /// </summary>
    public void SetupMenu(ArrayList? menuItems)
    {
        bool installed = QW_UserProfileManager.instance.CurrentProfile?.installedIAPPacks.ContainsKey(_menuItemsPackId) ?? false;
        if (!installed && ColouringMenuUtils.NumImagesInPack(_menuItemsPackId) != ColouringMenuUtils.NumThumbImagesFound(_menuItemsPackId) && !IsNetConnected())
        {
            HideMessage();
            _colouringMenuShopView?.ShowInfoMessage(true, QW_Utils.GetNodeValueFromConfigXML("config/copy/shop/store/text", "popup_msg_error_no_internet_view_content", "id"), false);
            SetUIButtonsEnabled(true);
            return;
        }

        if (_menu is null)
        {
            return;
        }

        _menu.OnThumbnailLoaded = HandleOnThumbnailLoaded;
        BuildTiles(() => AddPageTiles(menuItems));
        StartLoadingMenuThumbs();
    }

    private void AddPageTiles(ArrayList? menuItems)
    {
        foreach (ColouringPackAsset page in (menuItems ?? []).OfType<ColouringPackAsset>())
        {
            string pageId = page.id ?? "";
            var props = new ColouringMenuItemProperties
            {
                id = pageId,
                colour = new ColorF(1f, 1f, 1f, 1f),
                imgPath = GetMenuItemImagePath(page.assetName, false),
                imgPathWWW = GetMenuItemImagePath(page.assetName, true),
                data = page,
            };
            if (DrawingManager.instance.GetDrawingDirectoriesByID(pageId) is { Length: > 0 } creations)
            {
                props.creationId = creations[0].Name;
                props.creationFolder = creations[0].FullName.Replace('\\', '/');
                string preview = DrawingManager.instance.GetPreviewImage(pageId, props.creationFolder);
                if (preview.Length > 0)
                {
                    props.imgPath = preview;
                }
            }

            CreateMenuItem(props, false, 0f);
        }
    }

    /// <summary>A tile's picture loaded: its page's line art is fetched when missing.</summary>
    public void HandleOnThumbnailLoaded(QW_ScrollableMenuItem item) => (item as ColouringMenuItem)?.DownloadLinesImage();

    /// <summary>Deletes the creation and builds the whole list again, so the page shows its next creation or its own picture.</summary>
    public override void DeleteSelectedDrawing()
    {
        DeleteDrawingFiles();
        _menu?.RemoveAllItems();
        SetupMenu(_menuItems);
    }

    /// <summary>Drops the list, then the base clean-up.</summary>
    protected override void OnDestroyed()
    {
        _menuItems = null;
        base.OnDestroyed();
    }
}
