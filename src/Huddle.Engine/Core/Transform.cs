using System.Numerics;

namespace Huddle.Engine;

public enum Space { World, Self }

/// <summary>
/// Position, rotation and scale of an object relative to its parent. World values are cached and recomputed
/// lazily; a change invalidates the object and its descendants. Matrices are System.Numerics row-vector
/// matrices: world = scale * rotation * translation * parent's world.
/// </summary>
public class Transform : Component
{
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;

    Matrix4x4 world = Matrix4x4.Identity;
    Matrix4x4 worldInverse = Matrix4x4.Identity;
    Quaternion worldRotation = Quaternion.Identity;
    bool worldDirty = true;
    bool inverseDirty = true;

    static ulong stampCounter;
    /// <summary>Changes whenever this transform's world pose may have changed (its own or an ancestor's write).</summary>
    public ulong ChangeStamp { get; private set; }

    public Transform? Parent => OwnerOrNull?.Parent?.Transform;
    public int ChildCount => Object.Children.Count;
    public Transform GetChild(int index) => Object.Children[index].Transform;
    public Transform Root => Object.Root.Transform;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            if (localPosition == value) return;
            localPosition = value;
            Invalidate();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set => SetLocalRotation(Quaternion.Normalize(value));
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            if (localScale == value) return;
            localScale = value;
            Invalidate();
        }
    }

    // A write of the value already held changes nothing: a pose or a step that writes every frame does not
    // invalidate the whole hierarchy below it for nothing.
    void SetLocalRotation(Quaternion q)
    {
        if (localRotation == q) return;
        localRotation = q;
        Invalidate();
    }

    public Vector3 LocalEulerAngles
    {
        get => Rotation2Euler(localRotation);
        set => LocalRotation = Huddle.Engine.Rotation.Euler(value);
    }

    public Vector3 Position
    {
        get { EnsureWorld(); return world.Translation; }
        set
        {
            var p = Parent;
            var local = p == null ? value : Vector3.Transform(value, p.WorldToLocal);
            if (local == localPosition) return;
            localPosition = local;
            Invalidate();
        }
    }

    public Quaternion Rotation
    {
        get { EnsureWorld(); return worldRotation; }
        set
        {
            var p = Parent;
            SetLocalRotation(Quaternion.Normalize(p == null ? value : Quaternion.Inverse(p.Rotation) * value));
        }
    }

    public Vector3 EulerAngles
    {
        get => Rotation2Euler(Rotation);
        set => Rotation = Huddle.Engine.Rotation.Euler(value);
    }

    /// <summary>World scale as the product of the local scales up the chain (exact without rotated non-uniform scales).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = localScale;
            for (var p = Parent; p != null; p = p.Parent) s *= p.localScale;
            return s;
        }
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    public Matrix4x4 LocalToWorld { get { EnsureWorld(); return world; } }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            EnsureWorld();
            if (inverseDirty)
            {
                if (!Matrix4x4.Invert(world, out worldInverse)) worldInverse = Matrix4x4.Identity;
                inverseDirty = false;
            }
            return worldInverse;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Huddle.Engine.Rotation.LookRotation(value);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        var q = Quaternion.Normalize(rotation);
        if (position == localPosition && q == localRotation) return;
        localPosition = position;
        localRotation = q;
        Invalidate();
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocal);
    /// <summary>Rotates a direction into world space (no scale).</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    /// <summary>Rotates and scales a vector into world space (no translation).</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorld);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocal);

    public void Translate(Vector3 delta, Space space = Space.Self)
    {
        if (space == Space.World) Position += delta;
        else Position += TransformDirection(delta);
    }

    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var q = Huddle.Engine.Rotation.Euler(eulerDegrees);
        if (space == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        var q = Huddle.Engine.Rotation.AngleAxis(degrees, axis);
        if (space == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var d = target - Position;
        if (d.LengthSquared() > 1e-12f) Rotation = Huddle.Engine.Rotation.LookRotation(d, up);
    }

    // Hierarchy conveniences; the hierarchy itself lives on SceneObject.
    public void SetParent(Transform? parent, bool worldPositionStays = true) => Object.SetParent(parent?.Object, worldPositionStays);
    public Transform? Find(string path) => Object.FindChild(path)?.Transform;
    public int GetSiblingIndex() => Object.SiblingIndex;
    public void SetSiblingIndex(int index) => Object.SetSiblingIndex(index);
    public void SetAsFirstSibling() => Object.SetSiblingIndex(0);
    public void SetAsLastSibling() => Object.SetSiblingIndex(int.MaxValue);
    public bool IsChildOf(Transform other) => Object.IsDescendantOf(other.Object);

    static Vector3 Rotation2Euler(Quaternion q) => Huddle.Engine.Rotation.ToEuler(q);

    /// <summary>Marks this transform and its descendants for recomputation.</summary>
    protected internal void Invalidate()
    {
        ChangeStamp = ++stampCounter;
        inverseDirty = true;
        if (worldDirty) return;
        worldDirty = true;
        var o = OwnerOrNull;
        if (o == null) return;
        var kids = o.ChildList;
        for (int i = 0; i < kids.Count; i++) kids[i].Transform.Invalidate();
        OnInvalidated();
    }

    /// <summary>Called when the world pose has been invalidated; layout code hooks in here.</summary>
    protected virtual void OnInvalidated() { }

    /// <summary>Called after the parent changed, so subclasses can keep their own caches.</summary>
    internal void ParentChanged()
    {
        worldDirty = false;
        Invalidate();
    }

    void EnsureWorld()
    {
        if (!worldDirty) return;
        var p = Parent;
        var local = LocalMatrix;
        if (p == null)
        {
            world = local;
            worldRotation = localRotation;
        }
        else
        {
            world = local * p.LocalToWorld;
            worldRotation = Quaternion.Normalize(p.Rotation * localRotation);
        }
        worldDirty = false;
        inverseDirty = true;
    }
}
