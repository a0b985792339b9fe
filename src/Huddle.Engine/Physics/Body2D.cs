using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Huddle.Engine;

public enum Body2DType { Dynamic, Kinematic, Static }

/// <summary>
/// A 2D rigid body over Aether.Physics2D, in world units. Angles are degrees counter-clockwise. Forces follow the
/// 3D rules: force mode accumulates and applies Δv = ΣF·dt/m at the next fixed step, impulse mode Δv = F/m at once.
/// </summary>
public sealed class Body2D : Component
{
    Body2DType type;
    bool simulated = true, freezeRotation, continuous;
    float mass = 1f, drag, angularDrag = 0.05f, gravityScale = 1f;
    bool massSet;
    Vector2 velocity;
    float angularVelocity;

    internal Physics2DWorld? world;
    internal int slot = -1;
    internal Body? body;
    internal ulong stamp;
    internal Vector2 force, prePosition, preVelocity;
    internal float torque, preAngular;
    internal readonly List<Collider2D> colliders = new();

    public Body2DType BodyType
    {
        get => type;
        set { type = value; if (body != null) world!.ApplySettings(this); }
    }

    public bool IsKinematic { get => type == Body2DType.Kinematic; set => BodyType = value ? Body2DType.Kinematic : Body2DType.Dynamic; }

    /// <summary>Off: the body takes no part in the simulation (no collisions, no motion, no zones).</summary>
    public bool Simulated
    {
        get => simulated;
        set { simulated = value; if (body != null) world!.ApplySettings(this); }
    }

    /// <summary>The body's mass; until set, it comes from its colliders' areas and densities.</summary>
    public float Mass
    {
        get => body != null ? body.Mass : mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) { Log.Warning("Mass {0} on {1} must be positive", value, Name); return; }
            mass = value;
            massSet = true;
            if (body != null) world!.ApplySettings(this);
        }
    }

    internal bool MassSet => massSet;
    internal float SetMass => mass;

    public float Drag { get => drag; set { drag = value; if (body != null) body.LinearDamping = MathF.Max(0, value); } }
    public float AngularDrag { get => angularDrag; set { angularDrag = value; if (body != null) body.AngularDamping = MathF.Max(0, value); } }
    public float GravityScale { get => gravityScale; set => gravityScale = value; }

    /// <summary>
    /// Sweeps the body against static pieces between steps so that it cannot pass through thin walls; for fast
    /// pieces (balls, pucks). Off by default: it costs time and the library allocates while it runs.
    /// </summary>
    public bool ContinuousCollision
    {
        get => continuous;
        set { continuous = value; if (body != null) world!.ApplySettings(this); }
    }

    public bool FreezeRotation
    {
        get => freezeRotation;
        set { freezeRotation = value; if (body != null) body.FixedRotation = value; }
    }

    /// <summary>World units per second.</summary>
    public Vector2 Velocity
    {
        get => body != null ? A.V(body.LinearVelocity) : velocity;
        set { velocity = value; if (body != null) body.LinearVelocity = A.V(value); }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => body != null ? body.AngularVelocity * (180f / MathF.PI) : angularVelocity;
        set { angularVelocity = value; if (body != null) body.AngularVelocity = value * (MathF.PI / 180f); }
    }

    public Vector2 Position => body != null ? A.V(body.Position) : new Vector2(Transform.Position.X, Transform.Position.Y);
    /// <summary>Degrees counter-clockwise.</summary>
    public float Rotation => body != null ? body.Rotation * (180f / MathF.PI) : Transform.EulerAngles.Z;
    public Vector2 WorldCenterOfMass => body != null ? A.V(body.WorldCenter) : Position;
    public IReadOnlyList<Collider2D> Colliders => colliders;

    bool Dynamic => type == Body2DType.Dynamic;

    public void AddForce(Vector2 f, ForceMode mode = ForceMode.Force)
    {
        if (!Finite(f) || !Dynamic) return;
        if (mode == ForceMode.Force) force += f;
        else Velocity += f / Mass;
    }

    /// <summary>A force at a world point: the linear part as AddForce plus the torque (point − centre of mass) × F.</summary>
    public void AddForceAtPosition(Vector2 f, Vector2 point, ForceMode mode = ForceMode.Force)
    {
        if (!Finite(f) || !Finite(point) || !Dynamic) return;
        AddForce(f, mode);
        var r = point - WorldCenterOfMass;
        AddTorque(r.X * f.Y - r.Y * f.X, mode);
    }

    /// <summary>Torque about the centre of mass (counter-clockwise positive).</summary>
    public void AddTorque(float t, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(t) || !Dynamic) return;
        if (mode == ForceMode.Force) torque += t;
        else if (body != null && body.Inertia > 0f && !freezeRotation) body.AngularVelocity += t / body.Inertia;
    }

    public Vector2 VelocityAt(Vector2 point) => body != null ? A.V(body.GetLinearVelocityFromWorldPoint(A.V(point))) : velocity;

    internal Vector2 PreStepVelocityAt(Vector2 p)
    {
        var r = p - prePosition;
        return preVelocity + new Vector2(-preAngular * r.Y, preAngular * r.X);
    }

    static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    internal Vector2 storedVelocity => velocity;
    internal float storedAngular => angularVelocity;

    internal void KeepVelocities()
    {
        if (body == null) return;
        velocity = A.V(body.LinearVelocity);
        angularVelocity = body.AngularVelocity * (180f / MathF.PI);
    }

    public sealed override void OnActivated() => Physics2DWorld.Get().Add(this);
    public sealed override void OnDeactivated() => world?.Remove(this);
}
