using System.Numerics;
using Engine.Audio;
using Engine.Device;
using Engine.Headless;
using Engine.Imaging;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Quillwick;
using Quillwick.Base;
using Quillwick.Controls;
using Quillwick.Data;
using Quillwick.Loading;
using Quillwick.Popups;
using Quillwick.Profiles;
using Quillwick.Scenes;
using Quillwick.UI;
using TestSupport;

namespace App.Tests.Scenes.Profiles;

/// <summary>
/// A headless world with the profile scenes, the popups, the keyboard, the carousel, the top bar and the loader scene,
/// the shipped configuration and profile sprites, fresh folders, and plain stand-ins for "Title" and "ParentsArea".
/// </summary>
internal sealed class ProfileSceneBed : IDisposable
{
    private readonly SceneBed _bed;

    public ProfileSceneBed()
    {
        _bed = new SceneBed(new SceneBedOptions
        {
            Prepare = () =>
            {
                SpriteCollection.ClearCache();
                StickerManager.instance.Reset();
                QW_UserProfileManager.instance.CurrentProfile = null;
            },
            Templates = [PopupTemplates.Register, KeyboardTemplates.Register, CarouselTemplates.Register, ProfileTemplates.Register],
        });
        foreach (string ext in new[] { ".png", ".json" })
        {
            _bed.Folders!.AddPackageFile("sprites/1x/" + ProfileTemplates.SPRITES + ext, File.ReadAllBytes(Path.Combine(RepositoryRoot.Path, "assets", "sprites", "1x", ProfileTemplates.SPRITES + ext)));
        }

        _bed.StandIns([QW_Globals.SCENE_TITLE, QW_Globals.SCENE_PARENTS_AREA], (w, name) => w.CreateObject(name));
    }

    public HeadlessHost Host => _bed.Host;

    public World World => Host.World;

    public string DataFolder => _bed.Folders!.DataFolder;

    public QW_UserProfileManager Profiles => QW_UserProfileManager.instance;

    /// <summary>Saves a profile in its slot with that name and avatar.</summary>
    public QW_ProfileVO SaveProfile(int id, string name, string avatarId)
    {
        QW_ProfileVO p = Profiles.GetProfileVO(id);
        p.name = name;
        p.avatarId = avatarId;
        Profiles.SaveProfileData(p);
        return p;
    }

    /// <summary>Writes the slot's photo "custom" + id + ".png", 4 × 2 pixels of one colour.</summary>
    public void SavePhoto(int id, Color32 colour)
    {
        var pixels = new Color32[8];
        Array.Fill(pixels, colour);
        File.WriteAllBytes(Path.Combine(DataFolder, "custom" + id + ".png"), ImageCodec.EncodePng(pixels, 4, 2));
    }

    /// <summary>Loads the scene at once and steps until its component is ready.</summary>
    public T Open<T>(string name)
        where T : QW_BaseScene
    {
        World.LoadSceneNow(name);
        Host.Step();
        T scene = Scene<T>()!;
        StepUntil(() => scene.State() == QW_BaseView.STATE_READY);
        return scene;
    }

    /// <summary>The live scene component of that type, or null.</summary>
    public T? Scene<T>()
        where T : Component =>
        World.Roots.Select(o => o.GetComponent<T>()).FirstOrDefault(c => c is not null && !c.IsDestroyed);

    /// <summary>Steps frames until the condition holds (at most ten seconds of game time).</summary>
    public bool StepUntil(Func<bool> condition)
    {
        for (int i = 0; i < 600 && !condition(); i++)
        {
            Host.Step();
        }

        return condition();
    }

    /// <summary>Steps until the named scene is the active one.</summary>
    public bool WaitForScene(string name) => StepUntil(() => World.ActiveSceneName == name && !World.SceneLoadPending);

    /// <summary>Steps until the selection scene has come and shown all its slots; that scene.</summary>
    public QW_ProfileSelectionScene WaitForSelection()
    {
        StepUntil(() => Scene<QW_ProfileSelectionScene>()?.GetProfile(3)?.ActiveSelf == true);
        return Scene<QW_ProfileSelectionScene>()!;
    }

    /// <summary>Taps an object's centre as a child would.</summary>
    public void Tap(SceneObject o)
    {
        Vector3 p = o.Position;
        Host.Tap(new Vector2(p.X, p.Y));
    }

    /// <summary>Taps the top bar's button of that name.</summary>
    public void TapBar(string name) => Tap(QW_UIControls.instance!.Owner.FindChild(name)!);

    /// <summary>The popup on screen of the scene, waiting until it is open.</summary>
    public T OpenPopup<T>(QW_BaseScene scene)
        where T : QW_BasePopup
    {
        // A view reads "stateReady" before its start too, so the popup first has to exist and start.
        StepUntil(() => scene.CurrentPopup is T);
        Host.Step();
        StepUntil(() => scene.CurrentPopup is T p && p.State() == QW_BaseView.STATE_READY);

        // A popup's texts come 0.01 seconds after its start, which may be after its intro.
        Host.Step(3);
        return (T)scene.CurrentPopup!;
    }

    public void Dispose()
    {
        _bed.Dispose();
        SpriteCollection.ClearCache();
    }
}
