using Zorv.Engine;

/// <summary>A colour that follows a theme; this edition keeps its colours fixed, so it does nothing.</summary>
public class DynamicColor : Component
{
}
