using Engine.Scene;
using Quillwick.Popups;

namespace Quillwick.Menus.Shop;

/// <summary>The menu scene the shop's model, view and controller work in: its objects, popups, scene events and buttons.</summary>
public interface IColouringShopContainer
{
    /// <summary>The hosting scene's root object; the shop finds its progress bar, info message and components below it.</summary>
    SceneObject? DoGetTransform();

    /// <summary>Destroys an object of the scene; nothing for null.</summary>
    void DoDestroy(SceneObject? obj);

    /// <summary>Shows a popup over the scene.</summary>
    void DoShowPopup(int popupType, QW_PopupVO vo);

    /// <summary>Reports an error as a scene event.</summary>
    void DoLogError(string err);

    /// <summary>Reports a scene event.</summary>
    void DoLogSceneEvent(string eventName, Dictionary<string, string>? parameters, bool isTimed);

    /// <summary>Asks the scene to rebuild its list.</summary>
    void DoUpdateMenu();

    /// <summary>Switches the scene's and the top bar's buttons on or off (and the pause with them).</summary>
    void SetUIButtonsEnabled(bool val);
}
