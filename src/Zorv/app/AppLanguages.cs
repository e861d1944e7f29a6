/// <summary>Languages of the word-table localisation.</summary>
public enum AppLanguages
{
    PORTUGUESE = 0,
    ENGLISH = 1,
    FRENCH = 2,
    SPANISH = 3,
    DEVICE_NATIVE = 4,
}
