using Quillwick.Data;

namespace Quillwick;

/// <summary>The app's global constants and its few process-wide settings.</summary>
public static class QW_Globals
{
    /// <summary>The production content server's address.</summary>
    public const string CONTENT_SERVER_BASE_LIVE = "https://content.quillwick.app/";

    /// <summary>The development content server's address: the local content server (tools/ContentServer) on its default port.</summary>
    public const string CONTENT_SERVER_BASE_DEV = "http://127.0.0.1:5080/";

    /// <summary>The content server's base address, ending in "/": QUILLWICK_CONTENT_URL when set, else the production host.</summary>
    public static readonly string CONTENT_SERVER_BASE = WithSlash(Environment.GetEnvironmentVariable("QUILLWICK_CONTENT_URL") is { Length: > 0 } url ? url : CONTENT_SERVER_BASE_LIVE);

    /// <summary>The development content server's base address, ending in "/": QUILLWICK_CONTENT_URL when set, else the local content server.</summary>
    public static readonly string CONTENT_SERVER_BASE_DEVELOPMENT = WithSlash(Environment.GetEnvironmentVariable("QUILLWICK_CONTENT_URL") is { Length: > 0 } url ? url : CONTENT_SERVER_BASE_DEV);

    /// <summary>The application id given to analytics.</summary>
    public const string ANALYTICS_APP_ID = "24";

    /// <summary>Path under the data path from which an empty configuration parser loads its document.</summary>
    public const string CONFIG_XML_PATH = "/Resources/Localised/Data/config.xml";

    /// <summary>Shop-asset folder in development mode.</summary>
    public static readonly string SHOP_ASSETS_PATH_DEV = CONTENT_SERVER_BASE_DEVELOPMENT + "glenmarrowcolouringapp1_dev/";

    /// <summary>Shop-asset folder in production.</summary>
    public static readonly string SHOP_ASSETS_PATH_LIVE = CONTENT_SERVER_BASE + "glenmarrowcolouringapp1/";

    /// <summary>Shop catalogue file name for the iOS store.</summary>
    public const string SHOP_DATA_XML_FILE_IOS = "shopdata-ios.xml";

    /// <summary>Shop catalogue file name for Google Play.</summary>
    public const string SHOP_DATA_XML_FILE_GOOGLE = "shopdata-google.xml";

    /// <summary>Shop catalogue file name for Amazon.</summary>
    public const string SHOP_DATA_XML_FILE_AMAZON = "shopdata-amazon.xml";

    /// <summary>Shop catalogue file name for Samsung.</summary>
    public const string SHOP_DATA_XML_FILE_SAMSUNG = "shopdata-samsung.xml";

    /// <summary>The standard button sound.</summary>
    public const string MAIN_BUTTON_SOUND = "Audio/SFX/UI/SndButton1";

    /// <summary>The pick-up sound.</summary>
    public const string MAIN_BUTTON_SOUND2 = "Audio/SFX/UI/SndPickup";

    /// <summary>The place sound.</summary>
    public const string MAIN_BUTTON_SOUND3 = "Audio/SFX/UI/SndPlace";

    /// <summary>Volume of the button sound.</summary>
    public const float MAIN_BUTTON_VOLUME = 0.7f;

    /// <summary>Effect channel of interface sounds.</summary>
    public const int MAIN_BUTTON_SOUND_CHANNEL = 7;

    /// <summary>Most saved drawings a profile may hold.</summary>
    public const int MAX_NUMBER_USER_DRAWINGS = 200;

    /// <summary>Number of user profiles.</summary>
    public const int NUM_PROFILES = 3;

    /// <summary>Engine layer of objects that take pointer hits.</summary>
    public const int DEFAULT_LAYER = 0;

    /// <summary>Engine layer of objects that take no pointer hits.</summary>
    public const int IGNORE_RAYCAST_LAYER = 2;

    /// <summary>Render sorting layer: default.</summary>
    public const int SORTING_LAYER_DEFAULT = 0;

