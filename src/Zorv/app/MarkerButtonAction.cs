using System.Globalization;
using Zorv.Engine;
using Zorv.Engine.Platform;
using ZORV;

/// <summary>
/// What a tap on a marker's button does: its address goes to the in-app web view or to the
/// device's opener, the content of a non-persistent marker is put away as if its target were
/// lost, and the click is reported.
/// </summary>
public sealed class MarkerButtonAction
{
    private readonly World m_world;
    private readonly InterfaceManager m_interfaceManager;

    public MarkerButtonAction(World world, InterfaceManager interfaceManager)
    {
        m_world = world;
        m_interfaceManager = interfaceManager;
    }

    public void Clicked(ButtonsData buttonData)
    {
        Log.Info(string.Format("AppManager -> AugmentationButtonClicked with data {0}: ", ContentJson.Write(buttonData)));
        if (buttonData == null) return;

        if (buttonData.WebView)
        {
            m_interfaceManager.ShowWebView(buttonData.Action);
        }
        else if (m_world.Services.TryGet(out IDeviceServices device))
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
}
