using System.Numerics;
using Engine.Animation;
using Engine.Diagnostics;
using Engine.Mathematics;

namespace Quillwick.Colouring;

/// <summary>How the pickers and their box are dressed for one tool kind.</summary>
/// <param name="ColourSprite">Sprite of each picker's child "Colour".</param>
/// <param name="WhiteSprite">Sprite of each picker's child "White" (tinted with its colour).</param>
/// <param name="ShowColour">Whether the child "Colour" is shown.</param>
/// <param name="MidScale">Scale of "Box/Mid".</param>
/// <param name="TopPosition">Position of "Box/Top".</param>
/// <param name="BottomPosition">Position of "Box/Bottom".</param>
public sealed record FreehandPickerDressing(string ColourSprite, string WhiteSprite, bool ShowColour, Vector2 MidScale, Vector2 TopPosition, Vector2 BottomPosition);

/// <summary>
/// A row of colour pickers dressed as the current tool. A press and a release on the same picker choose its colour.
/// The scene supplies each picker's box (world units) and forwards the pointer every frame.
/// </summary>
public sealed class FreehandColours
{
    private static readonly Color32[] Fixed =
    [
        new(157, 114, 70, 255), new(255, 209, 65, 255), new(88, 204, 236, 255),
        new(17, 17, 17, 255), new(255, 173, 218, 255), new(228, 0, 0, 255),
        new(58, 78, 132, 255), new(164, 226, 90, 255), new(199, 96, 117, 255),
    ];

    private readonly Rect[] _colourHits;
    private int _colourChoice = -1;

    /// <summary>Creates the chooser over the pickers' boxes, in order; the first nine get the fixed colours, any further ones transparent black.</summary>
    public FreehandColours(IReadOnlyList<Rect> pickers)
    {
        ArgumentNullException.ThrowIfNull(pickers);
        _colourHits = [.. pickers];
        Colours = new ColorF[_colourHits.Length];
        for (int i = 0; i < Colours.Length; i++)
        {
            Colours[i] = i < Fixed.Length ? Fixed[i].ToColor() : ColorF.Clear;
        }
    }

    /// <summary>Raised with the chosen colour.</summary>
    public event Action<ColorF>? OnColourSelected;

    /// <summary>One float colour per picker.</summary>
    public ColorF[] Colours { get; }

    /// <summary>The number of pickers.</summary>
    public int NumColours => _colourHits.Length;

    /// <summary>Always 0.</summary>
    public int SelectedColour => 0;

    /// <summary>While true the pointer is ignored.</summary>
    public bool Paused { get; set; }

    /// <summary>The animator of the chooser's object, or none.</summary>
    public Animator? Animator { get; set; }

    /// <summary>Plays "ColoursOn".</summary>
    public void Show() => Animator?.Play("ColoursOn");

    /// <summary>Plays "ColoursOff".</summary>
    public void Hide() => Animator?.Play("ColoursOff");

    /// <summary>True when the animator rests in "ColoursIdle"; false without an animator.</summary>
    public bool IsIdle() => Animator?.CurrentState == "ColoursIdle";

    /// <summary>Feeds one frame of the pointer: a press remembers the picker under it; a release on the same picker chooses it.</summary>
    public void HandlePointer(bool pressed, bool released, Vector2 worldPosition)
    {
        if (Paused)
        {
            return;
        }

        if (pressed)
        {
            _colourChoice = PickerAt(worldPosition);
        }

        if (released)
        {
            int n = PickerAt(worldPosition);
            if (n >= 0 && n == _colourChoice)
            {
                _colourChoice = -1;
                Log.Info("[" + nameof(FreehandColours) + "] Colour selected [" + n + "]");
                OnColourSelected?.Invoke(Colours[n]);
            }
        }
    }

    /// <summary>The first picker whose box holds the position, or −1.</summary>
    public int PickerAt(Vector2 worldPosition)
    {
        for (int i = 0; i < _colourHits.Length; i++)
        {
            if (_colourHits[i].Contains(worldPosition))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The dressing for a tool kind (values of <c>ToolType</c>), or null for a kind that leaves the pickers as they are.</summary>
    public static FreehandPickerDressing? SetupColourPicker(int tool) => tool switch
    {
        1 => new("pencil", "pencil_white", true, new(1f, 0.7f), new(0f, 470f), new(0f, 530f)),
        2 => new("brush", "brush_white", true, new(1f, 1f), new(0f, 500f), new(0f, 500f)),
        3 => new("crayon", "crayon_white", true, new(1f, 0.5f), new(0f, 450f), new(0f, 550f)),
        4 => new("felt", "felt_white", true, new(1f, 0.7f), new(0f, 470f), new(0f, 530f)),
        5 => new("chalk", "chalk", false, new(1f, 0.5f), new(0f, 450f), new(0f, 550f)),
        0 => new("glitter_stars", "glitter_stars", false, new(1f, 0.5f), new(0f, 450f), new(0f, 550f)),
        _ => null,
    };
}
