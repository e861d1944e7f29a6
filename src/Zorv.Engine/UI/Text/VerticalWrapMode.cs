namespace Zorv.Engine.UI;

/// <summary>What lines below the rectangle's bottom do: disappear, or stay and spill out.</summary>
public enum VerticalWrapMode
{
    Truncate,
    Overflow,
}
