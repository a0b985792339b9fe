using System.Collections;
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Games.Runs3D.Shared;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Games.Runs3D.ZombieRace;

/// <summary>
/// The zombie race beside the race controller: the death line and the lobbed poison turn racers into zombies, a
/// zombie that stuns a racer infects it and hands its speed and poison on, zombies never pass this object's x, and
/// the race ends when nobody is left running who is not a zombie.
/// </summary>
public sealed class Race3DBonusDeathSwitcher : Component, IZombieSwitcher
{
    public Game3DCommon? game;
    public Game3DRace? gameRace;
    public float pushForce = 5000f;
    public float speedModifier = 1.2f;
    public Template? zombieEffectNew;
    /// <summary>How long the turning burst lives: its emission and its longest particle.</summary>
    public const float TurnBurstSeconds = 1.6f;
    public readonly HashSet<Race3DPlayer> zombieList = new();
    public AudioClip[] deathlineClips = [];
    public Template? projectileObject;
    public float projectileOffset = 100f;
    public float projectileTimeout = 10f;
    public Transform? projectileStartPos;
    public EventList onProjectileSpawned = new();
    /// <summary>Projectile timer: the launcher stops while it is below 0.</summary>
    public float time;
    public readonly Queue<Race3DProjectile> projectiles = new();

    /// <summary>The half width of the band across the track where a projectile looks for a marker to land on.</summary>
    public const float TargetSpread = 40f;
    /// <summary>The squared radius of that search (380).</summary>
    public const float TargetSearch = 144400f;
    /// <summary>What blocks a racer's sight of a landing point: everything but the floor it stands on.</summary>
    const int SightMask = ~(1 << Match3DKit.FloorLayer);

    CharacterController.FloatRefFn? speedFn;
    Race3DPlayer.DodgedFn? onDodged;
    Race3DPlayer.PlayerFn? onFinish;
    Game3DScene.RestartFn? onRestart;

    public override void OnBegin()
    {
        speedFn ??= SpeedFn;
        onDodged ??= OnDodged;
        onFinish ??= OnFinish;
        onRestart ??= OnRestart;
        if (game != null)
            foreach (var p in game.AllPlayers())
            {
                if (p is not Race3DPlayer r) continue;
                r.on_dodged -= onDodged;
                r.on_dodged += onDodged;
                r.on_finish -= onFinish;
                r.on_finish += onFinish;
            }
        Game3DScene.on_restart += onRestart;
        OnRestart();
    }

    public override void OnRemoved()
    {
        if (onRestart != null) Game3DScene.on_restart -= onRestart;
    }

    public bool IsZombie(Race3DPlayer player) => zombieList.Contains(player);

    /// <summary>How near a projectile's landing point the bots above easy will not steer.</summary>
    public float poisonAvoidRadius = 14f;

    /// <summary>Whether a point lies near where a projectile has landed or is about to.</summary>
    public bool IsPoisonNear(Vector3 at)
    {
        foreach (var p in projectiles)
        {
            float dx = p.targetPos.X - at.X, dz = p.targetPos.Z - at.Z;
            if (dx * dx + dz * dz < poisonAvoidRadius * poisonAvoidRadius) return true;
        }
        return false;
    }

    /// <summary>The death line's handler: pushes along +x.</summary>
    public void OnHitDeath(Race3DPlayer player) => OnHitDeath(player, Vector3.UnitX);

    /// <summary>The first touch makes a zombie; every touch pushes and plays the line's sound. It ends the lobbing.</summary>
    public void OnHitDeath(Race3DPlayer player, Vector3 dir)
    {
        ClearProjectiles();
        time = -1f;
        if (dir != Vector3.Zero) player.AddForce(dir * pushForce);
        if (deathlineClips.Length > 0) SoundsManager.manager?.PlayOnce(deathlineClips[Rand.Index(deathlineClips.Length)]);
        if (!IsZombie(player)) SetZombie(player);
    }

    /// <summary>Removes every projectile and stops the launcher until the next restart.</summary>
    public void StopSpawnProjectiles()
    {
        ClearProjectiles();
        time = -1f;
    }

    void OnRestart()
    {
        ClearProjectiles();
        ClearZombieList();
        time = projectileTimeout;
    }

    void ClearZombieList()
    {
        if (game != null)
            foreach (var p in game.AllPlayers())
                if (p is Race3DPlayer r && IsZombie(r)) SetNormal(r);
        zombieList.Clear();
    }

    void SetNormal(Race3DPlayer player) => player.speed_fn -= speedFn;

    void SetZombie(Race3DPlayer player)
    {
        if (IsZombie(player)) return;
        player.speed_fn += speedFn;
        player.SwitchModelToZombie(this);
        // The burst plays once on the turning racer; gone with its last particle, not kept for the rest of the evening.
        if (zombieEffectNew != null) SceneObject.Destroy(SceneObject.Instantiate(zombieEffectNew, player.Object), TurnBurstSeconds);
        zombieList.Add(player);
        CheckForEndGame();
    }

