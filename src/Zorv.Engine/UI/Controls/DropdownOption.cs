namespace Zorv.Engine.UI;

/// <summary>One choice of a <see cref="Dropdown"/>.</summary>
public sealed class DropdownOption
{
    public DropdownOption(string text)
    {
        Text = text ?? string.Empty;
    }

    public string Text { get; set; }
}
