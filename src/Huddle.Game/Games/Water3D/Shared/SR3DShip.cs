using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Games.Water3D.Shared;

/// <summary>
/// A raft: a body on the water pushed every frame by the current and by its rowers' strokes (a stroke is a
/// forward force at the paddle, so it turns the raft by its lever), put back at its spawn pose on every restart
/// and stopped for good once it finishes.
/// </summary>
public sealed class SR3DShip : Component
{
    public delegate void ShipEvent(SR3DShip ship);

    public int teamID;
    public Body3D? rb;
    public Vector3 defaultForce = Vector3.Zero;
    public AudioClip[] clipForce = [];
    public float clipForceVolume = 0.5f;
    public ParticleSystem?[] psLeft = [];
    public ParticleSystem?[] psRight = [];
    public CameraFollow3D? camera;
    public SceneObject?[] flags = [];
    public SceneObject? arrowObject;
    public bool IsFinished;
    public SR3DAIPoints? aiPoints;
    public SR3DRespawner? spawner;
    public EventList onBeforeRestart = new();
    public EventList onAfterRestart = new();
    public ShipEvent? onShipInited;
    public Vector3 waterDirection { get; private set; } = Vector3.UnitZ;
    public float waterForce = 1f;
    public bool startPosInited;
    public Vector3 startPos = Vector3.Zero;
    public Quaternion startRotation = Quaternion.Identity;
    public bool controlsSlide;
    public float maxRotationAngle = 60f;
    public float rotationAngleDumping = 20f;
    public float anglePerStep = 20f;
    public SceneObject?[] objsRaftMulti = [];
    public SceneObject?[] objsRaftSolo = [];
    public bool ignoreBackwardAIPoints;
    /// <summary>
    /// On a winding or looped track: bots steer to the nearest point ahead of a spot this far down the current
    /// (0: off). Along the raft's own heading a raft turned against a bank finds its target beside it and rows on
    /// into the bank.
    /// </summary>
    public float aiLookAlongCurrent;
    public bool useAdditionalForwardForce;
    public float additionalForwardForceFactor = 1f;
    public float rotationAngleTarget, rotationAngle;
    /// <summary>Target providers of the battle bots: each gets the raft's transform and gives a point to steer to.</summary>
    public event Func<Transform, Vector3>? aiFunction;

    Game3DScene.RestartFn? onRestart;

    public bool HasAIFunction => aiFunction != null;

    public override void OnBegin()
    {
        onRestart ??= Restart;
        Game3DScene.on_restart += onRestart;
        Respawn();
    }

    public override void OnRemoved()
    {
        if (onRestart != null) Game3DScene.on_restart -= onRestart;
    }

    public void Restart() => Respawn();

    /// <summary>Without a spawner the raft goes back to where it first stood.</summary>
    public void Respawn()
    {
        if (spawner != null && teamID >= 0 && teamID < spawner.spawnPositions.Length) StorePose(spawner.GetSpawnPosition(teamID));
        RespawnAtStoredPosition();
    }

    /// <summary>Stores the farthest free spawn pose of the battle; the raft stays where it is.</summary>
    public void CalculateRandomPosition()
    {
        if (spawner != null && spawner.spawnPositions.Length > 0) StorePose(spawner.GetFarestPosition(Transform));
    }

    void StorePose(Transform at)
    {
        startPosInited = true;
        startPos = at.Position;
        startRotation = at.Rotation;
    }

    public void RespawnAtStoredPosition()
    {
        onBeforeRestart.Invoke();
        if (startPosInited)
        {
            Transform.Position = startPos;
            Transform.Rotation = startRotation;
        }
        else
        {
            startPos = Transform.Position;
            startRotation = Transform.Rotation;
            startPosInited = true;
        }
        if (rb != null)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
        camera?.ResetCamera();
        foreach (var f in flags)
        {
            if (f == null) continue;
            f.SetActive(false);
            f.SetActive(true);
        }
        IsFinished = false;
        float len = defaultForce.Length();
        waterDirection = len > 0f ? defaultForce / len : Vector3.Zero;
        waterForce = len;
        rotationAngleTarget = rotationAngle = 0f;
        onAfterRestart.Invoke();
        onShipInited?.Invoke(this);
    }

