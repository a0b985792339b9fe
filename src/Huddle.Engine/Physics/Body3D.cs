using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Huddle.Engine;

[Flags]
public enum Axes { None = 0, X = 1, Y = 2, Z = 4, All = 7 }

/// <summary>
/// A 3D rigid body over Jitter2. Colliders on its object and its descendants move with it. Forces are ours:
/// force mode accumulates ΣF and applies Δv = ΣF·dt/m at the next fixed step; impulse mode changes the velocity
/// at once by F/m. Writing the transform teleports the body and keeps its velocities.
/// </summary>
public sealed class Body3D : Component
{
    float mass = 1f;
    bool kinematic, useGravity = true;
    Axes lockRotation, lockPosition;
    Vector3 velocity, angularVelocity;

    internal Physics3DWorld? world;
    internal int slot = -1;
    internal RigidBody? rb;
    internal ulong stamp;
    internal Vector3 force, torque;
    internal Vector3 preVelocity, preAngularVelocity, prePosition;
    internal readonly List<Collider3D> colliders = new();

    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) { Log.Warning("Mass {0} on {1} must be positive", value, Name); return; }
            mass = value;
            world?.ApplyMass(this);
        }
    }

    /// <summary>Linear drag per second: v *= 1 / (1 + drag·dt) each step.</summary>
    public float Drag { get; set; }
    public float AngularDrag { get; set; } = 0.05f;

    public bool IsKinematic
    {
        get => kinematic;
        set { kinematic = value; if (rb != null) world!.ApplyMotion(this); }
    }

    public bool UseGravity
    {
        get => useGravity;
        set => useGravity = value;
    }

    /// <summary>World axes about which the body may not turn.</summary>
    public Axes LockRotation
    {
        get => lockRotation;
        set { lockRotation = value; if (rb != null) world!.ApplyMotion(this); }
    }

    /// <summary>World axes along which the body may not move.</summary>
    public Axes LockPosition
    {
        get => lockPosition;
        set { lockPosition = value; if (rb != null) world!.ApplyMotion(this); }
    }

    public Vector3 Velocity
    {
        get => rb != null ? J.V(rb.Velocity) : velocity;
        set
        {
            velocity = value;
            if (rb != null) rb.Velocity = J.V(value);
        }
    }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => rb != null ? J.V(rb.AngularVelocity) : angularVelocity;
        set
        {
            angularVelocity = value;
            if (rb != null) rb.AngularVelocity = J.V(value);
        }
    }

    /// <summary>Where the body is in the simulation (the transform follows after each step).</summary>
    public Vector3 Position => rb != null ? J.V(rb.Position) : Transform.Position;
    public Quaternion Rotation => rb != null ? J.Q(rb.Orientation) : Transform.Rotation;
    public IReadOnlyList<Collider3D> Colliders => colliders;

    bool Dynamic => !kinematic;

    public void AddForce(Vector3 f, ForceMode mode = ForceMode.Force)
    {
        if (!Finite(f) || !Dynamic) return;
        if (mode == ForceMode.Force) force += f;
        else Velocity += f / mass;
    }

    /// <summary>A force at a world point: the linear part as AddForce, plus the torque (point − centre) × F.</summary>
    public void AddForceAtPosition(Vector3 f, Vector3 point, ForceMode mode = ForceMode.Force)
    {
        if (!Finite(f) || !Finite(point) || !Dynamic) return;
        AddForce(f, mode);
        AddTorque(Vector3.Cross(point - Position, f), mode);
    }

    public void AddTorque(Vector3 t, ForceMode mode = ForceMode.Force)
    {
        if (!Finite(t) || !Dynamic) return;
        if (mode == ForceMode.Force) torque += t;
        else AngularVelocity += InverseInertiaWorld(t);
    }

    internal Vector3 InverseInertiaWorld(Vector3 t)
    {
        if (rb == null) return t / mass;
        ref var data = ref rb.Data;
        var r = J.V(t);
        var w = JVector.Transform(r, data.InverseInertiaWorld);
        return J.V(w);
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>The velocity of the body's material at a world point.</summary>
    public Vector3 VelocityAt(Vector3 point) => Velocity + Vector3.Cross(AngularVelocity, point - Position);

    internal Vector3 PreStepVelocityAt(Vector3 point) => preVelocity + Vector3.Cross(preAngularVelocity, point - prePosition);

    internal MotionAxes Motion()
    {
        var m = MotionAxes.All;
        if ((lockPosition & Axes.X) != 0) m &= ~MotionAxes.LinearX;
        if ((lockPosition & Axes.Y) != 0) m &= ~MotionAxes.LinearY;
        if ((lockPosition & Axes.Z) != 0) m &= ~MotionAxes.LinearZ;
        if ((lockRotation & Axes.X) != 0) m &= ~MotionAxes.AngularX;
        if ((lockRotation & Axes.Y) != 0) m &= ~MotionAxes.AngularY;
        if ((lockRotation & Axes.Z) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    internal Vector3 storedVelocity => velocity;
    internal Vector3 storedAngular => angularVelocity;

    internal void KeepVelocities()
    {
        if (rb == null) return;
        velocity = J.V(rb.Velocity);
        angularVelocity = J.V(rb.AngularVelocity);
    }

    public sealed override void OnActivated() => Physics3DWorld.Get().Add(this);
    public sealed override void OnDeactivated() => world?.Remove(this);
}
