/*
 * Takes the place of the interface for content code: calls are appended to lists in the order they
 * come, and the overlay is a single flag that tests can read at any time.
 */
using Zorv.Engine.Net;
using ZORV;

namespace Zorv.Tests.Content
{
    /// <summary>A content view with no interface behind it: it remembers what the user would have seen.</summary>
    internal sealed class RecordingView : IContentView
    {
        public List<string> Alerts { get; } = new();
        public List<string> LoadingTitles { get; } = new();
        public List<ScreenType> Screens { get; } = new();
        public List<CollectionData[]> CollectionsScreens { get; } = new();
        /// <summary>
        /// A flag and not a counter: one HideLoading clears it however many ShowLoading calls came
        /// before, while LoadingTitles still keeps each title.
        /// </summary>
        public bool LoadingShown { get; private set; }

        public PrefabsObjects Prefabs => null;

        public void ShowLoading(string title, string message, bool showStatus)
        {
            LoadingTitles.Add(title);
            LoadingShown = true;
        }

        public void HideLoading() => LoadingShown = false;

        /// <summary>
        /// Status updates leave no trace, so a test can't check them here.
        /// </summary>
        public void UpdateLoadingStatus(WebRequest request) { }

        public void ShowAlert(string message) => Alerts.Add(message);

        public void ShowScreen(ScreenType screenType) => Screens.Add(screenType);

        public void ShowCollectionsGroupScreen(CollectionGroupData[] groups) { }

        public void ShowCollectionsScreen(CollectionData[] collections) => CollectionsScreens.Add(collections);
    }
}
