using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Games.Runs3D.Shared;

/// <summary>A zone that hands the racers entering or leaving it to the operations the scene wires to it.</summary>
public sealed class Race3DTriggerExecute : Component
{
    public EventList<Race3DPlayer> onTrigger = new();
    public EventList<Race3DPlayer> onTriggerExit = new();

    public override void OnZoneEnter(Collider3D other)
    {
        if (other.Object.GetComponentInParent<Race3DPlayer>() is { } p) onTrigger.Invoke(p);
    }

    public override void OnZoneExit(Collider3D other)
    {
        if (other.Object.GetComponentInParent<Race3DPlayer>() is { } p) onTriggerExit.Invoke(p);
    }
}

/// <summary>Keeps its object level with the race position along x, optionally stopping at the end of the course.</summary>
public sealed class Race3DRelativePosition : Component
{
    public bool useMaxTime;
    public EventList onRestart = new();
    public EventList onMaxTimeReached = new();
    public bool isMaxTimeCasted;

    Game3DRace.TimeUpdatedFn? onTime;
    Game3DScene.RestartFn? onRestartFn;

    public override void OnActivated()
    {
        onTime ??= OnTimeUpdated;
        onRestartFn ??= Restart;
        Game3DRace.on_time_updated += onTime;
        Game3DScene.on_restart += onRestartFn;
        Restart();
    }

    public override void OnDeactivated()
    {
        Game3DRace.on_time_updated -= onTime;
        Game3DScene.on_restart -= onRestartFn;
    }

    void Restart()
    {
        isMaxTimeCasted = false;
        onRestart.Invoke();
    }

    void OnTimeUpdated(float time, float maxTime)
    {
        if (useMaxTime && time >= maxTime)
        {
            if (!isMaxTimeCasted)
            {
                isMaxTimeCasted = true;
                onMaxTimeReached.Invoke();
            }
            time = maxTime;
        }
        var p = Transform.Position;
        p.X = time;
        Transform.Position = p;
    }
}

/// <summary>An ant that hands its bonus to the racer who touches it.</summary>
public sealed class Race3DAnt : Component
{
    public Bonus3DBase? bonus;
    public AudioClip? clipPick;
    public Template? tracePick;
    public Transform? traceSource;

    public void PickBonus(Race3DPlayer player)
    {
        bonus?.StartBonus(player);
        SoundsManager.manager?.PlayOnce(clipPick);
        if (tracePick == null) return;
        var o = SceneObject.Instantiate(tracePick, Object.Transform.Parent?.Object);
        o.GetComponent<FireTrace>()?.Init((traceSource ?? Transform).Position, player.position);
    }
}

/// <summary>Moves its object steadily and removes it after its life time.</summary>
public sealed class Race3DAntMover : Component
{
    public Vector3 dir;
    public float lifeTime = 10f;

    public override void OnBegin() => Destroy(Object, lifeTime);

    public override void Tick() => Transform.Position += dir * Time.DeltaTime;
}

/// <summary>
/// A belt of ants crossing the track along z at the path's x and height, one every spawn interval. An ant past the
/// belt's end is parked and comes back as a later one, so a running belt builds no new ants.
/// </summary>
public sealed class Race3DAntPath : Component
{
    public Template[] antTemplates = [];
    public float spawnTimeout = 5f;
    public float antsSpeed = 100f;
    public float spawnPos = -50f;
    public Vector3 spawnAngles;
    public float prespawnCount;
    public float destroyPos = 70f;
    public readonly Queue<SceneObject> ants = new();
    public float time;
    public Quaternion spawnRotation = Quaternion.Identity;
    readonly Stack<SceneObject> parked = new();

    public override void OnBegin()
    {
        spawnRotation = Rotation.Euler(spawnAngles.X, spawnAngles.Y, spawnAngles.Z);
        while (prespawnCount > 0f)
        {
            Spawn();
            MoveAll(spawnTimeout * antsSpeed);
            prespawnCount -= 1f;
        }
    }