    /// <summary>Render sorting layer: user interface.</summary>
    public const int SORTING_LAYER_UI = 1;

    /// <summary>Render sorting layer: popups.</summary>
    public const int SORTING_LAYER_POPUP = 2;

    /// <summary>Locale id: English.</summary>
    public const int LOCALE_ID_EN = 0;

    /// <summary>Locale id: German.</summary>
    public const int LOCALE_ID_DE = 1;

    /// <summary>Locale id: Danish.</summary>
    public const int LOCALE_ID_DK = 2;

    /// <summary>Locale id: French.</summary>
    public const int LOCALE_ID_FR = 3;

    /// <summary>Locale id: Italian.</summary>
    public const int LOCALE_ID_IT = 4;

    /// <summary>Locale id: Norwegian.</summary>
    public const int LOCALE_ID_NO = 5;

    /// <summary>Locale id: Dutch.</summary>
    public const int LOCALE_ID_NL = 6;

    /// <summary>Locale id: Polish.</summary>
    public const int LOCALE_ID_PL = 7;

    /// <summary>Locale id: Swedish.</summary>
    public const int LOCALE_ID_SE = 8;

    /// <summary>The start-up scene.</summary>
    public const string SCENE_MAIN_APP = "MainApp";

    /// <summary>Scene name: splash.</summary>
    public const string SCENE_SPLASH = "Splash";

    /// <summary>Scene name: intro.</summary>
    public const string SCENE_INTRO = "Intro";

    /// <summary>Scene name: title.</summary>
    public const string SCENE_TITLE = "Title";

    /// <summary>Scene name: profile selection.</summary>
    public const string SCENE_PROFILE_SELECTION = "ProfileSelection";

    /// <summary>Scene name: profile naming.</summary>
    public const string SCENE_PROFILE_NAMING = "ProfileNaming";

    /// <summary>Scene name: profile picture.</summary>
    public const string SCENE_PROFILE_PICTURE = "ProfilePicture";

    /// <summary>Scene name: the intermediate loader scene.</summary>
    public const string SCENE_EMPTY_LOADER = "EmptyLoader";

    /// <summary>Scene name: game finished.</summary>
    public const string SCENE_GAME_FINISHED = "GameFinished";

    /// <summary>Scene name: grown-ups' area.</summary>
    public const string SCENE_PARENTS_AREA = "ParentsArea";

    /// <summary>Scene name: more information.</summary>
    public const string SCENE_MORE_INFO = "MoreInfo";

    /// <summary>Scene name: help.</summary>
    public const string SCENE_HELP = "Help";

    /// <summary>Scene name: generic web view.</summary>
    public const string SCENE_WEBVIEW_GENERIC = "WebViewGeneric";

    /// <summary>Scene name: shop menu.</summary>
    public const string SCENE_SHOP = "ShopScene_Menu";

    /// <summary>Scene name: shop product detail.</summary>
    public const string SCENE_SHOP_PRODUCT_DETAIL = "ShopScene_ProductDetail";

    /// <summary>Scene name: colouring menu, shop.</summary>
    public const string SCENE_COLOURING_MENU_SHOP = "ColouringMenuShop";

    /// <summary>Scene name: colouring menu, my packs.</summary>
    public const string SCENE_COLOURING_MENU_MY_PACKS = "ColouringMenuMyPacks";

    /// <summary>Scene name: colouring menu, all packs.</summary>
    public const string SCENE_COLOURING_MENU_PACKS = "ColouringMenuPacks";

    /// <summary>Scene name: colouring menu, pages of a pack.</summary>
    public const string SCENE_COLOURING_MENU_DRAWINGS = "ColouringMenuDrawings";

    /// <summary>Scene name: colouring menu, my creations.</summary>
    public const string SCENE_COLOURING_MENU_MY_CREATIONS = "ColouringMenuMyCreations";

    /// <summary>Scene name: colouring menu, inspiration.</summary>
    public const string SCENE_COLOURING_MENU_INSPIRATION = "ColouringMenuInspiration";

    /// <summary>Scene name: the colouring game.</summary>
    public const string SCENE_COLOURING_GAME = "ColouringGame";

