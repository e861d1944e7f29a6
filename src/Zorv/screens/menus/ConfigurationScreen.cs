/*
 * Wires three buttons: one opens the app's store page, one asks before deleting the collection
 * groups, one shows the about screen. Deletion takes two steps: ShowCleanCachePopup hands
 * ConfirmCleanCache to the popup as its first button's action, and AppManager then does the work.
 * The template's buttons must be assigned before SetupButtons runs, as it uses them without a null
 * check.
 */
using Zorv.Engine.Platform;
using Zorv.Engine.UI;
using ZORV;
using ZORV.UI;

/// <summary>Settings: rate the app in its store, clean the downloaded content, and the about screen.</summary>
public class ConfigurationScreen : ScreenBase
{
    public const string SCREEN_TITLE = "Configurações";
    public const string CLEAN_CACHE_TITLE = "Confirmação";
    public const string CLEAN_CACHE_MESSAGE = "Você tem certeza que deseja limpar o cache do aplicativo?";
    public const string YES = "Sim";
    public const string NO = "Não";
    public const string STORE_ADDRESS = "market://details?id=";

    // Assigned by the template.
    internal Button m_rateThisAppButton;
    internal Button m_cleanCacheButton;
    internal Button m_aboutButton;

    public override void SetupButtons()
    {
        base.SetupButtons();
        m_rateThisAppButton.OnClick.AddListener(RateThisApp);
        m_cleanCacheButton.OnClick.AddListener(ShowCleanCachePopup);
        m_aboutButton.OnClick.AddListener(() => m_interfaceManager.ShowScreen(ScreenType.ABOUT));
    }

    public override void BeforeShow()
    {
        base.BeforeShow();
        m_interfaceManager.SetScreenTitle(SCREEN_TITLE);
    }

    public void RateThisApp()
    {
        string identifier = AppManager.Instance.ZorvConfiguration?.ApplicationIdentifier ?? string.Empty;
        World.Services.GetOrAdd<IDeviceServices>(() => new HeadlessDeviceServices()).OpenUrl(STORE_ADDRESS + identifier);
    }

    public void ShowCleanCachePopup()
    {
        // The second button gets a label but no action, so declining runs none of the deletion
        // code.
        m_interfaceManager.ShowPopupDefault(new PopupDefaultParameters
        {
            Title = CLEAN_CACHE_TITLE,
            Text = CLEAN_CACHE_MESSAGE,
            Button1Text = YES,
            Button1Action = ConfirmCleanCache,
            Button2Text = NO,
        });
    }

    /// <summary>
    /// Deletes without asking again; the question belongs to the popup, and a direct caller skips
    /// it.
    /// </summary>
    public void ConfirmCleanCache()
    {
        Log.Info("Confirm clean cache");
        AppManager.Instance.DeleteAllCollectionGroups();
    }
}