    void Spawn()
    {
        if (antTemplates.Length == 0) return;
        var at = Transform.Position;
        var place = new Vector3(at.X, at.Y, spawnPos);
        while (parked.Count > 0)
        {
            var ant = parked.Pop();
            if (!ant.IsAlive) continue;
            ant.Transform.Position = place;
            ant.Transform.Rotation = spawnRotation;
            ant.SetActive(true);
            ants.Enqueue(ant);
            return;
        }
        var t = antTemplates[Rand.Index(antTemplates.Length)];
        ants.Enqueue(SceneObject.Instantiate(t, Object, place, spawnRotation));
    }

    void MoveAll(float dz)
    {
        foreach (var a in ants) if (a.IsAlive) a.Transform.Position += new Vector3(0f, 0f, dz);
    }

    public override void Tick()
    {
        time -= Time.DeltaTime;
        if (time <= 0f)
        {
            Spawn();
            time += spawnTimeout;
        }
        // An ant removed on the way leaves a dead entry: drop it first.
        while (ants.Count > 0 && !ants.Peek().IsAlive) ants.Dequeue();
        if (ants.Count == 0) return;
        MoveAll(antsSpeed * Time.DeltaTime);
        // Past the end in the way the belt runs: also an ant the filling already put beyond it, which would
        // otherwise never cross the end and hold up every ant behind it.
        var oldest = ants.Peek();
        float z = oldest.Transform.Position.Z;
        if (antsSpeed >= 0f ? z > destroyPos : z < destroyPos)
        {
            ants.Dequeue();
            oldest.SetActive(false);
            parked.Push(oldest);
        }
    }
}

/// <summary>One wave of ants across the lanes when the race comes near: every lane but one, chosen at random.</summary>
public sealed class Race3DAntWave : Component
{
    public float[] positions = [];
    public float offset;
    public Vector3 startAngles;
    public Template[] antTemplates = [];
    public AudioClip? clipSpawn;
    public Quaternion startRotation = Quaternion.Identity;
    public bool isSpawned;

    Game3DRace.TimeUpdatedFn? onTime;

    public override void OnBegin() => startRotation = Rotation.Euler(startAngles.X, startAngles.Y, startAngles.Z);

    public override void OnActivated()
    {
        onTime ??= OnTimeUpdated;
        Game3DRace.on_time_updated += onTime;
    }

    public override void OnDeactivated() => Game3DRace.on_time_updated -= onTime;

    void OnTimeUpdated(float time, float maxTime)
    {
        if (!isSpawned && time > Transform.Position.X - offset) Spawn();
    }

    public void Spawn()
    {
        isSpawned = true;
        SoundsManager.manager?.PlayOnce(clipSpawn);
        int lanes = positions.Length;
        if (lanes == 0 || antTemplates.Length == 0) return;
        int i = Rand.Index(lanes);
        var at = Transform.Position;
        for (int n = 0; n < lanes - 1; n++)
        {
            var t = antTemplates[Rand.Index(antTemplates.Length)];
            SceneObject.Instantiate(t, Object, new Vector3(at.X, at.Y, positions[i]), startRotation);
            i = (i + 1) % lanes;
        }
    }
}

/// <summary>Stuns and pushes the racer who runs into it; a self-destroying one goes off at the first hit.</summary>
public sealed class Race3DHitTrigger : Component
{
    public Vector3 hitDir;
    public float hitForce = 20f;
    public AudioClip? clipHit;
    public bool selfDestroyAfterHit;

    public override void OnZoneEnter(Collider3D other)
    {
        if (!Object.IsAlive || Object.IsDestroying) return;
        if (other.Object.GetComponentInParent<Race3DPlayer>() is { } p)
        {
            p.OnDodged(null);
            p.AddForceHit(hitDir * hitForce);
            SoundsManager.manager?.PlayOnce(clipHit);
            if (selfDestroyAfterHit)
            {
                GoOff();
                return;
            }
        }
        if (other.Object.GetComponentInParent<Race3DObject>() != null)
        {
            SoundsManager.manager?.PlayOnce(clipHit);
            if (selfDestroyAfterHit) GoOff();
        }
    }

    void GoOff()
    {
        var own = GetComponent<Race3DObject>();
        if (own != null) own.Explode();
        else Destroy(Object);
    }
}

