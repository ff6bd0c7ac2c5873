/*
 * Builds, in code, the object trees of the level picker and of the end screen; Register hands both
 * builders to the scene registry. Each builder creates the children first, then the animator, and
 * adds the view component last, so the view meets a finished tree. Child names and animation event
 * names tie these trees to DifficultySelect and DifficultySelectPadlock, which look them up by
 * string, so a rename has to happen on both sides. The class holds no changing state, and a call
 * to a builder makes a new tree in the world it is given.
 */
using System.Globalization;
using System.Numerics;
using Engine.Animation;
using Engine.Collision;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using Quillwick.Base;
using Quillwick.Controls;
using Quillwick.Games.Common;
using Quillwick.Popups;
using Quillwick.Scenes;

namespace Quillwick.MiniGames;

/// <summary>
/// The mini-game kit's templates and the end screen, laid out for the portrait 768 × 1024 design screen: the level
/// picker (ten numbered level buttons in two rows on a panel, a padlock on every level but the first) and the
/// "GameFinished" scene (score, the sticker on its star, and menu, play-again and next-game buttons).
/// </summary>
public static class MiniGameTemplates
{
    /// <summary>Seconds of the end screen's intro.</summary>
    public const float INTRO_LENGTH = 0.4f;

    /// <summary>Seconds of the end screen's outro.</summary>
    public const float OUTRO_LENGTH = 0.3f;

    /// <summary>Seconds of a padlock's opening.</summary>
    public const float UNLOCK_LENGTH = 0.9f;

    /// <summary>Where the level picker's panel stands.</summary>
    public static readonly Vector3 PickerCentre = new(384, 560, 0);

    /// <summary>Centre of level button 1; the others follow 140 units apart, five to a row.</summary>
    public static readonly Vector2 FirstLevel = new(-280, 80);

    /// <summary>
    /// Column step only; the row step of 160 is in LevelPosition. Five columns span 4 × 140 = 560,
    /// so starting at -280 centres the row on the panel.
    /// </summary>
    private const float LevelSpacing = 140f;
    /// <summary>
    /// Side of the square touch area. At 120 it leaves 20 units free between columns and 40 between
    /// rows, so neighbouring buttons don't overlap.
    /// </summary>
    private const float LevelSize = 120f;
    private const int UiLayer = QW_Globals.SORTING_LAYER_UI;
    private static readonly ColorF Ink = new(0.25f, 0.15f, 0.31f, 1f);

    /// <summary>Registers the level picker and the "GameFinished" scene.</summary>
    public static void Register(SceneRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.RegisterTemplate(QW_GameScene.DIFFICULTY_SELECT_PREFAB, BuildDifficultySelect);
        // The lambda is needed because a method group can't drop the optional scene parameter; a
        // scene built this way gets the default QW_GameFinishedScene.
        registry.RegisterScene(QW_Globals.SCENE_GAME_FINISHED, w => BuildGameFinished(w));
    }

    /// <summary>The world position of a level button's centre (1 to 10) in the picker at <see cref="PickerCentre"/>.</summary>
    public static Vector2 LevelPosition(int level)
    {
        // Zero-based, so the remainder gives the column and the integer division the row. Level 7
        // has i = 6, column 1, row 1: x = 384 - 280 + 140 = 244, y = 560 + 80 - 160 = 480.
        int i = level - 1;
        return new Vector2(PickerCentre.X + FirstLevel.X + (i % 5 * LevelSpacing), PickerCentre.Y + FirstLevel.Y - (i / 5 * 160f));
    }

