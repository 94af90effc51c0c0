using System.Numerics;
using Fivestone.Platform.Mathx;

namespace Fivestone.Platform.Scenes;

/// <summary>
/// Placement of a scene object: local position, Euler rotation (degrees) and scale relative to the
/// parent, and the world placement derived from them. Local Euler angles are stored as written, so
/// reading them gives back exactly what the game set.
/// </summary>
public sealed class Transform
{
    readonly List<Transform> _children = new();
    Vector3 _localPosition;
    Vector3 _localEuler;
    Vector3 _localScale = Vector3.One;
    Matrix4x4 _world = Matrix4x4.Identity;
    bool _worldDirty = true;

    internal Transform(GameObject owner) { GameObject = owner; }

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;

    /// <summary>Raised after any change that moves this object in the world (also through a parent).</summary>
    internal int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { if (_localPosition == value) return; _localPosition = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => _localEuler;
        set { if (_localEuler == value) return; _localEuler = value; MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { if (_localScale == value) return; _localScale = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => Euler.ToQuaternion(_localEuler);
        set => LocalEulerAngles = Euler.FromQuaternion(value);
    }

    /// <summary>Local-to-world matrix (row vectors: world = local × M).</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                var local = Matrix4x4.CreateScale(_localScale)
                    * Matrix4x4.CreateFromQuaternion(Euler.ToQuaternion(_localEuler))
                    * Matrix4x4.CreateTranslation(_localPosition);
                _world = Parent is null ? local : local * Parent.WorldMatrix;
                _worldDirty = false;
            }
            return _world;
        }
    }

    public Quaternion Rotation
    {
        get
        {
            var q = Euler.ToQuaternion(_localEuler);
            for (var p = Parent; p != null; p = p.Parent) q = Euler.ToQuaternion(p._localEuler) * q;
            return q;
        }
        set
        {
            var parentRot = Quaternion.Identity;
            if (Parent != null) parentRot = Parent.Rotation;
            LocalRotation = Quaternion.Inverse(parentRot) * value;
        }
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set
        {
            if (Parent is null) { LocalPosition = value; return; }
            Matrix4x4.Invert(Parent.WorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        get => Parent is null ? _localEuler : Euler.FromQuaternion(Rotation);
        set
        {
            if (Parent is null) LocalEulerAngles = value;
            else Rotation = Euler.ToQuaternion(value);
        }
    }

    /// <summary>Moves by a vector given in this object's own frame (turned by its world rotation).</summary>
    public void Translate(Vector3 localDelta) =>
        Position = Position + Vector3.Transform(localDelta, Rotation);

    /// <summary>Moves by a vector given in world axes.</summary>
    public void TranslateWorld(Vector3 delta) => Position = Position + delta;

    /// <summary>Turns by Euler angles about the object's own axes.</summary>
    public void Rotate(Vector3 degrees) =>
        LocalRotation = LocalRotation * Euler.ToQuaternion(degrees);

    /// <summary>
    /// World 2-D affine placement for drawing and colliders: origin and the images of the local
    /// x and y axes in the world plane. A yaw of 180° gives an x axis pointing to −x (mirrored).
    /// </summary>
    public (Vector2 Origin, Vector2 AxisX, Vector2 AxisY) World2D
    {
        get
        {
            var m = WorldMatrix;
            return (new Vector2(m.M41, m.M42), new Vector2(m.M11, m.M12), new Vector2(m.M21, m.M22));
        }
    }

    /// <summary>True when the world placement is mirrored in x (for example facing left at yaw 180°).</summary>
    public bool IsMirrored
    {
        get
        {
            var m = WorldMatrix;
            return m.M11 * m.M22 - m.M12 * m.M21 < 0;
        }
    }

    public Vector2 TransformPoint2D(Vector2 local)
    {
        var (o, ax, ay) = World2D;
        return o + ax * local.X + ay * local.Y;
    }

    /// <summary>Re-parents, by default keeping the world placement.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{GameObject.Name}' cannot become a child of its own descendant.");
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        if (keepWorld)
        {
            var parentRot = parent?.Rotation ?? Quaternion.Identity;
            _localEuler = Euler.FromQuaternion(Quaternion.Inverse(parentRot) * worldRot);
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(worldScale.X / Nz(ps.X), worldScale.Y / Nz(ps.Y), worldScale.Z / Nz(ps.Z));
            MarkDirty();
            Position = worldPos;
        }
        else MarkDirty();
        GameObject.ParentChanged();
    }

    static float Nz(float v) => v == 0 ? 1 : v;

    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = Parent; p != null; p = p.Parent) s *= p._localScale;
            return s;
        }
    }

    void MarkDirty()
    {
        _worldDirty = true;
        Version++;
        if (GameObject.Engine is { } e) e.TransformWrites++;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    internal void DetachChild(Transform child) => _children.Remove(child);

    /// <summary>
    /// The placement of <paramref name="fresh"/> (the same place in a copy never added to an engine), under
    /// <paramref name="parent"/>, the reused copy's own counterpart of that copy's parent. The children list
    /// is the reused copy's own, already in its order; nothing is told (the copy is in no engine yet).
    /// </summary>
    internal void ResetForReuse(Transform fresh, Transform? parent)
    {
        Parent = parent;
        _localPosition = fresh._localPosition;
        _localEuler = fresh._localEuler;
        _localScale = fresh._localScale;
        _world = fresh._world;
        _worldDirty = fresh._worldDirty;
        Version = fresh.Version;
    }
}
