using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Games.Runs3D.Shared.Crowd;

static class RunnerOf
{
    public static Island3DRunner? Get(Collider3D other) =>
        other.Object.GetComponent<Island3DRunner>() ?? other.Object.GetComponentInParent<Island3DRunner>();
}

/// <summary>A trap: a runner that touches it dies (silently or with its fall), with a burst and a sound.</summary>
public sealed class Island3DRTrigger : Component
{
    public bool isAutoDestroy = true;
    public bool isDestroyed;
    public AudioClip? clipExplosion;
    public float clipExplosionVolume = 1f;
    public Template? effectExplosion;
    public SceneObject? holderExplosion;
    public bool IsSilentDeath;
    public bool isDestroyAtAnyCollision;

    public override void OnZoneEnter(Collider3D other)
    {
        if (isDestroyed) return;
        var runner = RunnerOf.Get(other);
        if (runner != null && !runner.IsDead)
        {
            runner.OnRunnerTrigger(this);
            if (effectExplosion != null)
            {
                if (EffectPool3D.Current is { } pool) pool.Get(effectExplosion, runner.position, Quaternion.Identity, 5f);
                else SceneObject.Destroy(SceneObject.Instantiate(effectExplosion, holderExplosion, runner.position, Quaternion.Identity), 5f);
            }
            SoundsManager.manager?.PlayOnce(clipExplosion, clipExplosionVolume);
            if (isAutoDestroy) SelfDestroy();
        }
        if (!isDestroyed && isDestroyAtAnyCollision) SelfDestroy();
    }

    public void SelfDestroy()
    {
        isDestroyed = true;
        SceneObject.Destroy(Object);
    }
}

/// <summary>A zone that raises its event when a runner enters (once per activation when exclusive).</summary>
public sealed class Island3DRTriggerExecute : Component
{
    public bool exclusiveExecute = true;
    public readonly EventList onRunnerEnter = new();
    public bool wasTriggered;

    public override void OnActivated() => wasTriggered = false;

    public override void OnZoneEnter(Collider3D other)
    {
        if (RunnerOf.Get(other) == null || (wasTriggered && exclusiveExecute)) return;
        wasTriggered = true;
        onRunnerEnter.Invoke();
    }
}

/// <summary>The finish line: the first runner across it (once per restart) starts the controller's finish.</summary>
public sealed class Island3DRTriggerFinishLine : Component
{
    public Game3DIslandRunner? game;
    public readonly EventList onFinish = new();
    public bool isFinished;
    Game3DScene.RestartFn? onRestart;

    public override void OnActivated()
    {
        onRestart ??= OnRestart;
        Game3DScene.on_restart += onRestart;
        isFinished = false;
    }

    public override void OnDeactivated()
    {
        if (onRestart != null) Game3DScene.on_restart -= onRestart;
    }

    void OnRestart() => isFinished = false;

    public override void OnZoneEnter(Collider3D other)
    {
        if (isFinished || RunnerOf.Get(other) == null) return;
        isFinished = true;
        onFinish.Invoke();
        (game ?? Game3DIslandRunner.Instance)?.OnFinish();
    }
}

/// <summary>
/// A pickup gate holding a randomly dressed figure: a runner touching it gets the controller to add a runner of the
/// same seat, dressed like the figure. A gate that stays adds one for every runner that enters, except the runners
/// it made itself.
/// </summary>
public sealed class Island3DRTriggerSpawner : Component
{
    public sealed class CharacterSpawnInfo
    {
        public int model, cloth = -1, hair = -1, hair_colour, skin_colour, colour, hat;
    }

    public bool isAutoDestroy = true;
    public bool isDestroyed;
    public CharactersList? charactersList;
    public CharacterColours? colours;
    public ListHats? listHats;
    public AudioClip? clipPickup;
    public float clipPickupVolume = 1f;
    public CharacterSpawnInfo spawnInfo = new();
    /// <summary>Where the figure stands (the gate itself when not set).</summary>
    public SceneObject? figureHolder;
    /// <summary>The figure's size against the gate's.</summary>
    public float figureScale = 1f;

    readonly HashSet<Island3DRunner> spawned = new();

