namespace Zorv.Engine.Platform;

/// <summary>
/// What the app asks of the device: its model name, keeping the screen awake, opening an address
/// with the operating system, and the clipboard. The desktop host registers its own in
/// <c>world.Services</c>; <see cref="HeadlessDeviceServices"/> stands in for tests and headless runs.
/// </summary>
public interface IDeviceServices
{
    /// <summary>The device's model name as reported in usage events.</summary>
    string DeviceModel { get; }

    SleepTimeout SleepTimeout { get; set; }

    /// <summary>
    /// Hands the address to the operating system when <see cref="UrlOpenPolicy"/> allows it; a refused
    /// address is logged and not opened. True when the address was handed over.
    /// </summary>
    bool OpenUrl(string url);

    /// <summary>The clipboard's text; empty when it holds none.</summary>
    string ClipboardText { get; set; }
}
