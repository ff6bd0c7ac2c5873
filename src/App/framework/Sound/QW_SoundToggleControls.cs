using System.Numerics;
using Engine.Diagnostics;
using Engine.Rendering;
using Engine.Scene;
using Quillwick.Interfaces;

namespace Quillwick.Sound;

/// <summary>
/// A pair of buttons, "btn_sound_on" and "btn_sound_off", that shows and flips the sound manager's mute switch: only
/// the button of the current state is visible, active and on the default layer; the other waits 1000 units above.
/// </summary>
public class QW_SoundToggleControls : Component
{
    /// <summary>Name of the object whose button stands for sound on.</summary>
    public const string SOUND_ON_NAME = "btn_sound_on";

    /// <summary>Name of the object whose button stands for sound off.</summary>
    public const string SOUND_OFF_NAME = "btn_sound_off";

    private SceneObject? _soundOnObject;
    private SceneObject? _soundOffObject;
    private QW_IReleaseButton? _soundOnBtn;
    private QW_IReleaseButton? _soundOffBtn;
    private bool _isActive = true;
    private Vector3 _onScreenPosition;
    private Vector3 _offScreenPosition;
    private bool _initDone;
    private QW_SoundManager? _manager;

    /// <summary>While false the buttons stay as they are; setting true shows the current state again.</summary>
    public bool isActive
    {
        get => _isActive;
        set
        {
            _isActive = value;
            if (value)
            {
                UpdateButtons();
                return;
            }

            SetButton(_soundOnBtn, _soundOnObject, false, null, null);
            SetButton(_soundOffBtn, _soundOffObject, false, null, null);
        }
    }

    /// <summary>Flips the mute switch (whichever button was released), then shows the new state.</summary>
    public void ToggleSound(object btn, string eventType)
    {
        QW_SoundManager m = QW_SoundManager.instance;
        if (m.muted)
        {
            m.UnmuteAllSounds();
        }
        else
        {
            m.MuteAllSounds();
        }

        UpdateButtons();
    }

    /// <summary>Shows, activates and places the button of the current state; hides and parks the other.</summary>
    public void UpdateButtons()
    {
        if (!_isActive)
        {
            return;
        }

        bool muted = QW_SoundManager.instance.muted;
        SetButton(_soundOnBtn, _soundOnObject, !muted, !muted, !muted ? _onScreenPosition : _offScreenPosition);
        SetButton(_soundOffBtn, _soundOffObject, muted, muted, muted ? _onScreenPosition : _offScreenPosition);
        Log.Info("[QW_SoundToggleControls] UpdateButtons() muted: " + muted);
    }

    /// <summary>Finds the two buttons once, records the positions, subscribes to their release and shows the state.</summary>
    protected override void OnCreated()
    {
        if (_initDone)
        {
            return;
        }

        _initDone = true;
        _soundOnObject = FindAnywhere(SOUND_ON_NAME);
        _soundOffObject = FindAnywhere(SOUND_OFF_NAME);
        _soundOnBtn = _soundOnObject?.GetComponent<QW_IReleaseButton>();
        _soundOffBtn = _soundOffObject?.GetComponent<QW_IReleaseButton>();
        if (_soundOnObject is null || _soundOffObject is null)
        {
            Log.Warn("[QW_SoundToggleControls] missing " + SOUND_ON_NAME + " or " + SOUND_OFF_NAME);
        }

        _onScreenPosition = _soundOnObject?.Position ?? Vector3.Zero;
        _offScreenPosition = _onScreenPosition + new Vector3(0f, 1000f, 0f);
        _soundOnBtn?.AddReleaseListener(ToggleSound);
        _soundOffBtn?.AddReleaseListener(ToggleSound);

        // Another control may flip the switch (the pause popup, the grown-ups' area): follow it.
        _manager = QW_SoundManager.instance;
        _manager.OnMuted += HandleMuted;
        UpdateButtons();
    }

    /// <summary>Unsubscribes and drops the references.</summary>
    protected override void OnDestroyed()
    {
        _soundOnBtn?.RemoveReleaseListener(ToggleSound);
        _soundOffBtn?.RemoveReleaseListener(ToggleSound);
        if (_manager is not null)
        {
            _manager.OnMuted -= HandleMuted;
        }

        _soundOnBtn = null;
        _soundOffBtn = null;
        _soundOnObject = null;
        _soundOffObject = null;
        _manager = null;
    }

    private void HandleMuted(bool val) => UpdateButtons();

    private static void SetButton(QW_IReleaseButton? btn, SceneObject? obj, bool active, bool? visible, Vector3? position)
    {
        if (btn is not null)
        {
            btn.isActive = active;
        }

        if (obj is null)
        {
            return;
        }

        obj.Layer = active ? QW_Globals.DEFAULT_LAYER : QW_Globals.IGNORE_RAYCAST_LAYER;
        if (visible is { } v)
        {
            foreach (Renderer r in obj.GetComponents<Renderer>())
            {
                r.Visible = v;
            }
        }

        if (position is { } p)
        {
            obj.Position = p;
        }
    }

    private SceneObject? FindAnywhere(string name)
    {
        foreach (SceneObject root in World.Roots)
        {
            foreach (SceneObject o in root.SelfAndDescendants())
            {
                if (o.Name == name)
                {
                    return o;
                }
            }
        }

        return null;
    }
}
