using System.Numerics;

namespace QuarryGuard.Host;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the hierarchy itself.
/// World values are computed from the parent chain and cached until something above changes.
/// Euler angles are in degrees and applied z, then x, then y (roll, pitch, yaw).
/// </summary>
public class Transform
{
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Matrix4x4 _localToWorld = Matrix4x4.Identity;
    Quaternion _worldRotation = Quaternion.Identity;
    bool _dirty = true;
    // What a move must reach below: the children whose world pose is cached (clean), and the hearing ones (whose
    // watcher hears moves, or a child's does: the physics world reads a body's parent's version). A move of a
    // transform with neither changes nothing below it: its dirty children stay dirty.
    int _cleanChildren, _heardChildren, _hearingChildren;
    bool _heard;
    bool Hearing => _heard || _heardChildren > 0;

    internal Transform? _parent;
    internal readonly HierarchyList<Transform> _children = new();

    /// <summary>
    /// Bumped at every change of this transform's world pose while its watcher or a child's hears moves (physics
    /// uses it to notice moves; a transform nothing hears may keep it through a move of its parent).
    /// </summary>
    public int Version { get; private set; }

    /// <summary>
    /// Told of the changes of this transform's world pose while it hears them (<see cref="SetHeard"/>) and of its
    /// object's layer (the physics world).
    /// </summary>
    internal TransformWatcher? Watcher;

    public SceneObject SceneObject { get; internal set; } = null!;
    /// <summary>Whether its object is destroyed (kept here too, so that checking a transform reads no other object).</summary>
    internal bool ObjectDestroyed;
    public string Name { get => SceneObject.Name; set => SceneObject.Name = value; }

    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;

    /// <summary>Makes room for <paramref name="count"/> children, so that parenting up to that many allocates nothing (a holder that takes objects in play).</summary>
    public void ReserveChildren(int count) => _children.EnsureCapacity(count);
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;
    public Transform Root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }

    // ---- local pose ----

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(_localRotation);
        set => LocalRotation = Rotations.Euler(value);
    }

    // ---- world pose ----

    public Matrix4x4 LocalToWorld { get { Refresh(); return _localToWorld; } }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            Matrix4x4.Invert(LocalToWorld, out var inverse);
            return inverse;
        }
    }

    public Vector3 Position
    {
        get { Refresh(); return _localToWorld.Translation; }
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.Euler(value);
    }

    /// <summary>The scale of the whole chain, ignoring skew (a lossy scale).</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Rotations.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    /// <summary>
    /// Writes the parts of a local pose an animation owns (the pose's position, rotation and scale bits) in one
    /// change; a pose equal to the one the transform has changes nothing.
    /// </summary>
    internal void SetLocalPose(Vector3 position, Quaternion rotation, Vector3 scale, byte parts)
    {
        bool changed = false;
        if ((parts & AnimationPose.PositionBit) != 0 && position != _localPosition) { _localPosition = position; changed = true; }
        if ((parts & AnimationPose.RotationBit) != 0)
        {
            rotation = Quaternion.Normalize(rotation);
            if (rotation != _localRotation) { _localRotation = rotation; changed = true; }
        }
        if ((parts & AnimationPose.ScaleBit) != 0 && scale != _localScale) { _localScale = scale; changed = true; }
        if (changed) MarkDirty();
    }

    public void Translate(Vector3 worldOffset) => Position += worldOffset;
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * Rotations.Euler(eulerDegrees);
    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);
    public void LookAt(Vector3 worldPoint, Vector3 up)
    {
        var dir = worldPoint - Position;
        if (dir.LengthSquared() > 1e-12f) Rotation = Rotations.LookRotation(dir, up);
    }

    // ---- conversions between spaces ----

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);
    public Vector3 InverseTransformVector(Vector3 world) => Vector3.TransformNormal(world, WorldToLocal);

    // ---- hierarchy ----

    /// <summary>Reparents; with <paramref name="keepWorldPose"/> the world pose stays, else the local pose stays.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");
        Vector3 pos = default; Quaternion rot = default; Vector3 scale = default;
        if (keepWorldPose) { pos = Position; rot = Rotation; scale = LossyScale; }
        MarkDirty(); // while the old parent still counts it; the local pose set below is read at the next refresh
        var oldParent = _parent;
        LeaveParent();
        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            parent.ChildHearingChanged(_heard ? 1 : 0, Hearing ? 1 : 0);
        }
        if (keepWorldPose)
        {
            _localPosition = parent == null ? pos : parent.InverseTransformPoint(pos);
            _localRotation = parent == null ? rot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        OnParentChanged(oldParent, keepWorldPose);
        SceneObject.OnParentChanged(oldParent?.SceneObject);
    }

    /// <summary>Called after this transform moved under another parent (the interface layer re-anchors rectangles).</summary>
    protected internal virtual void OnParentChanged(Transform? oldParent, bool keptWorldPose) { }

    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public int GetSiblingIndex()
    {
        if (_parent != null) return _parent._children.IndexOf(this);
        return SceneObject.Scene?.RootIndexOf(SceneObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) { SceneObject.Scene?.SetRootIndex(SceneObject, index); return; }
        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        OnSiblingOrderChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Called when the order of this transform among its siblings changes (the interface layer redraws).</summary>
    protected internal virtual void OnSiblingOrderChanged() { }

    public Transform? Find(string path)
    {
        Transform? t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t!._children) if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    // ---- caching ----

    // A dirty transform's descendants are all dirty too (a child can only be clean after its parent refreshed),
    // so the walk stops at the first one that already is; below a transform that turns dirty it visits only the
    // clean children and those whose watcher hears moves (a watcher that hears nothing learns the pose when it
    // starts to: the physics world places a body from its transform then).
    void MarkDirty()
    {
        Version++;
        if (_heard) Watcher!.PoseChanged();
        if (_dirty) return;
        _dirty = true;
        if (_parent != null) _parent._cleanChildren--;
        if (_cleanChildren + _hearingChildren > 0)
            for (int i = 0; i < _children.Count; i++)
            {
                var c = _children[i];
                if (!c._dirty || c.Hearing) c.MarkDirty();
            }
        OnPoseChanged();
    }

    /// <summary>Whether this transform's watcher hears its moves now (the physics world: while a part of the object is in it).</summary>
    internal void SetHeard(bool heard)
    {
        if (_heard == heard) return;
        bool was = Hearing;
        _heard = heard;
        _parent?.ChildHearingChanged(heard ? 1 : -1, Hearing == was ? 0 : Hearing ? 1 : -1);
    }

    void ChildHearingChanged(int heard, int hearing)
    {
        bool was = Hearing;
        _heardChildren += heard;
        _hearingChildren += hearing;
        if (Hearing != was) _parent?.ChildHearingChanged(0, Hearing ? 1 : -1);
    }

    /// <summary>Takes this transform out of its parent's children (and out of what the parent counts of them).</summary>
    internal void LeaveParent()
    {
        var parent = _parent;
        if (parent == null) return;
        parent._children.Remove(this);
        if (!_dirty) parent._cleanChildren--;
        _parent = null;
        parent.ChildHearingChanged(_heard ? -1 : 0, Hearing ? -1 : 0);
    }

    /// <summary>Called whenever this transform's world pose may have changed.</summary>
    protected virtual void OnPoseChanged() { }

    void Refresh()
    {
        if (!_dirty) return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorld;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
            _parent._cleanChildren++;
        }
        _dirty = false;
    }

    /// <summary>Copies the local pose of another transform (used when copying templates).</summary>
    internal void CopyLocalPose(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        MarkDirty();
    }

    public override string ToString() => $"Transform({Name})";
}
