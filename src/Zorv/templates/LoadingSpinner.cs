/*
 * Creates three dots under its own transform on Awake and leaves looping fade tweens to animate
 * them.
 */
using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.Tweening;
using Zorv.Engine.UI;

/// <summary>Three dots pulsing one after another: the overlay's busy indicator.</summary>
public sealed class LoadingSpinner : Component
{
    private const float DOT_SIZE = 44f;
    private const float PULSE_TIME = 0.45f;

    protected override void Awake()
    {
        for (int i = 0; i < 3; i++)
        {
            Image dot = UiKit.Panel("Dot" + i, Transform, Theme.Accent, DOT_SIZE / 2f);
            UiKit.Place(dot.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(DOT_SIZE, DOT_SIZE), new Vector2((i - 1) * 80f, 0f));
            dot.Color = Theme.Accent.WithAlpha(0.25f);
            // Delays of 0, 0.3 and 0.6 seconds stagger the dots; -1 repeats without end, and Yoyo
            // fades back down instead of jumping.
            dot.DOFade(1f, PULSE_TIME).SetDelay(i * PULSE_TIME / 1.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        }
    }
}
