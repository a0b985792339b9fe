using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Games.Arena3D.Dodge;

/// <summary>
/// Makes the waves: every few seconds a pattern of barrels appears outside one side (never the side before), the
/// side's skeletons walk to them and kick them off. Over the ramp the waves come sooner, wait less and roll faster.
/// </summary>
public sealed class DodgeBarrelSpawner : Component
{
    public Template? barrel_template;
    public Game3DDodge? dodge;
    public DodgeBarrelLine?[] skeleton_lines = new DodgeBarrelLine?[4];
    public int[] line_directions = [0, 1, 2, 3];
    public string[] line_templates = [];
    public float start_delay = 3f, end_delay = 1f;
    public float start_speed = 1f, end_speed = 2f;
    public float start_spawn = 5f, end_spawn = 1.5f;
    public float first_spawn = 5f;
    public float timeout = 60f;
    public float time;
    public float spawn_time = -1f;
    public int line_dir_index;
    public readonly List<DodgeBarrel> barrels = new();

    /// <summary>The side and pattern of the last wave, for tests and the log.</summary>
    public int LastSide { get; private set; } = -1;

    static readonly float[] Yaws = [270f, 180f, 90f, 0f];

    public override void OnBegin() => Game3DScene.on_restart += OnRestart;
    public override void OnRemoved() => Game3DScene.on_restart -= OnRestart;

    public void OnRestart()
    {
        time = 0f;
        spawn_time = first_spawn;
        line_dir_index = line_directions.Length > 0 ? Rand.Index(line_directions.Length) : 0;
    }

    public void AddBarrel(DodgeBarrel barrel)
    {
        if (!barrels.Contains(barrel)) barrels.Add(barrel);
    }

    public void RemoveBarrel(DodgeBarrel barrel) => barrels.Remove(barrel);

    public Vector3 GetBarrelPos(int line, int index)
    {
        float y = Transform.Position.Y, d = Game3DDodge.line_dist, lane = Game3DDodge.line_step * (index - 2);
        return line switch
        {
            0 => new Vector3(lane, y, -d),
            1 => new Vector3(d, y, lane),
            2 => new Vector3(lane, y, d),
            _ => new Vector3(-d, y, lane),
        };
    }

    public Quaternion GetBarrelRotation(int line, int index) => Rotation.Yaw(Yaws[Math.Clamp(line, 0, 3)]);

    public override void Tick()
    {
        if (Time.TimeScale < 0.1f) return;
        float dt = Time.DeltaTime;
        time += dt / timeout;
        spawn_time -= dt;
        if (spawn_time > 0f) return;
        SpawnWave();
    }

    /// <summary>One wave now, timed by the ramp's progress.</summary>
    public void SpawnWave()
    {
        float t = Math.Clamp(time, 0f, 1f);
        spawn_time = Mathx.Lerp(start_spawn, end_spawn, t);
        float delay = Mathx.Lerp(start_delay, end_delay, t);
        float speed = Mathx.Lerp(start_speed, end_speed, t);
        int n = line_directions.Length;
        if (n == 0 || line_templates.Length == 0) return;
        // A single side keeps that side: there is no other to move to.
        line_dir_index = n == 1 ? 0 : (line_dir_index + Rand.Int(1, n - 1)) % n;
        int side = Math.Clamp(line_directions[line_dir_index], 0, 3);
        LastSide = side;
        var pattern = line_templates[Rand.Index(line_templates.Length)];
        var line = skeleton_lines[side];
        int made = 0;
        for (int k = 0; k < 5 && k < pattern.Length; k++)
        {
            if (pattern[k] != '1' || barrel_template == null) continue;
            var o = Instantiate(barrel_template, GetBarrelPos(side, k), GetBarrelRotation(side, k), Object);
            var barrel = o.GetComponent<DodgeBarrel>();
            if (barrel == null) continue;
            barrel.SetSkeleton(line, made);
            barrel.Init(this, delay, speed, made == 0);
            line?.SetSkeletonPos(made, Game3DDodge.line_step * (k - 2), start_delay / delay);
            made++;
        }
    }
}

/// <summary>
/// One barrel: it waits outside its side, is kicked off by its skeleton and rolls along its own right-hand axis
/// across the arena, then bursts past the far side.
/// </summary>
public sealed class DodgeBarrel : Component
{
    public const float skeleton_attack_time = 0.25f;
    /// <summary>Units a second at animation speed 1.</summary>
    public const float RollSpeed = 16f;
    /// <summary>How far it rolls before it bursts: past the far side's start line.</summary>
    public const float RollLength = 78f;
    public const float Radius = 2.1f, HalfLength = 3.4f;

    public AudioClip? clip_spawn;
    public AudioClip? clip_explode;
    public EventList on_explode = new();
    public DodgeBarrelLine? skeletons_line;
    public int barrel_index;
    public float time = -1f;
    public bool is_sound_enabled;
    public DodgeBarrelSpawner? spawner;
    /// <summary>The spinning drum under the barrel's own transform, which keeps its lane yaw.</summary>
    public Transform? drum;
    public ParticleSystem? burst;
    public float speed = 1f;
    public bool rolling;
    public float rolled;
    bool exploded;

    public void Init(DodgeBarrelSpawner s, float delay_start, float speed_multiplier, bool play_sound)
    {
        spawner = s;
        time = delay_start;
        is_sound_enabled = play_sound;
        s.AddBarrel(this);
        speed = speed_multiplier;
        if (is_sound_enabled) PlayAudioClip(clip_spawn);
    }

