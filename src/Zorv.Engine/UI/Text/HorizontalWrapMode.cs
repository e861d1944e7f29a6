namespace Zorv.Engine.UI;

/// <summary>What a line wider than its rectangle does: wrap at word boundaries or run past the edge.</summary>
public enum HorizontalWrapMode
{
    Wrap,
    Overflow,
}
