using Zorv.Engine.Platform;

/// <summary>
/// The loading overlay over catalogue requests and the alerts that take it away: the overlay blocks
/// every touch while it is up, so every way such a request ends must end with it gone.
/// </summary>
public sealed class CatalogueOverlay
{
    public const string CATALOGUE_LOADING_TITLE = "Verificando atualizaçõoes";
    public const string CATALOGUE_LOADING_MESSAGE = "Aguarde enquanto verificamos se há novos conteúdos disponíveis para visualização.";
    // Shown when a catalogue request gets no answer, so the overlay never hangs over the app.
    public const string CONTENT_SERVER_UNREACHABLE = "Não foi possível conectar ao servidor de conteúdo.";
    // Shown when a catalogue document under the overlay cannot be read, for the same reason.
    public const string CATALOGUE_UNREADABLE = "Erro nos dados das coleções";

    private readonly IContentView m_view;

    public CatalogueOverlay(IContentView view)
    {
        m_view = view ?? throw new ArgumentNullException(nameof(view));
    }

    public void Show()
    {
        m_view.ShowLoading(CATALOGUE_LOADING_TITLE, CATALOGUE_LOADING_MESSAGE, false);
    }

    /// <summary>Shows an error as an alert and takes the loading overlay away.</summary>
    public void NetWorkError(string error)
    {
        m_view.ShowAlert(error);
        m_view.HideLoading();
    }

    /// <summary>A catalogue request got no answer: logged, and the server told unreachable.</summary>
    public void RequestFailed(string error)
    {
        Log.Error("Data manager -> " + error);
        NetWorkError(CONTENT_SERVER_UNREACHABLE);
    }

    /// <summary>A document fetched under the overlay could not be read (the reason is logged already).</summary>
    public void Unreadable()
    {
        NetWorkError(CATALOGUE_UNREADABLE);
    }

    /// <summary>Reads a document fetched under the overlay; one that cannot be read also takes the overlay away with an alert.</summary>
    public bool TryRead<T>(string text, string what, out T result)
    {
        if (CatalogueClient.TryRead(text, what, out result)) return true;
        Unreadable();
        return false;
    }
}
