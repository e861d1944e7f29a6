using Zorv.Engine.Net;
using ZORV;

/// <summary>
/// What the content work shows the user: the loading overlay, alerts and the catalogue's screens.
/// The app answers it with its managers; tests answer it with a recorder.
/// </summary>
public interface IContentView
{
    /// <summary>The templates the presenters of a recognised marker are made from; none before the interface is built.</summary>
    PrefabsObjects Prefabs { get; }

    void ShowLoading(string title, string message, bool showStatus);

    void HideLoading();

    /// <summary>The request whose progress the loading overlay shows; none to show no progress.</summary>
    void UpdateLoadingStatus(WebRequest request);

    void ShowAlert(string message);

    void ShowScreen(ScreenType screenType);

    void ShowCollectionsGroupScreen(CollectionGroupData[] groups);

    void ShowCollectionsScreen(CollectionData[] collections);
}
