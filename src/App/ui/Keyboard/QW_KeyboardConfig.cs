using Engine.Mathematics;

namespace Quillwick.UI;

/// <summary>Distance between neighbouring keys, in world units.</summary>
public sealed class QW_KeyboardButtonSpacingConfig
{
    /// <summary>Step from one key to the next along a row.</summary>
    public int x;

    /// <summary>Step from one row down to the next.</summary>
    public int y;
}

/// <summary>Which function keys the keyboard offers; all by default.</summary>
public sealed class QW_KeyboardButtonConfig
{
    /// <summary>The space key is shown and types a space.</summary>
    public bool spacebar = true;

    /// <summary>The enter key is shown.</summary>
    public bool enter = true;

    /// <summary>The key to the punctuation set is shown in the numbers set.</summary>
    public bool punctuation = true;

    /// <summary>The keys to the numbers set are shown.</summary>
    public bool numbers = true;

    /// <summary>The upper-case key is shown in the letters set.</summary>
    public bool uppercase = true;
}

/// <summary>How the keyboard types: length cap, case, line breaks, spacings and the alternate keys' tints.</summary>
public sealed class QW_KeyboardStyleConfig
{
    /// <summary>Longest text the character keys type; read at every letter.</summary>
    public int maxLength = 32;

    /// <summary>Every key is upper case and the upper-case key does nothing.</summary>
    public bool forceUppercase;

    /// <summary>Enter appends a line feed after it reports.</summary>
    public bool multiline = true;

    /// <summary>Spacing of the configured keys.</summary>
    public QW_KeyboardButtonSpacingConfig keySpacing = new();

    /// <summary>Spacing of the alternate keys that pop up above a held key.</summary>
    public QW_KeyboardButtonSpacingConfig alternateKeySpacing = new();

    /// <summary>Tint of an alternate key at rest.</summary>
    public ColorF alternateDefaultTint = new(1f, 1f, 1f, 1f);

    /// <summary>Tint of the alternate key under the pointer: (30, 180, 219) of 255.</summary>
    public ColorF alternateRolloverTint = new(0.11764706f, 0.7058824f, 0.85882354f, 1f);
}