    public Vector3 Forward => Transform.Forward;

    public Vector3 Right => Transform.Right;

    public override void Tick()
    {
        arrowObject?.SetActive(Forward.Z < 0f);
        AddForce(waterDirection * waterForce * Time.DeltaTime);
        if (!controlsSlide) return;
        var d = waterDirection;
        float waterYaw = d.LengthSquared() > 1e-12f ? -MathF.Atan2(d.Z, d.X) * 57.29578f + 90f : 0f;
        rotationAngle = Mathx.MoveTowardsAngle(rotationAngle, rotationAngleTarget + waterYaw, rotationAngleDumping * 2f * Time.DeltaTime);
        rotationAngleTarget = Mathx.MoveTowards(rotationAngleTarget, 0f, rotationAngleDumping * Time.DeltaTime);
        Transform.Rotation = Rotation.Yaw(rotationAngle);
    }

    /// <summary>One stroke: in the normal mode a forward push at the paddle, which turns the raft by its lever.</summary>
    public void AddForce(Vector3 pos, float force, bool isRight)
    {
        if (IsFinished) return;
        if (controlsSlide)
        {
            rb?.AddForce(Right * (isRight ? force : -force));
            rotationAngleTarget += isRight ? anglePerStep : -anglePerStep;
            rb?.AddForce(Forward * force * 0.3f);
            rotationAngleTarget = Math.Clamp(rotationAngleTarget, -maxRotationAngle, maxRotationAngle);
        }
        else
        {
            rb?.AddForceAtPosition(Forward * force, pos);
            if (useAdditionalForwardForce) rb?.AddForce(Forward * force * additionalForwardForceFactor);
        }
        if (clipForce.Length > 0) SoundsManager.manager?.PlayOnce(clipForce[Rand.Int(0, clipForce.Length - 1)], clipForceVolume);
        foreach (var ps in isRight ? psLeft : psRight) ps?.Play();
    }

    public void AddForce(Vector3 force) => rb?.AddForce(force);

    public bool TryFinish()
    {
        if (IsFinished) return false;
        if (rb != null)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
        IsFinished = true;
        return true;
    }

    public void SetMass(float m)
    {
        if (rb != null) rb.Mass = m;
    }

    public void SetWaterDirection(Vector3 dir) => waterDirection = dir;

    public void SetRaftModeSolo()
    {
        foreach (var o in objsRaftMulti) o?.SetActive(false);
        foreach (var o in objsRaftSolo) o?.SetActive(true);
    }

    /// <summary>The target a bot steers to now: a battle provider's point, else the steering point ahead.</summary>
    public Vector3 AITarget()
    {
        if (aiFunction != null) return aiFunction(Transform);
        if (aiPoints == null) return Transform.Position + Forward * 6f;
        if (aiLookAlongCurrent > 0f && waterDirection.LengthSquared() > 1e-12f)
        {
            var d = waterDirection;
            d.Y = 0f;
            d = Vector3.Normalize(d);
            return aiPoints.GetAIPoint(Transform.Position + d * aiLookAlongCurrent, d);
        }
        if (ignoreBackwardAIPoints)
        {
            var f = Forward;
            f.Y = 0f;
            return aiPoints.GetAIPoint(Transform.Position, f.LengthSquared() > 1e-12f ? Vector3.Normalize(f) : Vector3.UnitZ);
        }
        return aiPoints.GetAIPoint(Transform.Position);
    }

    /// <summary>
    /// Whether a stroke turning the raft this way is wanted now: a fast spin gets only the strokes that stop it,
    /// a target ahead gets both sides, otherwise only the strokes that turn toward it.
    /// </summary>
    public bool GetAIInput(bool isRight)
    {
        var target = AITarget();
        float lx = Vector3.Dot(target - Transform.Position, Right);
        float w = rb != null ? rb.AngularVelocity.Y : 0f;
        return Decide(lx, w, isRight);
    }

    public static bool Decide(float lx, float w, bool isRight)
    {
        if (MathF.Abs(w) > 1.5f) return (w > 0f) ^ isRight;
        if (MathF.Abs(lx) < 3f) return true;
        return (lx < 0f) ^ isRight;
    }
}