    /// <summary>The level picker: a panel with "level1_btn" to "level10_btn" in order, each above level 1 with a padlock "lock".</summary>
    public static SceneObject BuildDifficultySelect(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        SceneObject root = world.CreateObject("DifficultySelect");
        root.LocalPosition = PickerCentre;
        // Sorting orders build up from here: 9 for the dim, 10 for the panel, 11 for button faces,
        // 12 for numbers and 13 for padlocks. A new layer has to fit into that sequence.
        PopupDim.Add(root, UiLayer, 9);
        SceneObject panel = root.CreateChild("panel");
        SceneObject bg = panel.CreateChild("bg");
        SpriteRenderer bgSprite = bg.AddComponent(new SpriteRenderer { SortingLayer = UiLayer, SortingOrder = 10, Sprite = AppSprites.Find("popup_panel") });
        // Stretches the picture to 720 × 420 whatever its own size; a 360 × 210 sprite gets scale
        // 2. A missing sprite or one without width skips the division. Only "bg" is scaled,
        // because a scale on "panel" would stretch the buttons too.
        if (bgSprite.Sprite is { } s && s.Size.X > 0)
        {
            bg.LocalScale = new Vector3(720f / s.Size.X, 420f / s.Size.Y, 1f);
        }

        // Ascending order matters: DifficultySelect.LockedLevels walks its button list once and
        // passes over a level listed before the one below it. Level 1 has no lock, so that walk
        // counts it but doesn't return it, and the lock passes leave it alone.
        for (int level = 1; level <= DifficultySelect.NUM_LEVELS; level++)
        {
            SceneObject b = LevelButton(panel, level);
            if (level > 1)
            {
                Padlock(b);
            }
        }

        root.AddComponent(new Animator { Controller = PopupTemplates.PopupAnimations(root) });
        root.AddComponent<DifficultySelect>();
        return root;
    }

    /// <summary>
    /// The end screen: background, "Panel/Score", "Panel/StickerHolder" with "star" and "sticker" (its own "Intro" pops the
    /// sticker in), the buttons "menu_btn", "playagain_btn" and "nextgame_btn", and the scene's intro and outro fades.
    /// </summary>
    public static SceneObject BuildGameFinished(World world, QW_GameFinishedScene? scene = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        SceneObject root = world.CreateObject(QW_Globals.SCENE_GAME_FINISHED);
        SceneObject bg = root.CreateChild("Background");
        bg.LocalPosition = new Vector3(Camera.DesignSize.X / 2f, Camera.DesignSize.Y / 2f, 0);
        bg.AddComponent(new SpriteRenderer { SortingOrder = 0, Sprite = AppSprites.Find("bg_menu") });

        SceneObject panel = root.CreateChild("Panel");
        // Standing at the bottom centre, the panel lets its children use x from the screen's
        // middle and y from its lower edge. It is also the point the intro scales about, so the
        // score at height 860 starts at 774.
        panel.LocalPosition = new Vector3(Camera.DesignSize.X / 2f, 0, 0);
        SceneObject score = panel.CreateChild("Score");
        score.LocalPosition = new Vector3(0, 860, 0);
        score.AddComponent(new UIText { FontSize = 96, SortingLayer = UiLayer, SortingOrder = 3, Color = Ink, Text = "0" });
        score.AddComponent(new LayoutRect { SizeDelta = new Vector2(400, 130) });

        SceneObject holder = panel.CreateChild("StickerHolder");
        holder.LocalPosition = new Vector3(0, 540, 0);
        SceneObject star = holder.CreateChild("star");
        star.AddComponent(new SpriteRenderer { SortingLayer = UiLayer, SortingOrder = 2, Sprite = AppSprites.Find("sticker_star_burst") });
        SceneObject sticker = holder.CreateChild("sticker");
        sticker.AddComponent(new SpriteRenderer { SortingLayer = UiLayer, SortingOrder = 3 });
        // The scale overshoots to 1.12 at 0.35 s before settling at 1, while the star makes a
        // quarter turn into its upright pose over the same 0.6 s.
        var pop = new AnimationClip("Intro", 0.6f)
            .With(new AnimationTrack("", AnimatedProperty.Scale, new Keyframe(0f, 0.2f), new Keyframe(0.35f, 1.12f), new Keyframe(0.6f, 1f)))
            .With(new AnimationTrack("star", AnimatedProperty.Rotation, new Keyframe(0f, -90f), new Keyframe(0.6f, 0f)));
        var holderStates = new AnimatorController().AddState("Intro", pop);
        // Cleared after AddState so the pop has no default state to begin in and waits to be
        // played by name.
        holderStates.DefaultState = null;
        holder.AddComponent(new Animator { Controller = holderStates });

        Button(panel, "menu_btn", new Vector2(-220, 200), "ui_menu_btn", 104);
        Button(panel, "playagain_btn", new Vector2(0, 200), "btn_reset", 120);
        Button(panel, "nextgame_btn", new Vector2(220, 200), "btn_next", 104);

        // The completion event sits on the time of the last keyframes, so the view hears of it
        // when the fade and the scaling have ended. Changing INTRO_LENGTH moves both together.
        var intro = new AnimationClip("Intro", INTRO_LENGTH)
            .With(new AnimationTrack("Panel", AnimatedProperty.Scale, new Keyframe(0f, 0.9f), new Keyframe(INTRO_LENGTH, 1f)))
            .With(new AnimationTrack("Background", AnimatedProperty.Alpha, new Keyframe(0f, 0f), new Keyframe(INTRO_LENGTH, 1f)))
            .WithEvent(INTRO_LENGTH, QW_BaseView.ANIMATION_EVENT_HANDLER, "IntroComplete");
        var outro = new AnimationClip("Outro", OUTRO_LENGTH)
            .With(new AnimationTrack("Background", AnimatedProperty.Alpha, new Keyframe(0f, 1f), new Keyframe(OUTRO_LENGTH, 0f)))
            .WithEvent(OUTRO_LENGTH, QW_BaseView.ANIMATION_EVENT_HANDLER, "OutroComplete");
        root.AddComponent(new Animator { Controller = QW_BaseView.ViewStates(intro, outro) });
        // A caller may pass its own scene component, for example one already set up; null creates
        // a plain one.
        root.AddComponent(scene ?? new QW_GameFinishedScene());
        return root;
    }

