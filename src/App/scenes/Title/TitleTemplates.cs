using System.Numerics;
using Engine.Animation;
using Engine.Collision;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using Quillwick.Base;
using Quillwick.Controls;
using Quillwick.Data.Shop;
using Quillwick.UI;

namespace Quillwick.AppScenes;

/// <summary>Builds the "Splash" and "Title" scenes: their art, texts, play button, animator clips and scene components.</summary>
public static class TitleTemplates
{
    /// <summary>The background colour behind the art.</summary>
    public static readonly Color32 BACKGROUND = new(255, 244, 214, 255);

    /// <summary>Sprite collection of the splash slides.</summary>
    public const string SPLASH_SPRITES = "splash";

    private const float SlideFade = 0.6f;
    private const float IntroLength = 0.35f;
    private const float OutroLength = 0.25f;

    /// <summary>Registers both scenes.</summary>
    public static void Register(SceneRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.RegisterScene(QW_Globals.SCENE_SPLASH, w => BuildSplash(w));
        registry.RegisterScene(QW_Globals.SCENE_TITLE, w => BuildTitle(w, null));
    }

    /// <summary>The splash: "Intro" and "Outro", "Slide1" (the first slide fading in) and "Slide2" (the second slide with the logo fading in over it).</summary>
    public static SceneObject BuildSplash(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        SetBackground();
        SceneObject root = world.CreateObject(QW_Globals.SCENE_SPLASH);
        Centred(root, "Slide1", SPLASH_SPRITES, "splash_slide1", 0);
        SceneObject slide2 = Centred(root, "Slide2", SPLASH_SPRITES, "splash_slide2", 1);
        SceneObject logo = Centred(slide2, "Logo", AppSprites.TITLE, AppSprites.LOGO_FRAME, 2);
        logo.LocalPosition = new Vector3(0, 260, 0);
        slide2.SetActive(false);

        var s1 = new AnimationClip("Slide1", SlideFade)
            .With(new AnimationTrack("Slide2", AnimatedProperty.Active, new Keyframe(0f, 0f)))
            .With(new AnimationTrack("Slide1", AnimatedProperty.Alpha, new Keyframe(0f, 0f), new Keyframe(SlideFade, 1f)));
        var s2 = new AnimationClip("Slide2", SlideFade)
            .With(new AnimationTrack("Slide2", AnimatedProperty.Active, new Keyframe(0f, 1f)))
            .With(new AnimationTrack("Slide2", AnimatedProperty.Alpha, new Keyframe(0f, 0f), new Keyframe(SlideFade, 1f)))
            .With(new AnimationTrack("Slide2/Logo", AnimatedProperty.Alpha, new Keyframe(0f, 0f), new Keyframe(SlideFade, 1f)));
        // The view's own states: the splash shows itself through "Slide1", so they only report their end.
        var intro = new AnimationClip("Intro", 0f).WithEvent(0f, QW_BaseView.ANIMATION_EVENT_HANDLER, "IntroComplete");
        var outro = new AnimationClip("Outro", 0f).WithEvent(0f, QW_BaseView.ANIMATION_EVENT_HANDLER, "OutroComplete");
        root.AddComponent(new Animator { Controller = QW_BaseView.ViewStates(intro, outro, s1, s2) });
        root.AddComponent<QW_SplashScene>();
        return root;
    }

    /// <summary>Height of the title's logo above the screen's centre.</summary>
    public const float LogoHeight = 190f;

