using System.Numerics;
using Engine.Animation;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using Quillwick.UI;

namespace Quillwick.Tutorial;

/// <summary>
/// The tutorial overlay's template: "TutorialController" (animator with "AnimOn" and "AnimOff") holding the speech box
/// "TutorialBox" with its "Background", "Text" and the pointer group "Background/PointerHolder" ("Pointer", "PointerShadow").
/// </summary>
public static class TutorialTemplates
{
    /// <summary>Template path of the overlay.</summary>
    public const string TUTORIAL_OVERLAY = "Prefabs/Tutorials/TutorialOverlay";

    /// <summary>The pointer's frame: the tapping finger of the help art.</summary>
    public const string POINTER_FRAME = "help_tap";

    /// <summary>Size of the speech box's text area in world units.</summary>
    public static readonly Vector2 TEXT_BOX = new(460f, 220f);

    private const float ON_LENGTH = 0.3f;
    private const float OFF_LENGTH = 0.2f;
    private const string PanelPath = "TutorialBox/Background/Panel";
    private const string TextPath = "TutorialBox/Text";
    private const int Layer = QW_Globals.SORTING_LAYER_POPUP;

    /// <summary>Registers the overlay template.</summary>
    public static void Register(SceneRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.RegisterTemplate(TUTORIAL_OVERLAY, Build);
    }

    /// <summary>Builds an overlay; its box stays hidden until a step is shown.</summary>
    public static SceneObject Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        SceneObject root = world.CreateObject("TutorialOverlay");
        SceneObject controller = root.CreateChild("TutorialController");
        SceneObject box = controller.CreateChild("TutorialBox");
        SceneObject background = box.CreateChild("Background");
        SceneObject bgSprite = background.CreateChild("Panel");
        SpriteRenderer panel = UITemplates.AddSprite(bgSprite, AppSprites.PANELS, "popup_panel_small");
        panel.SortingLayer = Layer;
        panel.SortingOrder = 1;

        SceneObject holder = background.CreateChild("PointerHolder");
        SpriteRenderer shadow = UITemplates.AddSprite(holder.CreateChild("PointerShadow"), AppSprites.UI, POINTER_FRAME);
        shadow.SortingLayer = Layer;
        shadow.SortingOrder = 4;
        shadow.Color = ColorF.Black with { A = 0.35f };
        SpriteRenderer pointer = UITemplates.AddSprite(holder.CreateChild("Pointer"), AppSprites.UI, POINTER_FRAME);
        pointer.SortingLayer = Layer;
        pointer.SortingOrder = 5;

        SceneObject text = box.CreateChild("Text");
        text.AddComponent(new UIText { FontSize = 34, BestFit = true, SortingLayer = Layer, SortingOrder = 3, Color = ColorF.Black });
        text.AddComponent(new LayoutRect { SizeDelta = TEXT_BOX });

        box.SetActive(false);
        controller.AddComponent(new Animator { Controller = Animations() });
        root.AddComponent<TutorialScene>();
        return root;
    }

    // Fades only: scaling the box would pull the pointer off the world point it was placed on.
    private static AnimatorController Animations()
    {
        var on = new AnimationClip(TutorialScene.ANIM_ON, ON_LENGTH)
            .With(new AnimationTrack("TutorialBox", AnimatedProperty.Active, new Keyframe(0f, 1f)))
            .With(new AnimationTrack(PanelPath, AnimatedProperty.Alpha, new Keyframe(0f, 0f), new Keyframe(ON_LENGTH, 1f)))
            .With(new AnimationTrack(TextPath, AnimatedProperty.Alpha, new Keyframe(0f, 0f), new Keyframe(ON_LENGTH, 1f)));
        var off = new AnimationClip(TutorialScene.ANIM_OFF, OFF_LENGTH)
            .With(new AnimationTrack(PanelPath, AnimatedProperty.Alpha, new Keyframe(0f, 1f), new Keyframe(OFF_LENGTH, 0f)))
            .With(new AnimationTrack(TextPath, AnimatedProperty.Alpha, new Keyframe(0f, 1f), new Keyframe(OFF_LENGTH, 0f)))
            .With(new AnimationTrack("TutorialBox", AnimatedProperty.Active, new Keyframe(0f, 1f), new Keyframe(OFF_LENGTH, 0f)));

        // Nothing shows until a scene asks for a step.
        AnimatorController controller = new AnimatorController().AddState(TutorialScene.ANIM_ON, on).AddState(TutorialScene.ANIM_OFF, off);
        controller.DefaultState = null;
        return controller;
    }
}
