using System.Globalization;
using Engine.Diagnostics;

namespace Quillwick.Appstore;

/// <summary>What to open in the store: an app id and three tokens.</summary>
public class AppstoreGameDataVO
{
    private readonly int _appID;
    private readonly string _campaignToken;
    private readonly string _affiliateToken;
    private readonly string _providerToken;

    /// <summary>Stores the four values.</summary>
    public AppstoreGameDataVO(int appID, string campaignToken = "", string affiliateToken = "", string providerToken = "")
    {
        _appID = appID;
        _campaignToken = campaignToken ?? "";
        _affiliateToken = affiliateToken ?? "";
        _providerToken = providerToken ?? "";
    }

    /// <summary>The store's app id.</summary>
    public int appID => _appID;

    /// <summary>The campaign token.</summary>
    public string campaignToken => _campaignToken;

    /// <summary>The affiliate token.</summary>
    public string affiliateToken => _affiliateToken;

    /// <summary>The provider token.</summary>
    public string providerToken => _providerToken;

    /// <summary>"appID: …, campaignToken: …, affiliateToken: …, providerToken: …".</summary>
    public override string ToString() =>
        "appID: " + _appID.ToString(CultureInfo.InvariantCulture) + ", campaignToken: " + _campaignToken + ", affiliateToken: " + _affiliateToken + ", providerToken: " + _providerToken;
}

/// <summary>Opens another app's page in the store; this platform has no in-app store page.</summary>
public class AppstoreHandler
{
    private static AppstoreHandler? _instance;

    /// <summary>The singleton, made on first use.</summary>
    public static AppstoreHandler instance => _instance ??= new AppstoreHandler();

    /// <summary>Would open the store page of the app; in test mode it logs that it cannot, otherwise it does nothing.</summary>
    public void openAppInStore(AppstoreGameDataVO appstoreDataVO)
    {
        if (QW_Globals.TEST_MODE)
        {
            Log.Info("AppstoreHandler:: Cannot open Appstore in Editor.");
        }
    }

    /// <summary>Notes that the store page was closed.</summary>
    public void appstoreClosed() => Log.Info("AppstoreHandler:: Appstore closed.");
}
