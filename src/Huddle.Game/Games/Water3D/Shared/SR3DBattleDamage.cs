/*
 * Resolves hits in the raft battle and picks the place where a raft returns. A destroyable object
 * enters itself in the manager's list while active; GetObjectAt finds a receiver there by its
 * footprint, and OnDamage on that receiver takes hit points, pays the shooter and raises onHit or
 * onDead. ReInit refills the hit points and tells its listeners. The respawner reads the same hp
 * to decide which place a raft occupies, so refilling a raft's hp before asking for a spawn point
 * can change the answer.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Match;

namespace Huddle.Game.Games.Water3D.Shared;

/// <summary>Something a bomb can hit: a footprint on the water and the hit itself.</summary>
public interface ISR3DDamageReciever
{
    bool IsPointInsideBBox(Vector3 point);
    void OnDamage(ISR3DScoresReciever? enemy, Vector3 from, int amount);
}

/// <summary>Who gets the points of a hit.</summary>
public interface ISR3DScoresReciever
{
    void AddScores(int amount);
}

/// <summary>
/// A hittable object of the battle (a raft or a target): hit points, a footprint that ignores height, a push away
/// from the hit, points to the shooter and events for hits and deaths. Registered with the scene's manager while
/// active.
/// </summary>
public sealed class SR3DDestroyableObject : Component, ISR3DDamageReciever
{
    public sealed class DamageIndicator
    {
        /// <summary>
        /// Both ends are included: ranges 2 to 3 and 1 to 1 show one indicator at hp 3, 2 or 1,
        /// while hp 0 fits neither and hides both.
        /// </summary>
        public int hpMin, hpMax;
        public SceneObject? indicator;
    }

    public Body3D? rb;
    public float hitForce = 1500f;
    public int maxHP = 1;
    /// <summary>
    /// Half extents, not full sizes: the default covers local x and z from -1 to 1. The Y of this
    /// vector is measured along z.
    /// </summary>
    public Vector2 bboxSize = new(1f, 1f);
    public int scoresPerHit = 1, scoresPerDeath = 1;
    public EventList onReinit = new(), onDead = new(), onHit = new();
    public DamageIndicator[] damageIndicators = [];
    public bool isShieldEnabled;
    public int hp { get; set; }

    public override void OnBegin() => ReInit();

    public override void OnActivated() => SR3DDmgRecieversManager.Add(this);

    public override void OnDeactivated() => SR3DDmgRecieversManager.Remove(this);

    public void ReInit()
    {
        hp = maxHP;
        UpdateDamageIndicators();
        onReinit.Invoke();
    }

    public void UpdateDamageIndicators()
    {
        foreach (var d in damageIndicators) d.indicator?.SetActive(d.hpMin <= hp && hp <= d.hpMax);
    }

    public bool IsPointInsideBBox(Vector3 point)
    {
        // Testing in local space lets the footprint turn with the object.
        var q = Transform.InverseTransformPoint(point);
        return MathF.Abs(q.X) <= bboxSize.X && MathF.Abs(q.Z) <= bboxSize.Y;
    }

    public void OnDamage(ISR3DScoresReciever? enemy, Vector3 from, int amount)
    {
        // A shield swallows the hit whole: no hp loss, points, push or event.
        if (isShieldEnabled) return;
        hp -= amount;
        UpdateDamageIndicators();
        // A killing hit pays scoresPerDeath instead of scoresPerHit and skips the push and onHit.
        // With hp 2, a hit of 3 leaves -1, which counts as dead just as 0 does.
        if (hp <= 0)
        {
            enemy?.AddScores(scoresPerDeath);
            onDead.Invoke();
            return;
        }
        if (rb != null)
        {
            // The push is level and equally strong at any distance. A hit from straight above has
            // no level direction, and normalizing a zero vector would give NaN, so it pushes
            // nothing.
            var d = Transform.Position - from;
            d.Y = 0f;
            if (d.LengthSquared() > 1e-8f) rb.AddForce(Vector3.Normalize(d) * hitForce);
        }
        enemy?.AddScores(scoresPerHit);
        onHit.Invoke();
    }

    /// <summary>
    /// Nobody scores from this hit, and as it comes from the object's own position there is no push
    /// either.
    /// </summary>
    public void DoRecieveDamage() => OnDamage(null, Transform.Position, 1);

    public void SpawnExplosion(Template? template)
    {
        if (template == null) return;
        SceneObject.Instantiate(template, Game3DScene.level_holder?.Object, Transform.Position, Rotation.Yaw(Rand.Float(0f, 360f)));
    }

    public void StopMotion()
    {
        if (rb == null) return;
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
    }

    public void ResetPosition()
    {
        // Local zero is the parent's pose, so the object returns to where its parent stands. Its
        // speeds are cleared as well, or the body would drift on from there.
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalEulerAngles = Vector3.Zero;
        StopMotion();
    }
}

/// <summary>The battle scene's registry of hittable objects, in registration order.</summary>
public sealed class SR3DDmgRecieversManager : Component
{
    public static SR3DDmgRecieversManager? instance;
    public readonly List<ISR3DDamageReciever> objects = new();

    public override void OnActivated() => instance = this;

    public override void OnRemoved()
    {
        // Clears the reference only while it is still this registry, so removing an old one does
        // not unhook another that was activated later.
        if (instance == this) instance = null;
    }

    static SR3DDmgRecieversManager? Instance
    {
        get
        {
            // A receiver may register before the manager is activated, so a missing or dead
            // instance is looked up in the scene. If none is found, Add and Remove do nothing.
            if (instance == null || !instance.IsAlive) instance = SceneObject.FindFirst<SR3DDmgRecieversManager>();
            return instance;
        }
    }

    public static void Add(ISR3DDamageReciever obj) => Instance?.objects.Add(obj);

    public static void Remove(ISR3DDamageReciever obj)
    {
        var m = Instance;
        if (m == null) return;
        m.objects.RemoveAll(o => ReferenceEquals(o, obj));
    }

    /// <summary>The first registered receiver other than ignoredObject whose footprint holds pos (radius unused).</summary>
    public static ISR3DDamageReciever? GetObjectAt(Vector3 pos, float radius, ISR3DDamageReciever? ignoredObject)
    {
        var m = Instance;
        if (m == null) return null;
        foreach (var o in m.objects)
            if (!ReferenceEquals(o, ignoredObject) && o.IsPointInsideBBox(pos)) return o;
        return null;
    }
}

/// <summary>Where a raft comes back: the free spawn point farthest from the raft itself, or point 0.</summary>
public sealed class SR3DRespawner : Component
{
    public SR3DDestroyableObject?[] spawnObstacles = [];
    public Transform[] spawnPositions = [];
    public float blockSpawnRadius = 200f;

    public override void OnCreate()
    {
        var list = new Transform[Transform.ChildCount];
        for (int i = 0; i < list.Length; i++) list[i] = Transform.GetChild(i);
        spawnPositions = list;
    }

    public Transform GetSpawnPosition(int index) => spawnPositions[index];

    public Transform GetFarestPosition(Transform tr)
    {
        // Stays the answer when no point is free, even if point 0 is blocked too. The array must
        // hold at least one point.
        var result = spawnPositions[0];
        float best = 0f;
        foreach (var s in spawnPositions)
        {
            if (!IsEmptySpawnPosition(s, tr)) continue;
            float d = Vector3.DistanceSquared(tr.Position, s.Position);
            if (d > best)
            {
                result = s;
                best = d;
            }
        }
        return result;
    }

    public bool IsEmptySpawnPosition(Transform spawn, Transform self)
    {
        Log.Info("Spawn " + spawn.Name + ":::::::" + self.Name);
        foreach (var o in spawnObstacles)
        {
            if (o == null || o.Transform == self) continue;
            var pos = o.Transform.Position;
            // A raft with no hp left is counted at its startPos instead of where it was hit, which
            // keeps others off that place.
            if (o.hp <= 0 && o.GetComponent<SR3DShip>() is { } ship) pos = ship.startPos;
            Log.Info("Obstacle {0}. Hp: {1}, pos: {2}", o.Name, o.hp, pos);
            // Squared level distance: an obstacle 120 and 150 away gives 36900, below 200 * 200 =
            // 40000, so it blocks. At exactly 200 the point is free.
            float dx = pos.X - spawn.Position.X, dz = pos.Z - spawn.Position.Z;
            if (dx * dx + dz * dz < blockSpawnRadius * blockSpawnRadius)
            {
                Log.Info("Spawn " + spawn.Name + " is blocked by " + o.Name + ". Self: " + self.Name);
                return false;
            }
        }
        return true;
    }
}
