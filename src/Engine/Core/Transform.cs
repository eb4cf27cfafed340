using System.Numerics;

namespace Engine;

/// <summary>
/// Place of a scene object: local position, rotation and scale relative to its parent, and its
/// children in sibling order. Every scene object has exactly one, as its first component.
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private bool _dirty = true;

    public Transform? Parent { get; private set; }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    internal List<Transform> Children => _children;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null) t = t.Parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (z, then x, then y, as the editor shows them).</summary>
    public Vector3 LocalEulerAngles
    {
        get => EulerMath.ToEuler(_localRotation);
        set => LocalRotation = EulerMath.FromEuler(value);
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_dirty)
            {
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation)
                    * Matrix4x4.CreateTranslation(_localPosition);
                _localToWorld = Parent is null ? local : local * Parent.LocalToWorld;
                _dirty = false;
            }
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => EulerMath.ToEuler(Rotation);
        set => Rotation = EulerMath.FromEuler(value);
    }

    /// <summary>World scale, ignoring the skew that rotated parents can add.</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>Index among the parent's children (or among the scene's roots).</summary>
    public int SiblingIndex => Parent is not null ? Parent._children.IndexOf(this) : SceneObject.Scene.Roots.IndexOf(SceneObject);

    public void SetSiblingIndex(int index)
    {
        if (Parent is not null)
        {
            Parent._children.Remove(this);
            Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
        }
        else
        {
            // Takes it out and puts it back clamped, or refuses it whole while the roots are walked.
            SceneObject.Scene.Roots.Insert(index, SceneObject);
        }
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, other)) return true;
        }
        return false;
    }

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (null: to its scene's roots), appended as the last
    /// child. With <paramref name="keepWorld"/> the world placement stays where it is.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (ReferenceEquals(parent, Parent)) return;
        if (parent is not null && parent.IsChildOf(this))
            throw new InvalidOperationException(
                $"Cannot parent \"{SceneObject.Name}\" under \"{parent.SceneObject.Name}\": that is itself or one of its descendants.");
        if (parent is not null && parent.IsDestroyed)
            throw new InvalidOperationException($"Cannot parent \"{SceneObject.Name}\" under a destroyed object.");

        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;

        var owner = SceneObject;
        if (Parent is not null) Parent._children.Remove(this);
        else owner.Scene.Roots.Remove(owner);

        Parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            owner.MoveToScene(parent.SceneObject.Scene);
        }
        else
        {
            owner.Scene.Roots.Add(owner);
        }

        if (keepWorld)
        {
            _localPosition = parent is null ? worldPos : parent.InverseTransformPoint(worldPos);
            _localRotation = parent is null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        MarkDirty();
        owner.RefreshActiveInHierarchy();
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>Finds a descendant by a child name or a slash path of names ("a/b/c"); inactive ones included.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var t = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in t._children)
            {
                if (c.SceneObject.Name == part)
                {
                    next = c;
                    break;
                }
            }
            if (next is null) return null;
            t = next;
        }
        return ReferenceEquals(t, this) && path.Length > 0 ? null : t;
    }

    internal void DetachForDestroy()
    {
        if (Parent is not null) Parent._children.Remove(this);
        Parent = null;
    }

    private void MarkDirty()
    {
        if (_dirty) return;
        _dirty = true;
        foreach (var c in _children) c.MarkDirty();
    }

    internal void ForceDirty()
    {
        _dirty = false;
        MarkDirty();
    }
}
