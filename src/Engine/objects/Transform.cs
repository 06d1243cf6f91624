using System.Numerics;

namespace Tavro.Engine;

/// <summary>Position, rotation and scale of an object, relative to its parent, and the object's place among its siblings.</summary>
public class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;

    public Vector3 LocalPosition { get => _localPosition; set => _localPosition = value; }
    /// <summary>
    /// Normalised on write because the matrix and vector maths expect a unit quaternion.
    /// </summary>
    public Quaternion LocalRotation { get => _localRotation; set => _localRotation = Quaternion.Normalize(value); }
    public Vector3 LocalScale { get => _localScale; set => _localScale = value; }

    /// <summary>Local rotation as Euler angles in degrees (X pitch, Y yaw, Z roll; applied Z, X, Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(_localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>
    /// Scale applies first, then rotation, then translation: with scale 2 and position (5,0,0),
    /// unrotated, the point (1,0,0) lands on (7,0,0).
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Local to world (System.Numerics row-vector convention: v * M).</summary>
    public Matrix4x4 LocalToWorld => Parent == null ? LocalMatrix : LocalMatrix * Parent.LocalToWorld;

    public Vector3 Position
    {
        get => Parent == null ? _localPosition : Vector3.Transform(_localPosition, Parent.LocalToWorld);
        set
        {
            if (Parent == null) { _localPosition = value; return; }
            // Takes the world point back into the parent's space: under an unrotated parent at
            // (10,0,0) with scale 2, setting (14,0,0) stores (2,0,0).
            Matrix4x4.Invert(Parent.LocalToWorld, out var inv);
            _localPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        // The local turn applies first, then the parent's (as in LocalToWorld).
        get => Parent == null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>Moves this transform under <paramref name="parent"/> (last child), or to the top level when null.</summary>
    public void SetParent(Transform? parent, bool keepWorld = false)
    {
        // A cycle would make the walks up the parent chain endless.
        if (parent == this || (parent != null && parent.IsChildOf(this)))
            throw new InvalidOperationException($"Cannot parent '{GameObject.Name}' under its own descendant.");
        if (Parent == parent) return;
        // Pose and active state depend on the parent chain, so they are read before Parent
        // changes. With keepWorld, position and rotation are restored but LocalScale stays as it
        // was.
        var worldPos = Position;
        var worldRot = Rotation;
        bool wasActive = GameObject.ActiveInHierarchy;
        if (Parent != null) Parent._children.Remove(this);
        else GameObject.World?.RemoveRoot(GameObject);
        Parent = parent;
        if (parent != null) parent._children.Add(this);
        else GameObject.World?.AddRoot(GameObject);
        if (keepWorld) { Position = worldPos; Rotation = worldRot; }
        // Runs after the links and pose are final, because OnEnable and OnDisable handlers may
        // read them.
        GameObject.OnHierarchyChanged(wasActive);
        OnParentChanged();
    }

    /// <summary>Hook for subclasses that cache layout relative to the parent.</summary>
    protected virtual void OnParentChanged() { }

    /// <summary>
    /// Counts a transform as its own child, since the walk starts at itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.Parent) if (t == other) return true;
        return false;
    }

    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? GameObject.World?.RootIndexOf(GameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) { GameObject.World?.MoveRoot(GameObject, index); return; }
        Parent._children.Remove(this);
        // The index is clamped after removal, so it counts only the other siblings: of three
        // children, int.MaxValue becomes 2, the last place.
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a slash-separated path of names ("Panel/Button").</summary>
    public Transform? Find(string path)
    {
        // Each step takes the first direct child with that name, active or not, and does not go
        // back to try a namesake. An empty path returns this transform.
        Transform? current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current._children.FirstOrDefault(c => c.GameObject.Name == part);
            if (current == null) return null;
        }
        return current;
    }

    /// <summary>
    /// Called last in GameObject.DestroyNow. Unlike SetParent(null), it neither adds the object to
    /// the roots nor raises activation changes.
    /// </summary>
    internal void DetachForDestroy()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }
}
