using System.Numerics;

namespace Zorv.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and its place among its
/// siblings. Left-handed, Y up, +Z forward; Euler angles in degrees, applied Z, then X, then Y.
/// Matrices follow System.Numerics (row vectors): world = local × parent's world.
/// </summary>
public class Transform : Component
{
    private Vector3 m_localPosition;
    private Quaternion m_localRotation = Quaternion.Identity;
    private Vector3 m_localScale = Vector3.One;
    private Transform? m_parent;
    internal readonly List<Transform> m_children = new();

    public Transform? Parent
    {
        get => m_parent;
        set => SetParent(value, worldPositionStays: true);
    }

    /// <summary>The top of this transform's hierarchy.</summary>
    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t.m_parent != null)
                t = t.m_parent;
            return t;
        }
    }

    public int ChildCount => m_children.Count;

    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)m_children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"'{Name}' has {m_children.Count} children");
        return m_children[index];
    }

    public virtual Vector3 LocalPosition
    {
        get => m_localPosition;
        set => m_localPosition = value;
    }

    public Quaternion LocalRotation
    {
        get => m_localRotation;
        set => m_localRotation = Normalized(value);
    }

    /// <summary>Local rotation as Euler angles in degrees (each 0..360), applied Z, then X, then Y.</summary>
    public Vector3 LocalEulerAngles
    {
        get => Mathf.QuaternionToEuler(m_localRotation);
        set => m_localRotation = Mathf.EulerToQuaternion(value);
    }

    public Vector3 LocalScale
    {
        get => m_localScale;
        set => m_localScale = value;
    }

    public Vector3 Position
    {
        get => m_parent == null ? LocalPosition : Vector3.Transform(LocalPosition, m_parent.LocalToWorldMatrix);
        set => LocalPosition = m_parent == null ? value : Vector3.Transform(value, m_parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        get => m_parent == null ? m_localRotation : Normalized(m_parent.Rotation * m_localRotation);
        set => LocalRotation = m_parent == null ? value : Quaternion.Inverse(m_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Mathf.QuaternionToEuler(Rotation);
        set => Rotation = Mathf.EulerToQuaternion(value);
    }

    /// <summary>World scale as the product of the scales up the hierarchy (exact unless a parent is rotated and non-uniformly scaled).</summary>
    public Vector3 LossyScale => m_parent == null ? m_localScale : m_parent.LossyScale * m_localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>Scale, then rotation, then translation, relative to the parent.</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(m_localScale) * Matrix4x4.CreateFromQuaternion(m_localRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    public Matrix4x4 LocalToWorldMatrix => m_parent == null ? LocalMatrix : LocalMatrix * m_parent.LocalToWorldMatrix;

    /// <summary>Inverse of <see cref="LocalToWorldMatrix"/>; a zero scale gives a matrix of NaN.</summary>
    public Matrix4x4 WorldToLocalMatrix =>
        Matrix4x4.Invert(LocalToWorldMatrix, out Matrix4x4 inverse) ? inverse : new Matrix4x4(
            float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN,
            float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN);

    public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, WorldToLocalMatrix);
    /// <summary>Rotates a direction into world space (scale ignored).</summary>
    public Vector3 TransformDirection(Vector3 localDirection) => Vector3.Transform(localDirection, Rotation);
    public Vector3 InverseTransformDirection(Vector3 worldDirection) => Vector3.Transform(worldDirection, Quaternion.Inverse(Rotation));
    /// <summary>Rotates and scales a vector into world space.</summary>
    public Vector3 TransformVector(Vector3 localVector) => Vector3.TransformNormal(localVector, LocalToWorldMatrix);

    /// <summary>Turns by Euler angles (degrees) about the local axes, or the world axes when asked.</summary>
    public void Rotate(Vector3 eulerDegrees, bool relativeToWorld = false)
    {
        Quaternion turn = Mathf.EulerToQuaternion(eulerDegrees);
        if (relativeToWorld)
            Rotation = turn * Rotation;
        else
            LocalRotation = m_localRotation * turn;
    }

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    /// <summary>Turns so that Forward points at the target.</summary>
    public void LookAt(Vector3 worldTarget, Vector3? worldUp = null)
    {
        Vector3 direction = worldTarget - Position;
        if (direction.LengthSquared() > 1e-12f)
            Rotation = Mathf.LookRotation(direction, worldUp ?? Vector3.UnitY);
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: to the roots), as its last child.
    /// With <paramref name="worldPositionStays"/> the world position, rotation and scale are kept;
    /// without, the local values are. Active-in-hierarchy changes run the enable/disable steps.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == m_parent || m_sceneObject == null || m_sceneObject.m_destroyed)
            return;
        if (parent != null)
        {
            if (parent.m_sceneObject == null || parent.m_sceneObject.m_destroyed)
                throw new InvalidOperationException($"Cannot parent '{Name}' to a destroyed object");
            if (parent.IsChildOf(this))
                throw new InvalidOperationException($"Cannot parent '{Name}' to its own descendant '{parent.Name}'");
            if (parent.World != World)
                throw new InvalidOperationException($"Cannot parent '{Name}' to '{parent.Name}' of another world");
        }

        Vector3 position = default, scale = default;
        Quaternion rotation = default;
        if (worldPositionStays)
        {
            position = Position;
            rotation = Rotation;
            scale = LossyScale;
        }

        Unlink();
        m_parent = parent;
        if (parent == null)
            World.AddRoot(m_sceneObject);
        else
            parent.m_children.Add(this);

        if (worldPositionStays)
        {
            Rotation = rotation;
            Vector3 parentScale = parent?.LossyScale ?? Vector3.One;
            m_localScale = new Vector3(SafeDivide(scale.X, parentScale.X), SafeDivide(scale.Y, parentScale.Y), SafeDivide(scale.Z, parentScale.Z));
            Position = position;
        }

        m_sceneObject.RefreshActiveInHierarchy();
    }

    /// <summary>True when this is <paramref name="ancestor"/> or lies anywhere below it.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (Transform? t = this; t != null; t = t.m_parent)
        {
            if (t == ancestor)
                return true;
        }
        return false;
    }

    public int GetSiblingIndex() => m_parent != null ? m_parent.m_children.IndexOf(this) : World.RootIndex(SceneObject);

    /// <summary>Moves this transform to the index among its siblings (clamped to the valid range).</summary>
    public void SetSiblingIndex(int index)
    {
        IList<Transform>? children = m_parent?.m_children;
        if (children != null)
        {
            children.Remove(this);
            children.Insert(Math.Clamp(index, 0, children.Count), this);
        }
        else
        {
            World.MoveRoot(SceneObject, index);
        }
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A direct child by name, or a path of names separated by '/'.</summary>
    public Transform? Find(string name)
    {
        if (string.IsNullOrEmpty(name))
            return null;
        Transform current = this;
        foreach (string part in name.Split('/'))
        {
            Transform? next = null;
            foreach (Transform child in current.m_children)
            {
                if (child.Name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next == null)
                return null;
            current = next;
        }
        return current;
    }

    /// <summary>Copies place in the hierarchy and local values from the transform this one replaces.</summary>
    internal void TakeOverHierarchy(Transform old)
    {
        m_sceneObject = old.m_sceneObject;
        m_awoken = true;
        m_parent = old.m_parent;
        m_localRotation = old.m_localRotation;
        m_localScale = old.m_localScale;
        m_children.AddRange(old.m_children);
        foreach (Transform child in m_children)
            child.m_parent = this;
        old.m_children.Clear();
        if (m_parent != null)
            m_parent.m_children[m_parent.m_children.IndexOf(old)] = this;
        SceneObject.ReplaceTransform(this);
        old.m_destroyed = true;
        old.m_parent = null;
        m_live = old.m_live;
    }

    internal void DetachFromHierarchy()
    {
        Unlink();
        m_parent = null;
    }

    private void Unlink()
    {
        if (m_parent != null)
            m_parent.m_children.Remove(this);
        else
            World.RemoveRoot(SceneObject);
    }

    private static float SafeDivide(float a, float b) => b == 0f ? a : a / b;

    private static Quaternion Normalized(Quaternion q)
    {
        float length = q.Length();
        return length > 1e-9f && !float.IsNaN(length) ? Quaternion.Normalize(q) : Quaternion.Identity;
    }
}
