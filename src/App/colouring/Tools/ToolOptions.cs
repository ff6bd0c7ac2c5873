namespace Quillwick.Colouring.Tools;

/// <summary>The kinds of freehand tool.</summary>
public enum EnumToolType
{
    /// <summary>Glitter sparkles.</summary>
    GLITTER = 0,
    /// <summary>Pencil.</summary>
    PENCIL = 1,
    /// <summary>Paint brush.</summary>
    PAINTBRUSH = 2,
    /// <summary>Crayon (no class of its own).</summary>
    CRAYON = 3,
    /// <summary>Felt pen (no class of its own).</summary>
    FELTPEN = 4,
    /// <summary>Chalk (no class of its own).</summary>
    CHALK = 5,
    /// <summary>The page's tap fill.</summary>
    FLOOD_FILL = 6,
    /// <summary>Spray paint.</summary>
    SPRAY_PAINT = 7,
    /// <summary>Pattern roller.</summary>
    PATTERN = 8,
    /// <summary>Eraser.</summary>
    ERASER = 9,
}

/// <summary>The tool kinds as whole numbers (the values of <see cref="EnumToolType"/>).</summary>
public static class ToolType
{
    /// <summary>Glitter.</summary>
    public const int TOOL_GLITTER = 0;
    /// <summary>Pencil.</summary>
    public const int TOOL_PENCIL = 1;
    /// <summary>Paint brush.</summary>
    public const int TOOL_PAINTBRUSH = 2;
    /// <summary>Crayon.</summary>
    public const int TOOL_CRAYON = 3;
    /// <summary>Felt pen.</summary>
    public const int TOOL_FELTPEN = 4;
    /// <summary>Chalk.</summary>
    public const int TOOL_CHALK = 5;
    /// <summary>Tap fill.</summary>
    public const int TOOL_FLOOD_FILL = 6;
    /// <summary>Spray paint.</summary>
    public const int TOOL_SPRAY_PAINT = 7;
    /// <summary>Pattern roller.</summary>
    public const int TOOL_PATTERN = 8;
    /// <summary>Eraser.</summary>
    public const int TOOL_ERASER = 9;
}

/// <summary>The options of one pen, set where the pen is laid out.</summary>
public sealed class ToolOptions
{
    /// <summary>Which kind of tool this is.</summary>
    public EnumToolType ToolType { get; set; } = EnumToolType.GLITTER;

    /// <summary>Highest opacity a brush stroke builds up; for the eraser, 0 switches it off.</summary>
    public byte Alpha { get; set; } = 255;

    /// <summary>Spacing of stamp points in pixels; must be greater than 0.</summary>
    public float FlowRate { get; set; } = 1f;

    /// <summary>Factor on the brush image's opacity, 0 to 1.</summary>
    public float LayeringRate { get; set; } = 1f;

    /// <summary>Seconds between stamping passes.</summary>
    public float DrawSpeed { get; set; } = 0.05f;

    /// <summary>Read by no tool.</summary>
    public bool RotateOnDraw { get; set; }

    /// <summary>Pattern roller: distance in pixels after which the roller turns.</summary>
    public int RotateAfterPxMoved { get; set; } = 30;

    /// <summary>Pattern roller: turn at most 4 degrees per stamp.</summary>
    public bool InterpolateRotation { get; set; }

    /// <summary>Pattern roller: number of slices cut from the pattern.</summary>
    public int NumSlices { get; set; }

    /// <inheritdoc/>
    public override string ToString() =>
        "Alpha: " + Alpha + ", FlowRate: " + FlowRate.ToString(System.Globalization.CultureInfo.InvariantCulture)
        + ", RotateOnDraw: " + RotateOnDraw + ", RotateAfterPxMoved: " + RotateAfterPxMoved
        + ", InterpolateRotation: " + InterpolateRotation + ", NumSlices: " + NumSlices;
}
