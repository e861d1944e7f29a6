using System.Globalization;
using ZORV;

/// <summary>
/// The confirmation asked before a collection or a group becomes a favourite (and is downloaded
/// for offline use) or stops being one (and is deleted): its title and its message.
/// </summary>
public readonly record struct FavoritePopup(string Title, string Message)
{
    public const string FAVORITE_COLLECTION_TITLE = "Favoritar Coleção";
    public const string FAVORITE_GROUP_TITLE = "Favoritar Grupo de Coleção";
    public const string FAVORITE_COLLECTION_MESSAGE = "Você deseja tornar a coleção {0} favorita? Isso irá deixá-la disponível para visualização offline mas exigirá um download de {1} MB para o seu dispositivo.";
    public const string FAVORITE_GROUP_MESSAGE = "Você deseja tornar o grupo de coleção {0} favorito? Isso irá deixá-lo disponível para visualização offline mas exigirá um download de {1} MB para o seu dispositivo.";
    public const string UNFAVORITE_MESSAGE = "Você deseja remover a coleção {0} dos favoritos? Isso irá apagá-la do seu dispositivo e, portanto não funcionará mais no modo offline.";
    /// <summary>The answer to a confirmed favourite with nothing in it to download.</summary>
    public const string NO_MARKERS_ALERT = "Não há marcadores nessa coleção.";

    // The interface's language: every text the app writes is Brazilian Portuguese.
    private static readonly CultureInfo s_interfaceCulture = CultureInfo.GetCultureInfo("pt-BR");

    /// <summary>Asks to make a collection favourite (<paramref name="turningOn"/>) or to take that back.</summary>
    public static FavoritePopup ForCollection(CollectionData collection, bool turningOn) => new FavoritePopup(
        FAVORITE_COLLECTION_TITLE,
        turningOn
            ? string.Format(FAVORITE_COLLECTION_MESSAGE, collection.Name, SizeInMegabytes(collection.Size))
            : string.Format(UNFAVORITE_MESSAGE, collection.Name));

    /// <summary>The same for a group, with the group's own size; taking it back reads as for a collection.</summary>
    public static FavoritePopup ForGroup(CollectionGroupData group, bool turningOn) => new FavoritePopup(
        FAVORITE_GROUP_TITLE,
        turningOn
            ? string.Format(FAVORITE_GROUP_MESSAGE, group.Name, SizeInMegabytes(group.Size))
            : string.Format(UNFAVORITE_MESSAGE, group.Name));

    /// <summary>A size in bytes as the popups show it: megabytes with two decimals, written as the interface's Portuguese writes them ("0,28").</summary>
    public static string SizeInMegabytes(float bytes)
    {
        return (bytes * (1f / 1024f) * (1f / 1024f)).ToString("F2", s_interfaceCulture);
    }

    public void Show(InterfaceManager interfaceManager, Action confirm, Action cancel)
    {
        interfaceManager.ShowPopupDefault(Title, Message, confirm, cancel);
    }
}
