using System.Globalization;
using System.Numerics;
using Engine.Animation;
using Engine.Collision;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Quillwick.Base;
using Quillwick.Cameras;
using Quillwick.Controls;
using Quillwick.UI;
using Quillwick.Utils;

namespace Quillwick.Profiles;

/// <summary>
/// Builds "ProfileSelection", "ProfileNaming" and "ProfilePicture" for the 768 × 1024 portrait design screen: the menu
/// background, a big title under the top bar, then three profile cards, or the name box with the on-screen keyboard, or
/// the child's card above the avatar carousel. Each has a fading "Intro" and "Outro".
/// </summary>
public static class ProfileTemplates
{
    /// <summary>Sprite collection of the avatars, the blank avatar, the photo border and the profile card.</summary>
    public const string SPRITES = "profiles";

    /// <summary>Largest side of a photo on a card, in world units.</summary>
    public const float PHOTO_SIZE = 150f;

    /// <summary>Height of the three profile cards' centres.</summary>
    public static readonly float[] SLOT_Y = [680f, 455f, 230f];

    /// <summary>Where the avatar carousel rests.</summary>
    public static readonly Vector2 CAROUSEL_CENTRE = new(384f, 156f);

    /// <summary>The carousel's rectangle.</summary>
    public static readonly Vector2 CAROUSEL_SIZE = new(768f, 180f);

    private const float Fade = 0.3f;
    private const float TitleY = 850f;
    private static readonly ColorF Ink = new(0.25f, 0.15f, 0.31f, 1f);

    /// <summary>Registers the three scenes.</summary>
    public static void Register(SceneRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.RegisterScene(QW_Globals.SCENE_PROFILE_SELECTION, w => BuildSelection(w));
        registry.RegisterScene(QW_Globals.SCENE_PROFILE_NAMING, w => BuildNaming(w));
        registry.RegisterScene(QW_Globals.SCENE_PROFILE_PICTURE, w => BuildPicture(w));
    }

    /// <summary>A frame of the profile sprites (the avatars "profile_1" to "profile_8", "profile_blank", the border, card and name box), or null.</summary>
    public static Sprite? Avatar(string frame) => SpriteCollection.GetSprite(SPRITES, frame ?? "");

