using Zorv.Engine;

/// <summary>Marks an image as one that a localised edition would replace; it does nothing itself.</summary>
public class LocalizedImage : Component
{
}
