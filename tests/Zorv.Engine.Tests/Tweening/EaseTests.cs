/*
 * Pins the easing curves behind EaseFunctions.Evaluate, first at hand-computed points and then at
 * both ends of every Ease value.
 */
using Zorv.Engine.Tweening;

namespace Zorv.Engine.Tests.Tweening;

public class EaseTests
{
    /// <summary>
    /// InOutQuad joins two halves: 2 × 0.25² = 0.125 before the middle, 1 − 2 × 0.25² = 0.875 after
    /// it.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutQuad, 0.25f, 0.4375f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.5f, 0.5f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710677f)]
    public void Ease_has_known_values(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, EaseFunctions.Evaluate(ease, t), 4);
    }

    [Fact]
    public void Every_ease_starts_at_zero_and_ends_at_one()
    {
        foreach (Ease ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0f), 4);
            Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f), 4);
            // Just short of the end the curve must already be near 1, so a jump hidden by a
            // special case at exactly 1 would fail.
            Assert.Equal(1f, EaseFunctions.Evaluate(ease, 0.99999f), 2);
        }
    }
}
