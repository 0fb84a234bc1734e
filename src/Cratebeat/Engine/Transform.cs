using System.Numerics;

namespace Cratebeat.Engine;

/// <summary>Position, rotation and scale of a scene object relative to its parent, and the object tree itself.</summary>
public sealed class Transform
{
    /// <summary>The axis the board's angles turn about: into the screen, so positive angles turn clockwise on screen.</summary>
    public static readonly Vector3 VIEW_AXIS = new(0f, 0f, -1f);

    private readonly List<Transform> m_children = new();
    private Transform? m_parent;
    private Vector3 m_localPosition;
    private Quaternion m_localRotation = Quaternion.Identity;
    private Vector3 m_localScale = Vector3.One;

    // The world placement, worked out when first asked for after a change here or above and kept until the next.
    // A transform marked stale has every descendant stale too, so marking stops at the first one already stale.
    private Matrix4x4 m_localToWorld = Matrix4x4.Identity;
    private Matrix4x4 m_worldToLocal = Matrix4x4.Identity;
    private Quaternion m_worldRotation = Quaternion.Identity;
    private Vector3 m_worldScale = Vector3.One;
    private bool m_stale = true;
    private bool m_inverseStale = true;

    internal Transform(SceneObject owner) { SceneObject = owner; }

    public SceneObject SceneObject { get; }
    public Transform? Parent => m_parent;
    public int ChildCount => m_children.Count;
    public Transform GetChild(int index) => m_children[index];
    internal List<Transform> Children => m_children;

    public Vector3 LocalPosition
    {
        get => m_localPosition;
        set { if (value == m_localPosition) return; m_localPosition = value; MarkStale(); }
    }

    public Quaternion LocalRotation
    {
        get => m_localRotation;
        set { SetLocalRotation(Quaternion.Normalize(value)); }
    }

    public Vector3 LocalScale
    {
        get => m_localScale;
        set { if (value == m_localScale) return; m_localScale = value; MarkStale(); }
    }

    private void SetLocalRotation(Quaternion q)
    {
        if (q == m_localRotation) return;
        m_localRotation = q;
        MarkStale();
    }

    private void MarkStale()
    {
        if (m_stale) return;
        m_stale = true;
        m_inverseStale = true;
        for (int i = 0; i < m_children.Count; i++) m_children[i].MarkStale();
    }

    /// <summary>Brings the cached world placement up to date with this transform's and its parents' local values.</summary>
    private void Refresh()
    {
        if (!m_stale) return;
        var local = Matrix4x4.CreateScale(m_localScale) * Matrix4x4.CreateFromQuaternion(m_localRotation) * Matrix4x4.CreateTranslation(m_localPosition);
        if (m_parent == null)
        {
            m_localToWorld = local;
            m_worldRotation = m_localRotation;
            m_worldScale = m_localScale;
        }
        else
        {
            m_parent.Refresh();
            m_localToWorld = local * m_parent.m_localToWorld;
            m_worldRotation = Quaternion.Normalize(m_parent.m_worldRotation * m_localRotation);
            m_worldScale = m_localScale * m_parent.m_worldScale;
        }
        m_stale = false;
    }

    /// <summary>Local-to-world matrix (scale, then rotate, then translate, then the parent's).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            return m_localToWorld;
        }
    }

    private ref readonly Matrix4x4 WorldToLocal
    {
        get
        {
            Refresh();
            if (m_inverseStale)
            {
                Matrix4x4.Invert(m_localToWorld, out m_worldToLocal);
                m_inverseStale = false;
            }
            return ref m_worldToLocal;
        }
    }

    public Vector3 Position
    {
        get => m_parent == null ? m_localPosition : m_parent.TransformPoint(m_localPosition);
        set => LocalPosition = m_parent == null ? value : m_parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return m_worldRotation;
        }
        set => LocalRotation = m_parent == null ? value : Quaternion.Inverse(m_parent.Rotation) * value;
    }

    /// <summary>World scale, ignoring any skew rotation may add.</summary>
    public Vector3 LossyScale
    {
        get
        {
            Refresh();
            return m_worldScale;
        }
    }

    /// <summary>Angle in degrees about the view axis; the rotation the board and the interface use.</summary>
    public float LocalAngle
    {
        get => AngleOf(m_localRotation);
        set => SetLocalRotation(FromAngle(value));
    }

    public static Quaternion FromAngle(float degrees) => Quaternion.CreateFromAxisAngle(VIEW_AXIS, degrees * MathF.PI / 180f);

    public static float AngleOf(Quaternion q)
    {
        // Rotation about -z by a is a rotation about +z by -a.
        float aboutZ = 2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI;
        float a = -aboutZ;
        a %= 360f;
        if (a < 0) a += 360f;
        return a;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Re-parents; with <paramref name="keepWorldPosition"/> the object stays where it is on screen.</summary>
    public void SetParent(Transform? parent, bool keepWorldPosition = true)
    {
        if (parent == m_parent) return;
        for (var p = parent; p != null; p = p.m_parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own ancestor.");
        Vector3 worldPos = Position;
        Quaternion worldRot = Rotation;
        Vector3 worldScale = LossyScale;
        bool wasActive = SceneObject.ActiveInHierarchy;
        // A scene's root list must follow the hierarchy, or unloading a scene would destroy (or miss) the object.
        if (m_parent == null) SceneObject.DetachRootFromScene();
        m_parent?.m_children.Remove(this);
        m_parent = parent;
        // The world placement now follows another parent.
        MarkStale();
        if (parent != null)
        {
            parent.m_children.Add(this);
            SceneObject.MoveToScene(parent.SceneObject.Scene);
        }
        else SceneObject.AttachRootToScene();
        if (keepWorldPosition)
        {
            Position = worldPos;
            Rotation = worldRot;
            if (parent != null)
            {
                var ps = parent.LossyScale;
                LocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            }
            else LocalScale = worldScale;
        }
        SceneObject.Runtime.OnHierarchyActiveChanged(SceneObject, wasActive);
    }

    private static float Div(float a, float b) => b == 0f ? 0f : a / b;

    public int GetSiblingIndex() => m_parent == null ? SceneObject.Scene.RootIndexOf(SceneObject) : m_parent.m_children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (m_parent == null) { SceneObject.Scene.SetRootIndex(SceneObject, index); return; }
        m_parent.m_children.Remove(this);
        index = Math.Clamp(index, 0, m_parent.m_children.Count);
        m_parent.m_children.Insert(index, this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>First direct child with this name, or null.</summary>
    public Transform? Find(string name)
    {
        foreach (var c in m_children) if (c.SceneObject.Name == name) return c;
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p.m_parent) if (p == other) return true;
        return false;
    }
}
