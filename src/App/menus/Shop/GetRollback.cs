using Quillwick.Data;
using Quillwick.Data.Shop;

namespace Quillwick.Menus.Shop;

/// <summary>
/// Remembers which installed-pack entries a get is about to make, so that a failed get can take back those whose packs did
/// not arrive: my packs then never lists a pack without its pictures. Entries that were there before the get stay.
/// </summary>
public sealed class GetRollback
{
    private readonly List<string> _entered = [];

    /// <summary>The pack ids the current get enters (those not installed before it).</summary>
    public IReadOnlyList<string> Entered => _entered;

    /// <summary>Notes the item's packs that the current profile does not hold yet; forgets any earlier get.</summary>
    public void Begin(QW_IAPItem? item)
    {
        _entered.Clear();
        if (item is not null && QW_UserProfileManager.instance.CurrentProfile is { } profile)
        {
            _entered.AddRange(item.packIDs.Where(id => !profile.installedIAPPacks.ContainsKey(id)));
        }
    }

    /// <summary>Removes (and saves) the noted entries whose packs are still not on the device; true when one was removed.</summary>
    public bool TakeBack()
    {
        QW_UserProfileManager profiles = QW_UserProfileManager.instance;
        bool changed = false;
        if (profiles.CurrentProfile is { } profile)
        {
            foreach (string id in _entered.Where(id => !ColouringMenuShopController.PackOnDevice(id) && profile.installedIAPPacks.ContainsKey(id)))
            {
                profile.installedIAPPacks.RemoveKey(id);
                changed = true;
            }

            if (changed)
            {
                profiles.SaveProfileData(profile);
            }
        }

        _entered.Clear();
        return changed;
    }

    /// <summary>Forgets the noted entries (a get that succeeded, or a scene that goes).</summary>
    public void Clear() => _entered.Clear();
}
