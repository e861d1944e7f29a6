using Zorv.Engine.Platform;
using ZORV;

public partial class DataManager
{
    /// <summary>Writes a usage event and hands it to the web services client to post.</summary>
    public void SendZorvEvent(ZorvEvent zorvEvent)
    {
        string json = ContentJson.Write(zorvEvent);
        Log.Info(string.Format("Data manager -> Sending event {0} to API", json));
        Web.SendZorvEventData(json);
    }
}
