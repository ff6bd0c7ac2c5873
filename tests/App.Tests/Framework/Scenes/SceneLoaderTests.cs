/*
 * Tests QW_SceneLoader, which changes scenes by way of an empty loader scene, or adds a scene
 * beside the current one. The target name and the bag for the next scene travel in static members,
 * QW_Globals.nextSceneName and QW_BaseScene.SCENE_CONFIG_OBJECT. The registered builders note
 * their names in a list, so the tests can read which scenes were built and in what order.
 */
using Engine.Headless;
using Engine.Scene;
using Quillwick;
using Quillwick.Data;
using Quillwick.Loading;
using Quillwick.Scenes;
using Xunit;

namespace App.Tests.Framework.Scenes;

public sealed class SceneLoaderTests
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _built = [];

    public SceneLoaderTests()
    {
        SceneRegistry r = _host.World.Registry;
        r.RegisterScene(QW_Globals.SCENE_EMPTY_LOADER, w =>
        {
            _built.Add(QW_Globals.SCENE_EMPTY_LOADER);
            w.CreateObject("EmptyLoader").AddComponent<QW_EmptyLoader>();
        });
        foreach (string name in new[] { "A", "B" })
        {
            r.RegisterScene(name, _ => _built.Add(name));
        }

        // Starts with a bag that is not null, so the test that expects null shows that the load
        // cleared it.
        QW_BaseScene.SCENE_CONFIG_OBJECT = new KeyValueObject();
        QW_Globals.nextSceneName = "";
    }

    [Fact]
    public void A_load_passes_through_the_empty_loader_with_the_bag_and_ignores_later_requests()
    {
        var loader = new QW_SceneLoader();
        var bag = new KeyValueObject();
        bag.SetKeyValue("MenuItemsPackId", "pack2");
        loader.loadLevel("A", bag);
        // The loader is already busy with A, so this call changes neither the target nor the bag,
        // although it passes null.
        loader.loadLevel("B", null);
        Assert.Same(bag, QW_BaseScene.SCENE_CONFIG_OBJECT);
        Assert.Equal("A", QW_Globals.nextSceneName);

        // Each frame makes one hop: the empty loader is built in the first step, and A, read from
        // the static name, in the second.
        _host.Step();
        Assert.Equal([QW_Globals.SCENE_EMPTY_LOADER], _built);
        _host.Step();
        Assert.Equal([QW_Globals.SCENE_EMPTY_LOADER, "A"], _built);
        Assert.Equal("A", _host.World.ActiveSceneName);

        // A is already active, yet the loader still counts as loading and refuses again; a further
        // change of scene takes a new loader.
        loader.loadLevel("B", null);
        Assert.Same(bag, QW_BaseScene.SCENE_CONFIG_OBJECT);
        Assert.Equal("A", QW_Globals.nextSceneName);
        Assert.True(loader.IsLoadingLevel);
    }

    [Fact]
    public void A_load_without_a_bag_clears_the_previous_bag()
    {
        new QW_SceneLoader().loadLevel("B", null);
        Assert.Null(QW_BaseScene.SCENE_CONFIG_OBJECT);
    }

    /// <summary>
    /// 0.125 gives 12.5, which rounds to the even 12, and 0.375 gives 37.5, which rounds to 38.
    /// Rounding halves upwards would give 13 for the first.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 12f)]
    [InlineData(0.375f, 38f)]
    [InlineData(1f, 100f)]
    public void Progress_percentages_round_halves_to_even(float progress, float percent) =>
        Assert.Equal(percent, QW_SceneLoader.PercentageOf(progress));

    [Fact]
    public void An_additive_load_builds_beside_the_scene_reports_completion_and_frees_the_loader()
    {
        _host.World.LoadSceneNow("A");
        SceneObject kept = _host.World.CreateObject("kept");
        var loader = new QW_SceneLoader();
        Assert.Equal(0f, loader.getProgressPercentage());
        var events = new List<string>();
        // The handler is attached before the load because completion is reported during the call
        // itself; no frame is stepped before the checks.
        loader.OnLoadingComplete += (_, e) => events.Add(e);
        loader.loadLevelAdditive("B");
        Assert.Equal([QW_SceneLoader.LOADER_COMPLETE], events);
        Assert.Equal(100f, loader.getProgressPercentage());
        // Unlike a full scene change, an additive load releases the loader when it completes, so
        // it can take another request.
        Assert.False(loader.IsLoadingLevel);
        Assert.Contains("B", _built);
        Assert.True(kept);
    }
}