    public void SetSkeleton(DodgeBarrelLine? line, int index)
    {
        skeletons_line = line;
        barrel_index = index;
    }

    public override void Tick()
    {
        if (Time.TimeScale < 0.1f) return;
        float dt = Time.DeltaTime;
        if (time > 0f)
        {
            float before = time;
            time -= dt;
            if (before > skeleton_attack_time && time <= skeleton_attack_time) skeletons_line?.DoHit(barrel_index);
            if (time <= 0f) rolling = true;
        }
        if (!rolling || exploded) return;
        float step = RollSpeed * speed * dt;
        rolled += step;
        Transform.Position += Right * step;
        if (drum != null) drum.LocalRotation = Rotation.Euler(0, 0, -rolled / Radius * Mathx.Rad2Deg) * Rotation.Euler(90, 0, 0);
        HitPlayers();
        if (rolled >= RollLength) { DoExplode(); DestroySelf(); }
    }

    Vector3 Right => Vector3.Transform(Vector3.UnitX, Transform.Rotation);

    void HitPlayers()
    {
        var game = spawner?.dodge?.game;
        if (game == null) return;
        var at = Transform.Position;
        var right = Right;
        var forward = new Vector3(-right.Z, 0, right.X);
        for (int i = 0; i < game.players.Length; i++)
        {
            if (game.players[i] is not DodgePlayer p || !p.Object.ActiveInHierarchy) continue;
            var d = p.position - at;
            float reach = p.BodyRadius;
            if (MathF.Abs(Vector3.Dot(d, right)) < Radius + reach && MathF.Abs(Vector3.Dot(d, forward)) < HalfLength + reach)
                p.OnBarrelContact(this);
        }
    }

    public void OnBarrelHit() => skeletons_line?.DoJump(barrel_index);

    public override void OnDeactivated() => spawner?.RemoveBarrel(this);

    public void GetPosAndDir(out (int x, int y) pos, out (int x, int y) dir)
    {
        pos = Game3DDodge.GetCellIndex(Transform.Position);
        var f = Vector3.Transform(Vector3.UnitZ, Transform.Rotation);
        dir = ((int)MathF.Round(f.Z), -(int)MathF.Round(f.X));
    }

    public void DoExplode()
    {
        if (exploded) return;
        exploded = true;
        if (burst != null)
        {
            burst.Transform.SetParent(Transform.Parent, true);
            burst.Emit(26);
            Destroy(burst.Object, 1.5f);
        }
        PlayAudioClip(clip_explode);
        on_explode.Invoke();
    }

    public void DestroySelf() => Destroy(Object);

    public void PlayAudioClip(AudioClip? clip)
    {
        if (is_sound_enabled) SoundsManager.manager?.PlayOnce(clip);
    }
}

/// <summary>The skeletons standing along one side; their line's local z runs along the side.</summary>
public sealed class DodgeBarrelLine : Component
{
    public float pos_multiplier = 1f;
    public DodgeBarrelLineSkeleton[] skeletons = [];

    public void SetSkeletonPos(int index, float pos, float speed_multiplier)
    {
        if (index >= 0 && index < skeletons.Length) skeletons[index].SetTarget(pos_multiplier * pos, speed_multiplier);
    }

    public void DoHit(int skeleton_index)
    {
        if (skeleton_index >= 0 && skeleton_index < skeletons.Length) skeletons[skeleton_index].Play("attack_melee1");
    }

    public void DoJump(int skeleton_index)
    {
        if (skeleton_index >= 0 && skeleton_index < skeletons.Length) skeletons[skeleton_index].Play("jump");
    }
}

/// <summary>
/// A skeleton of a side's line: walks along the line to its target (turned along the way, facing the arena when
/// there), kicks and cheers. It runs on real time, so the line keeps moving while the game is paused.
/// </summary>
public sealed class DodgeBarrelLineSkeleton : Component
{
    public float velocity = 10f;
    public float rotation_start_dist = 2f;
    public float rotation_speed = 35f;
    public float target;
    public float speed_multiplier = 1f;
    public DodgeSkeletonPose? pose;

    public bool running { get; private set; }
    public float layer_weight { get; private set; }

    public override void OnBegin() => target = Transform.LocalPosition.Z;

    public void SetTarget(float pos, float multiplier)
    {
        target = pos;
        speed_multiplier = multiplier;
    }

    public void Play(string state) => pose?.Play(state);

    public override void Tick()
    {
        float dt = Time.UnscaledDeltaTime;
        var p = Transform.LocalPosition;
        float z = p.Z, d = rotation_start_dist;
        running = z < target - d || z > target + d;
        layer_weight = MathF.Abs(z - target) > d * 0.01f ? 1f : 0f;
        float want = z > target + d ? 180f : z < target - d ? 0f : 90f;
        float yaw = Rotation.ToEuler(Transform.LocalRotation).Y;
        yaw = Mathx.MoveTowardsAngle(yaw, want, rotation_speed * dt * speed_multiplier);
        Transform.LocalRotation = Rotation.Yaw(yaw);
        p.Z = Mathx.MoveTowards(z, target, velocity * dt * speed_multiplier);
        Transform.LocalPosition = p;
        pose?.Pose(running || layer_weight > 0f, dt);
    }
}

/// <summary>A scene marker: the wave-making object of the scene carries it.</summary>
public sealed class DodgeWaveSpawner : Component { }