    public override void OnBegin()
    {
        var info = new CharacterSpawnInfo();
        int models = charactersList?.Length ?? 0;
        info.model = models > 0 ? Rand.Index(models) : -1;
        var c = Figure(info);
        int cloths = c?.GetClothesList()?.Length ?? 0;
        info.cloth = cloths > 0 ? Rand.Index(cloths) : -1;
        int hairs = c?.GetHairsList()?.Length ?? 0;
        info.hair = hairs > 0 ? Rand.Index(hairs) : -1;
        info.hair_colour = Rand.Index(Math.Max(1, colours?.hair_colours.Length ?? 1));
        info.skin_colour = Rand.Index(Math.Max(1, colours?.skin_colours.Length ?? 1));
        info.colour = Rand.Int(1, 3);
        info.hat = Rand.Value > 0.5f ? 0 : Rand.Index(Math.Max(1, listHats?.Length ?? 1));
        spawnInfo = info;
        if (c != null) Dress(c, info);
    }

    /// <summary>Builds the figure of these looks under the gate.</summary>
    public void InitChildCharacter(CharacterSpawnInfo info)
    {
        var c = Figure(info);
        if (c != null) Dress(c, info);
    }

    CharacterInfo? figure;
    bool figureFresh;

    CharacterInfo? Figure(CharacterSpawnInfo info)
    {
        var template = charactersList?.GetObject(info.model);
        if (template == null) return null;
        // The level keeps figures (and what they wear) for the next gates; a gate on its own builds its figure.
        var pool = Game3DIslandRunner.Instance?.Pieces;
        var parent = figureHolder ?? Object;
        figureFresh = true;
        var o = pool != null ? pool.Take(template.template, parent, out figureFresh) : template.Instantiate(parent);
        o.Transform.LocalScale = new Vector3(figureScale);
        o.Transform.LocalRotation = Rotation.Yaw(180f);
        var c = o.GetComponent<CharacterInfo>();
        if (c == null) return null;
        c.animation_events = null;
        if (pool != null) c.piece_pool = pool;
        if (!figureFresh)
        {
            // A kept model may have been a runner's, whose animators the runner stepped itself.
            c.InitAnimators();
            foreach (var a in c.animators)
            {
                a.Enabled = true;
                a.ResetParameters();
                a.UpdateMode = AnimatorUpdateMode.Normal;
            }
            if (c.animator?.Object.GetComponent<Island3DRClipEvents>() is { } relay) relay.onEvent = null;
        }
        figure = c;
        return c;
    }

    void Dress(CharacterInfo c, CharacterSpawnInfo info)
    {
        c.SetHat(listHats?.GetObject(info.hat)?.hat_template, info.colour);
        var cloth = info.cloth >= 0 ? c.GetClothesList()?.GetObject(info.cloth) : null;
        if (info.hair >= 0 && c.GetHairsList() is { } hairs && info.hair < hairs.Length) c.SetHair(hairs[info.hair], info.colour, false);
        c.SetSkinHairColours(cloth?.id ?? "", info.skin_colour, info.hair_colour, info.colour, true);
        c.SetEmotionEmpty();
        c.AnimatorPlay("idle", 0, 0f);
        // A kept model wears its default parts already.
        if (!figureFresh) return;
        var builder = c.Object.GetComponentInChildren<ModularPCharacterBuilder>(true);
        if (builder != null)
        {
            builder.Enabled = false;
            builder.WearDefault();
        }
    }

    /// <summary>The figure goes back to the level's pieces with the gate (picked up or dropped with its segment).</summary>
    public override void OnRemoved()
    {
        var c = figure;
        figure = null;
        if (c != null && c.piece_pool != null) c.piece_pool.Give(c.Object);
    }

    /// <summary>A runner this gate made: it adds nothing more when that one enters.</summary>
    public void MarkSpawned(Island3DRunner runner) => spawned.Add(runner);

    /// <summary>The runner left the crowd: when it runs again it is a new runner to this gate.</summary>
    public void Forget(Island3DRunner runner) => spawned.Remove(runner);

    public override void OnZoneEnter(Collider3D other)
    {
        if (isDestroyed) return;
        var runner = RunnerOf.Get(other);
        if (runner == null || runner.IsDead || spawned.Contains(runner) || runner.spawnedBy == this) return;
        runner.OnRunnerTriggerSpawn(runner, this);
        if (!isAutoDestroy) return;
        SoundsManager.manager?.PlayOnce(clipPickup, clipPickupVolume);
        isDestroyed = true;
        SceneObject.Destroy(Object);
    }
}

