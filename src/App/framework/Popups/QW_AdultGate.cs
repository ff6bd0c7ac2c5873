using Engine.Device;
using Engine.Diagnostics;
using Quillwick.Base;
using Quillwick.Scenes;
using Quillwick.Utils;

namespace Quillwick.Popups;

/// <summary>
/// The grown-ups' roads through the adult gate (popup kind 0). <see cref="OpenParentsArea"/> shows the gate and loads
/// "ParentsArea" once it is passed; <see cref="OpenOutside"/> opens a link outside the app, asking the gate first unless a
/// grown-up has passed it for this visit of the grown-ups' scenes. A passed gate counts until a scene outside
/// <see cref="GROWN_UP_SCENES"/> starts.
/// </summary>
public static class QW_AdultGate
{
    /// <summary>The grown-ups' area's scene name.</summary>
    public const string PARENTS_AREA_SCENE = "ParentsArea";

    /// <summary>The record data of a gate in front of a link out of the app.</summary>
    public const string EXTERNAL_LINK_DATA = "ExternalLink";

    /// <summary>The scenes in which a passed gate stays passed.</summary>
    public static readonly IReadOnlyList<string> GROWN_UP_SCENES = [PARENTS_AREA_SCENE, "MoreInfo", "Help", "WebViewGeneric"];

    private const string COPY_NODE = "config/copy/gating_popup/parents/text";

    /// <summary>True while a grown-up has passed a gate during this visit of the grown-ups' scenes.</summary>
    public static bool Passed { get; private set; }

    /// <summary>Records a passed gate (the gate calls it on a right answer to a grown-ups' or a link gate).</summary>
    public static void MarkPassed() => Passed = true;

    /// <summary>
    /// Records the right answer to a gate with this record data: a grown-ups' gate counts for the visit that follows; a
    /// link gate only inside the grown-ups' scenes, so a link opened from a child's scene leaves no pass behind.
    /// </summary>
    public static void GatePassed(string? data)
    {
        if (data == QW_GatingPopup.PARENTS_AREA_DATA
            || (data == EXTERNAL_LINK_DATA && Engine.Scene.World.HasCurrent && GROWN_UP_SCENES.Contains(Engine.Scene.World.Current.ActiveSceneName)))
        {
            Passed = true;
        }
    }

    /// <summary>Forgets a passed gate.</summary>
    public static void Forget() => Passed = false;

    /// <summary>Called by every scene at its start: a scene outside the grown-ups' ones forgets a passed gate.</summary>
    public static void SceneStarted(string sceneName)
    {
        if (!GROWN_UP_SCENES.Contains(sceneName))
        {
            Passed = false;
        }
    }

    /// <summary>
    /// Shows the gate on the scene with the given record data; <paramref name="onSuccess"/> runs when this gate is passed.
    /// False when the gate cannot be shown (the scene has no popup manager or the template is missing).
    /// </summary>
    public static bool Open(QW_BaseScene scene, string data, Action onSuccess)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(onSuccess);
        if (scene.PopupManager is not { } manager)
        {
            return false;
        }

        var vo = new QW_PopupVO(
            QW_PopupTypes.GATING_POPUP,
            QW_PopupManager.PREFAB_GATING_POPUP,
            QW_Utils.GetNodeValueFromConfigXML(COPY_NODE, "title", "id"),
            QW_Utils.GetNodeValueFromConfigXML(COPY_NODE, "body", "id"),
            data);
        QW_PopupManager.PopupEventDelegate? handler = null;
        handler = (popup, eventType) =>
        {
            if (!ReferenceEquals(popup.vo, vo))
            {
                return;
            }

            if (eventType == QW_GatingPopup.GATING_SUCCESS)
            {
                onSuccess();
            }
            else if (eventType == QW_BasePopup.POPUP_CLOSED)
            {
                manager.OnPopupEvent -= handler;
            }
        };
        manager.OnPopupEvent += handler;
        if (!manager.CanShowPopup(QW_PopupTypes.GATING_POPUP, vo))
        {
            manager.OnPopupEvent -= handler;
            Log.Error("[QW_AdultGate] the adult gate cannot be shown; the road stays closed");
            return false;
        }

        scene.ShowPopup(QW_PopupTypes.GATING_POPUP, vo);
        return true;
    }

    /// <summary>The grown-ups button's road: the gate, then "ParentsArea" at once.</summary>
    public static bool OpenParentsArea(QW_BaseScene scene) =>
        Open(scene, QW_GatingPopup.PARENTS_AREA_DATA, () => scene.LoadScene(PARENTS_AREA_SCENE, null, true));

    /// <summary>
    /// Opens an address outside the app (only http, https and mailto open): at once when a grown-up has passed the gate
    /// during this visit, otherwise after the gate. Nothing for an empty address.
    /// </summary>
    public static void OpenOutside(QW_BaseScene scene, string? url)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (string.IsNullOrEmpty(url))
        {
            return;
        }

        LeaveApp(scene, () => Device.Current.OpenUrl(url));
    }

    /// <summary>
    /// Opens an address outside the app from any object: at once when the gate is passed for this visit, else through the
    /// gate of the scene the object belongs to (or of the running scene); with no scene to show it on, the road stays closed.
    /// </summary>
    public static void OpenOutside(Engine.Scene.SceneObject from, string? url)
    {
        ArgumentNullException.ThrowIfNull(from);
        if (string.IsNullOrEmpty(url))
        {
            return;
        }

        if (Passed)
        {
            Device.Current.OpenUrl(url);
        }
        else if (SceneOf(from) is { } scene)
        {
            OpenOutside(scene, url);
        }
        else
        {
            Log.Error("[QW_AdultGate] no scene to ask the adult gate on; " + url + " stays closed");
        }
    }

    /// <summary>
    /// Any road out of the app (a link, the desktop's file manager): <paramref name="leave"/> runs at once when a grown-up has
    /// passed the gate during this visit, otherwise after a link gate, which runs it whether or not it leaves a pass behind.
    /// </summary>
    public static void LeaveApp(QW_BaseScene scene, Action leave)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(leave);
        if (Passed)
        {
            leave();
            return;
        }

        Open(scene, EXTERNAL_LINK_DATA, leave);
    }

    /// <summary>The scene an object belongs to: its own or a parent's scene component, else the running scene's.</summary>
    public static QW_BaseScene? SceneOf(Engine.Scene.SceneObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        if (o.GetComponentInParent<QW_BaseScene>() is { } own)
        {
            return own;
        }

        Engine.Scene.World world = o.World;
        return world.Roots.FirstOrDefault(r => r.Name == world.ActiveSceneName && !r.IsDestroyed)?.GetComponent<QW_BaseScene>();
    }
}
