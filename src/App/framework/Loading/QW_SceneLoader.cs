using Engine.Scene;
using Quillwick.Data;
using Quillwick.Scenes;

namespace Quillwick.Loading;

/// <summary>Raised when an additive load is found finished.</summary>
public delegate void LoadingCompleteDelegate(QW_SceneLoader loader, string eventType);

/// <summary>Raised when an additive load is found still running.</summary>
public delegate void LoadingProgressDelegate(QW_SceneLoader loader, string eventType);

/// <summary>
/// Changes scenes through the in-between scene "EmptyLoader": hands the target name and the configuration bag to the
/// statics that outlive the change. A plain object owned by a scene (or the bottom menu bar); once it has accepted a
/// request it ignores every further one, since it goes with the outgoing scene.
/// </summary>
public class QW_SceneLoader
{
    /// <summary>Event type of <see cref="OnLoadingProgress"/>.</summary>
    public const string LOADER_PROGRESS = "loaderProgress";

    /// <summary>Event type of <see cref="OnLoadingComplete"/>.</summary>
    public const string LOADER_COMPLETE = "loaderComplete";

    private SceneLoadOperation? _asyncOperation;
    private bool _isLoadingLevel;

    /// <summary>Raised when an additive load is found finished.</summary>
    public event LoadingCompleteDelegate? OnLoadingComplete;

    /// <summary>Raised when an additive load is found still running.</summary>
    public event LoadingProgressDelegate? OnLoadingProgress;

    /// <summary>True from the first accepted request on (until an additive load finishes).</summary>
    public bool IsLoadingLevel => _isLoadingLevel;

    /// <summary>
    /// Unless already loading: records <paramref name="sceneConfig"/> (none clears the previous bag) in
    /// <see cref="QW_BaseScene.SCENE_CONFIG_OBJECT"/> and the name in <see cref="QW_Globals.nextSceneName"/>, and asks for
    /// "EmptyLoader" at the end of the frame.
    /// </summary>
    public void loadLevel(string levelId, KeyValueObject? sceneConfig)
    {
        if (_isLoadingLevel)
        {
            return;
        }

        _isLoadingLevel = true;
        QW_BaseScene.SCENE_CONFIG_OBJECT = sceneConfig;
        QW_Globals.nextSceneName = levelId;
        World.Current.LoadScene(QW_Globals.SCENE_EMPTY_LOADER);
    }

    /// <summary>Unless already loading: builds the named scene beside the loaded ones, then reports its progress once.</summary>
    public void loadLevelAdditive(string levelId)
    {
        if (_isLoadingLevel)
        {
            return;
        }

        _isLoadingLevel = true;
        _asyncOperation = SceneLoadOperation.Additive(World.Current, levelId);
        CheckProgress();
    }

    /// <summary>With an additive load: a finished one clears the loading flag and raises "loaderComplete", a running one "loaderProgress".</summary>
    public void CheckProgress()
    {
        if (_asyncOperation is null)
        {
            return;
        }

        if (_asyncOperation.IsDone)
        {
            _isLoadingLevel = false;
            OnLoadingComplete?.Invoke(this, LOADER_COMPLETE);
        }
        else
        {
            OnLoadingProgress?.Invoke(this, LOADER_PROGRESS);
        }
    }

    /// <summary>The additive load's progress from 0 to 1, or 0 without one.</summary>
    public float getProgress() => _asyncOperation?.Progress ?? 0f;

    /// <summary>The progress as a whole percentage, a half rounding to the even neighbour; 0 without a load.</summary>
    public float getProgressPercentage() => PercentageOf(getProgress());

    /// <summary>A progress from 0 to 1 as a whole percentage, a half rounding to the even neighbour (0.125 gives 12, 0.375 gives 38).</summary>
    public static float PercentageOf(float progress) => MathF.Round(progress * 100f, MidpointRounding.ToEven);

    /// <summary>Drops the listeners and the operation (the owner calls it before letting the loader go).</summary>
    public void Release()
    {
        OnLoadingComplete = null;
        OnLoadingProgress = null;
        _asyncOperation = null;
    }
}

/// <summary>A scene load that runs beside the loaded scenes; the runtime builds scenes within the frame, so it is done at once.</summary>
public sealed class SceneLoadOperation
{
    private SceneLoadOperation(bool done, float progress)
    {
        IsDone = done;
        Progress = progress;
    }

    /// <summary>True when the scene has been built (or could not be).</summary>
    public bool IsDone { get; }

    /// <summary>Progress from 0 to 1.</summary>
    public float Progress { get; }

    /// <summary>Builds the named scene's objects into the world without removing any; an unknown name logs an error and ends at once.</summary>
    public static SceneLoadOperation Additive(World world, string sceneName)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!world.Registry.TryGetScene(sceneName, out Action<World>? factory))
        {
            Engine.Diagnostics.Log.Error("no scene registered as \"" + sceneName + "\"");
            return new SceneLoadOperation(true, 1f);
        }

        world.Build(() =>
        {
            factory(world);
            return 0;
        });
        return new SceneLoadOperation(true, 1f);
    }
}
