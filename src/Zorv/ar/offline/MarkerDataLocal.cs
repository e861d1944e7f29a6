using Zorv.Engine;

/// <summary>Marks the content object of a built-in marker; it carries no data or behaviour of its own.</summary>
public class MarkerDataLocal : Component
{
}
