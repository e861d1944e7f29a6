namespace Zorv.Engine.Platform;

/// <summary>One location fix. The default value (all zero) means no fix was ever received.</summary>
public readonly struct LocationInfo
{
    public LocationInfo(float latitude, float longitude, float altitude, float horizontalAccuracy, double timestamp)
    {
        Latitude = latitude;
        Longitude = longitude;
        Altitude = altitude;
        HorizontalAccuracy = horizontalAccuracy;
        Timestamp = timestamp;
    }

    /// <summary>Degrees, north positive.</summary>
    public float Latitude { get; }
    /// <summary>Degrees, east positive.</summary>
    public float Longitude { get; }
    public float Altitude { get; }
    /// <summary>Metres.</summary>
    public float HorizontalAccuracy { get; }
    /// <summary>Seconds since 1970-01-01 UTC when the fix was taken.</summary>
    public double Timestamp { get; }
}
