using System.Numerics;
using Engine.Collision;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using Quillwick.Controls;

namespace Quillwick.UI;

/// <summary>Builds the top bar's template "Prefabs/QW_UIControls_Prefab": the background "Top", the five buttons, the development marker and the bar.</summary>
public static class QW_UIControlsTemplate
{
    /// <summary>Height of the buttons' centre line above the bottom of the design screen.</summary>
    public const float BUTTON_Y = 1024f - 66f;

    /// <summary>Side of a button's square hit box in world units.</summary>
    public const float BUTTON_SIZE = 104f;

    /// <summary>Name of the label that shows the build number in development builds.</summary>
    public const string BUILD_LABEL_NAME = "BuildNumber";

    /// <summary>Each button's object name, frame prefix and x position (left: back, menu, sound; right: pause, grown-ups).</summary>
    public static readonly (string Name, string Frame, float X)[] Buttons =
    [
        (QW_UIControls.BTN_BACK, "ui_back_btn", 66f),
        (QW_UIControls.BTN_MENU, "ui_menu_btn", 186f),
        (QW_UIControls.BTN_SOUND_TOGGLE, "ui_button_audio_on", 306f),
        (QW_UIControls.BTN_PAUSE, "ui_pause_btn", 582f),
        (QW_UIControls.BTN_PARENTS, "ui_parents_area_btn", 702f),
    ];

    /// <summary>Builds one bar.</summary>
    public static SceneObject Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        SceneObject root = world.CreateObject("QW_UIControls_Prefab");
        SceneObject top = root.CreateChild(QW_UIControls.TOP_NAME);
        top.LocalPosition = new Vector3(384f, BUTTON_Y, 0f);

        foreach ((string name, string frame, float x) in Buttons)
        {
            SceneObject o = root.CreateChild(name);
            o.LocalPosition = new Vector3(x, BUTTON_Y, 0f);
            o.Tag = Base.QW_BaseView.BUTTON_TAG;
            SpriteRenderer r = o.AddComponent<SpriteRenderer>();
            r.SortingLayer = QW_Globals.SORTING_LAYER_UI;
            o.AddComponent<BoxCollider2D>().Size = new Vector2(BUTTON_SIZE, BUTTON_SIZE);
            QW_Button b = o.AddComponent<QW_Button>();
            Sprite? idle = SpriteCollection.GetSprite(AppSprites.UI, IdleFrame(frame));
            b.up = idle;
            b.hover = idle;
            b.clicked = SpriteCollection.GetSprite(AppSprites.UI, frame + "_pressed");
            b.soundChannel = QW_Globals.MAIN_BUTTON_SOUND_CHANNEL;
        }

        SceneObject marker = root.CreateChild(QW_UIControls.DEV_MODE_INDICATOR_NAME);
        marker.LocalPosition = new Vector3(384f, BUTTON_Y - 80f, 0f);
        SceneObject text = marker.CreateChild("Text");
        UIText label = text.AddComponent<UIText>();
        label.Text = "DEV";
        label.FontSize = 24f;
        label.SortingLayer = QW_Globals.SORTING_LAYER_UI;

        SceneObject build = root.CreateChild(BUILD_LABEL_NAME);
        build.LocalPosition = new Vector3(384f, BUTTON_Y - 110f, 0f);
        UIText number = build.AddComponent<UIText>();
        number.FontSize = 18f;
        number.SortingLayer = QW_Globals.SORTING_LAYER_UI;
        build.AddComponent<BuildSettings.BuildEnvSettings>();

        root.AddComponent<QW_UIControls>();
        return root;
    }

    private static string IdleFrame(string frame) => frame.EndsWith("_on", StringComparison.Ordinal) ? frame : frame + "_idle";
}
