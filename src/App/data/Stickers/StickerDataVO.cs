using System.Globalization;

namespace Quillwick.Data;

/// <summary>One sticker of the catalogue and the current child's state of it.</summary>
public class StickerDataVO
{
    /// <summary>Kind: a background sticker.</summary>
    public const int BACKGROUND_STICKER = 0;

    /// <summary>Kind: a normal sticker (the kind before values are given).</summary>
    public const int NORMAL_STICKER = 1;

    /// <summary>Kind: a floating sticker.</summary>
    public const int FLOATING_STICKER = 2;

    /// <summary>Makes a sticker record from its values.</summary>
    public StickerDataVO(int id, string name, string anim, bool collected, bool enabled, int type = NORMAL_STICKER)
    {
        this.id = id;
        this.name = name ?? "";
        this.anim = anim ?? "";
        this.collected = collected;
        this.enabled = enabled;
        this.type = type;
    }

    /// <summary>The sticker's id.</summary>
    public int id { get; }

    /// <summary>The sticker's name.</summary>
    public string name { get; }

    /// <summary>The sticker's animation name; "" when none.</summary>
    public string anim { get; }

    /// <summary>Whether the child has collected it.</summary>
    public bool collected { get; set; }

    /// <summary>Whether it is available.</summary>
    public bool enabled { get; set; }

    /// <summary>The sticker kind (<see cref="NORMAL_STICKER"/> and the others).</summary>
    public int type { get; }

    /// <summary>Every field as one line for logs.</summary>
    public override string ToString() =>
        "id: " + id.ToString(CultureInfo.InvariantCulture) + ", name: " + name + ", anim: " + anim + ", collected: " + GameDataVO.Flag(collected)
        + ", enabled: " + GameDataVO.Flag(enabled) + ", type: " + type.ToString(CultureInfo.InvariantCulture);
}
