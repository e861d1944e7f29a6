using ZORV;

public partial class AppManager
{
    /// <summary>
    /// A tap on a marker's button: its address goes to the in-app web view or to the device's
    /// opener, the content of a non-persistent marker is put away as if its target were lost,
    /// and the click is reported.
    /// </summary>
    public void AugmentationButtonClicked(ButtonsData buttonData) => m_buttons?.Clicked(buttonData);

    /// <summary>"latitude,longitude" of the last fix, "0,0" before any.</summary>
    public string GetLocationData() => LocationText.Of(World);
}