    private static SceneObject LevelButton(SceneObject panel, int level)
    {
        SceneObject o = panel.CreateChild(DifficultySelect.LevelButtonName(level));
        // LevelPosition answers in world units, but the button hangs under the panel, which sits
        // on the picker's centre. Level 7 becomes (244, 480) - (384, 560) = (-140, -80).
        Vector2 p = LevelPosition(level) - new Vector2(PickerCentre.X, PickerCentre.Y);
        o.LocalPosition = new Vector3(p, 0);
        o.Tag = QW_BaseView.BUTTON_TAG;
        o.AddComponent(new SpriteRenderer { SortingLayer = UiLayer, SortingOrder = 11 });
        o.AddComponent(new BoxCollider2D { Size = new Vector2(LevelSize, LevelSize) });
        var b = new QW_Button { soundChannel = QW_Globals.MAIN_BUTTON_SOUND_CHANNEL };
        // Frames are set before the button is added to its object, so it has them from its first
        // moment there. Hover shares the idle frame, and a missing pressed frame falls back to
        // idle as well.
        b.up = b.hover = AppSprites.Find("level_btn_idle");
        b.clicked = AppSprites.Find("level_btn_pressed") ?? b.up;
        o.AddComponent(b);
        SceneObject label = o.CreateChild(QW_Button.LABEL_CHILD);
        label.LocalPosition = new Vector3(0, 4, 0);
        label.AddComponent(new UIText { FontSize = 64, SortingLayer = UiLayer, SortingOrder = 12, Color = Ink, Text = level.ToString(CultureInfo.InvariantCulture) });
        label.AddComponent(new LayoutRect { SizeDelta = new Vector2(100, 90) });
        return o;
    }

