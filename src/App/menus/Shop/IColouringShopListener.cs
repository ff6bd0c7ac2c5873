using Quillwick.Data.Packs;

namespace Quillwick.Menus.Shop;

/// <summary>What the shop model tells its listeners: every state change and every installed-pack check answer.</summary>
public interface IColouringShopListener
{
    /// <summary>The model's state changed to <paramref name="state"/>.</summary>
    void OnStateChanged(int state);

    /// <summary>An installed-pack check answered.</summary>
    void OnValidateFilesResponse(QW_LocalPackManagerResponse response);
}