    void SpeedFn(ref float speed) => speed *= speedModifier;

    /// <summary>A zombie that stuns a racer infects it and passes its speed and poison on; it keeps chasing.</summary>
    void OnDodged(Race3DPlayer player, Race3DPlayer? enemy)
    {
        if (enemy == null || !IsZombie(enemy) || IsZombie(player)) return;
        SetZombie(player);
        enemy.speed_fn -= speedFn;
        enemy.DisablePoisonedEffect();
    }

    void OnFinish(Race3DPlayer player) => StartRoutine(DelayedCheckForEndGame());

    // At the end of the frame the finishing racer is out of the race.
    IEnumerator DelayedCheckForEndGame()
    {
        yield return Wait.EndOfFrame;
        CheckForEndGame();
    }

    void CheckForEndGame()
    {
        if (game == null) return;
        foreach (var p in game.AllPlayers())
            if (p is Race3DPlayer r && r.Object.ActiveInHierarchy && !r.IsDead && !IsZombie(r)) return;
        gameRace?.EndGame();
    }

    public override void LateTick()
    {
        if (time >= 0f)
        {
            time -= Time.DeltaTime;
            if (time <= 0f)
            {
                time = projectileTimeout;
                SpawnProjectile();
            }
        }
        if (game == null) return;
        // Zombies never get ahead of this line.
        float line = Transform.Position.X;
        foreach (var p in game.AllPlayers())
        {
            if (p is not Race3DPlayer r || !IsZombie(r)) continue;
            var at = r.Transform.Position;
            if (at.X <= line) continue;
            at.X = line;
            r.Transform.Position = at;
        }
    }

    void SpawnProjectile()
    {
        var target = new Vector3(Game3DRace.time + projectileOffset, 0f, 0f);
        var marker = Race3DAIPoint.GetNearestPoint(new Vector3(target.X, 0f, Rand.Float(-TargetSpread, TargetSpread)), 0f, TargetSearch);
        if (marker != null) target = marker.Transform.Position;
        if (!Reachable(target))
        {
            time = 0f;
            return;
        }
        if (projectileObject == null) return;
        var start = projectileStartPos?.Position ?? Transform.Position;
        var o = SceneObject.Instantiate(projectileObject, Game3DScene.level_holder?.Object, start, Quaternion.Identity);
        var projectile = o.GetComponent<Race3DProjectile>();
        if (projectile == null) return;
        projectile.Init(this, start, target);
        projectiles.Enqueue(projectile);
        onProjectileSpawned.Invoke();
    }

    /// <summary>Some racer still in the race sees the point: nothing between them.</summary>
    bool Reachable(Vector3 target)
    {
        if (game == null) return false;
        foreach (var p in game.AllPlayers())
        {
            if (p is not Race3DPlayer r || !r.Object.ActiveInHierarchy || r.IsDead) continue;
            var d = target - r.position;
            float length = d.Length();
            if (length <= 0f || !Physics3D.Raycast(r.position, d / length, length, SightMask)) return true;
        }
        return false;
    }

    void ClearProjectiles()
    {
        while (projectiles.Count > 0)
        {
            var p = projectiles.Dequeue();
            if (p.Object.IsAlive) SceneObject.Destroy(p.Object);
        }
    }
}

/// <summary>A lobbed poison flask: flies on an arc to its landing point, then waits there for a racer to touch it.</summary>
public sealed class Race3DProjectile : Component
{
    public Race3DBonusDeathSwitcher? controller;
    public Vector3 startPos;
    public Vector3 targetPos;
    /// <summary>Flight progress from 0 to 1.</summary>
    public float time;
    public float flyTimeOut = 1f;
    public float flyHeight = 10f;
    public SceneObject? stateFly;
    public SceneObject? stateActive;
    public AudioClip? landedClip;

    public void Init(Race3DBonusDeathSwitcher controller, Vector3 startPos, Vector3 targetPos)
    {
        this.controller = controller;
        this.startPos = startPos;
        this.targetPos = targetPos;
        stateFly?.SetActive(true);
        stateActive?.SetActive(false);
    }

    /// <summary>A racer touched the landed poison.</summary>
    public void OnHitTrigger(Race3DPlayer player) => controller?.OnHitDeath(player, Vector3.Zero);

    public override void Tick()
    {
        if (time >= 1f) return;
        time += Time.DeltaTime / flyTimeOut;
        if (time < 1f)
        {
            float k = 2f * time - 1f;
            Transform.Position = new Vector3(
                startPos.X + (targetPos.X - startPos.X) * time,
                targetPos.Y + flyHeight * (1f - k * k),
                startPos.Z + (targetPos.Z - startPos.Z) * time);
            return;
        }
        Transform.Position = targetPos;
        stateFly?.SetActive(false);
        stateActive?.SetActive(true);
        SoundsManager.manager?.PlayOnce(landedClip);
    }
}
