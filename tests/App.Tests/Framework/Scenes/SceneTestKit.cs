using System.Numerics;
using Engine.Audio;
using Engine.Collision;
using Engine.Device;
using Engine.Headless;
using Engine.Input;
using Engine.Rendering;
using Engine.Scene;
using Quillwick;
using Quillwick.Base;
using Quillwick.Controls;
using Quillwick.Data;
using Quillwick.Loading;
using Quillwick.Popups;
using Quillwick.Scenes;
using Quillwick.UI;
using TestSupport;

namespace App.Tests.Framework.Scenes;

/// <summary>A scene component that records what reaches it and lets a test set its history flag.</summary>
internal sealed class ProbeScene : QW_BaseScene
{
    public static readonly List<ProbeScene> Started = [];

    public KeyValueObject? BagAtStart { get; private set; }

    public bool LeaveOutOfHistory { get; init; }

    public List<string> ButtonEvents { get; } = [];

    public List<string> PopupEvents { get; } = [];

    public string[] BarButtons { get; init; } = [];

    public bool Paused => State() == STATE_PAUSED;

    public bool UserPaused => _userPausedGame;

    protected override void ViewStart()
    {
        _addSceneToHistory = !LeaveOutOfHistory;
        BagAtStart = SCENE_CONFIG_OBJECT;
        Started.Add(this);
        OnButton += (_, btn, e) => ButtonEvents.Add(btn.Name + ":" + e);
        base.ViewStart();
        _uiControls?.ShowButtons(BarButtons);
    }

    protected override void HandleOnPopupEvent(QW_BasePopup popup, string eventType)
    {
        PopupEvents.Add(eventType);
        base.HandleOnPopupEvent(popup, eventType);
    }
}

/// <summary>
/// A headless world with the app's framework templates, the top bar, a plain popup for the paused and alert kinds, the
/// loader scene and probe scenes by name; silent audio, fresh folders, an empty history and a recording device.
/// </summary>
internal sealed class SceneHost : IDisposable
{
    private readonly IAudioDevice _savedAudio = AudioDevice.Current;
    private readonly IDeviceServices _savedDevice = Device.Current;
    private readonly TestEnvironment _env = new();

    public SceneHost()
    {
        AudioDevice.Current = new SilentAudioDevice();
        Device.Current = Recorder;
        ProbeScene.Started.Clear();
        SceneRegistry r = World.Registry;
        FrameworkTemplates.Register(r);
        r.RegisterTemplate(QW_UIControls.resourceName, QW_UIControlsTemplate.Build);
        r.RegisterTemplate(QW_PopupManager.PREFAB_GAME_PAUSED_POPUP, w => BuildPopup<QW_GamePausedPopup>(w, "paused"));
        r.RegisterTemplate(QW_PopupManager.PREFAB_ALERT_POPUP, w => BuildPopup<QW_AlertPopup>(w, "alert"));
        r.RegisterScene(QW_Globals.SCENE_EMPTY_LOADER, w => w.CreateObject("EmptyLoader").AddComponent<QW_EmptyLoader>());
        QW_SceneHistory.instance.Reset();
        QW_BaseScene.SCENE_CONFIG_OBJECT = null;
    }

    public HeadlessHost Host { get; } = new();

    public World World => Host.World;

    public RecordingDevice Recorder { get; } = new();

    public QW_SceneHistory History => QW_SceneHistory.instance;

    public ProbeScene Current => ProbeScene.Started[^1];

    /// <summary>Registers a probe scene; <paramref name="make"/> sets it up before it starts.</summary>
    public void AddScene(string name, Func<ProbeScene>? make = null) =>
        World.Registry.RegisterScene(name, w => w.CreateObject(name).AddComponent(make?.Invoke() ?? new ProbeScene()));

    /// <summary>Loads a scene at once and lets its start-up, intro and first frame run.</summary>
    public ProbeScene Open(string name)
    {
        World.LoadSceneNow(name);
        Host.Step(3);
        return Current;
    }

    /// <summary>Steps until the named scene has started (at most five seconds of frames).</summary>
    public ProbeScene WaitFor(string name)
    {
        for (int i = 0; i < 300 && !(World.ActiveSceneName == name && ProbeScene.Started.Count > 0 && Current.Name == name && Current.State() == QW_BaseView.STATE_READY); i++)
        {
            Host.Step();
        }

        return Current;
    }

    public SceneObject BarButton(string name) => QW_UIControls.instance!.Owner.FindChild(name)!;

    /// <summary>Taps a top-bar button as a child would.</summary>
    public void Tap(string barButton)
    {
        Vector3 p = BarButton(barButton).Position;
        Host.Tap(new Vector2(p.X, p.Y));
    }

    /// <summary>Presses and releases the device back key in one frame.</summary>
    public void Back()
    {
        Host.Input.TapKey(Key.Back);
        Host.Step();
    }

    public void Dispose()
    {
        AudioDevice.Current = _savedAudio;
        Device.Current = _savedDevice;
        QW_PopupHooks.UpdateSoundButtons = null;
        _env.Dispose();
    }

    private static SceneObject BuildPopup<T>(World world, string name)
        where T : QW_BasePopup, new()
    {
        SceneObject root = world.CreateObject(name);
        SceneObject close = root.CreateChild(QW_BasePopup.CLOSE_BUTTON);
        close.LocalPosition = new Vector3(384, 300, 0);
        close.AddComponent(new BoxCollider2D { Size = new Vector2(100, 100) });
        close.AddComponent<SpriteRenderer>();
        close.AddComponent<QW_Button>();
        root.AddComponent<T>();
        return root;
    }
}