    /// <summary>Shows a photo on the renderer, its object scaled so the longer side is <see cref="PHOTO_SIZE"/>.</summary>
    public static void ShowPhoto(SpriteRenderer renderer, Texture2D photo)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(photo);
        renderer.Sprite = Sprite.FromTexture(photo, 1f, "custom_pic");
        float s = PHOTO_SIZE / Math.Max(1, Math.Max(photo.Width, photo.Height));
        renderer.Owner.LocalScale = new Vector3(s, s, 1f);
    }

    /// <summary>The selection: title, three cards "btn_profile1" to "btn_profile3" (each with name, pic, border, photo and delete button), "Loader".</summary>
    public static SceneObject BuildSelection(World world, QW_ProfileSelectionScene? scene = null)
    {
        SceneObject root = Root(world, QW_Globals.SCENE_PROFILE_SELECTION);
        for (int i = 0; i < SLOT_Y.Length; i++)
        {
            Slot(root, i + 1, SLOT_Y[i]);
        }

        var intro = FadeIn();
        for (int i = 0; i < SLOT_Y.Length; i++)
        {
            intro.WithEvent(0.05f + (0.08f * i), QW_BaseView.ANIMATION_EVENT_HANDLER, QW_ProfileSelectionScene.SETUP_EVENT + (i + 1).ToString(CultureInfo.InvariantCulture));
        }

        return Finish(root, intro, scene ?? new QW_ProfileSelectionScene());
    }

    /// <summary>The naming scene: title, the name box "profile_name/text_input", "ok_btn" and the keyboard at "KeyboardContainer/Keyboard".</summary>
    public static SceneObject BuildNaming(World world, QW_ProfileNamingScene? scene = null)
    {
        SceneObject root = Root(world, QW_Globals.SCENE_PROFILE_NAMING);
        SceneObject box = root.CreateChild("profile_name");
        box.LocalPosition = new Vector3(384f, 640f, 0f);
        box.CreateChild("bg").AddComponent(new SpriteRenderer { SortingLayer = QW_Globals.SORTING_LAYER_UI, Sprite = Avatar("profile_name_box") });
        Text(box, "text_input", Vector2.Zero, new Vector2(520f, 100f), 76f, 4);
        Button(root, QW_ProfileNamingScene.OK_BUTTON, new Vector2(384f, 470f), AppSprites.UI, "btn_ok", 140f, 6);

        SceneObject container = root.CreateChild("KeyboardContainer");
        SceneObject keyboard = KeyboardTemplates.BuildKeyboard(world);
        keyboard.SetParent(container);
        return Finish(root, FadeIn(), scene ?? new QW_ProfileNamingScene());
    }

    /// <summary>
    /// The picture scene: title and welcome, the card "profile" (avatar, border, photo, name), "ok_btn", a hidden
    /// "CameraButton", the item template "CarouselItem" and the "Carousel"; "OutroWelcome" shows the welcome and ends
    /// with "EndingComplete".
    /// </summary>
    public static SceneObject BuildPicture(World world, QW_ProfilePictureScene? scene = null)
    {
        SceneObject root = Root(world, QW_Globals.SCENE_PROFILE_PICTURE);
        // The welcome takes the title's place, above the card, while the title is hidden.
        SceneObject welcome = Text(root.FindChild("text")!, "welcome", Vector2.Zero, new Vector2(700f, 120f), 96f, 8);
        welcome.SetActive(false);

        SceneObject card = root.CreateChild("profile");
        card.LocalPosition = new Vector3(300f, 560f, 0f);
        SpriteRenderer cardBg = UITemplates.AddSprite(card.CreateChild("card"), AppSprites.PANELS, "tile_bg");
        cardBg.SortingLayer = QW_Globals.SORTING_LAYER_UI;
        cardBg.Owner.LocalScale = new Vector3(1.35f, 1.35f, 1f);
        SceneObject avatar = card.CreateChild("avatar");
        avatar.LocalPosition = new Vector3(0f, 40f, 0f);
        avatar.LocalScale = new Vector3(1.25f, 1.25f, 1f);
        avatar.AddComponent(new SpriteRenderer { SortingLayer = QW_Globals.SORTING_LAYER_UI, SortingOrder = 3 });
        SceneObject photo = card.CreateChild("custom_avatar");
        photo.LocalPosition = avatar.LocalPosition;
        photo.AddComponent(new SpriteRenderer { SortingLayer = QW_Globals.SORTING_LAYER_UI, SortingOrder = 4 });
        photo.AddComponent<QW_CameraImage>();
        SceneObject border = card.CreateChild("avatar_border");
        border.LocalPosition = avatar.LocalPosition;
        border.LocalScale = avatar.LocalScale;
        border.AddComponent(new SpriteRenderer { SortingLayer = QW_Globals.SORTING_LAYER_UI, SortingOrder = 5, Sprite = Avatar("profile_border") });
        // A wide name shrinks to stay inside the card.
        Text(card, "name", new Vector2(0f, -112f), new Vector2(260f, 70f), 52f, 4);

        Button(root, QW_ProfilePictureScene.OK_BUTTON, new Vector2(610f, 560f), AppSprites.UI, "btn_ok", 150f, 6);
        Button(root, QW_ProfilePictureScene.CAMERA_BUTTON, new Vector2(70f, CAROUSEL_CENTRE.Y), AppSprites.UI, "btn_howtoplay", 110f, 6).SetActive(false);

        SceneObject item = root.CreateChild("CarouselItem");
        item.AddComponent(new SpriteRenderer { SortingLayer = QW_Globals.SORTING_LAYER_UI, SortingOrder = 6 });
        item.AddComponent(new QW_CarouselDataItem { forceScaleInCarousel = true, scale = 0.85f });
        item.SetActive(false);

        SceneObject carousel = world.Build(() => CarouselTemplates.Build(world, CAROUSEL_CENTRE, CAROUSEL_SIZE));
        carousel.SetParent(root);
        if (carousel.Find(QW_BaseCarousel.BACKGROUND_NAME)?.GetComponent<SpriteRenderer>() is { } strip)
        {
            strip.SortingLayer = QW_Globals.SORTING_LAYER_UI;
            strip.Owner.LocalScale = new Vector3(768f / 760f, CAROUSEL_SIZE.Y / 140f, 1f);
        }

        const float welcomeLength = 1.6f;
        var welcomeClip = new AnimationClip(QW_ProfilePictureScene.OUTRO_WELCOME, welcomeLength)
            .With(new AnimationTrack("text/title", AnimatedProperty.Active, new Keyframe(0f, 0f)))
            .With(new AnimationTrack("text/welcome", AnimatedProperty.Active, new Keyframe(0f, 1f)))
            .With(new AnimationTrack("text/welcome", AnimatedProperty.Scale, new Keyframe(0f, 0.4f), new Keyframe(0.35f, 1.15f), new Keyframe(0.6f, 1f)))
            .With(new AnimationTrack("profile", AnimatedProperty.Scale, new Keyframe(0f, 1f), new Keyframe(0.4f, 1.12f), new Keyframe(0.8f, 1f)))
            .WithEvent(welcomeLength, QW_BaseView.ANIMATION_EVENT_HANDLER, QW_ProfilePictureScene.ENDING_COMPLETE);
        return Finish(root, FadeIn(), scene ?? new QW_ProfilePictureScene(), welcomeClip);
    }

    // The root stands at the world origin: the background centred on the design screen, the title under the top bar, a hidden loader.
    private static SceneObject Root(World world, string name)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (Camera.Main is { } cam)
        {
            cam.BackgroundColor = new ColorF(1f, 0.96f, 0.84f, 1f);
        }

        SceneObject root = world.CreateObject(name);
        SceneObject bg = root.CreateChild("bg");
        bg.LocalPosition = new Vector3(Camera.DesignSize / 2f, 0f);
        UITemplates.AddSprite(bg, "backgrounds_menu", "bg_menu");
        SceneObject text = root.CreateChild("text");
        text.LocalPosition = new Vector3(384f, TitleY, 0f);
        Text(text, "title", Vector2.Zero, new Vector2(700f, 100f), 64f, 4);
        SceneObject loader = root.CreateChild(ProfileScene.LOADER);
        loader.LocalPosition = new Vector3(Camera.DesignSize / 2f, 0f);
        UITemplates.AddSprite(loader, AppSprites.PANELS, "loader_spinner").SortingLayer = QW_Globals.SORTING_LAYER_POPUP;
        loader.SetActive(false);
        return root;
    }

    private static void Slot(SceneObject root, int id, float y)
    {
        string n = id.ToString(CultureInfo.InvariantCulture);
        SceneObject slot = Button(root, QW_ProfileSelectionScene.SLOT_PREFIX + n, new Vector2(384f, y), SPRITES, "profile_slot", 0f, 1);
        slot.GetComponent<BoxCollider2D>()!.Size = new Vector2(640f, 200f);
        SceneObject pic = slot.CreateChild("pic");
        pic.LocalPosition = new Vector3(-205f, 0f, 0f);
        pic.AddComponent(new SpriteRenderer { SortingLayer = QW_Globals.SORTING_LAYER_UI, SortingOrder = 3, Sprite = Avatar(QW_ProfileSelectionScene.PROFILE_BLANK) });
        SceneObject border = slot.CreateChild("picture_border");
        border.LocalPosition = pic.LocalPosition;
        border.AddComponent(new SpriteRenderer { SortingLayer = QW_Globals.SORTING_LAYER_UI, SortingOrder = 5, Sprite = Avatar("profile_border") });
        SceneObject photo = slot.CreateChild("custom_pic");
        photo.LocalPosition = pic.LocalPosition;
        photo.AddComponent(new SpriteRenderer { SortingLayer = 1, SortingOrder = 4 });
        Text(slot, "name", new Vector2(35f, 0f), new Vector2(300f, 110f), 68f, 3);
        Button(slot, QW_ProfileSelectionScene.SLOT_PREFIX + n + QW_ProfileSelectionScene.DELETE_SUFFIX, new Vector2(250f, 0f), AppSprites.UI, "btn_delete", 96f, 6);
    }

    private static SceneObject Text(SceneObject parent, string name, Vector2 pos, Vector2 box, float fontSize, int order)
    {
        SceneObject o = parent.CreateChild(name);
        o.LocalPosition = new Vector3(pos, 0f);
        o.AddComponent(new TextRenderer { FontSize = fontSize, SortingLayer = QW_Globals.SORTING_LAYER_UI, SortingOrder = order, Color = Ink });
        o.AddComponent(new BoxCollider2D { Size = box });
        o.AddComponent(new QW_TextField { textSortingLayerId = QW_Globals.SORTING_LAYER_UI, textSortingOrder = order });
        return o;
    }

    // A button shows its frame at `size` units (0: the frame's own size); the box takes the same size.
    private static SceneObject Button(SceneObject parent, string name, Vector2 pos, string collection, string frame, float size, int order)
    {
        SceneObject o = parent.CreateChild(name);
        o.Tag = QW_BaseView.BUTTON_TAG;
        o.LocalPosition = new Vector3(pos, 0f);
        Sprite? up = SpriteCollection.GetSprite(collection, frame + "_idle") ?? SpriteCollection.GetSprite(collection, frame);
        Sprite? down = SpriteCollection.GetSprite(collection, frame + "_pressed") ?? up;
        o.AddComponent(new SpriteRenderer { SortingLayer = QW_Globals.SORTING_LAYER_UI, SortingOrder = order, Sprite = up });
        float side = up is null ? Math.Max(size, 100f) : Math.Max(up.Size.X, up.Size.Y);
        if (size > 0f && up is not null)
        {
            float s = size / side;
            o.LocalScale = new Vector3(s, s, 1f);
        }

        o.AddComponent(new BoxCollider2D { Size = up?.Size ?? new Vector2(side, side) });
        o.AddComponent(new QW_Button { up = up, hover = up, clicked = down, soundChannel = QW_Globals.MAIN_BUTTON_SOUND_CHANNEL });
        return o;
    }

    private static AnimationClip FadeIn() =>
        new AnimationClip("Intro", Fade)
            .With(new AnimationTrack("text/title", AnimatedProperty.Alpha, new Keyframe(0f, 0f), new Keyframe(Fade, 1f)))
            .WithEvent(Fade, QW_BaseView.ANIMATION_EVENT_HANDLER, "IntroComplete");

    private static SceneObject Finish(SceneObject root, AnimationClip intro, ProfileScene scene, params AnimationClip[] more)
    {
        var outro = new AnimationClip("Outro", Fade)
            .With(new AnimationTrack("text/title", AnimatedProperty.Alpha, new Keyframe(0f, 1f), new Keyframe(Fade, 0f)))
            .WithEvent(Fade, QW_BaseView.ANIMATION_EVENT_HANDLER, "OutroComplete");
        root.AddComponent(new Animator { Controller = QW_BaseView.ViewStates(intro, outro, more) });
        root.AddComponent(scene);
        return root;
    }
}
