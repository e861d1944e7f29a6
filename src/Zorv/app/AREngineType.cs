/// <summary>The tracking technology a build is configured for.</summary>
public enum AREngineType
{
    EXTERNAL_TRACKER = 0,
    NATIVE = 1,
    OPEN_CV = 2,
    TRACKING_KIT = 3,
}
