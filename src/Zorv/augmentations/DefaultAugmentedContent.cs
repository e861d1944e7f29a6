using Zorv.Engine;

/// <summary>Tags a template object as default augmented content; it has no behaviour.</summary>
public class DefaultAugmentedContent : Component
{
}