/// <summary>An object that can explode: its explosion is made in its place, and it is gone.</summary>
public sealed class Race3DObject : Component
{
    public Template? explosionObject;

    public void Explode()
    {
        if (Object.IsDestroying) return;
        if (explosionObject != null)
        {
            var fx = SceneObject.Instantiate(explosionObject, Transform.Parent?.Object, Transform.Position, Quaternion.Identity);
            Destroy(fx, 5f);
        }
        Destroy(Object);
    }
}

/// <summary>Explodes every explosive object that enters its zone.</summary>
public sealed class Race3DTriggerObject : Component
{
    public override void OnZoneEnter(Collider3D other) => other.Object.GetComponentInParent<Race3DObject>()?.Explode();
}

/// <summary>A storm: after StartEffect, strikes at random places across the track at random intervals.</summary>
public sealed class Race3DLigthning : Component
{
    public int totalCount = 3;
    public float minPos = -20f;
    public float maxPos = 20f;
    public AudioClip? clipSpawn;
    public float spawnTimeoutMin = 0.5f;
    public float spawnTimeoutMax = 1.5f;
    public SceneObject? lightningObject;
    public float time = -1f;
    public int count;

    public void StartEffect()
    {
        time = 0.1f;
        count = totalCount;
        lightningObject?.SetActive(false);
    }

    public override void Tick()
    {
        if (time < 0f) return;
        time -= Time.DeltaTime;
        if (time >= 0f) return;
        count--;
        if (count < 1) return;
        time = Rand.Float(spawnTimeoutMin, spawnTimeoutMax);
        Strike();
    }

    void Strike()
    {
        if (lightningObject != null)
        {
            var at = Transform.Position;
            // Off and on again, so what stands where it lands is hit anew.
            lightningObject.SetActive(false);
            lightningObject.Transform.Position = new Vector3(at.X, at.Y, Rand.Float(minPos, maxPos));
            lightningObject.SetActive(true);
        }
        SoundsManager.manager?.PlayOnce(clipSpawn);
    }
}

/// <summary>A barrel that starts rolling toward the racers once the race position comes within its offset.</summary>
public sealed class Race3DObjBarrelSlide : Component
{
    public float velMovement = -30f;
    public Vector3 velRotation;
    public float offset = 200f;
    public bool isSliding;
    public Vector3 angles;

    Game3DRace.TimeUpdatedFn? onTime;

    public override void OnActivated()
    {
        angles = Rotation.ToEuler(Transform.LocalRotation);
        onTime ??= OnTimeUpdated;
        Game3DRace.on_time_updated += onTime;
    }

    public override void OnDeactivated() => Game3DRace.on_time_updated -= onTime;

    void OnTimeUpdated(float time, float maxTime)
    {
        if (time > Transform.Position.X - offset) isSliding = true;
    }

    public override void Tick()
    {
        if (!isSliding) return;
        float dt = Time.DeltaTime;
        Transform.Position += new Vector3(velMovement * dt, 0f, 0f);
        angles += velRotation * dt;
        Transform.LocalRotation = Rotation.Euler(angles.X, angles.Y, angles.Z);
    }
}

/// <summary>Swings its object back and forth between two local poses.</summary>
public sealed class Race3DObjMover : Component
{
    public Vector3 posA, rotA, posB, rotB;
    public float speed = 1f;
    public bool useSinLerp;
    public float time;

    public override void OnBegin() => Transform.LocalPosition = posA;

    public override void Tick()
    {
        time += Time.DeltaTime * speed;
        if (time >= 2f) time -= 2f;
        float a = time < 1f ? time : 2f - time;
        if (useSinLerp) a = (MathF.Sin(a * MathF.PI - MathF.PI / 2f) + 1f) / 2f;
        var r = Vector3.Lerp(rotA, rotB, a);
        Transform.LocalRotation = Rotation.Euler(r.X, r.Y, r.Z);
        Transform.LocalPosition = Vector3.Lerp(posA, posB, a);
    }
}

