using Zorv.Engine;
using Zorv.Engine.Platform;

namespace ZORV
{
    /// <summary>
    /// Usage events about what is on screen: the device, the location text and the AR manager's
    /// current marker (0 when there is none), posted through the data manager.
    /// </summary>
    public static class UsageEvents
    {
        private static readonly IDeviceServices s_noDevice = new HeadlessDeviceServices();

        public static ZorvEvent Create(EventName eventName)
        {
            MarkerData marker = ArManager.Instance.CurrentMarker;
            return Create(eventName, marker?.ID ?? 0);
        }

        public static ZorvEvent Create(EventName eventName, int markerID)
        {
            return new ZorvEvent
            {
                DeviceModel = DeviceModel(),
                Event = eventName.ToString(),
                GeoLocalization = AppManager.Instance.GetLocationData(),
                MarkerID = markerID,
            };
        }

        public static void Send(ZorvEvent zorvEvent) => DataManager.Instance.SendZorvEvent(zorvEvent);

        public static string DeviceModel() =>
            (World.Current?.Services.GetOrDefault(s_noDevice) ?? s_noDevice).DeviceModel;
    }
}
