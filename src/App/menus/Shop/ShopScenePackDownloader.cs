using Engine.Diagnostics;
using Quillwick.Data;
using Quillwick.Data.Packs;
using Quillwick.Data.Shop;

namespace Quillwick.Menus.Shop;

/// <summary>
/// The pack downloader of a shop scene: queues packs with the base downloader, enters each downloaded pack in the current
/// profile's installed-pack table, and reports the end of a run (success, the failed ids, the pack id) through one event.
/// </summary>
public class ShopScenePackDownloader : QW_PackDownloader
{
    /// <summary>Raised when a run's queue has emptied: success, the failed ids ("\n" then "\n" + id each) and the answer's pack id.</summary>
    public Action<bool, string, string>? OnDownloadComplete { get; set; }

    /// <summary>Queues one pack, answered by <see cref="OnPackDownloadHandler"/>.</summary>
    public void DownloadPack(string packID) => DownloadPack(packID, OnPackDownloadHandler);

    /// <summary>
    /// Downloads each listed pack again; a warning and nothing for no table. The pack's old XML and files stay until the new
    /// archive is unpacked and confirmed (the install is all or nothing), so a failed download leaves the pack as it was.
    /// </summary>
    public void DownloadFailedPacks(KeyValueObject? failedPacks)
    {
        if (failedPacks is null)
        {
            Log.Warn("DownloadFailedPacks");
            return;
        }

        foreach (string id in failedPacks.Keys)
        {
            DownloadPack(id);
        }
    }

    /// <summary>One answer of the downloader: the end of a run raises <see cref="OnDownloadComplete"/>; a success is entered in the profile.</summary>
    public void OnPackDownloadHandler(QW_PackDownloaderResponse response)
    {
        ArgumentNullException.ThrowIfNull(response);
        Log.Warn("OnPackDownloadHandler status: " + response.Status + ", " + response.PackId + ", QueueLength: " + QueueLength);
        Log.Warn(response.Status + ", " + response.PackId);
        switch (response.Status)
        {
            case QW_PackDownloaderResponse.DOWNLOAD_QUEUE_EMPTY when QueueLength == 0:
                if (response.Errors.Count == 0)
                {
                    OnDownloadComplete?.Invoke(true, "", response.PackId);
                }
                else
                {
                    string errors = "\n";
                    foreach (string id in response.Errors)
                    {
                        errors += "\n" + id;
                    }

                    OnDownloadComplete?.Invoke(false, errors, response.PackId);
                }

                break;
            case QW_PackDownloaderResponse.PACK_DOWNLOAD_SUCCESS:
                if (QW_UserProfileManager.instance.CurrentProfile is { } profile)
                {
                    profile.installedIAPPacks.SetKeyValue(response.PackId, "true");
                    QW_UserProfileManager.instance.SaveProfileData(profile);
                }

                break;
        }
    }

    /// <summary>Drops the completion handler, then the base downloader's tear-down.</summary>
    public override void OnDestroy()
    {
        OnDownloadComplete = null;
        base.OnDestroy();
    }
}
