using System.Numerics;
using Zorv.Engine;

/// <summary>
/// What the image, GIF, button and 3D presenters share: a snapshot of their own local transform
/// and of the child transforms their template lists, taken once they are laid out and put back
/// when their target is found again.
/// </summary>
public class AugmentationObject : Component
{
    /// <summary>A local transform as it was when saved.</summary>
    public struct TransformData
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public Vector3 Scale;

        public static TransformData Of(Transform transform) => new TransformData
        {
            Position = transform.LocalPosition,
            Rotation = transform.LocalRotation,
            Scale = transform.LocalScale,
        };

        public readonly void ApplyTo(Transform transform)
        {
            transform.LocalPosition = Position;
            transform.LocalRotation = Rotation;
            transform.LocalScale = Scale;
        }
    }

    // Filled by the template: children snapshotted together with the presenter.
    public List<Transform> ChildTransforms = new List<Transform>();
    protected List<TransformData> m_childTransformsData = new List<TransformData>();
    protected TransformData m_transformData;

    public virtual void SaveTransformation(bool saveChild)
    {
        m_transformData = TransformData.Of(Transform);
        if (!saveChild) return;
        m_childTransformsData.Clear();
        foreach (Transform child in ChildTransforms)
            m_childTransformsData.Add(TransformData.Of(child));
    }

    /// <summary>Before any save this puts a zero position, rotation and scale, as the snapshot holds.</summary>
    public virtual void RestoreTransformation(bool resetChild)
    {
        m_transformData.ApplyTo(Transform);
        if (!resetChild || m_childTransformsData.Count == 0) return;
        for (int i = 0; i < m_childTransformsData.Count && i < ChildTransforms.Count; i++)
            m_childTransformsData[i].ApplyTo(ChildTransforms[i]);
    }
}
