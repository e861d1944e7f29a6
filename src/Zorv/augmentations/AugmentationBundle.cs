using Zorv.Engine;

/// <summary>Tags a template object as the content of a 3D bundle; it has no behaviour.</summary>
public class AugmentationBundle : Component
{
}