    // A padlock in the button's lower right corner; "Unlock" wobbles it, swaps to the open frame and fades it out.
    private static void Padlock(SceneObject button)
    {
        // A level out of reach shows a grey face over its own; the picker shows it while the level is locked.
        SceneObject grey = button.CreateChild(DifficultySelect.LOCKED_FACE_CHILD);
        // Order 11 keeps the grey face under the number at 12, so a locked level can still be
        // read.
        grey.AddComponent(new SpriteRenderer { SortingLayer = UiLayer, SortingOrder = 11, Sprite = AppSprites.Find("level_btn_locked") });
        // Hidden until DifficultySelect.SetupLocks decides: with skill level 3 it shows on levels
        // 5 to 10.
        grey.SetActive(false);

        SceneObject lck = button.CreateChild(DifficultySelect.LOCK_CHILD);
        lck.LocalPosition = new Vector3(38, -36, 0);
        // Two animators share the opening: the one on "lock" moves and fades this child, and the
        // one on this child swaps its two pictures. DifficultySelectPadlock finds it by the name
        // "padlock".
        SceneObject padlock = lck.CreateChild("padlock");
        SceneObject closed = padlock.CreateChild("closed");
        closed.AddComponent(new SpriteRenderer { SortingLayer = UiLayer, SortingOrder = 13, Sprite = AppSprites.Find("padlock") });
        SceneObject open = padlock.CreateChild("open");
        open.AddComponent(new SpriteRenderer { SortingLayer = UiLayer, SortingOrder = 13, Sprite = AppSprites.Find("padlock_open") });
        open.SetActive(false);
        var swap = new AnimationClip(DifficultySelectPadlock.UNLOCK_CLIP, 0.3f)
            .With(new AnimationTrack("closed", AnimatedProperty.Active, new Keyframe(0f, 1f), new Keyframe(0.3f, 0f)))
            .With(new AnimationTrack("open", AnimatedProperty.Active, new Keyframe(0f, 0f), new Keyframe(0.3f, 1f)));
        var clips = new AnimatorController().AddState(DifficultySelectPadlock.UNLOCK_CLIP, swap);
        clips.DefaultState = null;
        padlock.AddComponent(new Animator { Controller = clips });

        var idle = new AnimationClip("Idle", 0.1f);
        // The event at 0 starts the picture swap, so both clips run side by side: the swap ends at
        // 0.3 s, the wobble at 0.32 s, and the open picture stays opaque until 0.55 s, then fades
        // until 0.9 s. The event at the end completes the padlock's outro, on which the picker
        // hides the lock. Both event names must match those registered in
        // DifficultySelectPadlock.ViewStart.
        var unlock = new AnimationClip(DifficultySelectPadlock.UNLOCK_STATE, UNLOCK_LENGTH)
            .With(new AnimationTrack("padlock", AnimatedProperty.Rotation, new Keyframe(0f, 0f), new Keyframe(0.08f, 14f), new Keyframe(0.16f, -14f), new Keyframe(0.24f, 10f), new Keyframe(0.32f, 0f)))
            .With(new AnimationTrack("padlock", AnimatedProperty.Scale, new Keyframe(0f, 1f), new Keyframe(0.4f, 1.35f), new Keyframe(UNLOCK_LENGTH, 1.1f)))
            .With(new AnimationTrack("padlock/open", AnimatedProperty.Alpha, new Keyframe(0f, 1f), new Keyframe(0.55f, 1f), new Keyframe(UNLOCK_LENGTH, 0f)))
            .WithEvent(0f, nameof(DifficultySelectPadlock.PlayUnlockAnim))
            .WithEvent(UNLOCK_LENGTH, nameof(DifficultySelectPadlock.UnlockAnimComplete));
        var states = new AnimatorController().AddState("Idle", idle).AddState(DifficultySelectPadlock.UNLOCK_STATE, unlock);
        states.DefaultState = null;
        lck.AddComponent(new Animator { Controller = states });
        // Belongs on "lock" beside the animator: the picker asks this object for the component,
        // and the component registers its clip events on the animator of its own object.
        lck.AddComponent<DifficultySelectPadlock>();
    }

    /// <summary>
    /// The frame argument is a name stem: "btn_next" looks up "btn_next_idle" and
    /// "btn_next_pressed". The size sets only the square touch area and doesn't scale the picture.
    /// </summary>
    private static void Button(SceneObject parent, string name, Vector2 pos, string frame, float size)
    {
        SceneObject o = parent.CreateChild(name);
        o.Tag = QW_BaseView.BUTTON_TAG;
        o.LocalPosition = new Vector3(pos, 0);
        o.AddComponent(new SpriteRenderer { SortingLayer = UiLayer, SortingOrder = 5 });
        o.AddComponent(new BoxCollider2D { Size = new Vector2(size, size) });
        var b = new QW_Button { soundChannel = QW_Globals.MAIN_BUTTON_SOUND_CHANNEL };
        b.up = b.hover = AppSprites.Find(frame + "_idle");
        b.clicked = AppSprites.Find(frame + "_pressed") ?? b.up;
        o.AddComponent(b);
    }
}
