namespace Zorv.Engine.UI;

/// <summary>
/// Sizes its object to what the object's layout group or text would like (a scroll list's
/// content grows with its cells). Runs in the layout pass right after the group places children.
/// </summary>
public sealed class ContentSizeFitter : Component, ILayoutController
{
    public enum FitMode
    {
        Unconstrained,
        PreferredSize,
    }

    public FitMode HorizontalFit { get; set; } = FitMode.Unconstrained;

    public FitMode VerticalFit { get; set; } = FitMode.Unconstrained;

    Transform ILayoutController.LayoutTransform => Transform;

    int ILayoutController.LayoutPhase => 1;

    bool ILayoutController.IsLayoutActive => IsActiveAndEnabled;

    public void ApplyLayout()
    {
        if (Transform is not RectTransform rect)
        {
            return;
        }
        ILayoutElement? element = SceneObject.GetComponent<ILayoutElement>();
        if (element == null)
        {
            return;
        }
        if (HorizontalFit == FitMode.PreferredSize)
        {
            SetSize(rect, RectTransform.Axis.Horizontal, element.PreferredWidth);
        }
        if (VerticalFit == FitMode.PreferredSize)
        {
            SetSize(rect, RectTransform.Axis.Vertical, element.PreferredHeight);
        }
    }

    private static void SetSize(RectTransform rect, RectTransform.Axis axis, float size)
    {
        float current = axis == RectTransform.Axis.Horizontal ? rect.Rect.Width : rect.Rect.Height;
        if (Math.Abs(current - size) > 0.0001f)
        {
            rect.SetSizeWithCurrentAnchors(axis, size);
        }
    }

    protected override void OnEnable()
    {
        World.EventSystem.Register(this);
    }

    protected override void OnDisable()
    {
        World.EventSystem.Unregister(this);
    }
}
