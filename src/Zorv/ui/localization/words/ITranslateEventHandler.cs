/// <summary>A receiver of language changes of the word-table localisation.</summary>
public interface ITranslateEventHandler
{
    void ChangeLanguage(AppLanguages newLanguage);
}
