namespace Quillwick.UI;

/// <summary>Fixed scroll limits of a carousel's content layer that replace the ones its rectangle gives.</summary>
[Serializable]
public class ScrollLimits
{
    /// <summary>When set, the content layer's x stays between <see cref="limitX"/> − the strip width and <see cref="limitX"/>.</summary>
    public bool enabled;

    /// <summary>Rightmost x of the content layer while <see cref="enabled"/>.</summary>
    public int limitX;

    /// <summary>Kept with the scene data; nothing reads it.</summary>
    public int limitY;
}
