/*
 * Drives a QW_Button with simulated finger input and checks the events it raises, the sprite it
 * shows and the animator state it ends in. The constructor builds a scene with one button, hooks
 * Record to its pointer and drag events and runs one frame, so each test starts from an untouched
 * button. Tests then press, move and release through _kit.Host and compare _events, joined with
 * spaces, so that the order of events is checked as well as their names. xUnit makes a new
 * instance for each case, so neither the list nor the button carries over.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Rendering;
using Engine.Scene;
using Quillwick.Controls;
using Xunit;

namespace App.Tests.Framework.Views;

public sealed class ButtonPointerTests : IDisposable
{
    /// <summary>
    /// The collider is 120 by 120 around Centre, so it covers x 324 to 444 and y 240 to 360; Away,
    /// at y 700, lies well outside it.
    /// </summary>
    private static readonly Vector2 Centre = new(384, 300);
    private static readonly Vector2 Away = new(384, 700);

    private readonly ViewHost _kit = new();
    private readonly List<string> _events = [];
    private readonly QW_Button _button;
    private readonly Sprite _up = MakeSprite("up"), _hover = MakeSprite("hover"), _clicked = MakeSprite("clicked");

    public ButtonPointerTests()
    {
        SceneObject root = _kit.World.CreateObject("scene");
        SceneObject o = root.CreateChild("btn");
        o.Position = new Vector3(Centre, 0);
        o.AddComponent(new Engine.Collision.BoxCollider2D { Size = new Vector2(120, 120) });
        o.AddComponent<SpriteRenderer>();
        var states = new AnimatorController();
        foreach (string s in new[] { "Idle", "Hover", "Press", "Release" })
        {
            states.AddState(s, new AnimationClip(s, 0.1f));
        }

        // Without a default state the animator has no current state until the button plays one,
        // which the rows below expect as an empty string.
        states.DefaultState = null;
        o.AddComponent(new Animator { Controller = states });
        _button = o.AddComponent(new QW_Button { up = _up, hover = _hover, clicked = _clicked, isDraggable = false });
        _button.OnPress += Record;
        _button.OnRelease += Record;
        _button.OnOver += Record;
        _button.OnOut += Record;
        _button.OnDragStart += Record;
        _button.OnDragging += Record;
        _button.OnDragFinished += Record;
        _kit.Host.Step();
    }

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Columns are setup, finger script, events, final sprite name and final animator state. In
    /// "press away release" the finger leaves before lifting, so MouseOut comes, MouseUp does not,
    /// and the sprite goes back to "up". With rollover off, the same script gives no MouseOver or
    /// MouseOut, and the release still counts although the finger has left.
    /// </summary>
    [Theory]
    [InlineData("", "press release", "MouseOver MouseDown MouseUp", "hover", "Release")]
    [InlineData("", "press away release", "MouseOver MouseDown MouseOut", "up", "Hover")]
    [InlineData("", "press away back release", "MouseOver MouseDown MouseOut MouseOver", "hover", "Hover")]
    [InlineData("", "away press release", "", "up", "")]
    [InlineData("inactive", "press release", "", "up", "")]
    [InlineData("selected", "press release", "MouseOver MouseDown", "clicked", "")]
    [InlineData("selected", "press away back release", "MouseOver MouseDown MouseOut MouseOver", "clicked", "")]
    [InlineData("norollover", "press away release", "MouseDown MouseUp", "hover", "Release")]
    public void A_child_s_finger_gives_these_events_looks_and_states(string setup, string script, string events, string sprite, string state)
    {
        if (setup == "inactive")
        {
            _button.isActive = false;
        }
        else if (setup == "selected")
        {
            _button.Selected = true;
        }
        else if (setup == "norollover")
        {
            _button.hasRollover = false;
        }

        // Keeps the finger's place between steps, so in "away press release" the press lands at
        // Away and the button hears nothing.
        Vector2 at = Centre;
        foreach (string step in script.Split(' '))
        {
            switch (step)
            {
                case "press": _kit.Host.PressAt(at); break;
                case "away": at = Away; _kit.Host.MoveTo(at); break;
                case "back": at = Centre; _kit.Host.MoveTo(at); break;
                case "release": _kit.Host.Release(); break;
                // A misspelt step fails the case instead of being skipped without notice.
                default: throw new ArgumentException(step);
            }
        }

        Assert.Equal(events, string.Join(' ', _events));
        Assert.Equal(sprite, _button.GetComponent<SpriteRenderer>()!.Sprite!.Name);
        Assert.Equal(state, _button.GetComponent<Animator>()!.CurrentState ?? "");
        Assert.False(_button.IsPressed);
    }

    [Fact]
    public void A_drag_reports_start_steps_distance_and_end_around_the_press_and_release()
    {
        _button.isDraggable = true;
        _kit.Host.PressAt(Centre);
        // The move of 40 stays inside the box, whose half height is 60, so the release still gives
        // MouseUp after DragFinished.
        _kit.Host.MoveTo(Centre + new Vector2(0, 40));
        Assert.True(_button.IsDragging);
        Assert.Equal(40f, _button.DistanceDragged, 3);
        _kit.Host.Release();

        Assert.Equal("MouseOver DragStart MouseDown Dragging DragFinished MouseUp", string.Join(' ', _events));
        Assert.False(_button.IsDragging);
    }

    [Fact]
    public void Switching_input_moves_the_button_between_layers_and_always_reports_a_change()
    {
        var changes = new List<string>();
        _button.OnChanged += (_, e) => changes.Add(e);

        _button.isActive = false;
        Assert.Equal(2, _button.Owner.Layer);
        // Setting the value it already has still raises Change, and it makes PreviousActiveState
        // false, since the value before this call was already false.
        _button.isActive = false;
        Assert.False(_button.PreviousActiveState);
        _button.isActive = true;
        Assert.Equal(0, _button.Owner.Layer);

        Assert.Equal(["Change", "Change", "Change"], changes);
        Assert.Equal("up", _button.GetComponent<SpriteRenderer>()!.Sprite!.Name);
    }

    [Fact]
    public void Deselecting_during_a_press_cancels_it_so_the_release_raises_nothing()
    {
        _kit.Host.PressAt(Centre);
        // Selected was not true before, so it is the assignment itself that ends the press; the
        // release that follows must add no MouseUp.
        _button.Selected = false;
        _kit.Host.Release();

        Assert.Equal("MouseOver MouseDown", string.Join(' ', _events));
        Assert.Equal("Release", _button.GetComponent<Animator>()!.CurrentState);
        Assert.Equal("up", _button.GetComponent<SpriteRenderer>()!.Sprite!.Name);
    }

    [Fact]
    public void A_label_set_before_start_shows_on_its_text_field_with_line_breaks()
    {
        SceneObject o = _kit.World.CreateObject("labelled");
        SceneObject l = o.CreateChild("label");
        l.AddComponent<TextRenderer>();
        Quillwick.Utils.QW_TextField field = l.AddComponent<Quillwick.Utils.QW_TextField>();
        QW_Button b = o.AddComponent<QW_Button>();
        // The C# literal holds a backslash and the letter n, two characters; the button must turn
        // them into one real line break before the text reaches the field.
        b.label = "Keep\\ncolouring";
        _kit.Host.Step();

        Assert.Equal("Keep\ncolouring", field.text);
        Assert.Equal("Keep\ncolouring", l.GetComponent<TextRenderer>()!.Text);
        // The test sets no tag, so this one comes from adding and starting the button.
        Assert.Equal("Button", o.Tag);
    }

    private void Record(QW_Button btn, string eventType) => _events.Add(eventType);

    /// <summary>
    /// The texture is a single pixel because the tests look at a sprite's name and not at its
    /// picture.
    /// </summary>
    private static Sprite MakeSprite(string name) => Sprite.FromTexture(new Texture2D(1, 1), 1f, name);
}
