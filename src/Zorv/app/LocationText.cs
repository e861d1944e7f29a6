using System.Globalization;
using Zorv.Engine;
using Zorv.Engine.Platform;

/// <summary>The device's position as usage reports carry it.</summary>
public static class LocationText
{
    /// <summary>
    /// "latitude,longitude" of the last fix, "0,0" before any. Numbers are written with a point
    /// whatever the machine's language, since a decimal comma would make the text ambiguous.
    /// </summary>
    public static string Of(World world)
    {
        LocationService location = LocationService.For(world);
        if (!location.IsEnabledByUser)
            Log.Warning("Location services not enabled or allowed by user");
        LocationInfo fix = location.LastData;
        return string.Format(CultureInfo.InvariantCulture, "{0},{1}", fix.Latitude, fix.Longitude);
    }
}
