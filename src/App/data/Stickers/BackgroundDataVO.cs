using System.Globalization;

namespace Quillwick.Data;

/// <summary>One sticker background: the band stickers may stand in and the scale range of stickers on it.</summary>
public class BackgroundDataVO
{
    /// <summary>Makes a background record; region top and maximum scale default to 1, minimum scale to 0.5.</summary>
    public BackgroundDataVO(int id, string name, bool enabled, float regionTop = 1f, float regionBottom = 0f, float scaleMax = 1f, float scaleMin = 0.5f)
    {
        this.id = id;
        this.name = name ?? "";
        this.enabled = enabled;
        this.regionTop = regionTop;
        this.regionBottom = regionBottom;
        this.scaleMax = scaleMax;
        this.scaleMin = scaleMin;
    }

    /// <summary>The background's id.</summary>
    public int id { get; }

    /// <summary>The background's name.</summary>
    public string name { get; }

    /// <summary>Whether it is available.</summary>
    public bool enabled { get; set; }

    /// <summary>Top of the band stickers may stand in.</summary>
    public float regionTop { get; }

    /// <summary>Bottom of the band stickers may stand in.</summary>
    public float regionBottom { get; }

    /// <summary>Largest scale of a sticker placed on it.</summary>
    public float scaleMax { get; }

    /// <summary>Smallest scale of a sticker placed on it.</summary>
    public float scaleMin { get; }

    /// <summary>Every field as one line for logs (floats as plain decimals such as 0.5).</summary>
    public override string ToString() =>
        "id: " + id.ToString(CultureInfo.InvariantCulture) + ", name: " + name + ", enabled: " + GameDataVO.Flag(enabled)
        + ", regionTop: " + F(regionTop) + ", regionBottom: " + F(regionBottom) + ", scaleMax: " + F(scaleMax) + ", scaleMin: " + F(scaleMin);

    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);
}
