using Zorv.Engine.Net;
using ZORV;

/// <summary>
/// The content work's view as the app shows it: the interface manager's overlays and screens and
/// the shell's catalogue screens, found anew on every call (the managers of the current world).
/// </summary>
public sealed class ManagersView : IContentView
{
    private static InterfaceManager Interface => InterfaceManager.Instance;

    public PrefabsObjects Prefabs => Interface.Prefabs;

    public void ShowLoading(string title, string message, bool showStatus) => Interface.ShowLoading(title, message, showStatus);

    public void HideLoading() => Interface.HideLoading();

    public void UpdateLoadingStatus(WebRequest request) => Interface.UpdateLoadingStatus(request);

    public void ShowAlert(string message) => Interface.ShowAlert(message);

    public void ShowScreen(ScreenType screenType) => Interface.ShowScreen(screenType);

    public void ShowCollectionsGroupScreen(CollectionGroupData[] groups) => AppManager.Instance.ShowCollectionsGroupScreen(groups);

    public void ShowCollectionsScreen(CollectionData[] collections) => AppManager.Instance.ShowCollectionsScreen(collections);
}
