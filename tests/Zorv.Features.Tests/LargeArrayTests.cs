namespace Zorv.Features.Tests;

public class LargeArrayTests
{
    /// <summary>A small array and one large enough for huge pages: either way every element is zero and there are as many as asked.</summary>
    [Theory]
    [InlineData(1000)]
    [InlineData(5_000_000)]
    public void An_array_is_zeroed_and_as_long_as_asked(int length)
    {
        // Memory the collector hands out again after this garbage would hold its values.
        for (int i = 0; i < 3; i++)
            Array.Fill(new int[length], -1);

        int[] array = LargeArray.Zeroed<int>(length);

        Assert.Equal(length, array.Length);
        Assert.True(array.AsSpan().IndexOfAnyExcept(0) < 0);
    }
}
