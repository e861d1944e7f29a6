using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.UI;

/// <summary>
/// A box or oval on the canvas for UI particles. It measures its box from its transform, but its
/// collision test never reports a hit, so particles pass through it.
/// </summary>
public class CanvasParticleCollider : Component, IUIParticleCollider
{
    public enum ColliderType
    {
        Box = 0,
        Oval = 1,
    }

    public float Bounciness;
    public float Friction;
    public Rect ColliderBoxRect;
    public Vector2 ColliderOvalRadius;
    public RectTransform ColliderTransform;

    protected override void Start()
    {
        if (ColliderTransform == null)
            return;
        // Bounds relative to the root canvas: x = left, y = top, then the size.
        Rect bounds = (Transform as RectTransform)?.GetWorldRect() ?? ColliderTransform.GetWorldRect();
        ColliderBoxRect = new Rect(bounds.XMin, bounds.YMax, bounds.Width, bounds.Height);
    }

    public bool DetectColliding(ref UIParticle particle) => false;
}
