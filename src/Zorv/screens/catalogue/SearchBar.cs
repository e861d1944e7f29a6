using System.Globalization;
using Zorv.Engine;
using Zorv.Engine.UI;

/// <summary>
/// Filters a list's cells by name as the user types, without regard to letter case or accents
/// ("praca" finds "Praça"); an empty text shows every cell, and a text that matches none says so.
/// </summary>
public class SearchBar : Component
{
    public const string NO_RESULTS_MESSAGE = "Nenhum resultado para \"{0}\".";

    private const CompareOptions MATCHING = CompareOptions.IgnoreCase | CompareOptions.IgnoreNonSpace;

    // Assigned by the template.
    public InputField SearchInputField;
    public Button SearchButton;
    // Shown, with the text searched for, when no cell matches; may be absent.
    internal Text m_noResultsText;
    private List<CollectionItem> m_itensList = new List<CollectionItem>();

    protected override void Start()
    {
        SearchButton?.OnClick.AddListener(FilterStoresListByName);
        SearchInputField?.OnValueChanged.AddListener(FilterStoresListByName);
    }

    /// <summary>The cells to filter; the list object is shared with the screen that owns them.</summary>
    public void SetData(List<CollectionItem> itensList)
    {
        m_itensList = itensList ?? new List<CollectionItem>();
        // New cells follow the text already typed.
        if (SearchInputField != null && !string.IsNullOrEmpty(SearchInputField.Text)) FilterStoresListByName();
    }

    public void FilterStoresListByName()
    {
        FilterStoresListByName(SearchInputField?.Text ?? string.Empty);
    }

    /// <summary>Shows the cells whose name contains the text, in any letter case and with or without accents.</summary>
    public void FilterStoresListByName(string text)
    {
        string wanted = text ?? string.Empty;
        CompareInfo compare = CultureInfo.InvariantCulture.CompareInfo;
        int shown = 0;
        foreach (CollectionItem cell in m_itensList)
        {
            bool matches = wanted.Length == 0 || compare.IndexOf(cell.DisplayName ?? string.Empty, wanted, MATCHING) >= 0;
            cell.SetMatchesSearch(matches);
            if (matches) shown++;
        }
        if (m_noResultsText == null) return;
        bool none = wanted.Length > 0 && shown == 0;
        m_noResultsText.SceneObject.SetActive(none);
        if (none) m_noResultsText.Value = string.Format(NO_RESULTS_MESSAGE, wanted);
    }
}
