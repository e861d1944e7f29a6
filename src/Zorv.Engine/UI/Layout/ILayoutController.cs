namespace Zorv.Engine.UI;

/// <summary>A component the event system's layout pass runs after late update.</summary>
internal interface ILayoutController
{
    /// <summary>The object laid out; deeper objects are laid out first.</summary>
    Transform LayoutTransform { get; }

    /// <summary>Order among controllers of one depth: groups (0) place children before fitters (1) size the object.</summary>
    int LayoutPhase { get; }

    bool IsLayoutActive { get; }

    void ApplyLayout();
}
