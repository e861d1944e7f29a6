namespace ZORV
{
    /// <summary>Base of the catalogue items the user can mark as favourite.</summary>
    public class FavoritableClass
    {
        // Filled by the client from the stored setting; the server never sends it.
        public bool Favorite;
    }
}
