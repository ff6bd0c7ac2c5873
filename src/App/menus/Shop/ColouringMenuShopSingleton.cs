namespace Quillwick.Menus.Shop;

/// <summary>The process-wide holder of the shop's model, view and controller, made together on first use.</summary>
public sealed class ColouringMenuShopSingleton
{
    private static ColouringMenuShopSingleton? _instance;
    private readonly ColouringMenuShopModel _colouringMenuShopModel;
    private readonly ColouringMenuShopView _colouringMenuShopView;
    private readonly ColouringMenuShopController _colouringMenuShopController;

    private ColouringMenuShopSingleton()
    {
        _colouringMenuShopModel = new ColouringMenuShopModel();
        _colouringMenuShopView = new ColouringMenuShopView(_colouringMenuShopModel, null);
        _colouringMenuShopController = new ColouringMenuShopController(_colouringMenuShopModel, _colouringMenuShopView, null);
    }

    /// <summary>The holder, made with its model, view and controller (in that order) on first use.</summary>
    public static ColouringMenuShopSingleton instance => _instance ??= new ColouringMenuShopSingleton();

    /// <summary>True once the holder exists.</summary>
    public static bool Exists => _instance is not null;

    /// <summary>The shop model.</summary>
    public ColouringMenuShopModel Model => _colouringMenuShopModel;

    /// <summary>The shop view.</summary>
    public ColouringMenuShopView View => _colouringMenuShopView;

    /// <summary>The shop controller.</summary>
    public ColouringMenuShopController Controller => _colouringMenuShopController;

    /// <summary>Forgets the holder and the run's catalogue-loaded flag, so the next use starts a fresh shop (tests, a new run).</summary>
    public static void ResetInstance()
    {
        _instance = null;
        ColouringMenuShopController.InitDone = false;
    }

    /// <summary>Points the model, the view (which then looks for the scene's objects again) and the controller at a scene.</summary>
    public void SetContainer(IColouringShopContainer? c)
    {
        _colouringMenuShopModel.SetContainer(c);
        _colouringMenuShopView.SetContainer(c);
        _colouringMenuShopController.SetContainer(c);
    }
}
