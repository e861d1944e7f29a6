using System.Numerics;
using Zorv.Engine.UI;

namespace Zorv.Engine.Tweening;

/// <summary>
/// Tweens of common component values. Each runs in the component's world and has the component
/// as its target, so <c>world.Tweens.Kill(component)</c> stops it.
/// </summary>
public static class ShortcutExtensions
{
    public static Tweener DOAnchorPos(this RectTransform rect, Vector2 endValue, float duration) =>
        rect.World.Tweens.To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, endValue, duration).SetTarget(rect);

    public static Tweener DOAnchorPosX(this RectTransform rect, float endValue, float duration) =>
        rect.World.Tweens.To(() => rect.AnchoredPosition.X,
            x => rect.AnchoredPosition = new Vector2(x, rect.AnchoredPosition.Y), endValue, duration).SetTarget(rect);

    public static Tweener DOAnchorPosY(this RectTransform rect, float endValue, float duration) =>
        rect.World.Tweens.To(() => rect.AnchoredPosition.Y,
            y => rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, y), endValue, duration).SetTarget(rect);

    public static Tweener DOSizeDelta(this RectTransform rect, Vector2 endValue, float duration) =>
        rect.World.Tweens.To(() => rect.SizeDelta, v => rect.SizeDelta = v, endValue, duration).SetTarget(rect);

    /// <summary>Tweens the world position.</summary>
    public static Tweener DOMove(this Transform transform, Vector3 endValue, float duration) =>
        transform.World.Tweens.To(() => transform.Position, v => transform.Position = v, endValue, duration).SetTarget(transform);

    public static Tweener DOLocalMove(this Transform transform, Vector3 endValue, float duration) =>
        transform.World.Tweens.To(() => transform.LocalPosition, v => transform.LocalPosition = v, endValue, duration).SetTarget(transform);

    /// <summary>Tweens the local scale.</summary>
    public static Tweener DOScale(this Transform transform, Vector3 endValue, float duration) =>
        transform.World.Tweens.To(() => transform.LocalScale, v => transform.LocalScale = v, endValue, duration).SetTarget(transform);

    /// <summary>Tweens the local scale to the same value on all three axes.</summary>
    public static Tweener DOScale(this Transform transform, float endValue, float duration) =>
        transform.DOScale(new Vector3(endValue), duration);

    /// <summary>Tweens the group's alpha (which multiplies down its tree).</summary>
    public static Tweener DOFade(this CanvasGroup group, float endValue, float duration) =>
        group.World.Tweens.To(() => group.Alpha, a => group.Alpha = a, endValue, duration).SetTarget(group);

    /// <summary>Tweens the alpha of the graphic's colour, keeping red, green and blue.</summary>
    public static Tweener DOFade(this Graphic graphic, float endValue, float duration) =>
        graphic.World.Tweens.To(() => graphic.Color.A, a => graphic.Color = graphic.Color.WithAlpha(a), endValue, duration).SetTarget(graphic);

    public static Tweener DOColor(this Graphic graphic, Color endValue, float duration) =>
        graphic.World.Tweens.To(() => graphic.Color, c => graphic.Color = c, endValue, duration).SetTarget(graphic);
}