/// <summary>A wall that closes and opens every few seconds, through its animator's "closed" flag.</summary>
public sealed class Race3DSlidingWall : Component
{
    public float slidingTimeout = 3f;
    public float time;
    public Animator? animator;
    public bool isRandomStartState;
    public bool isClosed;

    public override void OnBegin()
    {
        if (isRandomStartState) isClosed = Rand.Value > 0.5f;
        animator?.SetBool("closed", isClosed);
        animator?.Play(isClosed ? "closed" : "opened", 0, 0f);
    }

    public override void Tick()
    {
        time += Time.DeltaTime;
        if (time <= slidingTimeout) return;
        isClosed = !isClosed;
        animator?.SetBool("closed", isClosed);
        time = 0f;
    }
}

/// <summary>
/// The spider over the track: every attack interval it bites the racer furthest ahead, slowing it under a net.
/// Its attack animation calls <see cref="DealDamage"/> at the bite and <see cref="SpawnLandingEffect"/> at the landing.
/// </summary>
public sealed class Race3DSpider : Component
{
    public float attackTimeout = 10f;
    public AudioClip? clipDamage;
    public EventList onAttack = new();
    public Bonus3DBase? bonusAttack;
    public Template? attackTrace;
    public Transform? attackPos;
    public EventList onRestart = new();
    public EventList onLand = new();
    public Game3DCommon? game;
    public float time;

    Game3DScene.RestartFn? onRestartFn;

    // Joined on creation: the match's first restart comes before the scene's pieces begin.
    public override void OnCreate()
    {
        onRestartFn ??= Restart;
        Game3DScene.on_restart += onRestartFn;
    }

    public override void OnRemoved()
    {
        if (onRestartFn != null) Game3DScene.on_restart -= onRestartFn;
    }

    void Restart()
    {
        time = attackTimeout;
        onRestart.Invoke();
    }

    public override void Tick()
    {
        if (time <= 0f) return;
        time -= Time.DeltaTime;
        if (time > 0f) return;
        onAttack.Invoke();
        time = attackTimeout;
    }

    /// <summary>The bite, from the attack animation: the leader gets the net.</summary>
    public void DealDamage()
    {
        SoundsManager.manager?.PlayOnce(clipDamage);
        Race3DPlayer? chosen = null;
        float best = -1f;
        if (game != null)
            foreach (var p in game.AllPlayers())
            {
                if (p is not Race3DPlayer r || !r.Object.ActiveInHierarchy) continue;
                float x = r.position.X;
                if (best <= 0f || x > best)
                {
                    chosen = r;
                    best = x;
                }
            }
        if (chosen == null) return;
        bonusAttack?.StartBonus(chosen);
        ShowNetTrace(chosen);
    }

    public void ShowNetTrace(Race3DPlayer? player)
    {
        if (player == null || attackTrace == null) return;
        var o = SceneObject.Instantiate(attackTrace, Object);
        o.GetComponent<FireTrace>()?.Init((attackPos ?? Transform).Position, player.head_position);
    }

    /// <summary>The landing, from the attack animation.</summary>
    public void SpawnLandingEffect() => onLand.Invoke();
}

/// <summary>A background runner: runs from every restart, or stands idle when told.</summary>
public sealed class Race3DEnemy : Component
{
    public Animator? animator;
    Game3DScene.RestartFn? onRestartFn;

    public override void OnCreate()
    {
        onRestartFn ??= Run;
        Game3DScene.on_restart += onRestartFn;
    }

    public override void OnBegin() => Run();

    public override void OnRemoved()
    {
        if (onRestartFn != null) Game3DScene.on_restart -= onRestartFn;
    }

    void Run()
    {
        var a = animator ?? GetComponentInChildren<Animator>();
        if (a == null) return;
        a.Play("run", 0, Rand.Value);
        a.Play("run", 1, Rand.Value);
        a.SetLayerWeight(1, 1f);
    }

    public void SetIdle()
    {
        var a = animator ?? GetComponentInChildren<Animator>();
        if (a == null) return;
        a.Play("idle", 0, Rand.Value);
        a.SetLayerWeight(1, 0f);
    }
}

/// <summary>Marks the race camera.</summary>
public sealed class Race3DCamera : Component
{
}
