using Engine.Rendering;
using Engine.Scene;
using Quillwick.Base;
using Quillwick.Controls;
using Quillwick.Loading;
using Quillwick.Popups;
using Quillwick.Scenes;
using Quillwick.Sound;
using Quillwick.Utils;

namespace Quillwick.AppScenes;

/// <summary>
/// The framework's title: clears the history, finds the play button "btn_play" and labels it, leads to the profile
/// selection on play and through the adult gate to the grown-ups' area; shows "Loader" while the next scene loads.
/// </summary>
public class QW_TitleScene : QW_BaseScene
{
    /// <summary>Name of the play button's object.</summary>
    public const string PLAY_BUTTON = "btn_play";

    /// <summary>Name of the grown-ups button's object, bound to <see cref="OnParentsButton"/>.</summary>
    public const string PARENTS_BUTTON = "btn_parents";

    /// <summary>Name of the child shown while the next scene loads.</summary>
    public const string LOADER = "Loader";

    /// <summary>Popup event of a passed adult gate.</summary>
    public const string GATING_SUCCESS = "gatingSuccess";

    /// <summary>The play button, or null when the scene has none.</summary>
    protected QW_Button? _playBtn;

    /// <summary>History reset, the scene start-up (the title becomes the only entry), then the play button's label.</summary>
    protected override void ViewStart()
    {
        QW_SceneHistory.instance.Reset();
        base.ViewStart();
        _playBtn = Owner.FindChild(PLAY_BUTTON)?.GetComponent<QW_Button>();
        if (_playBtn?.Owner.FindChild(QW_Button.LABEL_CHILD)?.GetComponent<TextRenderer>() is { } label)
        {
            label.Text = QW_Utils.GetNodeValueFromConfigXML("config/buttons/button", "play", "id");
        }
    }

    /// <summary>The scene's handling, then a release of "btn_play" runs <see cref="OnPlayButton"/> and of "btn_parents" <see cref="OnParentsButton"/>.</summary>
    protected override void OnBtnHandler(QW_Button btn, string eventType)
    {
        base.OnBtnHandler(btn, eventType);
        if (eventType == QW_Button.MOUSE_UP && btn.Name == PLAY_BUTTON)
        {
            OnPlayButton();
        }
        else if (eventType == QW_Button.MOUSE_UP && btn.Name == PARENTS_BUTTON)
        {
            OnParentsButton();
        }
    }

    /// <summary>Clears the voice queue, then plays the outro and loads the profile selection.</summary>
    protected virtual void OnPlayButton()
    {
        QW_SoundManager.instance.ClearVOQueue();
        PlayOutroAndLoad(QW_Globals.SCENE_PROFILE_SELECTION, "Outro", null);
    }

    /// <summary>Shows the adult gate in front of the grown-ups' area.</summary>
    protected virtual void OnParentsButton() => ShowPopup(QW_PopupTypes.GATING_POPUP, null);

    /// <summary>The scene's handling, then a passed grown-ups' gate loads "ParentsArea" at once (a gate in front of a link only opens the link).</summary>
    protected override void HandleOnPopupEvent(QW_BasePopup popup, string eventType)
    {
        base.HandleOnPopupEvent(popup, eventType);
        if (eventType == GATING_SUCCESS && popup is QW_GatingPopup { IsParentsAreaGate: true })
        {
            LoadScene("ParentsArea", null, true);
        }
    }

    /// <summary>Shows "Loader", then the base load.</summary>
    protected override void StartLoadingNextScene()
    {
        Owner.FindChild(LOADER)?.SetActive(true);
        base.StartLoadingNextScene();
    }

    /// <summary>Forgets the play button and destroys "Loader", then the base destruction.</summary>
    protected override void OnDestroyed()
    {
        _playBtn = null;
        if (Owner.FindChild(LOADER) is SceneObject loader)
        {
            loader.Destroy();
        }

        base.OnDestroyed();
    }
}
