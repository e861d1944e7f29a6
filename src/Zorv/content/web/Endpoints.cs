namespace ZORV.WebServices
{
    /// <summary>The content API's resources; <see cref="WebServices"/> maps each to its path piece.</summary>
    public enum Endpoints
    {
        MARKER = 0,
        AUGMENTATION = 1,
        BUTTON = 2,
        COLLECTIONS = 3,
        SUPER_COLLECTIONS = 4,
        SINGLE_MARKER = 5,
        EVENTS = 6,
        FAVORITE_COLLECTION = 7,
        UNFAVORITE_COLLECTION = 8,
    }
}
