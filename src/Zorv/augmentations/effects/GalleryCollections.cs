using Zorv.Engine;

/// <summary>Marks the object of a collections gallery; the gallery's screens do the work, so it does nothing.</summary>
public class GalleryCollections : Component
{
}