    /// <summary>
    /// The title: the background, the logo, "btn_play", "text/TitleText", "text/PleaseWait", a hidden "Message", a hidden "Loader", the shop-data
    /// loader and an animator with a fade-in "Intro" and a fade-out "Outro"; <paramref name="scene"/> replaces the title component.
    /// </summary>
    public static SceneObject BuildTitle(World world, RookhavenColouringTitleScene? scene = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        SetBackground();
        SceneObject root = world.CreateObject(QW_Globals.SCENE_TITLE);
        SceneObject content = Centred(root, "Content", AppSprites.TITLE, "bg_title", 0);
        SceneObject logo = Centred(content, "Logo", AppSprites.TITLE, AppSprites.LOGO_FRAME, 1);

        // Below the sun in the sky (its face ends about 290 above the centre) and above the title line.
        logo.LocalPosition = new Vector3(0, LogoHeight, 0);

        SceneObject play = Centred(root, QW_TitleScene.PLAY_BUTTON, AppSprites.UI, "btn_play_idle", 2);
        play.LocalPosition = new Vector3(Camera.DesignSize.X / 2f, 300, 0);
        play.Tag = QW_BaseView.BUTTON_TAG;
        play.GetComponent<SpriteRenderer>()!.SortingLayer = QW_Globals.SORTING_LAYER_UI;
        play.AddComponent(new BoxCollider2D { Size = new Vector2(200, 200) });
        var button = new QW_Button { soundChannel = QW_Globals.MAIN_BUTTON_SOUND_CHANNEL };
        button.up = button.hover = SpriteCollection.GetSprite(AppSprites.UI, "btn_play_idle");
        button.clicked = SpriteCollection.GetSprite(AppSprites.UI, "btn_play_pressed");
        play.AddComponent(button);

        // the grown-ups button in the top right corner, where the top bar has its own
        SceneObject parents = Centred(root, QW_TitleScene.PARENTS_BUTTON, AppSprites.UI, "ui_parents_area_btn_idle", 2);
        parents.LocalPosition = new Vector3(QW_UIControlsTemplate.Buttons[^1].X, QW_UIControlsTemplate.BUTTON_Y, 0);
        parents.Tag = QW_BaseView.BUTTON_TAG;
        parents.GetComponent<SpriteRenderer>()!.SortingLayer = QW_Globals.SORTING_LAYER_UI;
        parents.AddComponent(new BoxCollider2D { Size = new Vector2(QW_UIControlsTemplate.BUTTON_SIZE, QW_UIControlsTemplate.BUTTON_SIZE) });
        var parentsButton = new QW_Button { soundChannel = QW_Globals.MAIN_BUTTON_SOUND_CHANNEL };
        parentsButton.up = parentsButton.hover = SpriteCollection.GetSprite(AppSprites.UI, "ui_parents_area_btn_idle");
        parentsButton.clicked = SpriteCollection.GetSprite(AppSprites.UI, "ui_parents_area_btn_pressed");
        parents.AddComponent(parentsButton);

        SceneObject text = root.CreateChild("text");
        text.LocalPosition = new Vector3(Camera.DesignSize.X / 2f, 0, 0);
        AddText(text, "TitleText", 560, 56);
        AddText(text, "PleaseWait", 300, 40).SetActive(false);

        // The title's message (the shop data's, or that the device is full), between the title and the play button; shown only when there is one.
        SceneObject message = root.CreateChild(RookhavenColouringTitleScene.MESSAGE);
        message.LocalPosition = new Vector3(Camera.DesignSize.X / 2f, 455, 0);
        AddText(message, "Text", 0, 30).GetComponent<LayoutRect>()!.SizeDelta = new Vector2(660, 150);
        message.SetActive(false);

        SceneObject loader = root.CreateChild(QW_TitleScene.LOADER);
        AddText(loader, "Text", 150, 36).LocalPosition = new Vector3(Camera.DesignSize.X / 2f, 150, 0);
        loader.SetActive(false);

        var intro = new AnimationClip("Intro", IntroLength)
            .With(new AnimationTrack("Content", AnimatedProperty.Alpha, new Keyframe(0f, 0f), new Keyframe(IntroLength, 1f)))
            .With(new AnimationTrack("Content/Logo", AnimatedProperty.Alpha, new Keyframe(0f, 0f), new Keyframe(IntroLength, 1f)))
            .WithEvent(IntroLength, QW_BaseView.ANIMATION_EVENT_HANDLER, "IntroComplete");
        var outro = new AnimationClip("Outro", OutroLength)
            .With(new AnimationTrack("Content/Logo", AnimatedProperty.Alpha, new Keyframe(0f, 1f), new Keyframe(OutroLength, 0f)))
            .WithEvent(OutroLength, QW_BaseView.ANIMATION_EVENT_HANDLER, "OutroComplete");
        root.AddComponent(new Animator { Controller = QW_BaseView.ViewStates(intro, outro) });
        root.AddComponent<ShopSceneXMLLoader>();
        root.AddComponent(scene ?? new RookhavenColouringTitleScene());
        return root;
    }

    private static void SetBackground()
    {
        if (Camera.Main is { } cam)
        {
            cam.BackgroundColor = BACKGROUND.ToColor();
        }
    }

    // A full-screen picture sits at the design screen's centre; children are placed relative to it.
    private static SceneObject Centred(SceneObject parent, string name, string collection, string frame, int order)
    {
        SceneObject o = parent.CreateChild(name);
        o.LocalPosition = parent.Parent is null ? new Vector3(Camera.DesignSize.X / 2f, Camera.DesignSize.Y / 2f, 0) : Vector3.Zero;
        SpriteRenderer r = UITemplates.AddSprite(o, collection, frame);
        r.SortingOrder = order;
        return o;
    }

    private static SceneObject AddText(SceneObject parent, string name, float y, float size)
    {
        SceneObject o = parent.CreateChild(name);
        o.LocalPosition = new Vector3(0, y, 0);
        o.AddComponent(new UIText { FontSize = size, BestFit = true, SortingLayer = QW_Globals.SORTING_LAYER_UI, SortingOrder = 3, Color = ColorF.Black });
        o.AddComponent(new LayoutRect { SizeDelta = new Vector2(700, size * 1.6f) });
        return o;
    }
}
