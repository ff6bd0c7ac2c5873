/*
 * Opens the profile selection scene headlessly and checks its slots, its two-popup deletion, the
 * ways to the neighbouring scenes and the release of photo textures. A test first writes profiles
 * and photos into the bed's fresh folder, then opens the scene, taps, and steps frames until the
 * result shows. Small static helpers fetch a slot by its number, 1 to 3, or the name, picture and
 * delete button inside it. The saved data has to be in place before the scene opens, because the
 * tests do not tell an open scene about later changes. xUnit builds a new instance, and so a new
 * bed, for every test case.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Quillwick;
using Quillwick.AppScenes;
using Quillwick.Base;
using Quillwick.Controls;
using Quillwick.Data;
using Quillwick.Loading;
using Quillwick.Popups;
using Quillwick.Profiles;
using Quillwick.Scenes;
using Quillwick.UI;
using Quillwick.Utils;
using Xunit;

namespace App.Tests.Scenes.Profiles;

public sealed class ProfileSelectionTests : IDisposable
{
    private readonly ProfileSceneBed _bed = new();

    /// <summary>
    /// xUnit calls this after each test case. The bed's own Dispose also clears the sprite cache,
    /// which is shared by the whole process.
    /// </summary>
    public void Dispose() => _bed.Dispose();

    private QW_ProfileSelectionScene OpenSelection() => _bed.Open<QW_ProfileSelectionScene>(QW_Globals.SCENE_PROFILE_SELECTION);

    private static SceneObject Slot(QW_ProfileSelectionScene s, int n) => s.GetProfile(n)!;

    /// <summary>
    /// The button's name carries the slot number, so slot 2 holds "btn_profile2_delete". The button
    /// is found while hidden too, which lets the tests read ActiveSelf on it.
    /// </summary>
    private static SceneObject Delete(QW_ProfileSelectionScene s, int n) => Slot(s, n).FindChild("btn_profile" + n + "_delete")!;

    private static string SlotName(QW_ProfileSelectionScene s, int n) => Slot(s, n).FindChild("name")!.GetComponent<QW_TextField>()!.text;

    /// <summary>
    /// Null when the renderer has no sprite, so a missing picture fails the comparison with a frame
    /// name instead of throwing.
    /// </summary>
    private static string? PicFrame(QW_ProfileSelectionScene s, int n) => Slot(s, n).FindChild("pic")!.GetComponent<SpriteRenderer>()!.Sprite?.Name;

    [Fact]
    public void Slots_show_an_empty_a_named_and_a_photo_profile_and_back_leads_to_the_title()
    {
        _bed.SaveProfile(2, "Mia", "profile_3");
        // Slot 1 is left unsaved, slot 2 gets a stock avatar and slot 3 a photo. The photo is on
        // disk before the profile that refers to it is saved and shown.
        _bed.SavePhoto(3, new Color32(0, 200, 0, 255));
        _bed.SaveProfile(3, "Leo", QW_ProfileVO.CUSTOM_AVATAR);

        QW_ProfileSelectionScene s = OpenSelection();

        // The selection was loaded directly, yet the history holds two entries: the title below
        // and the selection as current. That entry gives the back button at the end of the test
        // its target.
        Assert.Equal(2, QW_SceneHistory.instance.Length);
        Assert.True(QW_SceneHistory.instance.ContainsScene(QW_Globals.SCENE_TITLE));
        Assert.Equal(QW_Globals.SCENE_PROFILE_SELECTION, QW_SceneHistory.instance.GetCurrentItem(false));
        Assert.All(new[] { 1, 2, 3 }, n => Assert.True(Slot(s, n).ActiveSelf));
        Assert.Equal(("", false, "profile_blank"), (SlotName(s, 1), Delete(s, 1).ActiveSelf, PicFrame(s, 1)));
        Assert.Equal(("Mia", true, "profile_3"), (SlotName(s, 2), Delete(s, 2).ActiveSelf, PicFrame(s, 2)));
        Assert.False(Slot(s, 2).FindChild("custom_pic")!.ActiveSelf);
        Assert.False(Slot(s, 2).FindChild("picture_border")!.ActiveSelf);

        SceneObject slot3 = Slot(s, 3);
        Assert.Equal(("Leo", true), (SlotName(s, 3), Delete(s, 3).ActiveSelf));
        Assert.False(slot3.FindChild("pic")!.ActiveSelf);
        Assert.True(slot3.FindChild("picture_border")!.ActiveSelf);
        SpriteRenderer photo = slot3.FindChild("custom_pic")!.GetComponent<SpriteRenderer>()!;
        Assert.True(photo.Owner.ActiveSelf && photo.Visible);
        // 4 × 2 pixels with a green value of 200 are what SavePhoto wrote, so the texture comes
        // from the slot's file and not from the sprite sheet.
        Assert.Equal((4, 2, 200), (photo.Sprite!.Texture.Width, photo.Sprite.Texture.Height, (int)photo.Sprite.Texture.GetPixel(0, 0).G));
        Assert.Equal((1, 4), (photo.SortingLayer, photo.SortingOrder));

        Assert.True(QW_UIControls.instance!.Owner.FindChild(QW_UIControls.BTN_BACK)!.ActiveSelf);
        _bed.TapBar(QW_UIControls.BTN_BACK);
        Assert.True(_bed.WaitForScene(QW_Globals.SCENE_TITLE));
    }

    [Fact]
    public void A_slot_has_its_own_pressed_look()
    {
        // Captured before the scene opens, so that a complaint about a missing frame while the
        // button is being set up is caught as well.
        using var log = new TestSupport.LogCapture();
        QW_ProfileSelectionScene s = OpenSelection();
        QW_Button slot = Slot(s, 1).GetComponent<QW_Button>()!;
        Assert.Equal("profile_slot_pressed", slot.clicked!.Name);
        Assert.NotEqual(slot.up, slot.clicked);

        // A press without a release: the slot is looked at while held down. A full tap would
        // choose the profile and start leaving the scene.
        _bed.Host.PressAt(new Vector2(Slot(s, 1).Position.X, Slot(s, 1).Position.Y));
        _bed.Host.Step(2);
        Assert.Equal("profile_slot_pressed", Slot(s, 1).GetComponent<SpriteRenderer>()!.Sprite!.Name);
        Assert.False(log.Has("no frame profile_slot_pressed"));
    }

    [Theory]
    [InlineData("", QW_Globals.SCENE_PROFILE_NAMING)]
    [InlineData("Mia", QW_Globals.SCENE_TITLE)]
    public void A_slot_makes_its_profile_current_and_leads_to_naming_when_empty_else_to_the_title(string name, string next)
    {
        // The empty name goes with an empty avatar, which makes slot 2 a blank one that leads to
        // naming. "Mia" with "profile_5" is a finished profile and leads to the title.
        _bed.SaveProfile(2, name, name.Length > 0 ? "profile_5" : "");
        QW_ProfileSelectionScene s = OpenSelection();

        _bed.Tap(Slot(s, 2));

        Assert.Equal(2, _bed.Profiles.CurrentProfile!.profileId);
        Assert.Equal(next, s.NextSceneToLoad);
        Assert.True(_bed.WaitForScene(next));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Deleting_asks_the_gate_then_the_confirmation_and_only_OK_empties_the_slot(bool confirm)
    {
        _bed.SaveProfile(1, "Ada", "profile_2");
        _bed.SaveProfile(2, "Mia", "profile_3");
        _bed.SaveProfile(3, "Leo", "profile_4");
        // GetProfileFolder's result ends in a slash, so the relative path is simply appended. This
        // drawing shows later whether the slot's files went with its profile.
        string drawings = _bed.Profiles.GetProfileFolder(2) + "drawings/pack1_lion/1";
        Directory.CreateDirectory(drawings);
        File.WriteAllText(drawings + "/drawing.xml", "<drawing/>");
        // The neighbours' profile files are kept byte for byte and compared at the end, so a
        // deletion that rewrites slot 1 or 3 is noticed.
        byte[] one = File.ReadAllBytes(_bed.Profiles.GetProfileFilename(1));
        byte[] three = File.ReadAllBytes(_bed.Profiles.GetProfileFilename(3));
        string[] others = [_bed.Profiles.GetProfileFolder(1) + "drawings/pack1_lion/7/pack1_lion_fill.png", _bed.Profiles.GetProfileFolder(3) + "drawings/pack1_cat/9/drawing.xml"];
        foreach (string f in others)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(f)!);
            // The last byte comes from the path's length, which gives the two files different
            // contents, so swapped files would fail as well as missing ones. The final check
            // computes the same byte again.
            File.WriteAllBytes(f, [1, 2, 3, (byte)f.Length]);
        }

        QW_ProfileSelectionScene s = OpenSelection();

        _bed.Tap(Delete(s, 2));
        QW_GatingPopup gate = _bed.OpenPopup<QW_GatingPopup>(s);
        Assert.Equal(QW_PopupTypes.GATING_POPUP_DELETE_PROFILE, s.PopupManager!.CurrentPopupType);
        // Tapping delete already makes slot 2's profile current, before the gate is passed. The
        // confirmation popup then shows this profile's name and picture.
        Assert.Equal(2, _bed.Profiles.CurrentProfile!.profileId);
        Assert.True(gate.Owner.Find("panel/step2")!.ActiveSelf);
        Assert.False(gate.Owner.Find("panel/step1")!.ActiveSelf);
        Assert.Equal("Please answer the question to delete this player.", gate.Owner.Find("panel/step2/text/body")!.GetComponent<Engine.UI.UIText>()!.Text);

        // A passed deletion gate asks for the confirmation once the gate has gone; it never opens the grown-ups' area.
        gate.Success(true);
        QW_ConfirmProfileDeletePopup popup = _bed.OpenPopup<QW_ConfirmProfileDeletePopup>(s);
        Assert.Equal(QW_PopupTypes.CONFIRM_DELETE_PROFILE_POPUP, s.PopupManager.CurrentPopupType);
        Assert.Equal(QW_Globals.SCENE_PROFILE_SELECTION, _bed.World.ActiveSceneName);
        // An empty name means no scene change has been asked for. The same Success call on the
        // ordinary gate leads to the grown-ups' area.
        Assert.Equal("", s.NextSceneToLoad);
        Assert.Equal("Mia", popup.Owner.Find("panel/profile/name")!.GetComponent<QW_TextField>()!.text);
        Assert.Equal("profile_3", popup.Owner.Find("panel/profile/pic")!.GetComponent<SpriteRenderer>()!.Sprite!.Name);
        Assert.Equal("Delete this player?", popup.Owner.Find(QW_BasePopup.TITLE_PATH)!.GetComponent<QW_TextField>()!.text);

        _bed.Tap(popup.Owner.Find(confirm ? "panel/ok_btn" : "panel/cancel_btn")!);
        Assert.True(_bed.StepUntil(() => s.CurrentPopup is null && s.State() == QW_BaseView.STATE_READY));

        // The current profile is cleared after Cancel as well as after OK, so no profile stays
        // chosen by the mere attempt to delete it.
        Assert.Null(_bed.Profiles.CurrentProfile);
        Assert.Equal(confirm ? ("", false, "profile_blank") : ("Mia", true, "profile_3"), (SlotName(s, 2), Delete(s, 2).ActiveSelf, PicFrame(s, 2)));
        Assert.True(Slot(s, 2).ActiveSelf);
        Assert.Equal(confirm ? "" : "Mia", _bed.Profiles.GetProfileVO(2).name);
        Assert.Equal(!confirm, File.Exists(drawings + "/drawing.xml"));
        Assert.Equal(one, File.ReadAllBytes(_bed.Profiles.GetProfileFilename(1)));
        Assert.Equal(three, File.ReadAllBytes(_bed.Profiles.GetProfileFilename(3)));
        Assert.All(others, f => Assert.Equal([1, 2, 3, (byte)f.Length], File.ReadAllBytes(f)));
        // No folder of slot 2 with the deletion suffix may be left behind, whichever button was
        // tapped.
        Assert.Empty(Directory.GetDirectories(_bed.DataFolder, "user2" + QW_UserProfileManager.DELETED_SUFFIX + "*"));
    }

    [Theory]
    [InlineData(QW_Globals.SCENE_PROFILE_SELECTION)]
    [InlineData(QW_Globals.SCENE_PROFILE_NAMING)]
    [InlineData(QW_Globals.SCENE_PROFILE_PICTURE)]
    public void The_grown_ups_button_opens_the_gate_and_a_passed_gate_the_grown_ups_area(string scene)
    {
        // The bed starts without a current profile. Slot 1 is made current so that the naming and
        // picture scenes can be opened without going through the selection.
        _bed.Profiles.CurrentProfile = _bed.Profiles.GetProfileVO(1);
        QW_BaseScene s = _bed.Open<ProfileScene>(scene);
        // Both name lists are sorted the same way, so the order of the bar does not matter, but
        // one button too many or too few fails.
        string[] shown = [.. QW_UIControls.instance!.GetAllButtons().Where(b => b.ActiveSelf).Select(b => b.Name).Order(StringComparer.Ordinal)];
        Assert.Equal([.. ProfileScene.BAR_BUTTONS.Select(k => QW_UIControls.instance!.GetButton(k)!.Name).Order(StringComparer.Ordinal)], shown);

        _bed.TapBar(QW_UIControls.BTN_PARENTS);
        QW_GatingPopup gate = _bed.OpenPopup<QW_GatingPopup>(s);
        Assert.Equal(QW_PopupTypes.GATING_POPUP, s.PopupManager!.CurrentPopupType);
        gate.Success(true);

        Assert.True(_bed.WaitForScene(QW_Globals.SCENE_PARENTS_AREA));
    }

    [Fact]
    public void The_framework_titles_play_button_leads_to_the_profile_selection()
    {
        // Registered under a name of its own, because the bed has already given the title's name
        // to an empty object without a play button.
        _bed.World.Registry.RegisterScene("FrameworkTitle", w =>
        {
            SceneObject root = w.CreateObject("FrameworkTitle");
            SceneObject play = root.CreateChild(QW_TitleScene.PLAY_BUTTON);
            play.Tag = QW_BaseView.BUTTON_TAG;
            play.LocalPosition = new Vector3(384, 300, 0);
            play.AddComponent<SpriteRenderer>();
            play.AddComponent(new Engine.Collision.BoxCollider2D { Size = new Vector2(200, 200) });
            play.AddComponent<QW_Button>();
            // Added last, when the play button with its tag, collider and button component already
            // exists below the root.
            root.AddComponent<QW_TitleScene>();
        });
        QW_TitleScene title = _bed.Open<QW_TitleScene>("FrameworkTitle");

        _bed.Tap(title.Owner.FindChild(QW_TitleScene.PLAY_BUTTON)!);

        Assert.True(_bed.WaitForScene(QW_Globals.SCENE_PROFILE_SELECTION));
        Assert.True(_bed.WaitForSelection().GetProfile(3)!.ActiveSelf);
    }

    [Fact]
    public void Photos_are_given_back_when_reloaded_reset_or_left_with_the_scene()
    {
        _bed.SavePhoto(1, new Color32(200, 0, 0, 255));
        _bed.SaveProfile(1, "Ada", QW_ProfileVO.CUSTOM_AVATAR);
        QW_ProfileVO p = _bed.Profiles.GetProfileVO(1);
        Texture2D first = p.customProfilePic!;
        Assert.Equal(4, first.Width);
        // Loading again replaces the texture, so the old one must be held in a variable beforehand
        // to see that it was disposed.
        p.LoadCustomProfilePicture();
        Assert.True(first.IsDisposed);
        Texture2D second = p.customProfilePic!;
        p.Reset();
        Assert.True(second.IsDisposed);
        Assert.Null(p.customProfilePic);

        // The reset dropped the picture, so name and avatar are set and saved again for slot 1 to
        // show its photo.
        _bed.SaveProfile(1, "Ada", QW_ProfileVO.CUSTOM_AVATAR);
        QW_ProfileSelectionScene s = OpenSelection();
        Texture2D shown = s.ShownProfile(1)!.customProfilePic!;
        Assert.False(shown.IsDisposed);

        _bed.Tap(Slot(s, 1));
        Assert.True(_bed.WaitForScene(QW_Globals.SCENE_TITLE));
        Assert.True(shown.IsDisposed);
        // The scene's texture is disposed while the current profile's is still usable: the two are
        // separate textures, and leaving the scene must release just its own.
        Assert.False(_bed.Profiles.CurrentProfile!.customProfilePic!.IsDisposed);
    }
}
