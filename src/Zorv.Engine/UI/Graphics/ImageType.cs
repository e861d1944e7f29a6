namespace Zorv.Engine.UI;

/// <summary>How an image fills its rectangle.</summary>
public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine-slice: corners keep their size (a sprite without a border draws as simple).</summary>
    Sliced,

    /// <summary>Only the left <see cref="Image.FillAmount"/> of the sprite and rectangle (progress bars).</summary>
    Filled,
}
