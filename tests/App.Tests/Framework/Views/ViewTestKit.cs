using System.Numerics;
using Engine.Audio;
using Engine.Collision;
using Engine.Headless;
using Engine.IO;
using Engine.Rendering;
using Engine.Scene;
using Quillwick;
using Quillwick.Base;
using Quillwick.Controls;
using Quillwick.Data;
using Quillwick.Popups;
using TestSupport;

namespace App.Tests.Framework.Views;

/// <summary>A headless world with the app's configuration, the framework and popup templates, silent audio and fresh preferences.</summary>
internal sealed class ViewHost : IDisposable
{
    private readonly QW_XML_Parser? _savedConfig = QW_Globals.CONFIG_XML;
    private readonly IAudioDevice _savedAudio = AudioDevice.Current;
    private readonly TestEnvironment _env = new();

    public ViewHost()
    {
        AudioDevice.Current = new SilentAudioDevice();
        QW_Globals.CONFIG_XML = new QW_XML_Parser(File.ReadAllText(ConfigPath()));
        FrameworkTemplates.Register(Host.World.Registry);
        PopupTemplates.Register(Host.World.Registry);
    }

    public HeadlessHost Host { get; } = new();

    public World World => Host.World;

    public IPreferenceStore Prefs => Preferences.Current;

    public void Dispose()
    {
        QW_Globals.CONFIG_XML = _savedConfig;
        AudioDevice.Current = _savedAudio;
        _env.Dispose();
        QW_PopupHooks.UpdateSoundButtons = null;
    }

    /// <summary>Taps the centre of a button as a child would (press, release) and lets the frame after it run.</summary>
    public void TapButton(SceneObject button)
    {
        Vector3 p = button.Position;
        Host.Tap(new Vector2(p.X, p.Y));
    }

    /// <summary>Taps the button found at a path under a root.</summary>
    public void TapButton(SceneObject root, string path) =>
        TapButton(root.Find(path) ?? throw new InvalidOperationException("no object at " + path));

    /// <summary>An object with a box collider and a button, at a world position under a parent.</summary>
    public static QW_Button MakeButton(SceneObject parent, string name, Vector2 position, float size = 120f)
    {
        SceneObject o = parent.CreateChild(name);
        o.Position = new Vector3(position, 0);
        o.AddComponent(new BoxCollider2D { Size = new Vector2(size, size) });
        o.AddComponent<SpriteRenderer>();
        return o.AddComponent(new QW_Button());
    }

    private static string ConfigPath()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string p = Path.Combine(d.FullName, "assets", "config.xml");
            if (File.Exists(p))
            {
                return p;
            }
        }

        throw new FileNotFoundException("assets/config.xml not found above the test folder");
    }
}

/// <summary>A scene stand-in: owns a popup manager and records every popup event it passes on.</summary>
internal sealed class PopupRecorder
{
    public PopupRecorder() => Manager.OnPopupEvent += (_, e) => Events.Add(e);

    public QW_PopupManager Manager { get; } = new();

    public List<string> Events { get; } = [];

    public QW_BasePopup Popup => Manager.CurrentPopupScript ?? throw new InvalidOperationException("no popup showing");

    public SceneObject Root => Popup.Owner;
}
