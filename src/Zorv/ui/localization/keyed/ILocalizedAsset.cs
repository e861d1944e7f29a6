namespace ZORV.Localization
{
    /// <summary>A template element that follows the keyed-string manager's language.</summary>
    public interface ILocalizedAsset
    {
        void OnLanguageChanged();
    }
}
