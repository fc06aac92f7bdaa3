using System.Numerics;

namespace Driftwall.Engine;

/// <summary>
/// An object's place in the hierarchy: parent, ordered children and the local pose. World values
/// are derived from the parent chain when read and converted back to local values when written.
/// The world is left-handed with y up; Euler angles are degrees applied z, then x, then y.
/// </summary>
public sealed class Node
{
    internal readonly List<Node> ChildList = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Node(SceneObject owner) => Object = owner;

    public SceneObject Object { get; }
    public Node? Parent { get; private set; }
    public IReadOnlyList<Node> Children => ChildList;
    public int ChildCount => ChildList.Count;
    public Node GetChild(int index) => ChildList[index];

    /// <summary>Bumped on every pose change of this node, so caches can tell when to refresh.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Version++; }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); Version++; }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Version++; }
    }

    /// <summary>Local rotation as Euler angles in degrees, each read back in 0..360.</summary>
    public Vector3 LocalEuler
    {
        get => Rotations.ToEuler(_localRotation);
        set => LocalRotation = Rotations.FromEuler(value);
    }

    /// <summary>World rotation as Euler angles in degrees, each read back in 0..360.</summary>
    public Vector3 Euler
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.FromEuler(value);
    }

    /// <summary>The local-to-parent matrix (row-vector convention: p' = p × M).</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>The local-to-world matrix.</summary>
    public Matrix4x4 WorldMatrix => Parent is null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;

    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Vector3.Transform(_localPosition, Parent.WorldMatrix);
        set
        {
            if (Parent is null)
            {
                LocalPosition = value;
                return;
            }
            Matrix4x4.Invert(Parent.WorldMatrix, out var inverse);
            LocalPosition = Vector3.Transform(value, inverse);
        }
    }

    public Quaternion Rotation
    {
        get => Parent is null ? _localRotation : Parent.Rotation * _localRotation;
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>The scale along each axis in world space, ignoring any skew.</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Directions.Up, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(WorldMatrix, out var inverse);
        return Vector3.Transform(world, inverse);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Turns the node so its forward axis points at the target, keeping up as near to <paramref name="up"/> as it can.</summary>
    public void LookAt(Vector3 target, Vector3 up)
    {
        var forward = target - Position;
        if (forward.LengthSquared() < 1e-12f)
        {
            return;
        }
        Rotation = Rotations.LookRotation(forward, up);
    }

    public void LookAt(Vector3 target) => LookAt(target, Directions.Up);

    /// <summary>Rotates by Euler angles (degrees) about the node's own axes.</summary>
    public void RotateSelf(Vector3 eulerDegrees) => LocalRotation = _localRotation * Rotations.FromEuler(eulerDegrees);

    /// <summary>Rotates by Euler angles (degrees) about the world axes.</summary>
    public void RotateWorld(Vector3 eulerDegrees)
    {
        var q = Rotations.FromEuler(eulerDegrees);
        Rotation = q * Rotation;
    }

    public void Translate(Vector3 delta, bool inOwnSpace = true) =>
        Position += inOwnSpace ? TransformDirection(delta) : delta;

    /// <summary>Re-parents the node. With <paramref name="keepWorldPose"/> the world pose stays where it is.</summary>
    public void SetParent(Node? parent, bool keepWorldPose = true)
    {
        if (ReferenceEquals(parent, Parent))
        {
            return;
        }
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, this))
            {
                throw new InvalidOperationException($"'{Object.Name}' cannot become a child of its own descendant.");
            }
        }
        var world = Object.World;
        var wasActive = Object.ActiveInHierarchy;
        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;
        Parent?.ChildList.Remove(this);
        Parent = parent;
        parent?.ChildList.Add(this);
        if (keepWorldPose)
        {
            Position = position;
            Rotation = rotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(
                parentScale.X == 0 ? scale.X : scale.X / parentScale.X,
                parentScale.Y == 0 ? scale.Y : scale.Y / parentScale.Y,
                parentScale.Z == 0 ? scale.Z : scale.Z / parentScale.Z);
        }
        Version++;
        world?.ParentChanged(Object, wasActive);
    }

    /// <summary>Moves this node to a position among its siblings.</summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            return;
        }
        Parent.ChildList.Remove(this);
        Parent.ChildList.Insert(Math.Clamp(index, 0, Parent.ChildList.Count), this);
    }

    public int SiblingIndex => Parent?.ChildList.IndexOf(this) ?? 0;

    internal void AttachChildForCopy(Node child)
    {
        child.Parent = this;
        ChildList.Add(child);
    }

    internal void DetachFromParent()
    {
        Parent?.ChildList.Remove(this);
        Parent = null;
    }

    internal void CopyPoseFrom(Node other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
    }
}