/// <summary>A trap that fires its animator's triggers in turn, each state after a pause drawn from its range.</summary>
public sealed class Island3DRTrapAnimator : Component
{
    public sealed class TrapAnimationState
    {
        public float timeMin = 2f, timeMax = 2f;
        public string trigger = "action";
    }

    public Animator? animator;
    public int state;
    public bool randomTime = true;
    public TrapAnimationState[] states = [];
    public float time;

    public TrapAnimationState? curState => state >= 0 && state < states.Length ? states[state] : null;

    public override void OnBegin()
    {
        animator = GetComponent<Animator>();
        StartState();
        if (randomTime) time = Rand.Float(0f, time);
    }

    public void StartState()
    {
        var s = curState;
        if (s == null) return;
        time = Rand.Float(s.timeMin, s.timeMax);
        if (!string.IsNullOrEmpty(s.trigger)) animator?.SetTrigger(s.trigger);
        state = (state + 1) % states.Length;
    }

    public override void Tick()
    {
        time -= Time.DeltaTime;
        if (time <= 0f) StartState();
    }
}

/// <summary>A thrown object: flies at a constant world velocity taken from its own axes at its start.</summary>
public sealed class Island3DRThrowableObject : Component
{
    public Vector3 startLocalDirection = Vector3.UnitY;
    public Vector3 speed;

    public override void OnBegin() => speed = Vector3.Transform(startLocalDirection, Transform.Rotation);

    public override void Tick() => Transform.Position += speed * Time.DeltaTime;
}

/// <summary>A group of spawn points that spawn together.</summary>
public sealed class Island3DRSpawnerGroup : Component
{
    public SpawnObject?[]? spawners;

    public void Spawn()
    {
        if (spawners == null) return;
        foreach (var s in spawners) s?.Spawn();
    }
}

/// <summary>An object that travels along z with the run position (stopping where the camera stops, when asked).</summary>
public sealed class Island3DRRelativePosition : Component
{
    public bool useMaxTime;
    public readonly EventList onRestart = new();
    public readonly EventList onMaxTimeReached = new();
    public bool isMaxTimeCasted;
    Game3DIslandRunner.TimeUpdatedFn? onTime;
    Game3DScene.RestartFn? onRestartFn;

    public override void OnActivated()
    {
        onTime ??= OnTimeUpdated;
        onRestartFn ??= OnRestart;
        Game3DIslandRunner.on_time_updated += onTime;
        Game3DScene.on_restart += onRestartFn;
        isMaxTimeCasted = false;
        onRestart.Invoke();
    }

    public override void OnDeactivated()
    {
        if (onTime != null) Game3DIslandRunner.on_time_updated -= onTime;
        if (onRestartFn != null) Game3DScene.on_restart -= onRestartFn;
    }

    void OnRestart()
    {
        isMaxTimeCasted = false;
        onRestart.Invoke();
    }

    public void OnTimeUpdated(float time, float maxTime)
    {
        if (useMaxTime)
        {
            if (time >= maxTime && !isMaxTimeCasted)
            {
                isMaxTimeCasted = true;
                onMaxTimeReached.Invoke();
            }
            time = MathF.Min(time, maxTime);
        }
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y, time);
    }
}

/// <summary>A sound whose volume grows with its distance ahead of the run position, up to <c>maxZOffset</c>.</summary>
public sealed class Island3DRObejctsAudio : Component
{
    public float maxZOffset = 70f;
    public float volumeMultiplier = 1f;

    public static float Volume(float z, float r, float maxZOffset, float multiplier)
    {
        if (z < r || z > r + maxZOffset) return -1f;
        return (1f - (r + maxZOffset - z) / maxZOffset) * multiplier;
    }

    public void PlayClip(AudioClip? clip)
    {
        float v = Volume(Transform.Position.Z, Game3DIslandRunner.time, maxZOffset, volumeMultiplier);
        if (v < 0f) return;
        SoundsManager.manager?.PlayOnce(clip, v);
    }
}
