using System.Numerics;
using Engine.Collision;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using Quillwick.Base;
using Quillwick.Controls;
using Quillwick.Utils;

namespace Quillwick.UI;

/// <summary>
/// The on-screen keyboard's template for the portrait 768 × 1024 design screen: four rows of 72-unit keys (the art's
/// "btn_key" frames) along the bottom, the key and alternate templates, the three set containers and the function keys.
/// The configured rows' offsets are in steps of half a key, so the key spacing is 77 across and 84 down.
/// </summary>
public static class KeyboardTemplates
{
    /// <summary>Template path of the keyboard.</summary>
    public const string KEYBOARD = "Prefabs/UI/Keyboard";

    /// <summary>World position of the top-left key (the key template).</summary>
    public static readonly Vector2 FirstKey = new(37.5f, 330f);

    /// <summary>Key spacing across and down, in world units.</summary>
    public const int KEY_STEP_X = 77;

    /// <summary>Step from one row down to the next.</summary>
    public const int KEY_STEP_Y = 84;

    private const float KeyScale = 0.75f;
    private const float KeyArt = 96f;
    private static readonly ColorF Ink = new(0.25f, 0.15f, 0.31f, 1f);

    /// <summary>Registers the keyboard template.</summary>
    public static void Register(SceneRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.RegisterTemplate(KEYBOARD, BuildKeyboard);
    }

    /// <summary>Builds the keyboard: root at the origin with "input", "alternateInput", the containers and the eight function keys.</summary>
    public static SceneObject BuildKeyboard(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        SceneObject root = world.CreateObject("Keyboard");
        Key(root, "input", FirstKey, 1f, 48f);
        AlternateKey(root);
        root.CreateChild("AlternateLetters");
        root.CreateChild("Letters");
        root.CreateChild("Numbers");
        root.CreateChild("Punctuation");
        float row3 = FirstKey.Y - (2 * KEY_STEP_Y);
        float row4 = FirstKey.Y - (3 * KEY_STEP_Y);
        float last = FirstKey.X + (9 * KEY_STEP_X);
        Key(root, "UppercaseBtn", new Vector2(FirstKey.X + 20, row3), 1.5f, 34f).GetComponent<QW_Button>()!.label = "Aa";
        Key(root, "PunctuationBtn", new Vector2(FirstKey.X + 20, row3), 1.5f, 34f).GetComponent<QW_Button>()!.label = "#+=";
        Key(root, "NumbersBtn", new Vector2(FirstKey.X + 20, row3), 1.5f, 34f).GetComponent<QW_Button>()!.label = "123";
        Key(root, "DeleteBtn", new Vector2(last - 20, row3), 1.5f, 34f).GetComponent<QW_Button>()!.label = "Del";
        Key(root, "NumbersBtn2", new Vector2(FirstKey.X + 40, row4), 2f, 34f).GetComponent<QW_Button>()!.label = "123";
        Key(root, "LettersBtn", new Vector2(FirstKey.X + 40, row4), 2f, 34f).GetComponent<QW_Button>()!.label = "ABC";
        Key(root, "SpaceBtn", new Vector2(Camera.DesignSize.X / 2f, row4), 5f, 34f).GetComponent<QW_Button>()!.label = "space";
        Key(root, "EnterBtn", new Vector2(last - 40, row4), 2f, 34f).GetComponent<QW_Button>()!.label = "OK";
        root.AddComponent<QW_Keyboard>().config = new QW_KeyboardStyleConfig
        {
            keySpacing = new QW_KeyboardButtonSpacingConfig { x = KEY_STEP_X, y = KEY_STEP_Y },
            alternateKeySpacing = new QW_KeyboardButtonSpacingConfig { x = KEY_STEP_X, y = KEY_STEP_Y },
        };
        return root;
    }

    // A key is the button's own picture, scaled to 72 units high and `widthKeys` keys wide; its label is counter-scaled so wide keys keep round letters.
    private static SceneObject Key(SceneObject root, string name, Vector2 pos, float widthKeys, float fontSize)
    {
        SceneObject o = root.CreateChild(name);
        o.Tag = QW_BaseView.BUTTON_TAG;
        o.LocalPosition = new Vector3(pos, 0);
        o.LocalScale = new Vector3(KeyScale * widthKeys, KeyScale, 1);
        o.AddComponent(new SpriteRenderer { SortingLayer = QW_Globals.SORTING_LAYER_UI, SortingOrder = 5 });
        o.AddComponent(new BoxCollider2D { Size = new Vector2(KeyArt, KeyArt) });
        Sprite? idle = QW_UISprites.Get("ui", "btn_key_idle");
        o.AddComponent(new QW_Button
        {
            up = idle,
            hover = idle,
            clicked = QW_UISprites.Get("ui", "btn_key_pressed") ?? idle,
            soundChannel = QW_Globals.MAIN_BUTTON_SOUND_CHANNEL,
        });
        Label(o, widthKeys, fontSize / KeyScale, 7);
        return o;
    }

    // The alternate key carries its picture on "Sprite" (which takes the tints) and a canvas for its drawing order.
    private static void AlternateKey(SceneObject root)
    {
        SceneObject o = root.CreateChild("alternateInput");
        o.Tag = QW_BaseView.BUTTON_TAG;
        o.LocalPosition = new Vector3(FirstKey, 0);
        o.LocalScale = new Vector3(KeyScale, KeyScale, 1);
        o.AddComponent(new Canvas { SortingLayer = QW_Globals.SORTING_LAYER_UI });
        o.AddComponent(new BoxCollider2D { Size = new Vector2(KeyArt, KeyArt) });
        SceneObject sprite = o.CreateChild("Sprite");
        SpriteRenderer r = UITemplates.AddSprite(sprite, "ui", "btn_key_idle");
        r.SortingLayer = QW_Globals.SORTING_LAYER_UI;
        o.AddComponent(new QW_Button { soundChannel = QW_Globals.MAIN_BUTTON_SOUND_CHANNEL });
        Label(o, 1f, 48f / KeyScale, 1);
    }

    // The label is counter-scaled against the key's width, and its box spans the whole key.
    private static void Label(SceneObject key, float widthKeys, float fontSize, int order)
    {
        SceneObject l = key.CreateChild(QW_Button.LABEL_CHILD);
        l.LocalPosition = new Vector3(0, 0, 1);
        l.LocalScale = new Vector3(1f / widthKeys, 1, 1);
        l.AddComponent(new TextRenderer { FontSize = fontSize, SortingLayer = QW_Globals.SORTING_LAYER_UI, SortingOrder = order + 1, Color = Ink });
        l.AddComponent(new BoxCollider2D { Size = new Vector2(KeyArt * 0.85f * widthKeys, KeyArt * 0.85f) });
        l.AddComponent(new QW_TextField { textSortingLayerId = QW_Globals.SORTING_LAYER_UI, textSortingOrder = order + 1 });
    }
}
