using System.Globalization;
using System.Numerics;
using Engine.Audio;
using Engine.Collision;
using Engine.Device;
using Engine.Headless;
using Engine.Net;
using Engine.Scene;
using Engine.Web;
using Quillwick;
using Quillwick.AppScenes;
using Quillwick.Base;
using Quillwick.BuildSettings;
using Quillwick.Controls;
using Quillwick.Data;
using Quillwick.Loading;
using Quillwick.Popups;
using Quillwick.Scenes;
using Quillwick.UI;
using Quillwick.Utils;
using Quillwick.WebView;
using TestSupport;
using Xunit;

namespace App.Tests.Scenes.ParentsArea;

/// <summary>A child's scene with the top bar's grown-ups button, standing for the menus, profiles and mini-games.</summary>
internal sealed class ChildScene : QW_BaseScene
{
    public const string NAME = "ChildScene";

    protected override void ViewStart()
    {
        base.ViewStart();
        _uiControls?.ShowButtons([QW_UIControls.BTN_PARENTS, QW_UIControls.BTN_BACK]);
    }
}

/// <summary>A child's scene that answers the grown-ups button with a gate of its own, as the menus and mini-games do.</summary>
internal sealed class OwnGateScene : QW_BaseScene
{
    public const string NAME = "OwnGateScene";

    protected override void ViewStart()
    {
        base.ViewStart();
        _uiControls?.ShowButtons([QW_UIControls.BTN_PARENTS]);
    }

    protected override void OnBtnHandler(QW_Button btn, string eventType)
    {
        base.OnBtnHandler(btn, eventType);
        if (eventType == QW_Button.MOUSE_UP && btn.Name == QW_UIControls.BTN_PARENTS)
        {
            ShowPopup(QW_PopupTypes.GATING_POPUP, null);
        }
    }

    protected override void HandleOnPopupEvent(QW_BasePopup popup, string eventType)
    {
        base.HandleOnPopupEvent(popup, eventType);
        if (eventType == QW_GatingPopup.GATING_SUCCESS)
        {
            LoadScene(QW_Globals.SCENE_PARENTS_AREA, null, true);
        }
    }
}

/// <summary>
/// A headless world with the app's configuration, the popups, the top bar, the grown-ups' scenes, a child's scene, the
/// fake web view, a fixed network report and a recording device; every process-wide switch is put back afterwards.
/// </summary>
internal sealed class GrownUpsBed : IDisposable
{
    private readonly string _savedPages = QW_Links.PagesBase;
    private readonly SceneBed _bed;

    public GrownUpsBed(bool online = true)
    {
        Network.IsReachable = online;
        _bed = new SceneBed(new SceneBedOptions
        {
            Device = DeviceLog,
            Network = Network,
            BuildSettings = true,
            Prepare = () =>
            {
                WebViewHost.Reset();
                QW_AdultGate.Forget();
                RookhavenGatingPopup.ResetPause();
                QW_ParentsAreaScene.PAGE = QW_ParentsAreaScene.PAGE_HOME;
            },
            Templates = [PopupTemplates.Register, QWWebViewTemplate.Register, ParentsAreaTemplates.Register],
        });
        _bed.Registry.RegisterScene(ChildScene.NAME, w => w.CreateObject(ChildScene.NAME).AddComponent<ChildScene>());
        _bed.Registry.RegisterScene(OwnGateScene.NAME, w => w.CreateObject(OwnGateScene.NAME).AddComponent<OwnGateScene>());
    }

    public HeadlessHost Host => _bed.Host;

    public World World => Host.World;

    public RecordingDevice DeviceLog { get; } = new();

    public FixedReachability Network { get; } = new(true);

    public string DataFolder => _bed.Folders!.DataFolder;

    /// <summary>The scene component of the running scene.</summary>
    public QW_BaseScene Scene => World.Roots.Select(o => o.GetComponent<QW_BaseScene>()).First(s => s is not null && !s.IsDestroyed)!;

    public T SceneAs<T>()
        where T : QW_BaseScene => (T)Scene;

    public RookhavenGatingPopup? Gate => Scene.CurrentPopup as RookhavenGatingPopup;

    /// <summary>The URLs handed to the device, refused ones marked.</summary>
    public IEnumerable<string> Opened => DeviceLog.Calls.Where(c => c.StartsWith("OpenUrl", StringComparison.Ordinal));

    /// <summary>Loads a scene as the loader would and lets its start-up and intro run.</summary>
    public void Open(string scene)
    {
        World.LoadSceneNow(scene);
        Host.StepSeconds(0.5f);
    }

    /// <summary>Steps until the named scene runs (through "EmptyLoader"); false when it does not come within a few seconds.</summary>
    public bool ArriveAt(string scene)
    {
        for (int i = 0; i < 300; i++)
        {
            if (World.ActiveSceneName == scene && Scene.State() is QW_BaseView.STATE_READY or QW_BaseView.STATE_INTRO_COMPLETE)
            {
                Host.StepSeconds(0.1f);
                return true;
            }

            Host.Step();
        }

        return World.ActiveSceneName == scene;
    }

    /// <summary>Taps the object at a path under the running scene's root (or the top bar's, for its buttons).</summary>
    public void Tap(string path)
    {
        SceneObject o = Scene.Owner.Find(path) ?? Scene.UIControls?.Owner.Find(path) ?? throw new InvalidOperationException("no object at " + path);
        Host.Tap(new Vector2(o.Position.X, o.Position.Y));
        Host.Step(2);
    }

    /// <summary>Taps a switch's on or off half.</summary>
    public void TapSwitch(string path, bool on) => Tap(path + (on ? "/Toggle/On" : "/Toggle/Off"));

    /// <summary>Answers the gate on screen with a number, as a grown-up taps it.</summary>
    public void Answer(int n)
    {
        RookhavenGatingPopup gate = Gate ?? throw new InvalidOperationException("no gate showing");
        foreach (char digit in n.ToString(CultureInfo.InvariantCulture))
        {
            TapGate(gate, "panel/step2/input_buttons/input_" + digit);
        }

        TapGate(gate, "panel/step2/tick_btn");
        // a wrong answer shakes the box before the next question
        for (int i = 0; i < 200 && gate.Shaking; i++)
        {
            Host.Step();
        }
    }

    /// <summary>A link gate shows and nothing has opened; a wrong answer keeps the link shut, a right one opens it.</summary>
    public void ExpectLinkGateBefore(string url)
    {
        Assert.Empty(Opened);
        Assert.True(Gate!.IsExternalLinkGate);
        AnswerWrong();
        Assert.Empty(Opened);
        AnswerRight();
        Assert.Equal(["OpenUrl " + url], Opened);
    }

    public void AnswerRight() => Answer(Gate!.Sum);

    public void AnswerWrong() => Answer(Gate!.Sum + 1);

    public void CloseGate() => TapGate(Gate!, "panel/close_btn");

    public void Dispose()
    {
        WebViewHost.Reset();
        QW_AdultGate.Forget();
        RookhavenGatingPopup.ResetPause();
        QW_ParentsAreaScene.PAGE = QW_ParentsAreaScene.PAGE_HOME;
        QW_Links.PagesBase = _savedPages;
        _bed.Dispose();
    }

    private void TapGate(RookhavenGatingPopup gate, string path)
    {
        for (int i = 0; i < 60 && gate.State() != QW_BaseView.STATE_READY; i++)
        {
            Host.Step();
        }

        SceneObject o = gate.Owner.Find(path)!;
        Host.Tap(new Vector2(o.Position.X, o.Position.Y));
        Host.Step();
    }
}
