/*
 * Exercises the location service that LocationService.For hands out for a world. Without a fixed
 * position, Start leaves it stopped at 0, 0. With one, the order is SetFixedPosition, then Start,
 * and the fix outlives Stop. The text form of a position goes through TryParsePosition, which is
 * tested by itself.
 */
using Zorv.Engine.Platform;

namespace Zorv.Engine.Tests.Platform;

public class LocationServiceTests
{
    [Fact]
    public void Off_by_default_it_never_has_a_fix()
    {
        using var world = new World();
        LocationService location = LocationService.For(world);

        location.Start();

        Assert.Same(location, LocationService.For(world));
        Assert.False(location.IsEnabledByUser);
        Assert.Equal(LocationServiceStatus.Stopped, location.Status);
        Assert.Equal(0f, location.LastData.Latitude);
        Assert.Equal(0f, location.LastData.Longitude);
    }

    [Fact]
    public void A_fixed_position_is_the_fix_once_started_and_stays_after_stop()
    {
        using var world = new World();
        LocationService location = LocationService.For(world);
        Assert.True(LocationService.TryParsePosition("-23.55, -46.63", out float latitude, out float longitude));
        location.SetFixedPosition(latitude, longitude);

        location.Start();
        Assert.Equal(LocationServiceStatus.Running, location.Status);
        location.Stop();

        Assert.Equal(LocationServiceStatus.Stopped, location.Status);
        Assert.Equal(-23.55f, location.LastData.Latitude);
        Assert.Equal(-46.63f, location.LastData.Longitude);
    }

    /// <summary>
    /// The limits themselves pass, as 90,-180 shows, while latitude 91 is out of range. Decimal
    /// commas split -23,55,-46,63 into four pieces instead of two, so it is refused, and NaN is
    /// refused although it is a float value.
    /// </summary>
    [Theory]
    [InlineData("0,0", true)]
    [InlineData("90,-180", true)]
    [InlineData("91,0", false)]
    [InlineData("-23,55,-46,63", false)]
    [InlineData("abc,1", false)]
    [InlineData("NaN,1", false)]
    [InlineData("", false)]
    public void Position_setting_is_read_in_invariant_notation(string text, bool valid)
    {
        Assert.Equal(valid, LocationService.TryParsePosition(text, out _, out _));
    }
}
