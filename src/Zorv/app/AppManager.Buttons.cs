using System.Globalization;
using Zorv.Engine.Platform;
using ZORV;

public partial class AppManager
{
    /// <summary>
    /// A tap on a marker's button: its address goes to the in-app web view or to the device's
    /// opener, the content of a non-persistent marker is put away as if its target were lost,
    /// and the click is reported.
    /// </summary>
    public void AugmentationButtonClicked(ButtonsData buttonData)
    {
        Log.Info(string.Format("AppManager -> AugmentationButtonClicked with data {0}: ", ContentJson.Write(buttonData)));
        if (buttonData == null) return;

        if (buttonData.WebView)
        {
            InterfaceManager.Instance.ShowWebView(buttonData.Action);
        }
        else if (World.Services.TryGet(out IDeviceServices device))
        {
            // The device's opener refuses (and logs) anything but web, mail, phone and store addresses.
            device.OpenUrl(buttonData.Action);
        }
        else
        {
            Log.Error("AppManager -> no device services to open " + buttonData.Action);
        }

        ArManager.Instance.OnTrackingLost(null);

        ZorvEvent click = UsageEvents.Create(EventName.clique);
        click.ButtonID = buttonData.ID.ToString(CultureInfo.InvariantCulture);
        UsageEvents.Send(click);
    }

    /// <summary>
    /// "latitude,longitude" of the last fix, "0,0" before any. Numbers are written with a point
    /// whatever the machine's language, since a decimal comma would make the text ambiguous.
    /// </summary>
    public string GetLocationData()
    {
        LocationService location = LocationService.For(World);
        if (!location.IsEnabledByUser)
            Log.Warning("Location services not enabled or allowed by user");
        LocationInfo fix = location.LastData;
        return string.Format(CultureInfo.InvariantCulture, "{0},{1}", fix.Latitude, fix.Longitude);
    }
}
