/// <summary>The presenter an augmentation's type text selects.</summary>
public enum AugmentationKind
{
    UNKNOWN = 0,
    MODEL_3D = 1,
    VIDEO = 2,
    IMAGE = 3,
    GIF = 4,
}
