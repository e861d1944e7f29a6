using Zorv.Engine;
using Zorv.Engine.UI;

/// <summary>Filters a list's cells by name as the user types; an empty text shows every cell.</summary>
public class SearchBar : Component
{
    // Assigned by the template.
    public InputField SearchInputField;
    public Button SearchButton;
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

    /// <summary>Shows the cells whose name contains the text, in any letter case.</summary>
    public void FilterStoresListByName(string text)
    {
        string wanted = (text ?? string.Empty).ToLowerInvariant();
        foreach (CollectionItem cell in m_itensList)
        {
            string name = (cell.DisplayName ?? string.Empty).ToLowerInvariant();
            cell.SetMatchesSearch(name.Contains(wanted, StringComparison.Ordinal));
        }
    }
}
