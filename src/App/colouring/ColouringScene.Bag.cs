using System.Globalization;
using Engine.Diagnostics;
using Engine.IO;
using Quillwick.Data;
using Quillwick.Data.Packs;

namespace Quillwick.Colouring;

/// <summary>The bag the menus hand over: the page record and flags read and checked, a copy made, the bag handed back.</summary>
public partial class ColouringScene
{
    /// <summary>A bag for a new creation of the page <paramref name="imageFileName"/> (relative to the local assets folder).</summary>
    public static KeyValueObject PageBag(string imageFileName)
    {
        ArgumentNullException.ThrowIfNull(imageFileName);
        var bag = new KeyValueObject();
        bag.SetKeyValue(KEY_GAME_DATA, new ColouringGameData { ImageFileName = imageFileName, ImageID = ColouringArea.ImageIdOf(imageFileName) });
        return bag;
    }

    /// <summary>A flag value of the bag: present and its text, lower-cased, "true".</summary>
    public static bool IsTrue(object? value) => value is not null && string.Equals(Convert.ToString(value, CultureInfo.InvariantCulture), "true", StringComparison.OrdinalIgnoreCase);

    private void ReadBag(KeyValueObject? bag)
    {
        if (bag is null)
        {
            return;
        }

        if (bag.GetValue(KEY_GAME_DATA) is ColouringGameData data)
        {
            // The menus keep their record: a duplicate's new id must not leak back into it.
            _colouringGameData = new ColouringGameData
            {
                CreationID = data.CreationID,
                CreationFolder = data.CreationFolder,
                ImageID = data.ImageID,
                ImageFileName = data.ImageFileName,
            };
        }

        _resetDrawing = IsTrue(bag.GetValue(KEY_RESET));
        _createDuplicateDrawing = IsTrue(bag.GetValue(KEY_DUPLICATE));
        _isEditingInspirationImage = IsTrue(bag.GetValue(KEY_INSPIRATION));
        _packAsset = bag.GetValue(KEY_PACK_ASSET);
        if (bag.GetValue(KEY_FACT) is ColouringPackAssetFact fact)
        {
            _factData = fact;
            _factFile?.SetupFactFile(fact.Title, fact.Body, (int)fact.XPos, (int)fact.YPos);
        }
        else if (_colouringBottomMenu is not null)
        {
            _colouringBottomMenu.showFacts = false;
        }

        if (bag.ContainsKey(MENU_ITEMS_PACK_ID_KEY))
        {
            _sceneMenuItemsPackId = Convert.ToString(bag.GetValue(MENU_ITEMS_PACK_ID_KEY), CultureInfo.InvariantCulture);
        }
    }

    // Ids become folder names and the image name a path below the assets folder: anything else loads no page.
    private bool CheckIds(ColouringGameData data)
    {
        data.CreationID ??= "";
        data.CreationFolder ??= "";
        data.ImageID ??= "";
        data.ImageFileName ??= "";
        if (!QW_FileUtils.IsSafeSegment(data.ImageID))
        {
            Log.Warn("colouring: page id refused: '" + data.ImageID + "'");
            return false;
        }

        if (data.CreationID.Length > 0 && !QW_FileUtils.IsSafeSegment(data.CreationID))
        {
            Log.Warn("colouring: creation id refused: '" + data.CreationID + "'; the picture is saved as a new creation");
            data.CreationID = "";
            data.CreationFolder = "";
        }

        if (data.CreationFolder.Length > 0 && !IsStoreFolder(data.CreationFolder))
        {
            Log.Warn("colouring: creation folder outside the picture folders refused: " + data.CreationFolder);
            data.CreationFolder = "";
        }

        if (data.ImageFileName.Length > 0 && Storage.CheckedDataPath("assets/" + data.ImageFileName) is null)
        {
            Log.Warn("colouring: page image name refused: " + data.ImageFileName);
            data.ImageFileName = "";
        }

        return true;
    }

    private static bool IsStoreFolder(string folder)
    {
        DrawingManager store = DrawingManager.instance;
        string full = Path.GetFullPath(folder);
        return SafePath.IsUnder(Path.GetFullPath(store.DrawingsRootFolder), full) || SafePath.IsUnder(Path.GetFullPath(store.InspirationsRootFolder), full);
    }

    // The copy goes to drawings root / page id / new id, wherever its source lies (an inspiration picture too).
    private void Duplicate(ColouringGameData data)
    {
        string newId = DrawingManager.GenerateUniqueName();
        string? dest = DrawingManager.instance.GetCreationFolder(data.ImageID, newId);
        if (dest is null)
        {
            return;
        }

        if (data.CreationFolder.Length > 0 && Directory.Exists(data.CreationFolder))
        {
            QW_FileUtils.RecursesiveFolderCopy(data.CreationFolder, dest);
        }

        data.CreationID = newId;
        data.CreationFolder = dest;
    }

    private KeyValueObject PackBag()
    {
        var bag = new KeyValueObject();
        bag.SetKeyValue(MENU_ITEMS_PACK_ID_KEY, _sceneMenuItemsPackId);
        return bag;
    }
}