    /// <summary>Development mode (set by the start-up).</summary>
    public static bool DEVELOPMENT_MODE = false;

    /// <summary>Show the development-mode label (set by the start-up).</summary>
    public static bool DEVELOPMENT_MODE_INDICATOR = false;

    /// <summary>Base address of shop assets and catalogue files, ending in "/".</summary>
    public static string SHOP_ASSETS_PATH = SHOP_ASSETS_PATH_LIVE;

    /// <summary>Message for the title scene to show (set by the shop-data loader).</summary>
    public static string TITLE_SCENE_MESSAGE = "";

    /// <summary>The statistics endpoint's full address; empty means analytics posts nothing. Read from QUILLWICK_STATS_URL.</summary>
    public static string ANALYTICS_URL = Environment.GetEnvironmentVariable("QUILLWICK_STATS_URL") ?? "";

    /// <summary>The games in order; a profile holds one game record per entry.</summary>
    public static string[] GAME_ORDER = [SCENE_COLOURING_GAME];

    /// <summary>Steps of the tutorial overlay: step id, then the name of the object it points at ("" where none).</summary>
    public static string[,] TUTORIAL_IDS =
    {
        { "CreateNewStory", "NEW_STORY_BTN" },
        { "AddBackground", "asset_menu_btn" },
        { "AddBackground2", "ToolBacks" },
        { "AddBackground3", "" },
        { "AddCharacter", "asset_menu_btn" },
        { "AddCharacter2", "ToolChars" },
        { "AddCharacter3", "" },
        { "AddCharacter4", "" },
        { "AddCharacter5", "" },
        { "AddCharacter6", "" },
        { "AddMore", "" },
        { "PressTick", "" },
        { "CreateNewPage", "NEW_PAGE_BTN" },
        { "PickLayout", "" },
        { "PickCell", "" },
        { "Complete", "" },
    };

    /// <summary>The configuration document; until the start-up replaces it, a wrapper that loads <see cref="CONFIG_XML_PATH"/> on first query.</summary>
    public static QW_XML_Parser? CONFIG_XML = new(null);

    /// <summary>The scene "EmptyLoader" loads next.</summary>
    public static string nextSceneName = "";

    /// <summary>Avatar sprite names offered in the profile-picture carousel.</summary>
    public static string[] AVATARS_CAROUSEL = ["profile_1", "profile_2", "profile_3", "profile_4", "profile_5", "profile_6", "profile_7", "profile_8"];

    /// <summary>Sprite names of the profile avatars.</summary>
    public static string[] AVATARS = ["profile_1", "profile_2", "profile_3", "profile_4", "profile_5", "profile_6", "profile_7", "profile_8"];

    /// <summary>The store platform (set by the build settings at start).</summary>
    public static QW_BuildPlatforms PLATFORM_ID = QW_BuildPlatforms.iOS;

    /// <summary>The store's build options (set by the build settings at start).</summary>
    public static QW_BuildOptions? BUILD_OPTIONS;

    /// <summary>The content locale (0 to 8).</summary>
    public static int LOCALE_ID = 0;

    /// <summary>The content folder code of <see cref="LOCALE_ID"/>; "en" for any unknown id.</summary>
    public static string LOCALE_STRING => LOCALE_ID switch
    {
        LOCALE_ID_DE => "de",
        LOCALE_ID_DK => "dk",
        LOCALE_ID_FR => "fr",
        LOCALE_ID_IT => "it",
        LOCALE_ID_NO => "no",
        LOCALE_ID_NL => "nl",
        LOCALE_ID_PL => "pl",
        LOCALE_ID_SE => "se",
        _ => "en",
    };

    /// <summary>True in the development test mode (QUILLWICK_TEST_MODE=1), false in normal runs.</summary>
    public static bool TEST_MODE => Environment.GetEnvironmentVariable("QUILLWICK_TEST_MODE") == "1";

    private static string WithSlash(string url) => url.EndsWith('/') ? url : url + "/";
}
