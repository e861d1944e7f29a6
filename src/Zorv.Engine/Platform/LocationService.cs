using System.Globalization;

namespace Zorv.Engine.Platform;

/// <summary>
/// The device location as the app sees it. A desktop has no positioning hardware, so the service is
/// off by default (not enabled by the user, never a fix, latitude and longitude 0); when the launcher
/// configures a fixed position, starting the service gives that position as its fix. One per world.
/// </summary>
public sealed class LocationService
{
    private LocationInfo? m_fixedPosition;

    /// <summary>The world's location service, made on first use.</summary>
    public static LocationService For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.GetOrAdd(() => new LocationService());
    }

    /// <summary>True when a position is configured, the desktop's stand-in for the user allowing location.</summary>
    public bool IsEnabledByUser => m_fixedPosition.HasValue;

    public LocationServiceStatus Status { get; private set; } = LocationServiceStatus.Stopped;

    /// <summary>The last fix received; all zero when there never was one.</summary>
    public LocationInfo LastData { get; private set; }

    /// <summary>Sets the position the service reports once started; null turns location off.</summary>
    public void SetFixedPosition(float? latitude, float? longitude)
    {
        if (latitude == null || longitude == null)
        {
            m_fixedPosition = null;
            if (Status == LocationServiceStatus.Running)
                Status = LocationServiceStatus.Stopped;
            return;
        }
        if (!IsValid(latitude.Value, longitude.Value))
            throw new ArgumentOutOfRangeException(nameof(latitude), "latitude must be within ±90 and longitude within ±180 degrees");
        m_fixedPosition = new LocationInfo(latitude.Value, longitude.Value, 0f, 0f, 0d);
        if (Status == LocationServiceStatus.Running)
            TakeFix();
    }

    /// <summary>Starts the service: with a configured position it runs and has that fix; otherwise it stays stopped.</summary>
    public void Start()
    {
        if (!IsEnabledByUser)
        {
            Status = LocationServiceStatus.Stopped;
            return;
        }
        TakeFix();
    }

    /// <summary>Stops the service; the last fix stays readable.</summary>
    public void Stop() => Status = LocationServiceStatus.Stopped;

    private void TakeFix()
    {
        LocationInfo position = m_fixedPosition!.Value;
        double now = (DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds;
        LastData = new LocationInfo(position.Latitude, position.Longitude, 0f, 0f, now);
        Status = LocationServiceStatus.Running;
    }

    /// <summary>Reads a "latitude,longitude" setting in invariant notation (for example "-23.55,-46.63").</summary>
    public static bool TryParsePosition(string text, out float latitude, out float longitude)
    {
        latitude = 0f;
        longitude = 0f;
        if (string.IsNullOrWhiteSpace(text))
            return false;
        string[] parts = text.Split(',');
        if (parts.Length != 2)
            return false;
        const NumberStyles style = NumberStyles.Float;
        if (!float.TryParse(parts[0].Trim(), style, CultureInfo.InvariantCulture, out latitude)
            || !float.TryParse(parts[1].Trim(), style, CultureInfo.InvariantCulture, out longitude))
            return false;
        return IsValid(latitude, longitude);
    }

    private static bool IsValid(float latitude, float longitude) =>
        float.IsFinite(latitude) && float.IsFinite(longitude) && Math.Abs(latitude) <= 90f && Math.Abs(longitude) <= 180f;
}
